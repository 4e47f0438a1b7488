namespace VeriMark.Platform;

/// <summary>An opaque colour of a picture, 8 bits a channel.</summary>
public readonly record struct PictureColour(byte R, byte G, byte B)
{
    /// <summary>From channels of 0 to 1, each cut (not rounded) to 8 bits as the pictures always took them.</summary>
    public static PictureColour FromUnit(float r, float g, float b) => new((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
}

/// <summary>One of the summary's highlight cards: a label, and a name with a line under it, or nobody.</summary>
/// <param name="Name">Who is crowned; null for nobody (the picture writes <see cref="SummaryPicture.Nobody"/>).</param>
/// <param name="Colour">The card's edge and the name's colour.</param>
public sealed record SummaryHighlight(string Label, string? Name, string Line, PictureColour Colour);

/// <summary>One subject's tally on the summary: truths, maybes and lies.</summary>
public sealed record SummaryRow(string Name, int Truths, int Maybes, int Lies);

/// <summary>
/// The night's summary as a picture of <see cref="Width"/> × <see cref="Height"/>: every text
/// already in the app's language, drawn in the language's font (<see cref="FontName"/>).
/// </summary>
/// <param name="Highlights">The cards beside the rounds' count, left to right.</param>
/// <param name="Rows">Each subject's tally, most rounds first; the first eight are drawn.</param>
/// <param name="Tints">The colours of truth, maybe and lie, for the tallies' dots.</param>
public sealed record SummaryPicture(string FontName, string Date, string Title, string RoundsLabel, string Rounds, string Nobody,
    IReadOnlyList<SummaryHighlight> Highlights, IReadOnlyList<SummaryRow> Rows, IReadOnlyList<PictureColour> Tints)
{
    public const int Width = 1920, Height = 1080;
}

/// <summary>
/// A round's card for the guests, <see cref="Width"/> × <see cref="Height"/>: the verdict's stamp
/// (its word, its shape and its colour), the subject's name, the question and the date, texts
/// already in the app's language.
/// </summary>
/// <param name="MarkFile">Full path of the stamp's shape (an SVG, drawn in <see cref="Tint"/>); null for a stamp without one.</param>
/// <param name="FontFiles">Full paths of the app's font files in the order the app tries them; characters they lack take a face of the system's.</param>
/// <param name="SubjectMaxLength">The longest subject the record keeps, in text elements: one that long was likely cut and says so.</param>
/// <param name="QuestionMaxLength">The same for the question.</param>
public sealed record CardPicture(string Word, string Subject, string Question, string Date, PictureColour Tint, string? MarkFile,
    IReadOnlyList<string> FontFiles, int SubjectMaxLength, int QuestionMaxLength)
{
    public const int Width = 1080, Height = 1350;
}

/// <summary>
/// Draws the game's pictures as PNG files (the night's summary, the guests' cards): the game says
/// what they show, the host draws them. Safe to call from any thread; one picture at a time.
/// </summary>
public interface IPictureMaker
{
    /// <summary>The summary as PNG bytes.</summary>
    byte[] Summary(SummaryPicture picture);

    /// <summary>The card as PNG bytes.</summary>
    byte[] Card(CardPicture picture);
}
