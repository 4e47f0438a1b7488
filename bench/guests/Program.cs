/*
 * Compares the CPU use of the app's scene before and after a crowd of party guests connects. Main
 * runs the scene itself, measures once, then starts the same assembly again with "--guests" and
 * measures a second time. The child's Guests method joins the phones one after another, starts a
 * Listen loop for each and prints "ready", the line Main waits for while it keeps running frames.
 * Every frame in the parent goes through Run, whose clock and frame counter last for the whole
 * program. The child has no end of its own while its streams stay open, so Main kills it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using VeriMark.Party;
using VeriMark.Platform;
using VeriMark.Platform.Headless;
using VeriMark.SceneSetup;

namespace VeriMark.GuestsBench;

/// <summary>
/// The app's scene at 60 frames a second of wall-clock time with party mode on, its CPU measured
/// over the same stretch of play (a fingerprint scan every few seconds, each guest voting) twice:
/// with no guest, and with 50 guests joined and their live streams open. The guests are a child
/// process (so their own work is not counted), each phone from its own loopback address.
/// Prints CPU seconds per second of both, and the difference in percent.
/// </summary>
public static class Program
{
    private const double Step = 1 / 60.0;
    private const string Pad = "Canvas/FingerprintScreen/buttonRefInGame";

    public static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "--guests") return Guests(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
        double seconds = args.Length == 2 && args[0] == "--seconds" ? double.Parse(args[1], CultureInfo.InvariantCulture) : 20;

        var options = new PlatformOptions();
        options.Devices["party"] = "on";
        options.Devices["party-port"] = "0";
        var services = HeadlessPlatform.Create(out _, options: options);
        services.Prefs.SetString("PreferredLanguage", "en");
        Remote.RemoteSetup.Create(services);
        var scene = new Scene(services);
        AppScene.Build(scene);
        services.AttachAll(scene);
        var driver = new SceneDriver(scene);
        var clock = Stopwatch.StartNew();
        long frame = 0;
        // Paces against the program's start, not the last frame: frame 120 is due at 2.0 s, so at
        // 1.99 s it sleeps 10 ms. When late it does not sleep, and frames run back to back until
        // the count has caught up.
        void Run(double s)
        {
            double until = clock.Elapsed.TotalSeconds + s;
            while (clock.Elapsed.TotalSeconds < until)
            {
                scene.Frame(Step);
                frame++;
                var ahead = frame * Step - clock.Elapsed.TotalSeconds;
                if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        // Scans on a fixed rhythm, so both measurements see the same play.
        double Measure(double s)
        {
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var wall = clock.Elapsed;
            // Plays whole rounds of 2.4 s held and 3.6 s released, so the length is rounded up: 20
            // s gives four rounds, 24 s. The result is therefore divided by the time that really
            // passed, not by s.
            for (double t = 0; t < s; t += 6)
            {
                driver.Press(Pad);
                Run(2.4);
                driver.Release(Pad);
                Run(3.6);
            }
            var used = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
            return used / (clock.Elapsed - wall).TotalSeconds;
        }

        Run(2);
        var guests = scene.FindComponent<PartyGuests>();
        // The child is given this address on its command line, so the room must be up by now.
        var url = guests.Room.JoinUrl;
        double idle = Measure(seconds);

        // Needs dotnet on the path and the assembly as a file on disk; the inner quotes keep a
        // path with spaces in one piece.
        var child = Process.Start(new ProcessStartInfo("dotnet", $"\"{typeof(Program).Assembly.Location}\" --guests {url} 50")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        });
        // Frames go on while the phones join and open their streams.
        var ready = child.StandardOutput.ReadLineAsync();
        while (!ready.IsCompleted) Run(0.1);
        // The task has completed, so Result does not block. It is null if the child ended without
        // printing a line, and that counts as a failure too.
        if (ready.Result != "ready") { Console.Error.WriteLine("the guests did not start: " + ready.Result); return 1; }
        // "ready" says that the joins are done and the listeners started, not that each stream is
        // open; these two seconds let them connect before the count and the measurement.
        Run(2);
        Console.WriteLine($"guests joined: {guests.View.Guests.Count}, streams open: {(guests.Room as VeriMark.Remote.Guests.GuestRoom)?.Streams}");
        double crowd = Measure(seconds);
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        scene.Dispose();

        Console.WriteLine(FormattableString.Invariant($"CPU without guests: {idle:F4} s/s"));
        Console.WriteLine(FormattableString.Invariant($"CPU with 50 guests' streams open: {crowd:F4} s/s"));
        // A difference in points, not a ratio: 0.05 and 0.08 s/s give 3.00 %.
        Console.WriteLine(FormattableString.Invariant($"difference: {(crowd - idle) * 100:F2} % of one core"));
        return 0;
    }

    /// <summary>The child: N phones join, open their streams, and vote whenever a scan runs.</summary>
    private static int Guests(string url, int n)
    {
        var phones = new List<HttpClient>();
        var origin = new Uri(url).GetLeftPart(UriPartial.Authority);
        for (int i = 0; i < n; i++)
        {
            var local = new IPAddress(new byte[] { 127, 0, 2, (byte)(i + 1) });
            var handler = new SocketsHttpHandler
            {
                UseProxy = false,
                CookieContainer = new CookieContainer(),
                ConnectCallback = async (ctx, cancel) =>
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    // Binding before connecting sets the source address the server sees; port 0
                    // lets the system pick a free one.
                    s.Bind(new IPEndPoint(local, 0));
                    // Only the port of the URL is used: whatever host it names, the connection
                    // goes to loopback.
                    await s.ConnectAsync(IPAddress.Loopback, ctx.DnsEndPoint.Port, cancel);
                    return new NetworkStream(s, ownsSocket: true);
                },
            };
            var phone = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
            var req = new HttpRequestMessage(HttpMethod.Post, url + "/join")
            {
                Content = new FormUrlEncodedContent(new[] { KeyValuePair.Create("name", "Guest") }),
            };
            req.Headers.TryAddWithoutValidation("Origin", origin);
            // Cookies in the reply land in this phone's own container and go out with its later
            // requests.
            phone.Send(req).Dispose();
            phones.Add(phone);
        }
        var streams = phones.Select((p, i) => Task.Run(() => Listen(p, url, origin, i))).ToList();
        Console.WriteLine("ready");
        Console.Out.Flush();
        Task.WaitAll(streams.ToArray());
        return 0;
    }

    private static async Task Listen(HttpClient phone, string url, string origin, int index)
    {
        // Returns once the headers are in; waiting for the whole body would hold until the stream
        // closed.
        using var res = await phone.GetAsync(url + "/events", HttpCompletionOption.ResponseHeadersRead);
        using var reader = new StreamReader(await res.Content.ReadAsStreamAsync());
        bool voted = false;
        while (await reader.ReadLineAsync() is { } line)
        {
            if (!line.StartsWith("data: ", StringComparison.Ordinal)) continue;
            bool voting = line.Contains("\"phase\":\"voting\"", StringComparison.Ordinal);
            // One vote per voting phase: further voting lines are passed over, and the first data
            // line of another phase clears the flag.
            if (voting && !voted)
            {
                voted = true;
                // Even phones say truth and odd ones lie, so 50 guests split 25 to 25.
                var req = new HttpRequestMessage(HttpMethod.Post, url + "/vote")
                {
                    Content = new FormUrlEncodedContent(new[] { KeyValuePair.Create("vote", index % 2 == 0 ? "truth" : "lie") }),
                };
                req.Headers.TryAddWithoutValidation("Origin", origin);
                // Not awaited, so the loop goes on reading the stream while the vote is under way.
                _ = phone.SendAsync(req);
            }
            else if (!voting) voted = false;
        }
    }
}
