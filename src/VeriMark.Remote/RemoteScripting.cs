using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Text;
using VeriMark.Platform.Headless;

namespace VeriMark.Remote;

/// <summary>
/// "remote truth", "remote maybe" and "remote lie": a script taps the phone page's entry for
/// real, with an HTTP request to the running server, and goes on once the app has applied it (one
/// frame). The script pairs as a phone of its own the first time, with a code of its own.
/// </summary>
public static class RemoteScripting
{
    public const string Command = "remote";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public static ScriptSetup AddTo(ScriptSetup setup) => setup.AddCommand(Command, Tap);

    private static void Tap(IReadOnlyList<string> args, ScriptContext context)
    {
        if (args.Count != 1 || args[0] is not ("truth" or "maybe" or "lie")) { context.Malformed("remote takes 'truth', 'maybe' or 'lie'"); return; }
        if (context.Services.Remote is not RemoteControl remote || !remote.IsListening)
        {
            context.Fail("the remote is not on (run with --remote on)");
            return;
        }
        var phone = remote.ScriptPhone;
        var origin = "http://127.0.0.1:" + remote.Port;
        if (phone.Cookies.GetCookies(new Uri(origin + RemoteEndpoints.PadPath)).Count == 0)
        {
            remote.PairPhone();
            if (remote.PairingUrl == null) { context.Fail("the remote made no pairing code"); return; }
            var pairing = new Uri(remote.PairingUrl);
            if (!Send(context, remote, phone, new HttpRequestMessage(HttpMethod.Get, origin + pairing.AbsolutePath), countsTap: false, out var paired)) return;
            using (paired)
            {
                if (paired.StatusCode != HttpStatusCode.SeeOther) { context.Fail($"pairing was answered {(int)paired.StatusCode}"); return; }
            }
        }
        var req = new HttpRequestMessage(HttpMethod.Post, origin + RemoteEndpoints.PadPath + "/verdict") { Content = new StringContent(args[0], Encoding.UTF8, "text/plain") };
        req.Headers.TryAddWithoutValidation("Origin", origin);
        if (!Send(context, remote, phone, req, countsTap: true, out var res)) return;
        using (res)
        {
            if (!res.IsSuccessStatusCode) context.Fail($"the server answered {(int)res.StatusCode}");
        }
    }

    /// <summary>Sends while the frames the request needs run: one once the tap is queued, or as many as pairing takes.</summary>
    private static bool Send(ScriptContext context, RemoteControl remote, ScriptPhone phone, HttpRequestMessage req, bool countsTap, [NotNullWhen(true)] out HttpResponseMessage? res)
    {
        res = null;
        int before = remote.Received;
        var send = phone.Http.SendAsync(req);
        var clock = Stopwatch.StartNew();
        if (countsTap)
        {
            // The tap reaches the queue on the server's threads; the frame that follows applies it.
            while (remote.Received == before && !send.IsCompleted)
            {
                if (clock.Elapsed > Patience) { context.Fail("the server never received the tap"); return false; }
                Thread.Sleep(1);
            }
            if (remote.Received != before) context.Driver.Frame();
        }
        else
        {
            while (!send.IsCompleted)
            {
                if (clock.Elapsed > Patience) { context.Fail("the server never answered"); return false; }
                context.Driver.Frame();
                Thread.Sleep(1);
            }
        }
        try { res = send.WaitAsync(Patience).GetAwaiter().GetResult(); }
        catch (Exception ex) when (ex is HttpRequestException or TimeoutException or TaskCanceledException)
        {
            context.Fail($"the request was not answered: {ex.Message}");
            return false;
        }
        return true;
    }
}

/// <summary>The script's own phone: a client with its cookie, made the first time a script taps.</summary>
internal sealed class ScriptPhone : IDisposable
{
    public readonly CookieContainer Cookies = new();
    public readonly HttpClient Http;

    public ScriptPhone()
    {
        Http = new HttpClient(new SocketsHttpHandler { UseProxy = false, CookieContainer = Cookies, AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(20) };
        Http.DefaultRequestHeaders.UserAgent.ParseAdd("VeriMark-Script/1.0");
    }

    public void Dispose() => Http.Dispose();
}
