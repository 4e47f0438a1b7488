/*
 * Maps the words of a script line to actions on the running scene, through one table that holds
 * argument bounds, an action and an optional word check. Check is meant to run first: it returns a
 * message for a bad line and runs nothing, while TryExecute looks the name up again and trusts the
 * words. Actions drive frames, input, preferences and output through the session. Expectations
 * compare the scene's state with the script's words, return quietly on a match and throw
 * ScriptStop on a mismatch. The input commands for pad, pointer move, focus and hover are
 * delegated to ScriptInputCommands.
 */
using System.Collections.Frozen;
using System.Globalization;
using System.Text;
using static VeriMark.Platform.Headless.ScriptPrinter;

namespace VeriMark.Platform.Headless;

/// <summary>
/// The built-in commands: argument count and a check of the words before anything runs, then
/// what each does; the expectations are here too.
/// </summary>
internal static class ScriptCommands
{
    /// <summary>
    /// Check returns null when the words are acceptable, otherwise the message to show. It is
    /// called only once the count lies within MinArgs and MaxArgs, so it may index the arguments
    /// directly.
    /// </summary>
    private sealed record Builtin(int MinArgs, int MaxArgs, Action<ScriptSession, IReadOnlyList<string>> Execute, Func<IReadOnlyList<string>, string?>? Check = null);

