using System.Collections.Immutable;
using VeriMark.Platform;
using VeriMark.Scan;

namespace VeriMark.SceneSetup;

/// <summary>
/// The fingerprint screen: instruction line, the row of verdict labels and the pad. The voice
/// and eye screens follow the same zones (see <see cref="ScanLayout"/>).
/// </summary>
internal static class FingerprintScreenBuilder
{
    public static void Build(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var screen = kit.Panel(ctx.Canvas, "FingerprintScreen", Theme.Background);
        screen.AnchoredPosition = System.Numerics.Vector2.Zero;
        var fe = screen.AddComponent<FingerprintEvents>();

        kit.Image(screen, "Backdrop", "Fingerprint/backdrop", Box.At(Anchor.BottomLeft, 540, 1050).Sized(1080, 1400));

        var row = ScanLayout.VerdictRow(kit, screen, fe.whiteText, fe.blackLine);
        (fe.truthOn, fe.maybeOn, fe.lieOn) = (row.On[0], row.On[1], row.On[2]);
        (fe.truthText, fe.maybeText, fe.lieText) = (row.Texts[0], row.Texts[1], row.Texts[2]);
        (fe.truthLine, fe.maybeLine, fe.lieLine) = (row.Lines[0], row.Lines[1], row.Lines[2]);

        // After the row, so a two-line result is drawn over the plate's edge rather than under it.
        fe.descriptorText = kit.Label(screen, "descriptorText", FingerprintEvents.PressFingerprintKey, Box.At(Anchor.BottomLeft, ScanLayout.CenterX, ScanLayout.DescriptorY).Sized(ScanLayout.DescriptorWidth, ScanLayout.DescriptorHeight), ScanLayout.DescriptorFontSize, Theme.TextPrimary);
        fe.descriptorText.Object.AddComponent<TapWording>().access = ctx.Get<VeriMark.App.AccessOptions>();

        // The pad: a press starts the hold, the release (wherever the finger leaves) ends it.
        fe.buttonUp = kit.Sprite("Fingerprint/pad_up");
        fe.buttonDown = kit.Sprite("Fingerprint/pad_down");
        var pad = kit.Button(screen, "buttonRefInGame", "Fingerprint/pad_up", Box.At(Anchor.BottomLeft, ScanLayout.CenterX, ScanLayout.ControlY).Square(ScanLayout.ControlSize));
        pad.PressedTint = Color.White;
        var tap = pad.Object.AddComponent<TapHold>();
        (tap.down, tap.up, tap.screen, tap.access) = (fe.onButtonDown, fe.onButtonUp, screen, ctx.Get<VeriMark.App.AccessOptions>());
        pad.OnDown.AddListener(tap.OnPress);
        pad.OnUp.AddListener(tap.OnRelease);
        fe.buttonRefInGame = pad.GetComponent<Image>();
        // The pad's glow and ridges in the verdict's colour, over the pad, for the verdict moment.
        var padGlow = kit.Image(screen, "padVerdictGlow", "Fingerprint/pad_verdict", Box.At(Anchor.BottomLeft, ScanLayout.CenterX, ScanLayout.ControlY).Square(ScanLayout.ControlSize));

        var scanner = screen.CreateChild("scanner");
        scanner.Place(Box.At(Anchor.BottomLeft, ScanLayout.CenterX, ScanLayout.ControlY).Square(600));
        var ring = kit.Image(scanner, "ScanRing", "Fingerprint/scan_ring", Box.At(Anchor.Center).Square(600), Theme.Accent);
        ring.Object.AddComponent<Animator>().Clip = new AnimationClip("turn", 6f, true,
            new AnimationKey(0, RotationZ: 0), new AnimationKey(6f, RotationZ: -360));
        var line = kit.Image(scanner, "ScanLine", "Fingerprint/scan_line", Box.At(Anchor.Center).Sized(440, 60));
        var sweep = line.Object.AddComponent<ScanSweep>();
        sweep.amplitude = 180;
        sweep.access = ctx.Get<VeriMark.App.AccessOptions>();
        scanner.Hide();
        fe.scanner = scanner;
        fe.holdProgress = BuildHoldProgress(kit, screen);
        fe.holdProgress.access = ctx.Get<VeriMark.App.AccessOptions>();

        var hint = kit.Label(screen, "PadHint", TapHoldHint.HoldKey, Box.At(Anchor.BottomLeft, ScanLayout.CenterX, 500).Sized(900, 80), size: 36, Theme.TextSecondary);
        hint.Object.AddComponent<TapHoldHint>().access = ctx.Get<VeriMark.App.AccessOptions>();

        fe.verdictMoment = VerdictMomentBuilder.Build(ctx, screen, ScanLayout.CenterX, ScanLayout.ControlY, padGlow);
        ctx.Register(fe);
        ctx.Objects["FingerprintScreen"] = screen;
    }

    private const int HoldTicks = 60, TraceSegments = 90;
    private const float HoldRingRadius = 338;

