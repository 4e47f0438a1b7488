namespace VeriMark.Platform.Pictures;

/// <summary>
/// The game's pictures drawn with Skia: the summary in a font of the run's library, the cards with
/// faces of their own, loaded once for each list of font files the cards name.
/// </summary>
public sealed class SkiaPictureMaker(Func<string, FontAsset?> fontNamed) : IPictureMaker
{
    private readonly object _gate = new();
    private readonly Dictionary<string, GuestCard> _cards = new(StringComparer.Ordinal);

    /// <summary>The maker of a services bag: fonts by name from its library as it stands when a picture is drawn.</summary>
    public SkiaPictureMaker(PlatformServices services) : this(name => services.Fonts.Get(name)) { }

    public byte[] Summary(SummaryPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return SummaryDrawing.Draw(picture, fontNamed(picture.FontName));
    }

    public byte[] Card(CardPicture picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return CardFor(picture.FontFiles).Draw(picture);
    }

    /// <summary>The card drawer of these font files (each draws one card at a time).</summary>
    internal GuestCard CardFor(IReadOnlyList<string> fontFiles)
    {
        var key = string.Join('\n', fontFiles);
        lock (_gate)
        {
            if (!_cards.TryGetValue(key, out var card)) _cards[key] = card = new GuestCard(fontFiles);
            return card;
        }
    }
}
