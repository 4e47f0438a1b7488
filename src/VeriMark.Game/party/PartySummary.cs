using System.Globalization;
using Microsoft.Extensions.Logging;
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
/// The night's summary as a picture for the user's pictures folder: big, dark and clear, in the
/// app's language and font, the verdicts in their colours. The game says what it shows
/// (<see cref="Describe"/>); the host's picture maker draws it.
/// </summary>
public static class PartySummaryPicture
{
    public const int Width = SummaryPicture.Width, Height = SummaryPicture.Height;

    private static readonly PictureColour Star = new(0xFA, 0xCC, 0x15);

    /// <summary>
    /// What the picture shows. <paramref name="translate"/> gives the app's words, <paramref name="fontName"/> names its
    /// language's font; a night with guests passes its <paramref name="bestGuesser"/> (or a guest-less null when nobody scored).
    /// </summary>
    public static SummaryPicture Describe(PartySummary s, Func<string, string> translate, string fontName, bool guests = false, PartyGuest? bestGuesser = null)
    {
        var tints = new[] { Tint(Verdict.Truth), Tint(Verdict.Maybe), Tint(Verdict.Lie) };
        var highlights = new List<SummaryHighlight>
        {
            Person(translate, "summary_most_honest", s.MostHonest, Verdict.Truth),
            Person(translate, "summary_biggest_liar", s.BiggestLiar, Verdict.Lie),
        };
        // A night with guests gives its best guesser a fourth card.
        if (guests)
            highlights.Add(new SummaryHighlight(translate("summary_best_guesser"), bestGuesser?.Name,
                bestGuesser == null ? "" : "+" + bestGuesser.Score.ToString(CultureInfo.InvariantCulture), Star));
        var rows = s.Tallies.Select(t => new SummaryRow(t.Subject.Length == 0 ? translate("stage_no_name") : t.Subject, t.Truths, t.Maybes, t.Lies)).ToArray();
        return new SummaryPicture(fontName, s.Started.ToLocalTime().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            translate("summary_title"), translate("summary_rounds"), s.Rounds.ToString(CultureInfo.InvariantCulture),
            translate("summary_nobody"), highlights, rows, tints);
    }

    private static SummaryHighlight Person(Func<string, string> translate, string key, SubjectTally? who, Verdict v)
    {
        if (who == null) return new SummaryHighlight(translate(key), null, "", Tint(v));
        var name = who.Subject.Length == 0 ? translate("stage_no_name") : who.Subject;
        int n = v == Verdict.Truth ? who.Truths : who.Lies;
        return new SummaryHighlight(translate(key), name, n.ToString(CultureInfo.InvariantCulture) + " × " + translate(v.Key()), Tint(v));
    }

    // The summary keeps the standard palette, whichever the TV shows.
    private static PictureColour Tint(Verdict v) => GuestCards.Tint(v);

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