    /// <summary>The hold ring around the pad and the trace across it, hidden until a hold.</summary>
    private static HoldProgress BuildHoldProgress(UiKit kit, SceneObject screen)
    {
        var root = screen.CreateChild("holdProgress");
        root.Place(Box.At(Anchor.BottomLeft, ScanLayout.CenterX, ScanLayout.ControlY).Sized(1000, 760));
        var hp = root.AddComponent<HoldProgress>();
        hp.ticks = new Image[HoldTicks];
        for (int i = 0; i < HoldTicks; i++)
        {
            float deg = 90 - i * 360f / HoldTicks;
            float rad = deg * MathF.PI / 180;
            var tick = kit.Image(root, "holdTick" + i, null, Box.At(Anchor.Center, HoldRingRadius * MathF.Cos(rad), HoldRingRadius * MathF.Sin(rad)).Sized(9, 30), hp.tickIdle);
            tick.CornerRadius = 4.5f;
            tick.Object.LocalRotation = new System.Numerics.Vector3(0, 0, deg - 90);
            hp.ticks[i] = tick;
        }
        var traceRoot = kit.Node(root, "trace");
        hp.trace = new Image[TraceSegments];
        for (int i = 0; i < TraceSegments; i++)
        {
            var seg = kit.Image(traceRoot, "traceSegment" + i, null, Box.At(Anchor.Center).Sized(10, 6), hp.traceColor);
            seg.CornerRadius = 3;
            seg.Object.Hide();
            hp.trace[i] = seg;
        }
        root.Hide();
        return hp;
    }
}

/// <summary>
/// Zones shared by the three scan screens (canvas units, y up): the instruction line, the
/// verdict row and the scan control, so the modes look like one instrument.
/// </summary>
internal static class ScanLayout
{
    public const float CenterX = 540;
    public const float DescriptorY = 1638, DescriptorWidth = 960, DescriptorHeight = 132;
    public const float DescriptorFontSize = 48;
    public const float VerdictRowY = 1450;
    public static readonly ImmutableArray<float> VerdictX = [ 200, 540, 880 ];
    public const float ControlY = 900, ControlSize = 520;
    public const float VerdictTextWidth = 246;

    /// <summary>Tints of the lit highlight pill, in verdict order.</summary>
    public static readonly ImmutableArray<Color> HighlightTints =
    [
        Color.Hex("#B7F5C9"), Color.Hex("#BFD4FF"), Color.Hex("#FFC2D6"),
    ];

    // Light grey labels and the near-black ones of a finished scan both read on it (3:1 and more).
    public static readonly Color PlateColor = Color.Hex("#57667A");

    public sealed class Row
    {
        public SceneObject[] Labels = new SceneObject[3];
        public SceneObject[] On = new SceneObject[3];
        public Text[] Texts = new Text[3];
        public Image[] Lines = new Image[3];
    }

    private static readonly ImmutableArray<string> Names = [ "truth", "maybe", "lie" ];

    /// <summary>
    /// The plate with three labels named truth/maybe/lie, each holding NAMEOn (the lit pill,
    /// hidden), NAMEText (key "truth"/"maybe"/"lie") and NAMELine (the underline).
    /// </summary>
    public static Row VerdictRow(UiKit kit, SceneObject screen, Color textColor, Color lineColor)
    {
        var row = new Row();
        var plate = kit.Image(screen, "VerdictPlate", null, Box.At(Anchor.BottomLeft, CenterX, VerdictRowY).Sized(1010, 180), PlateColor);
        plate.CornerRadius = 40;
        for (int i = 0; i < 3; i++)
        {
            var label = screen.CreateChild(Names[i]);
            label.Place(Box.At(Anchor.BottomLeft, VerdictX[i], VerdictRowY).Sized(320, 170));
            row.Labels[i] = label;
            var on = kit.Image(label, Names[i] + "On", "Fingerprint/highlight", Box.At(Anchor.Center, 0, 8).Sized(300, 120), HighlightTints[i]);
            on.Object.Hide();
            row.On[i] = on.Object;
            // The word keeps clear of the pill's round ends; a long one shrinks rather than touch them.
            row.Texts[i] = kit.Label(label, Names[i] + "Text", ((Verdict)i).Key(), Box.At(Anchor.Center, 0, 8).Sized(VerdictTextWidth, 100), size: 56, textColor, bold: true);
            var line = kit.Image(label, Names[i] + "Line", null, Box.At(Anchor.Center, 0, -62).Sized(210, 14), lineColor);
            line.CornerRadius = 7;
            row.Lines[i] = line;
        }
        return row;
    }
}

/// <summary>Sweeps its object up and down across the pad while the scanner is shown.</summary>
internal sealed class ScanSweep : Component
{
    public float amplitude = 180;
    public float period = 1.6f;
    /// <summary>With reduced motion the line eases into each turn instead of bouncing off the edges.</summary>
    public VeriMark.App.AccessOptions? access;
    private float _phase;

    public override void Update()
    {
        _phase = (_phase + (Time?.DeltaF ?? 0) / period) % 1f;
        float y;
        if (access != null && access.ReduceMotion) y = -MathF.Cos(_phase * 2 * MathF.PI);
        // Triangle wave: up for the first half, down for the second.
        else y = _phase < 0.5f ? _phase * 4 - 1 : 3 - _phase * 4;
        Object.AnchoredPosition = new System.Numerics.Vector2(0, y * amplitude);
    }
}
