using System.Diagnostics;
using System.Text;
using VeriMark.Platform.Headless;

namespace VeriMark.Remote;

/// <summary>
/// "remote truth" and "remote lie": a script taps the phone page's button for real, with an
/// HTTP request to the running server, and goes on once the app has applied it (one frame).
/// </summary>
public static class RemoteScripting
{
    public const string Command = "remote";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public static ScriptSetup AddTo(ScriptSetup setup) => setup.AddCommand(Command, Tap);

    private static void Tap(IReadOnlyList<string> args, ScriptContext context)
    {
        if (args.Count != 1 || args[0] is not ("truth" or "lie")) { context.Malformed("remote takes 'truth' or 'lie'"); return; }
        if (context.Services.Remote is not RemoteControl remote || remote.PairingUrl == null)
        {
            context.Fail("the remote is not on (run with --remote on)");
            return;
        }
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = Patience };
        var url = remote.PairingUrl;
        var req = new HttpRequestMessage(HttpMethod.Post, url + "/verdict") { Content = new StringContent(args[0], Encoding.UTF8, "text/plain") };
        req.Headers.TryAddWithoutValidation("Origin", new Uri(url).GetLeftPart(UriPartial.Authority));
        int before = remote.Received;
        var send = http.SendAsync(req);
        // The tap reaches the queue on the server's threads; the frame that follows applies it.
        var clock = Stopwatch.StartNew();
        while (remote.Received == before && !send.IsCompleted)
        {
            if (clock.Elapsed > Patience) { context.Fail("the server never received the tap"); return; }
            Thread.Sleep(1);
        }
        if (remote.Received != before) context.Driver.Frame();
        HttpResponseMessage res;
        try { res = send.WaitAsync(Patience).GetAwaiter().GetResult(); }
        catch (Exception ex) when (ex is HttpRequestException or TimeoutException or TaskCanceledException)
        {
            context.Fail($"the tap was not answered: {ex.Message}");
            return;
        }
        using (res)
        {
            if (!res.IsSuccessStatusCode) context.Fail($"the server answered {(int)res.StatusCode}");
        }
    }
}