    /// <summary>
    /// Names match case-sensitively. The actions parse without guarding, so an action that needs a
    /// number or a fixed word relies on its check: "focus" treats whatever is not "gained" as lost,
    /// and only the check turns a misspelling into an error. For expect-color the check skips the
    /// path and reports the first of the four channels that is not a number.
    /// </summary>
    private static readonly FrozenDictionary<string, Builtin> Builtins = new Dictionary<string, Builtin>(StringComparer.Ordinal)
    {
        ["wait"] = new(1, 1, (r, a) => r.Driver.Wait(Num(a[0])), a => NonNegative(a[0])),
        ["frames"] = new(1, 1, (r, a) => r.Driver.Frames(int.Parse(a[0], CultureInfo.InvariantCulture)), a => Count(a[0])),
        ["tap"] = new(1, 1, (r, a) => r.Pointer(a[0], SceneDriver.PointerAction.Tap)),
        ["press"] = new(1, 1, (r, a) => r.Pointer(a[0], SceneDriver.PointerAction.Press)),
        ["release"] = new(1, 1, (r, a) => r.Pointer(a[0], SceneDriver.PointerAction.Release)),
        ["key"] = new(1, 1, (r, a) => { var (k, raw) = ScriptKey(a[0]); r.Driver.Key(k, raw); }, a => KeyName(a[0])),
        ["keydown"] = new(1, 1, (r, a) => { var (k, raw) = ScriptKey(a[0]); r.Driver.KeyDown(k, raw); }, a => KeyName(a[0])),
        ["keyup"] = new(1, 1, (r, a) => { var (k, raw) = ScriptKey(a[0]); r.Driver.KeyUp(k, raw); }, a => KeyName(a[0])),
        ["focus"] = new(1, 1, (r, a) => r.Driver.Focus(a[0] == "gained"),
            a => a[0] is "lost" or "gained" ? null : $"focus takes 'lost' or 'gained', not '{a[0]}'"),
        ["set-pref-int"] = new(2, 2, (r, a) => r.Scene.Services.Prefs.SetInt(a[0], int.Parse(a[1], CultureInfo.InvariantCulture)),
            a => int.TryParse(a[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? null : $"'{a[1]}' is not a whole number"),
        ["set-pref-string"] = new(2, 2, (r, a) => r.Scene.Services.Prefs.SetString(a[0], a[1])),
        ["shot"] = new(1, 1, (r, a) => r.Shot(a[0]),
            a => a[0].EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : "a shot is written as a .png file"),
        ["print"] = new(1, 1, (r, a) => r.Write(r.Printer.Describe(r.Find(a[0])))),
        ["dump"] = new(0, 0, (r, a) => r.Dump()),
        ["restart"] = new(0, 0, (r, a) => r.Restart()),
        ["expect-text"] = new(2, 2, (r, a) => ExpectText(r, a[0], a[1])),
        ["expect-color"] = new(5, 5, (r, a) => ExpectColor(r, a[0], new Color(Num(a[1]), Num(a[2]), Num(a[3]), Num(a[4]))),
            a => a.Skip(1).Select(Number).FirstOrDefault(e => e != null)),
        ["expect-shown"] = new(1, 1, (r, a) => ExpectShown(r, a[0], true)),
        ["expect-hidden"] = new(1, 1, (r, a) => ExpectShown(r, a[0], false)),
        ["expect-pref"] = new(2, 2, (r, a) => ExpectPref(r, a[0], a[1])),
        ["expect-no-pref"] = new(1, 1, (r, a) => ExpectNoPref(r, a[0])),
        ["expect-log"] = new(1, 1, (r, a) => ExpectLog(r, a[0])),
        ["expect-link"] = new(1, 1, (r, a) => ExpectLink(r, a[0])),
        ["pad"] = new(1, 1, (r, a) => ScriptInputCommands.Pad(r, a[0], null), a => ScriptInputCommands.PadName(a[0])),
        ["paddown"] = new(1, 1, (r, a) => ScriptInputCommands.Pad(r, a[0], true), a => ScriptInputCommands.PadName(a[0])),
        ["padup"] = new(1, 1, (r, a) => ScriptInputCommands.Pad(r, a[0], false), a => ScriptInputCommands.PadName(a[0])),
        ["pad-unplug"] = new(0, 0, (r, a) => ScriptInputCommands.Unplug(r)),
        ["pointer-move"] = new(1, 1, (r, a) => ScriptInputCommands.PointerMove(r, a[0])),
        ["expect-focus"] = new(1, 1, (r, a) => ScriptInputCommands.ExpectFocus(r, a[0])),
        ["expect-ring"] = new(1, 1, (r, a) => ScriptInputCommands.ExpectRing(r, a[0] == "shown"),
            a => a[0] is "shown" or "hidden" ? null : $"expect-ring takes 'shown' or 'hidden', not '{a[0]}'"),
        ["expect-hover"] = new(1, 1, (r, a) => ScriptInputCommands.ExpectHover(r, a[0])),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>
    /// Kept by hand beside the table: a new command that runs frames must be added here too, or
    /// AdvancesTime answers false for it.
    /// </summary>
    private static readonly FrozenSet<string> TimeCommands = new HashSet<string>(StringComparer.Ordinal)
    {
        "wait", "frames", "tap", "press", "release", "key", "keydown", "keyup", "focus",
        "pad", "paddown", "padup", "pad-unplug", "pointer-move",
    }.ToFrozenSet(StringComparer.Ordinal);

    public static bool IsBuiltin(string name) => Builtins.ContainsKey(name);

    /// <summary>Whether the command lets frames run (the frame before a shot is the last one such a command runs).</summary>
    public static bool AdvancesTime(string name) => TimeCommands.Contains(name);

    /// <summary>Runs a built-in command; false when the name is not one.</summary>
    public static bool TryExecute(ScriptSession run, ScriptLine line)
    {
        // False means nothing was run, so the caller can look for the name elsewhere. A failed
        // expectation does not come back as false; it leaves as an exception.
        if (!Builtins.TryGetValue(line.Command, out var b)) return false;
        b.Execute(run, line.Args);
        return true;
    }

    /// <summary>What is wrong with the line before it runs, or null.</summary>
    public static string? Check(ScriptLine l, IReadOnlyDictionary<string, ScriptCommand> extensions)
    {
        // Built-in names are looked up first, so an extension with the same name would be judged
        // by the built-in's rules. For extensions only the name is checked here, not their
        // arguments.
        if (Builtins.TryGetValue(l.Command, out var b))
        {
            int n = l.Args.Count;
            // The count has to be settled before the word check, which would otherwise index past
            // the end: "wait" with no words stops here with "takes 1 argument(s), got 0" instead
            // of failing on a[0].
            if (n < b.MinArgs || n > b.MaxArgs)
            {
                var want = b.MinArgs == b.MaxArgs ? $"{b.MinArgs}" : $"{b.MinArgs} to {b.MaxArgs}";
                return $"'{l.Command}' takes {want} argument(s), got {n} (quote an argument that holds blanks)";
            }
            return b.Check?.Invoke(l.Args);
        }
        return extensions.ContainsKey(l.Command) ? null : $"unknown command '{l.Command}'";
    }

    /// <summary>
    /// Throws on text that is not a number, so call it only on words that Number has accepted. The
    /// invariant culture keeps "0.5" the same on a machine that writes decimals with a comma.
    /// </summary>
    private static float Num(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    /// <summary>
    /// The finite test matters because parsing alone accepts NaN, and turns a value too large for a
    /// float, such as "1e39", into infinity.
    /// </summary>
    private static string? Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? null : $"'{s}' is not a number";
    /// <summary>
    /// Number goes first so that Num cannot throw here. "-0.5" passes Number and is then refused as
    /// negative; "0" is accepted.
    /// </summary>
    private static string? NonNegative(string s) => Number(s) ?? (Num(s) < 0 ? "a wait cannot be negative" : null);
    /// <summary>
    /// Zero is a valid count; signs, fractions and values beyond an int are judged by the same
    /// parse the action uses, so "1.5" is refused here.
    /// </summary>
    private static string? Count(string s) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? null : $"'{s}' is not a frame count";
    /// <summary>
    /// Tries the same two lookups as ScriptKey, so a name is refused just when ScriptKey would have
    /// fallen through to its empty result. Change the two together.
    /// </summary>
    private static string? KeyName(string s) =>
        KeyInput.Parse(s) == Key.None && !Desktop.WindowHost.TryNamedKey(s, out _, out _) ? $"unknown key '{s}'" : null;

    // The app's key names and the keyboard keys they stand for, so a press carries the key's
    // own identity as a real keyboard's does; names without a single key (shift+tab) carry none.
    private static readonly FrozenDictionary<string, string> KeyboardNames = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["volume-up"] = "VolumeUp", ["volume-down"] = "VolumeDown", ["space"] = "Space", ["escape"] = "Escape",
        ["left"] = "Left", ["right"] = "Right", ["up"] = "Up", ["down"] = "Down", ["enter"] = "Return", ["return"] = "Return",
        ["1"] = "1", ["2"] = "2", ["3"] = "3", ["page-up"] = "PageUp", ["page-down"] = "PageDown",
        ["keypad-plus"] = "Keypad +", ["keypad-minus"] = "Keypad -", ["f11"] = "F11", ["tab"] = "Tab",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>
    /// A script's key: one of the app's names ("page-up", "space"), or any key as SDL names it
    /// ("T", "F5"), folded the way the window folds a real press.
    /// </summary>
    internal static (Key key, RawKey raw) ScriptKey(string s)
    {
        // The app's own names take precedence over SDL's, so a name known to both gets the app's
        // key.
        var key = KeyInput.Parse(s);
        if (key != Key.None)
        {
            RawKey raw = default;
            // The table's keys are lower case and matched exactly, hence the lowering. "page-up"
            // becomes "PageUp", which SDL resolves to the raw key; a name missing from the table
            // keeps the default raw key.
            if (KeyboardNames.TryGetValue(s.ToLowerInvariant(), out var sdlName)) Desktop.WindowHost.TryNamedKey(sdlName, out _, out raw);
            return (key, raw);
        }
        // Success of the lookup decides, not the key it gives. The empty pair is returned for an
        // unknown name, which KeyName reports beforehand.
        return Desktop.WindowHost.TryNamedKey(s, out var named, out var rawNamed) ? (named, rawNamed) : (Key.None, default);
    }

    // ---- expectations ----

    private static void ExpectText(ScriptSession run, string path, string expected)
    {
        // The text must match exactly, including case and blanks.
        var o = run.Find(path);
        var t = o.GetComponent<Text>();
        if (t == null) throw new ScriptStop(1, $"{o.Path} has no text element; found: {run.Printer.Describe(o)}");
        if (t.Value != expected)
            throw new ScriptStop(1, $"text of {o.Path}: expected {QuoteAlways(expected)}, found {QuoteAlways(t.Value)}");
    }

    /// <summary>
    /// Compares the graphic's own Color property, channel by channel including alpha; no pixels are
    /// read.
    /// </summary>
    private static void ExpectColor(ScriptSession run, string path, Color expected)
    {
        var o = run.Find(path);
        var g = o.GetComponent<Graphic>();
        if (g == null) throw new ScriptStop(1, $"{o.Path} has no image, text or texture; found: {run.Printer.Describe(o)}");
        var c = g.Color;
        // Just over half an 8-bit step (1/255 is about 0.0039): 0.5 matches 128/255, which is
        // 0.00196 away, but a whole step off fails.
        const float tolerance = 0.002f;
        if (Math.Abs(c.R - expected.R) > tolerance || Math.Abs(c.G - expected.G) > tolerance ||
            Math.Abs(c.B - expected.B) > tolerance || Math.Abs(c.A - expected.A) > tolerance)
            throw new ScriptStop(1, $"colour of {o.Path}: expected {F(expected.R)},{F(expected.G)},{F(expected.B)},{F(expected.A)}, " +
                                    $"found {F(c.R)},{F(c.G)},{F(c.B)},{F(c.A)}");
    }

    /// <summary>
    /// Shown means active together with its ancestors. Transparency, position and being covered
    /// play no part.
    /// </summary>
    private static void ExpectShown(ScriptSession run, string path, bool shown)
    {
        var o = run.Find(path);
        if (o.ActiveInHierarchy == shown) return;
        var why = "";
        if (shown)
        {
            // Walks up from the object itself and names the nearest one switched off, since the
            // cause is often a parent rather than the object in the path.
            for (var p = o; p != null; p = p.Parent)
                if (!p.ActiveSelf) { why = $" ({p.Path} is hidden)"; break; }
        }
        throw new ScriptStop(1, $"{o.Path}: expected {(shown ? "shown" : "hidden")}, found {(shown ? "hidden" : "shown")}{why}");
    }

    private static void ExpectPref(ScriptSession run, string key, string expected)
    {
        var snapshot = run.Scene.Services.Prefs.Snapshot();
        if (!snapshot.TryGetValue(key, out var v))
            throw new ScriptStop(1, $"preference \"{key}\": expected {expected}, found no such key");
        // The stored type picks the comparison. A stored int is compared by value, so "007"
        // matches 7; a stored string must be identical, so "007" does not match "7". A value of
        // another type fails whatever was expected.
        bool ok = v switch
        {
            int i => int.TryParse(expected, NumberStyles.Integer, CultureInfo.InvariantCulture, out var e) && e == i,
            string s => s == expected,
            _ => false,
        };
        if (!ok) throw new ScriptStop(1, $"preference \"{key}\": expected {expected}, found {DescribeValue(v)}");
    }

    /// <summary>
    /// Tests that the key is absent, so a key stored with an empty string or 0 still fails.
    /// </summary>
    private static void ExpectNoPref(ScriptSession run, string key)
    {
        if (run.Scene.Services.Prefs.Snapshot().TryGetValue(key, out var v))
            throw new ScriptStop(1, $"preference \"{key}\": expected no such key, found {DescribeValue(v)}");
    }

    private static void ExpectLog(ScriptSession run, string text)
    {
        if (run.Log.Contains(text)) return;
        var lines = run.Log.Lines;
        var sb = new StringBuilder($"no logged line contains {QuoteAlways(text)}; {run.Log.Total} line(s) were logged");
        // Lists at most the last ten of the kept lines, to show what was logged near the failure
        // without flooding the message.
        foreach (var l in lines.TakeLast(10)) sb.Append("\n    ").Append(l.Level).Append(' ').Append(l.Category).Append(": ").Append(l.Message);
        throw new ScriptStop(1, sb.ToString());
    }

    private static void ExpectLink(ScriptSession run, string text)
    {
        var links = run.Scene.Services.Links;
        // One opened link containing the text is enough, wherever it stands in the list; the match
        // is case-sensitive.
        if (links.Opened.Any(u => u.Contains(text, StringComparison.Ordinal))) return;
        var found = links.Opened.Count == 0 ? "no link was opened" : "opened: " + string.Join(", ", links.Opened);
        throw new ScriptStop(1, $"no opened link contains {QuoteAlways(text)}; {found}");
    }
}
