using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace VeriMark.Remote;

/// <summary>
/// Which addresses belong to this machine's own network. The remote listens on these only and
/// answers only peers that come from them: a phone on the same Wi-Fi, never the internet.
/// </summary>
public static class NetworkAddresses
{
    /// <summary>
    /// Loopback, the private IPv4 ranges (10/8, 172.16/12, 192.168/16), link-local (169.254/16,
    /// fe80::/10) and IPv6 unique-local (fc00::/7); an IPv4 address written as IPv6 counts as itself.
    /// </summary>
    public static bool IsPrivate([NotNullWhen(true)] IPAddress? address)
    {
        if (address == null) return false;
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (IPAddress.IsLoopback(address)) return true;
        if (address.AddressFamily == AddressFamily.InterNetwork)
        {
            Span<byte> b = stackalloc byte[4];
            address.TryWriteBytes(b, out _);
            return b[0] == 10
                || (b[0] == 172 && (b[1] & 0xF0) == 16)
                || (b[0] == 192 && b[1] == 168)
                || (b[0] == 169 && b[1] == 254);
        }
        if (address.AddressFamily == AddressFamily.InterNetworkV6)
        {
            Span<byte> b = stackalloc byte[16];
            address.TryWriteBytes(b, out _);
            return (b[0] & 0xFE) == 0xFC || (b[0] == 0xFE && (b[1] & 0xC0) == 0x80);
        }
        return false;
    }

    /// <summary>
    /// The addresses to listen on: loopback, and unless <paramref name="loopbackOnly"/> the
    /// machine's private-network addresses that a phone can reach (IPv4, IPv6 unique-local;
    /// link-local ones need a zone a phone's URL cannot carry, so they are left out).
    /// </summary>
    public static List<IPAddress> ListenAddresses(bool loopbackOnly)
    {
        var list = new List<IPAddress> { IPAddress.Loopback };
        if (Socket.OSSupportsIPv6) list.Add(IPAddress.IPv6Loopback);
        if (loopbackOnly) return list;
        NetworkInterface[] interfaces;
        try { interfaces = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return list; }
        foreach (var nic in interfaces)
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            foreach (var u in nic.GetIPProperties().UnicastAddresses)
            {
                var a = u.Address;
                if (IPAddress.IsLoopback(a) || !IsPrivate(a) || a.IsIPv6LinkLocal) continue;
                if (a.AddressFamily == AddressFamily.InterNetwork && a.GetAddressBytes() is [169, 254, ..]) continue;
                if (!list.Contains(a)) list.Add(a);
            }
        }
        return list;
    }

    /// <summary>The address a phone should use: the first private IPv4 address, else an IPv6 one, else loopback.</summary>
    public static IPAddress PairingAddress(IReadOnlyList<IPAddress> listening)
    {
        foreach (var a in listening)
            if (a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a)) return a;
        foreach (var a in listening)
            if (a.AddressFamily == AddressFamily.InterNetworkV6 && !IPAddress.IsLoopback(a)) return a;
        return IPAddress.Loopback;
    }

    /// <summary>The address as it is written in a URL's host ("[fd00::1]" for IPv6).</summary>
    public static string UrlHost(IPAddress a) =>
        a.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + a + "]" : a.ToString();
}
