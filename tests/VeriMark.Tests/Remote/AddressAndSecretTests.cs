/*
 * Pins down the helpers remote control relies on: which addresses count as private, which one the
 * phone is offered, the pairing secret, the request limiter and the QR matrix. Each test calls its
 * helper directly with no server running, and the tests share no state. Time in the limiter test
 * is a local variable, so nothing there waits.
 */
using System.Net;
using VeriMark.Remote;
using Xunit;

namespace VeriMark.Tests.Remote;

public class AddressAndSecretTests
{
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.255.0.9", true)]
    [InlineData("::1", true)]
    [InlineData("10.0.0.1", true)]
    [InlineData("10.255.255.255", true)]
    [InlineData("172.16.0.1", true)]
    [InlineData("172.31.255.254", true)]
    [InlineData("172.15.255.255", false)]
    [InlineData("172.32.0.1", false)]
    [InlineData("192.168.0.10", true)]
    [InlineData("192.169.0.10", false)]
    [InlineData("169.254.3.4", true)]
    [InlineData("100.64.0.1", false)]
    [InlineData("8.8.8.8", false)]
    [InlineData("203.0.113.5", false)]
    [InlineData("0.0.0.0", false)]
    [InlineData("255.255.255.255", false)]
    [InlineData("::ffff:192.168.1.5", true)]
    [InlineData("::ffff:8.8.4.4", false)]
    [InlineData("fd00::1", true)]
    [InlineData("fc12:3456::1", true)]
    [InlineData("fe80::1", true)]
    [InlineData("fec0::1", false)]
    [InlineData("2001:db8::1", false)]
    [InlineData("2606:4700::1111", false)]
    [InlineData("::", false)]
    public void PrivateAddressesAreTheMachinesOwnNetwork(string address, bool expected) =>
        Assert.Equal(expected, NetworkAddresses.IsPrivate(IPAddress.Parse(address)));

    [Fact]
    public void NoAddressIsNotPrivate() => Assert.False(NetworkAddresses.IsPrivate(null));

    [Fact]
    public void TheListenAddressesAreNeverPublic()
    {
        Assert.All(NetworkAddresses.ListenAddresses(loopbackOnly: false), a => Assert.True(NetworkAddresses.IsPrivate(a), a.ToString()));
        Assert.All(NetworkAddresses.ListenAddresses(loopbackOnly: true), a => Assert.True(IPAddress.IsLoopback(a)));
    }

    [Theory]
    [InlineData("127.0.0.1,::1,192.168.1.20,fd00::2", "192.168.1.20", "192.168.1.20")]
    [InlineData("127.0.0.1,::1,fd00::2,10.0.0.7", "10.0.0.7", "10.0.0.7")]
    [InlineData("127.0.0.1,::1,fd00::2", "fd00::2", "[fd00::2]")]
    [InlineData("127.0.0.1,::1", "127.0.0.1", "127.0.0.1")]
    public void ThePhoneIsGivenAnAddressOfTheNetwork(string listening, string expected, string urlHost)
    {
        var a = NetworkAddresses.PairingAddress(listening.Split(',').Select(IPAddress.Parse).ToList());
        Assert.Equal(IPAddress.Parse(expected), a);
        Assert.Equal(urlHost, NetworkAddresses.UrlHost(a));
    }

    [Fact]
    public void ASecretIs128RandomBitsInBase64Url()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            var s = Secret.New();
            Assert.Matches("^[A-Za-z0-9_-]{22}$", s);
            Assert.True(seen.Add(s));
            // Sixteen bytes take 22 base64 characters without padding. The decoder wants the
            // standard alphabet and a length divisible by four, hence the swaps and the two
            // padding signs.
            var bytes = Convert.FromBase64String(s.Replace('-', '+').Replace('_', '/') + "==");
            Assert.Equal(16, bytes.Length);
        }
    }

    /// <summary>
    /// The wrong candidates differ in the last character, length, letter case or by a non-ASCII
    /// letter at the right length.
    /// </summary>
    [Theory]
    [InlineData("AbCdEfGhIjKlMnOpQrStUv", true)]
    [InlineData("AbCdEfGhIjKlMnOpQrStUw", false)]
    [InlineData("bCdEfGhIjKlMnOpQrStUv", false)]
    [InlineData("AbCdEfGhIjKlMnOpQrStUvX", false)]
    [InlineData("", false)]
    [InlineData("AbCdEfGhIjKlMnOpQrStU\u00e9", false)]
    [InlineData("abcdefghijklmnopqrstuv", false)]
    public void TheSecretMatchesOnlyItself(string candidate, bool expected) =>
        Assert.Equal(expected, Secret.Matches(candidate, "AbCdEfGhIjKlMnOpQrStUv"));

    [Fact]
    public void TheRateIsTwentyInAnySecondPerAddress()
    {
        long now = 0;
        long second = System.Diagnostics.Stopwatch.Frequency;
        // The lambda captures the variable, so assigning to now moves the limiter's clock, counted
        // in Stopwatch ticks.
        var limiter = new RateLimiter(() => now);
        var a = IPAddress.Parse("192.168.1.2");
        var b = IPAddress.Parse("192.168.1.3");
        // Requests land at 0, 1/40, up to 19/40 of a second, so the 21st comes at half a second
        // with all twenty still counted.
        for (int i = 0; i < 20; i++) { Assert.True(limiter.Allow(a)); now += second / 40; }
        Assert.False(limiter.Allow(a));
        Assert.True(limiter.Allow(b));
        // The first request falls out of the window half a second later.
        now = second;
        // Only the request at 0 has expired, which frees one place. The refusal at half a second
        // took none, or this call would fail too.
        Assert.True(limiter.Allow(a));
        Assert.False(limiter.Allow(a));
    }

    [Fact]
    public void TheCodeCarriesThePairingUrl()
    {
        var m = QrMatrix.Encode("http://192.168.1.20:8470/p/AbCdEfGhIjKlMnOpQrStUv");
        int n = m.GetLength(0);
        Assert.Equal(n, m.GetLength(1));
        // A QR symbol of version v has 17 + 4v modules a side, plus the quiet zone of 4 on each side.
        Assert.Equal(0, (n - 8 - 17) % 4);
        // The finder pattern's dark corner sits just inside the quiet zone.
        Assert.True(m[4, 4]);
        // True means a dark module; indexes 0 to 3 are quiet zone.
        Assert.False(m[0, 0]);
    }
}
