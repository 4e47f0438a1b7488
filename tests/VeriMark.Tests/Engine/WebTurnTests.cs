using VeriMark.Platform.Desktop;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Engine;

/// <summary>Requests beyond the client's slots are sent in the order they were asked for.</summary>
public class WebTurnTests
{
    [Fact]
    public async Task WaitingRequestsGoOutInTheOrderTheyWereAskedFor()
    {
        using var server = new LoopbackHttpServer();
        var gates = Enumerable.Range(0, HttpWebService.MaxConcurrentRequests)
            .Select(i => server.ServeWhenOpened($"hold{i}", new byte[] { 1 })).ToArray();
        const int queued = 40;
        for (int i = 0; i < queued; i++) server.Serve($"next{i}", new byte[] { 1 });
        using var web = new HttpWebService(loopbackOnly: true);
        var timeout = TimeSpan.FromSeconds(30);

        var held = gates.Select((_, i) => web.Get(server.Url + $"hold{i}", timeout, 10)).ToArray();
        while (server.Requests.Count < gates.Length) await Task.Delay(5);
        // Asked for one after another, as the promotion asks for its pictures.
        var next = Enumerable.Range(0, queued).Select(i => web.Get(server.Url + $"next{i}", timeout, 10)).ToArray();
        // One slot comes free: the rest take turns through it, one after another.
        gates[0].SetResult();
        foreach (var r in next) Assert.True((await r).Success);
        foreach (var g in gates.Skip(1)) g.SetResult();
        foreach (var r in held) Assert.True((await r).Success);

        Assert.Equal(Enumerable.Range(0, queued).Select(i => $"/next{i}"), server.Requests.Where(p => p.StartsWith("/next")));
    }
}
