using System.Diagnostics;
using System.Globalization;
using System.Net;
using VeriMark.Platform.Headless;

namespace VeriMark.Party;

/// <summary>
/// Script lines for the guests: "party on|off" is the operator panel's party switch (the guests'
/// room open, the cadence's ads and prompts held back), "guest NAME join" and "guest NAME vote truth|lie" send what a phone would, for real,
/// over HTTP (each NAME a phone of its own, keeping its cookie), and the expectations read the
/// guests as the stage does.
/// </summary>
public static class GuestScripting
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public static ScriptSetup AddTo(ScriptSetup setup) => setup
        .AddCommand("party", Party)
        .AddCommand("guest", Guest)
        .AddCommand("expect-guests", ExpectGuests)
        .AddCommand("expect-votes", ExpectVotes)
        .AddCommand("expect-score", ExpectScore);

    private static PartyGuests Guests(ScriptContext c)
    {
        if (c.Scene.FindComponent<PartyGuests>() is { } g) return g;
        c.Fail("no guests' room in the scene");
        throw new System.Diagnostics.UnreachableException();
    }

    /// <summary>"party on|off".</summary>
    private static void Party(IReadOnlyList<string> args, ScriptContext c)
    {
        if (args.Count != 1 || args[0] is not ("on" or "off")) { c.Malformed("party takes 'on' or 'off'"); return; }
        var g = Guests(c);
        // The operator panel's switch: the guests' room and the cadence's hold together.
        var mode = c.Scene.FindComponent<PartyMode>();
        if (mode != null) mode.Set(args[0] == "on");
        else g.SetPartyMode(args[0] == "on");
        if (args[0] == "on" && g.Room?.IsOpen != true) c.Fail("the guests' room could not open (see the log)");
    }

    /// <summary>"guest NAME join", "guest NAME vote truth|lie": NAME's phone sends the request; the frame that takes it runs.</summary>
    private static void Guest(IReadOnlyList<string> args, ScriptContext c)
    {
        bool join = args.Count == 2 && args[1] == "join";
        bool vote = args.Count == 3 && args[1] == "vote" && args[2] is "truth" or "lie";
        if (!join && !vote) { c.Malformed("guest takes a name and 'join', or a name, 'vote' and 'truth' or 'lie'"); return; }
        var room = Guests(c).Room;
        if (room?.JoinUrl == null) { c.Fail("the guests' room is not open (party on)"); return; }
        var phone = Phones.For(c, args[0]);
        var url = room.JoinUrl + (join ? "/join" : "/vote");
        var form = new FormUrlEncodedContent(new[] { KeyValuePair.Create(join ? "name" : "vote", join ? args[0] : args[2]) });
        var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = form };
        req.Headers.TryAddWithoutValidation("Origin", new Uri(url).GetLeftPart(UriPartial.Authority));
        int before = room.Received;
        var send = phone.SendAsync(req);
        var clock = Stopwatch.StartNew();
        while (room.Received == before && !send.IsCompleted)
        {
            if (clock.Elapsed > Patience) { c.Fail("the guests' room never received the request"); return; }
            Thread.Sleep(1);
        }
        if (room.Received != before) c.Driver.Frame();
        HttpResponseMessage res;
        try { res = send.WaitAsync(Patience).GetAwaiter().GetResult(); }
        catch (Exception ex) when (ex is HttpRequestException or TimeoutException or TaskCanceledException)
        {
            c.Fail($"the guests' room did not answer: {ex.Message}");
            return;
        }
        using (res)
        {
            var body = res.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            c.WriteLine($"guest {args[0]}: {(int)res.StatusCode} {body}");
        }
    }

    /// <summary>"expect-guests N": N guests have joined the night.</summary>
    private static void ExpectGuests(IReadOnlyList<string> args, ScriptContext c)
    {
        if (args.Count != 1 || !TryCount(args[0], out int n)) { c.Malformed("expect-guests takes a number"); return; }
        var v = Guests(c).View;
        if (v.Guests.Count != n)
            c.Fail($"guests: expected {n}, found {v.Guests.Count}" + (v.Guests.Count == 0 ? "" : ": " + string.Join(", ", v.Guests.Select(g => ScriptPrinter.QuoteAlways(g.Name)))));
    }

    /// <summary>"expect-votes N": N guests have voted this round.</summary>
    private static void ExpectVotes(IReadOnlyList<string> args, ScriptContext c)
    {
        if (args.Count != 1 || !TryCount(args[0], out int n)) { c.Malformed("expect-votes takes a number"); return; }
        var v = Guests(c).View;
        if (v.Voted != n) c.Fail($"votes this round: expected {n}, found {v.Voted} ({v.Phase.ToString().ToLowerInvariant()})");
    }

    /// <summary>"expect-score NAME N": that guest has N points.</summary>
    private static void ExpectScore(IReadOnlyList<string> args, ScriptContext c)
    {
        if (args.Count != 2 || !TryCount(args[1], out int n)) { c.Malformed("expect-score takes a guest's name and a number"); return; }
        var v = Guests(c).View;
        var g = v.Guests.FirstOrDefault(x => x.Name == args[0]);
        if (g == null) { c.Fail($"no guest {ScriptPrinter.QuoteAlways(args[0])}"); return; }
        if (g.Score != n) c.Fail($"score of {ScriptPrinter.QuoteAlways(args[0])}: expected {n}, found {g.Score}");
    }

    private static bool TryCount(string s, out int n) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);

    /// <summary>A script's phones by name, each with its own cookies, kept by the scene's guests.</summary>
    private static class Phones
    {
        public static HttpClient For(ScriptContext c, string name)
        {
            var phones = Guests(c).ScriptPhones;
            if (!phones.TryGetValue(name, out var client))
            {
                client = new HttpClient(new SocketsHttpHandler { UseProxy = false, CookieContainer = new CookieContainer(), UseCookies = true }) { Timeout = Patience };
                phones[name] = client;
            }
            return client;
        }
    }
}
