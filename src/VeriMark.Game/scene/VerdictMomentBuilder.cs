using VeriMark.Platform;
using VeriMark.Scan;

namespace VeriMark.SceneSetup;

/// <summary>
/// Builds the verdict moment on a scan screen: the flash as the screen's first child (over
/// its background, under everything else) and the stamp as its last (over the scan area).
/// Call it after the rest of the screen is built.
/// </summary>
internal static class VerdictMomentBuilder
{
    public const float StampWidth = 780, StampHeight = 230, StampFontSize = 120;
    /// <summary>The mark's side and centre, and the word's box beside it (from the stamp's left edge).</summary>
    private const float MarkSize = 130, MarkX = 120, WordX = 465, WordWidth = 560;

    /// <param name="centerX">Centre of the scan area, canvas units from the screen's lower left.</param>
    /// <param name="answers">The mode's graphics that take the verdict's colour; hidden until the moment.</param>
    public static VerdictMoment Build(SceneContext ctx, SceneObject screen, float centerX, float centerY, params Image[] answers)
    {
        var kit = ctx.Kit;
        var flash = kit.Image(screen, "verdictFlash", null, Box.At(Anchor.BottomLeft).Square(0), Color.Clear);
        flash.Object.Stretch();
        flash.Object.SetSiblingIndex(0);
        flash.Object.Hide();

        var node = kit.Node(screen, "VerdictMoment");
        var moment = node.AddComponent<VerdictMoment>();

        var stamp = node.CreateChild("stamp");
        stamp.Place(Box.At(Anchor.BottomLeft, centerX, centerY).Sized(StampWidth, StampHeight));
        var group = stamp.AddComponent<AlphaGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var backing = kit.Image(stamp, "stampBacking", null, Box.At(Anchor.Center).Sized(StampWidth - 16, StampHeight - 16), Theme.Background.WithAlpha(0.78f));
        backing.CornerRadius = 40;
        var frame = kit.Image(stamp, "stampFrame", "Shell/verdict_frame", Box.At(Anchor.Center).Sized(StampWidth, StampHeight));
        frame.Type = ImageType.Sliced;
        // The verdict's shape on the left, the word beside it: the stamp reads without its colour.
        var mark = kit.Image(stamp, "stampMark", VerdictMoment.MarkSprites[0], Box.At(Anchor.Left, MarkX, 0).Square(MarkSize), Color.White);
        var word = kit.Label(stamp, "stampText", VerdictInfo.TruthKey, Box.At(Anchor.Left, WordX, 0).Sized(WordWidth, StampHeight - 60),
            StampFontSize, Color.White, bold: true);
        word.Wrap = false;
        stamp.Hide();

        foreach (var a in answers) a?.Object.Hide();

        moment.stamp = group;
        moment.stampFrame = frame;
        moment.stampText = word;
        moment.stampMark = mark;
        // A mark that did not load stays a hole in the list: the stamp then shows its word alone.
        moment.markSprites = VerdictMoment.MarkSprites.Select(name => kit.Sprite(name)!).ToArray();
        moment.access = ctx.Get<VeriMark.App.AccessOptions>();
        moment.flash = flash;
        moment.answers = answers;
        return moment;
    }

    /// <summary>An outline in the verdict's colour around a rect of the screen (a panel's frame).</summary>
    public static Image Frame(UiKit kit, SceneObject parent, string name, float x, float y, float w, float h, float grow = 10)
    {
        var img = kit.Image(parent, name, "Shell/verdict_frame", Box.At(Anchor.BottomLeft, x, y).Sized(w + 2 * grow, h + 2 * grow));
        img.Type = ImageType.Sliced;
        img.BorderScale = 0.75f;
        return img;
    }
}
