using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace VeriMark.Platform.Headless;

/// <summary>Writes the "print" and "dump" line of an object, and the numbers and texts in it.</summary>
public sealed class ScriptPrinter
{
    /// <summary>A printer with no extensions: the line as the platform alone sees the object.</summary>
    public static readonly ScriptPrinter Plain = new(Array.Empty<Func<SceneObject, string>>());

    private readonly ImmutableArray<Func<SceneObject, string>> _extensions;

    public ScriptPrinter(IReadOnlyList<Func<SceneObject, string>> extensions) =>
        _extensions = [.. extensions ?? throw new ArgumentNullException(nameof(extensions))];

    /// <summary>
    /// "PATH shown|hidden rect=X,Y,W,H scale=SX,SY rot=DEG color=R,G,B,A text="…"": the world
    /// rect in canvas units from the top-left, the colour of the object's graphic, the text of a
    /// text element, then whatever the print extensions add.
    /// </summary>
    public string Describe(SceneObject o)
    {
        var sb = new StringBuilder();
        sb.Append(o.Path).Append(o.ActiveInHierarchy ? " shown" : " hidden");
        var r = o.WorldRect;
        float canvasHeight = o.Scene?.CanvasSize.Y ?? 1920f;
        sb.Append(" rect=").Append(F(r.X)).Append(',').Append(F(canvasHeight - (r.Y + r.Height)))
          .Append(',').Append(F(r.Width)).Append(',').Append(F(r.Height));
        var s = o.LossyScale;
        sb.Append(" scale=").Append(F(s.X)).Append(',').Append(F(s.Y));
        sb.Append(" rot=").Append(F(o.WorldRotation));
        var g = o.GetComponent<Graphic>();
        if (g != null)
        {
            var c = g.Color;
            sb.Append(" color=").Append(F(c.R)).Append(',').Append(F(c.G)).Append(',').Append(F(c.B)).Append(',').Append(F(c.A));
        }
        if (g is Text t) sb.Append(" text=").Append(QuoteAlways(t.Value));
        foreach (var hook in _extensions)
        {
            var extra = hook(o);
            if (string.IsNullOrEmpty(extra)) continue;
            if (!extra.StartsWith(' ')) sb.Append(' ');
            sb.Append(extra);
        }
        return sb.ToString();
    }

    /// <summary>Invariant, at most three decimals, never "-0".</summary>
    public static string F(double v)
    {
        var s = Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
        return s == "-0" ? "0" : s;
    }

    /// <summary>A text in double quotes with \" \\ and \n escaped, as the print line shows it.</summary>
    public static string QuoteAlways(string s) =>
        "\"" + (s ?? "").Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "\\r").Replace("\n", "\\n") + "\"";

    /// <summary>
    /// The "logged error: CATEGORY: MESSAGE" lines of a run's errors, repeats folded as the log
    /// folds them: an error retried every frame is written twice, then "… repeated N times".
    /// </summary>
    public static List<string> LoggedErrors(IEnumerable<LogLine> problems)
    {
        var lines = new List<string>();
        var folder = new RepeatFolder<Error>(e => lines.Add($"logged error: {e.Category}: {e.Message}"),
            (last, cycles, length) => lines.Add($"logged error: {last.Category}: {RepeatFolder<Error>.CountText(cycles, length)}"));
        foreach (var line in problems)
            if (line.Level >= LogLevel.Error)
                folder.Add(new Error(line.Category, line.Message), out _);
        folder.End();
        return lines;
    }

    private readonly record struct Error(string Category, string Message);

    /// <summary>A stored preference value as an expectation reports it.</summary>
    public static string DescribeValue(object v) => v switch
    {
        int i => "integer " + i.ToString(CultureInfo.InvariantCulture),
        string s => "string " + QuoteAlways(s),
        _ => v?.ToString() ?? "null",
    };
}
