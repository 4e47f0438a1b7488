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
    private const float PanelX = 540, PanelY = 1080, PanelW = 960, PanelH = 520;
    private const float LabelY = 1450, LabelW = 300, LabelH = 150;
    private const float ButtonX = 540, ButtonY = 500, ButtonSize = 280;
    // A bar at scale 1 is BarLength long; the level's 9.0 cap then fills most of the panel.
    private const float BarLength = 50, BarThickness = 28, BarSpacing = 72;

    public static void Build(SceneContext ctx)
    {
        var kit = ctx.Kit;
        var screen = kit.Panel(ctx.Canvas, ScreenName, Theme.Background);
        var voice = screen.AddComponent<VoiceEvents>();
        ctx.Objects[ScreenName] = screen;

        voice.descriptorText = kit.Label(screen, "descriptorText", "voice_instruction_press_speak", 0, 0, 540, 1610, 960, 150,
            size: 52, color: Theme.TextPrimary);
        voice.descriptorText.Wrap = true;

        // Verdict labels: a dim plate, its lit highlight, the text, and two underlines.
        (SceneObject on, Image line, Image line2, Text text) Label(string name, string key, float x, Color lit)
        {
            var plate = kit.Image(screen, name, null, 0, 0, x, LabelY, LabelW, LabelH, Theme.SurfaceRaised);
            plate.CornerRadius = 22;
            var on = kit.Image(plate.Object, name + "On", null, 0.5f, 0.5f, 0, 0, LabelW, LabelH, lit);
            on.CornerRadius = 22;
            on.Object.Hide();
            var t = kit.Label(plate.Object, name + "Text", key, 0.5f, 0.5f, 0, 18, LabelW - 30, 84, size: 50, color: voice.whiteText, bold: true);
            var line = kit.Image(plate.Object, name + "Line", null, 0.5f, 0.5f, 0, -40, 210, 10, voice.blackLine);
            line.CornerRadius = 5;
            var line2 = kit.Image(plate.Object, name + "Line2", null, 0.5f, 0.5f, 0, -58, 130, 6, voice.blackLine);
            line2.CornerRadius = 3;
            return (on.Object, line, line2, t);
        }
        (voice.truthOn, voice.truthLine, voice.truthLine2, voice.truthText) = Label("truth", "truth", 200, LightTint(Theme.Truth));
        (voice.maybeOn, voice.maybeLine, voice.maybeLine2, voice.maybeText) = Label("maybe", "maybe", 540, LightTint(Theme.Maybe));
        (voice.lieOn, voice.lieLine, voice.lieLine2, voice.lieText) = Label("lie", "lie", 880, LightTint(Theme.Lie));

        // Graph panel and its bars. Each bar is turned a quarter so that its first axis, which
        // the level scales, points up; it grows both ways from the panel's centre line.
        voice.graphPanelBlack = kit.Sprite("Voice/graphPanelBlack");
        voice.graphPanelGreen = kit.Sprite("Voice/graphPanelGreen");
        voice.graphPanelBlue = kit.Sprite("Voice/graphPanelBlue");
        voice.graphPanelRed = kit.Sprite("Voice/graphPanelRed");
        voice.graphPanelImage = kit.Image(screen, "graphPanelImage", "Voice/graphPanelBlack", 0, 0, PanelX, PanelY, PanelW, PanelH);

        var barsRoot = kit.Node(voice.graphPanelImage.Object, "audioVisualizerScript");
        var visualizer = barsRoot.AddComponent<AudioVisualizer>();
        visualizer.bars = new SceneObject[BarCount];
        float firstX = -(BarCount - 1) * BarSpacing / 2;
        for (int i = 0; i < BarCount; i++)
        {
            var bar = kit.Image(barsRoot, "bars" + i, null, 0.5f, 0.5f, firstX + i * BarSpacing, 0, BarLength, BarThickness, Color.White);
            bar.CornerRadius = BarThickness / 2;
            bar.Object.LocalRotation = new Vector3(0, 0, 90);
            bar.Object.LocalScale = new Vector3(0, 1.5f, 1.5f);
            visualizer.bars[i] = bar.Object;
        }
        voice.audioVisualizerScript = visualizer;

        voice.voiceResultText = kit.Label(screen, "voiceResultText", "empty", 0, 0, 540, 730, 960, 130,
            size: 84, color: Theme.TextPrimary, bold: true);

        // Speak button: held while speaking, so it listens to press and release, not to clicks.
        voice.buttonDown = kit.Sprite("Voice/buttonDown");
        voice.buttonUp = kit.Sprite("Voice/buttonUp");
        var button = kit.Button(screen, "buttonRefInGame", "Voice/buttonUp", 0, 0, ButtonX, ButtonY, ButtonSize, ButtonSize);
        button.PressedTint = Color.White;
        button.OnDown.AddListener(voice.onButtonDown);
        button.OnUp.AddListener(voice.onButtonUp);
        voice.buttonRefInGame = button.GetComponent<Image>();

        var scanner = kit.Image(screen, "scanner", "Voice/scanner", 0, 0, ButtonX, ButtonY, 400, 400);
        voice.scanner = scanner.Object;
        voice.scanner.Hide();

        ctx.Register(voice);
    }

    private static Color LightTint(Color c) => Color.Lerp(c, Color.White, 0.55f);
}
