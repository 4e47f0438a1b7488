using System.Globalization;
using Microsoft.Extensions.Logging;
using SkiaSharp;
using VeriMark.Platform;
using VeriMark.Scan;

namespace VeriMark.Party;

/// <summary>
/// The night in short: rounds played, each subject's tally (most rounds first), the most honest
/// (most truths, then fewest lies) and the biggest liar (most lies, then fewest truths). Either
/// is null while nobody has that verdict.
/// </summary>
public sealed record PartySummary(int Rounds, IReadOnlyList<SubjectTally> Tallies, SubjectTally? MostHonest, SubjectTally? BiggestLiar, DateTimeOffset Started)
{
    public static PartySummary Of(IPartyRecordView view)
    {
        var tallies = view.Tallies.Select((t, i) => (t, i)).OrderByDescending(x => x.t.Rounds).ThenBy(x => x.i).Select(x => x.t).ToList();
        // Ties go to whoever was asked first: the record's own order.
        SubjectTally? honest = null, liar = null;
        foreach (var t in view.Tallies)
        {
            if (t.Truths > 0 && (honest == null || t.Truths > honest.Truths || (t.Truths == honest.Truths && t.Lies < honest.Lies))) honest = t;
            if (t.Lies > 0 && (liar == null || t.Lies > liar.Lies || (t.Lies == liar.Lies && t.Truths < liar.Truths))) liar = t;
        }
        return new PartySummary(view.Rounds.Count, tallies, honest, liar, view.Started);
    }

    /// <summary>The file name of a summary saved at <paramref name="when"/>: "VeriMark-party-2027-01-03-2215.png".</summary>
    public static string FileNameAt(DateTimeOffset when) =>
        "VeriMark-party-" + when.ToLocalTime().ToString("yyyy-MM-dd-HHmm", CultureInfo.InvariantCulture) + ".png";
}

/// <summary>
/// Draws the night's summary as a picture for the user's pictures folder: big, dark and clear, in
/// the app's language and font, the verdicts in their colours.
/// </summary>
public static class PartySummaryPicture
{
    public const int Width = 1920, Height = 1080;

    private static readonly SKColor Background = SKColor.Parse("#0A0E14");
    private static readonly SKColor Card = SKColor.Parse("#141B24");
    private static readonly SKColor Accent = SKColor.Parse("#22D3EE");
    private static readonly SKColor TextPrimary = SKColor.Parse("#E6EDF3");
    private static readonly SKColor TextSecondary = SKColor.Parse("#8B98A5");

