using System.Numerics;
using VeriMark.Platform;
using VeriMark.Scan;

namespace VeriMark.SceneSetup;

/// <summary>
/// The voice screen: instruction line and verdict labels on top, the graph panel with its
/// level bars in the middle, the result line, and the speak button at the bottom. It starts as
/// its reset leaves it: labels unlit, black panel, flat bars.
/// </summary>
internal static class VoiceScreenBuilder
{
    public const string ScreenName = "VoiceScreen";
    public const int BarCount = 12;

    // Canvas units, y up.
    private const float PanelY = 1075, PanelW = 960, PanelH = 470;
    private const float ResultY = 760;
    private const float ButtonY = 540, ButtonSize = 270;
    // A bar at scale 1 is BarLength long; the level's 9.0 cap then fills most of the panel.
    private const float BarLength = 48, BarThickness = 28, BarSpacing = 72;

    public static void Build(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var screen = kit.Panel(ctx.Canvas, ScreenName, Theme.Background);
        var voice = screen.AddComponent<VoiceEvents>();
        ctx.Objects[ScreenName] = screen;

        voice.descriptorText = kit.Label(screen, "descriptorText", "voice_instruction_press_speak", Box.At(Anchor.BottomLeft, ScanLayout.CenterX, ScanLayout.DescriptorY).Sized(ScanLayout.DescriptorWidth, ScanLayout.DescriptorHeight), size: ScanLayout.DescriptorFontSize, color: Theme.TextPrimary);
        voice.descriptorText.Object.AddComponent<TapWording>().access = ctx.Get<VeriMark.App.AccessOptions>();
        voice.descriptorText.Wrap = true;

        // The verdict row shared with the other scan screens, plus the voice's second underlines,
        // drawn close under the first so the pair reads as one double underline of the label.
        var row = ScanLayout.VerdictRow(kit, screen, voice.whiteText, voice.blackLine);
        (voice.truthOn, voice.maybeOn, voice.lieOn) = (row.On[0], row.On[1], row.On[2]);
        (voice.truthText, voice.maybeText, voice.lieText) = (row.Texts[0], row.Texts[1], row.Texts[2]);
        (voice.truthLine, voice.maybeLine, voice.lieLine) = (row.Lines[0], row.Lines[1], row.Lines[2]);
        var lines2 = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var label = row.Labels[i];
            lines2[i] = kit.Image(label, label.Name + "Line2", null, Box.At(Anchor.Center, 0, -77).Sized(170, 5), voice.blackLine);
            lines2[i].CornerRadius = 3;
        }
        (voice.truthLine2, voice.maybeLine2, voice.lieLine2) = (lines2[0], lines2[1], lines2[2]);

        // Graph panel and its bars. Each bar is turned a quarter so that its first axis, which
        // the level scales, points up; it grows both ways from the panel's centre line.
        voice.graphPanelBlack = kit.Sprite("Voice/graphPanelBlack");
        voice.graphPanelGreen = kit.Sprite("Voice/graphPanelGreen");
        voice.graphPanelBlue = kit.Sprite("Voice/graphPanelBlue");
        voice.graphPanelRed = kit.Sprite("Voice/graphPanelRed");
        voice.graphPanelImage = kit.Image(screen, "graphPanelImage", "Voice/graphPanelBlack", Box.At(Anchor.BottomLeft, ScanLayout.CenterX, PanelY).Sized(PanelW, PanelH));

        var barsRoot = kit.Node(voice.graphPanelImage.Object, "audioVisualizerScript");
        var visualizer = barsRoot.AddComponent<AudioVisualizer>();
        visualizer.bars = new SceneObject[BarCount];
        float firstX = -(BarCount - 1) * BarSpacing / 2;
        for (int i = 0; i < BarCount; i++)
        {
            var bar = kit.Image(barsRoot, "bars" + i, null, Box.At(Anchor.Center, firstX + i * BarSpacing, 0).Sized(BarLength, BarThickness), Color.White);
            bar.CornerRadius = 4;
            bar.Object.LocalRotation = new Vector3(0, 0, 90);
            bar.Object.LocalScale = new Vector3(0, 1.5f, 1.5f);
            visualizer.bars[i] = bar.Object;
        }
        voice.audioVisualizerScript = visualizer;
        voice.levelHistory = BuildLevelHistory(kit, voice.graphPanelImage.Object, visualizer);

        voice.voiceResultText = kit.Label(screen, "voiceResultText", "empty", Box.At(Anchor.BottomLeft, ScanLayout.CenterX, ResultY).Sized(960, 130),
            size: 84, color: Theme.TextPrimary, bold: true);

        // Speak button: held while speaking, so it listens to press and release, not to clicks.
        voice.buttonDown = kit.Sprite("Voice/buttonDown");
        voice.buttonUp = kit.Sprite("Voice/buttonUp");
        var button = kit.Button(screen, "buttonRefInGame", "Voice/buttonUp", Box.At(Anchor.BottomLeft, ScanLayout.CenterX, ButtonY).Square(ButtonSize));
        button.PressedTint = Color.White;
        var tap = button.Object.AddComponent<TapHold>();
        (tap.down, tap.up, tap.screen, tap.access) = (voice.onButtonDown, voice.onButtonUp, screen, ctx.Get<VeriMark.App.AccessOptions>());
        button.OnDown.AddListener(tap.OnPress);
        button.OnUp.AddListener(tap.OnRelease);
        voice.buttonRefInGame = button.GetComponent<Image>();

        var scanner = kit.Image(screen, "scanner", "Voice/scanner", Box.At(Anchor.BottomLeft, ScanLayout.CenterX, ButtonY).Square(370));
        voice.scanner = scanner.Object;
        voice.scanner.Hide();

        var panelFrame = VerdictMomentBuilder.Frame(kit, screen, "graphPanelVerdictFrame", ScanLayout.CenterX, PanelY, PanelW, PanelH);
        // The stamp sits in the panel's upper part, clear of the level strip along its foot.
        voice.verdictMoment = VerdictMomentBuilder.Build(ctx, screen, ScanLayout.CenterX, PanelY + 55, panelFrame);
        voice.verdictMoment.stamp!.Object.LocalScale = new Vector3(0.78f, 0.78f, 1);
        voice.verdictMoment.stampScale = 0.78f;
        ctx.Register(voice);
    }

    private const int HistoryColumns = 60;
    private const float HistoryWidth = 880, HistoryFoot = 22, HistoryHeight = 120;

    /// <summary>The strip of the hold's levels along the panel's foot, hidden until a verdict.</summary>
    private static VoiceLevelHistory BuildLevelHistory(UiKit kit, SceneObject panel, AudioVisualizer source)
    {
        var node = kit.Node(panel, "levelHistory");
        var history = node.AddComponent<VoiceLevelHistory>();
        history.source = source;
        history.maxHeight = HistoryHeight;
        var strip = kit.Node(node, "levelStrip");
        history.strip = strip;
        history.columns = new Image[HistoryColumns];
        float pitch = HistoryWidth / HistoryColumns;
        for (int i = 0; i < HistoryColumns; i++)
        {
            var col = kit.Image(strip, "level" + i, null, Box.At(Anchor.Bottom, -HistoryWidth / 2 + pitch * (i + 0.5f), HistoryFoot).Sized(pitch - 5, history.minHeight), Color.White);
            col.Object.Pivot = new Vector2(0.5f, 0);
            col.CornerRadius = 3;
            history.columns[i] = col;
        }
        strip.Hide();
        return history;
    }
}
