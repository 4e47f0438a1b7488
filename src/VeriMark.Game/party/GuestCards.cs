using System.Collections.Immutable;
using System.Globalization;
using VeriMark.Platform;
using VeriMark.Scan;

namespace VeriMark.Party;

/// <summary>
/// What a round's card for the guests shows, said in plain data for the host's picture maker
/// (<see cref="IPictureMaker.Card"/>): the verdict's word, shape and colour in the palette the TV
/// shows now, the subject, the question and the date in the app's language.
/// </summary>
public static class GuestCards
{
    /// <summary>The app's font files (assets-relative) the cards are set in, in the order they are tried.</summary>
    public static readonly ImmutableArray<string> FontFiles = [.. SceneSetup.FontNames.DefaultFiles, SceneSetup.FontNames.CyrillicFile];

    /// <param name="fontFiles">Full paths of the font files (see <see cref="FontFiles"/>).</param>
    /// <param name="markFiles">Full paths of the verdicts' shapes (SVG), in verdict order, as the TV's stamp shows them; none for a stamp without.</param>
    public static CardPicture Describe(Verdict verdict, string word, string subject, string question, string date,
        IReadOnlyList<string> fontFiles, IReadOnlyList<string>? markFiles, bool colourBlind = false)
    {
        int i = verdict.Index();
        var mark = markFiles != null && i >= 0 && i < markFiles.Count ? markFiles[i] : null;
        return new CardPicture(word, subject, question, date, Tint(verdict, colourBlind), mark, fontFiles,
            PartyText.SubjectMaxLength, PartyText.QuestionMaxLength);
    }

    /// <summary>The verdict's colour in the standard or the colour-blind palette, as the TV shows it.</summary>
    public static PictureColour Tint(Verdict v, bool colourBlind = false)
    {
        var c = (colourBlind ? VerdictMoment.ColourBlindTints : VerdictMoment.Tints)[v.Index()];
        return PictureColour.FromUnit(c.R, c.G, c.B);
    }

    /// <summary>The date as the app's language writes it ("3 January 2027").</summary>
    public static string DateText(DateTimeOffset time, string language)
    {
        CultureInfo culture;
        try { culture = CultureInfo.GetCultureInfo(CultureName(language)); }
        catch (CultureNotFoundException) { culture = CultureInfo.InvariantCulture; }
        return time.ToLocalTime().ToString("D", culture);
    }

    private static string CultureName(string code) => code switch
    {
        "cn" => "zh-CN",
        "jp" => "ja-JP",
        "kr" => "ko-KR",
        null or "" => "en",
        _ => code,
    };
}