    private static SKColor Tint(Verdict v)
    {
        var c = VerdictMoment.Tints[v.Index()];
        return new SKColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255));
    }

    private static readonly SKColor Star = SKColor.Parse("#FACC15");

    /// <summary>
    /// The picture as PNG bytes. <paramref name="translate"/> gives the app's words, <paramref name="font"/> its
    /// language's font; a night with guests passes its <paramref name="bestGuesser"/> (or a guest-less null when nobody scored).
    /// </summary>
    public static byte[] Draw(PartySummary s, Func<string, string> translate, FontAsset? font, bool guests = false, PartyGuest? bestGuesser = null)
    {
        using var bmp = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(Background);
            using var band = new SKPaint { Color = Accent, IsAntialias = true };
            c.DrawRect(0, 0, Width, 10, band);
            Write(c, "VeriMark", font, 40, true, 80, 50, 600, 0, Accent);
            Write(c, s.Started.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), font, 40, false, Width - 680, 50, 600, 1, TextSecondary);
            Write(c, translate("summary_title"), font, 104, true, 80, 130, Width - 160, 0.5f, TextPrimary);

            // A night with guests gives its best guesser a fourth card.
            int cards = guests ? 4 : 3;
            float top = 300, h = 300, gap = 40, w = (Width - 160 - (cards - 1) * gap) / cards;
            CardAt(c, 80, top, w, h);
            Write(c, translate("summary_rounds"), font, 46, false, 80 + 40, top + 36, w - 80, 0.5f, TextSecondary);
            Write(c, s.Rounds.ToString(CultureInfo.InvariantCulture), font, 150, true, 80 + 40, top + 100, w - 80, 0.5f, TextPrimary);
            Person(c, translate, font, "summary_most_honest", s.MostHonest, Verdict.Truth, 80 + w + gap, top, w, h);
            Person(c, translate, font, "summary_biggest_liar", s.BiggestLiar, Verdict.Lie, 80 + 2 * (w + gap), top, w, h);
            if (guests) Guesser(c, translate, font, bestGuesser, 80 + 3 * (w + gap), top, w, h);

            // Each subject's tally, two columns, most rounds first.
            float ty = 650, rowH = 92, colW = (Width - 160 - gap) / 2f;
            for (int i = 0; i < Math.Min(8, s.Tallies.Count); i++)
            {
                var t = s.Tallies[i];
                float x = 80 + (i % 2) * (colW + gap), y = ty + (i / 2) * (rowH + 14);
                CardAt(c, x, y, colW, rowH, 24);
                var name = t.Subject.Length == 0 ? translate("stage_no_name") : t.Subject;
                Write(c, name, font, 48, true, x + 32, y + 16, colW - 32 - 3 * 120 - 20, 0, TextPrimary);
                int[] n = { t.Truths, t.Maybes, t.Lies };
                for (int k = 0; k < 3; k++)
                {
                    float cx = x + colW - 3 * 120 + k * 120 + 50, cy = y + rowH / 2;
                    using var dot = new SKPaint { Color = Tint((Verdict)k), IsAntialias = true };
                    c.DrawCircle(cx, cy, 34, dot);
                    Write(c, n[k].ToString(CultureInfo.InvariantCulture), font, 40, true, cx - 34, cy - 27, 68, 0.5f, Background);
                }
            }
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static void Person(SKCanvas c, Func<string, string> translate, FontAsset? font, string key, SubjectTally? who, Verdict v, float x, float y, float w, float h)
    {
        CardAt(c, x, y, w, h);
        using (var edge = new SKPaint { Color = Tint(v), IsAntialias = true })
            c.DrawRoundRect(new SKRect(x, y, x + w, y + 12), 6, 6, edge);
        Write(c, translate(key), font, 46, false, x + 40, y + 36, w - 80, 0.5f, TextSecondary);
        if (who == null)
        {
            Write(c, translate("summary_nobody"), font, 64, true, x + 40, y + 130, w - 80, 0.5f, TextSecondary);
            return;
        }
        var name = who.Subject.Length == 0 ? translate("stage_no_name") : who.Subject;
        Write(c, name, font, 96, true, x + 40, y + 110, w - 80, 0.5f, Tint(v));
        int n = v == Verdict.Truth ? who.Truths : who.Lies;
        Write(c, n.ToString(CultureInfo.InvariantCulture) + " × " + translate(v.Key()), font, 44, false, x + 40, y + 225, w - 80, 0.5f, TextPrimary);
    }

    private static void Guesser(SKCanvas c, Func<string, string> translate, FontAsset? font, PartyGuest? who, float x, float y, float w, float h)
    {
        CardAt(c, x, y, w, h);
        using (var edge = new SKPaint { Color = Star, IsAntialias = true })
            c.DrawRoundRect(new SKRect(x, y, x + w, y + 12), 6, 6, edge);
        Write(c, translate("summary_best_guesser"), font, 46, false, x + 40, y + 36, w - 80, 0.5f, TextSecondary);
        if (who == null)
        {
            Write(c, translate("summary_nobody"), font, 64, true, x + 40, y + 130, w - 80, 0.5f, TextSecondary);
            return;
        }
        Write(c, who.Name, font, 96, true, x + 40, y + 110, w - 80, 0.5f, Star);
        Write(c, "+" + who.Score.ToString(CultureInfo.InvariantCulture), font, 44, false, x + 40, y + 225, w - 80, 0.5f, TextPrimary);
    }

    private static void CardAt(SKCanvas c, float x, float y, float w, float h, float radius = 36)
    {
        using var p = new SKPaint { Color = Card, IsAntialias = true };
        c.DrawRoundRect(new SKRect(x, y, x + w, y + h), radius, radius, p);
    }

    /// <summary>One line from (x, top), shrunk until it fits <paramref name="maxWidth"/>; <paramref name="align"/> 0 left, 0.5 centre, 1 right.</summary>
    private static void Write(SKCanvas c, string text, FontAsset? font, float size, bool bold, float x, float top, float maxWidth, float align, SKColor color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var layout = TextLayout.Layout(text, font, size, float.PositiveInfinity, 1f, bold);
        while (layout.Size.X > maxWidth && size > 12)
        {
            size *= 0.92f;
            layout = TextLayout.Layout(text, font, size, float.PositiveInfinity, 1f, bold);
        }
        if (layout.Lines.Count == 0) return;
        var line = layout.Lines[0];
        float lx = x + (maxWidth - line.Width) * align;
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        foreach (var run in line.Runs)
        {
            if (run.Text.Length == 0) continue;
            using var f = TextLayout.MakeFont(run.Face, layout.FontSize, bold);
            c.DrawText(run.Text, lx + run.X, top + layout.Ascent, SKTextAlign.Left, f, paint);
        }
    }

    /// <summary>
    /// The user's pictures folder: XDG's (environment, then user-dirs.dirs) where the system
    /// follows XDG, else the system's answer (SDL's, from the host), else ~/Pictures. A headless run keeps its pictures in its
    /// data folder unless XDG_PICTURES_DIR names one, so scripts never write into a user's folders.
    /// </summary>
    public static string PicturesFolder(PlatformOptions? options, string? dataFolder, ISystemFolders? system)
    {
        if (options?.Headless == true)
            return UserFolders.Named("XDG_PICTURES_DIR") ?? Path.Combine(dataFolder ?? UserFolders.Temp(), "Pictures");
        if (UserFolders.FollowsXdg && UserFolders.XdgPicturesFolder() is { } xdg) return xdg;
        if (system?.PicturesFolder() is { } named) return named;
        var home = UserFolders.Home();
        return home == null ? Path.Combine(dataFolder ?? UserFolders.Temp(), "Pictures") : Path.Combine(home, "Pictures");
    }

    /// <summary>Writes the picture into <paramref name="folder"/> (made if missing) without replacing another; the path, or null and a logged warning.</summary>
    public static string? Save(byte[] png, string folder, DateTimeOffset when, ILogger? log)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var name = PartySummary.FileNameAt(when);
            var path = Path.Combine(folder, name);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, Path.GetFileNameWithoutExtension(name) + "-" + n + ".png");
            var temp = path + ".tmp";
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(png);
                fs.Flush(true);
            }
            File.Move(temp, path);
            log?.LogInformation("Party summary saved as {Path}", path);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.LogWarning("Party summary could not be saved in {Folder}: {Message}", folder, ex.Message);
            return null;
        }
    }
}
