using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.I18n;

/// <summary>
/// Every label of every screen and panel, in every language and in every text it can take,
/// is drawn inside its box at no less than the smallest size a label may have.
/// </summary>
public class LabelFitTests
{
    /// <summary>No label is drawn smaller than this (canvas units), unless designed smaller.</summary>
    public const float MinimumSize = VeriMark.SceneSetup.UiKit.MinimumTextSize;

    /// <summary>Room a label's drawn text keeps from the sides of the plate, pill or button it sits on.</summary>
    public const float Margin = 8;

    public static TheoryData<string> Languages => new() { "en", "es", "fr", "it", "de", "ru", "cn", "pt", "jp", "kr", "pl" };

    private static readonly string[] Verdicts = { "truth", "maybe", "lie" };

    /// <summary>The other texts a label takes during play: (path, format, keys).</summary>
    private static IEnumerable<(string Path, string Format, string[] Keys)> States()
    {
        foreach (var k in new[] { "fingerprint_instruction_press_fingerprint", "fingerprint_instruction_keep_pressing",
                     "fingerprint_instruction_ask_question", "fingerprint_instruction_released_quickly", "fingerprint_instruction_analyzing",
                     "fingerprint_instruction_tap_fingerprint", "fingerprint_instruction_tap_to_finish", "fingerprint_instruction_finished_quickly" })
            yield return ("Canvas/FingerprintScreen/descriptorText", "{0}", new[] { k });
        foreach (var k in new[] { "voice_instruction_press_speak", "fingerprint_instruction_ask_question",
                     "fingerprint_instruction_released_quickly", "fingerprint_instruction_analyzing",
                     "voice_instruction_tap_speak", "fingerprint_instruction_finished_quickly" })
            yield return ("Canvas/VoiceScreen/descriptorText", "{0}", new[] { k });
        foreach (var k in new[] { "eye_instruction_position_eyes", "eye_instruction_scanning_eyes", "fingerprint_instruction_analyzing" })
            yield return ("Canvas/EyeScreen/descriptorText", "{0}", new[] { k });
        yield return ("Canvas/FingerprintScreen/PadHint", "{0}", new[] { VeriMark.Scan.TapHoldHint.TapKey });
        foreach (var k in VeriMark.App.SoundCaptions.ClipKeys.Distinct())
            yield return ("Canvas/SoundCaptions/captionPlate/captionText", "{0}", new[] { k });
        foreach (var k in new[] { VeriMark.App.OperatorPanel.KeysNoteKey, VeriMark.App.OperatorPanel.KeysWaitingKey,
                     VeriMark.App.OperatorPanel.KeysReservedKey, VeriMark.App.OperatorPanel.KeysTakenKey })
            yield return ("Canvas/OperatorPanel/Card/SecretKeysNote", "{0}", new[] { k });
        foreach (var row in new[] { "SecretKeyTruth", "SecretKeyMaybe", "SecretKeyLie" })
        {
            yield return ($"Canvas/OperatorPanel/Card/{row}/keyNames", "{0}", new[] { VeriMark.App.OperatorPanel.KeysNoneKey });
            yield return ($"Canvas/OperatorPanel/Card/{row}/keyNames", VeriMark.App.OperatorPanel.DefaultTruthKeys, Array.Empty<string>());
            yield return ($"Canvas/OperatorPanel/Card/{row}/keyNames", VeriMark.App.OperatorPanel.DefaultLieKeys, Array.Empty<string>());
        }
        foreach (var v in Verdicts)
        {
            string format = v == "maybe" ? "{0}..{1}" : "{0}!{1}";
            foreach (var again in new[] { "fingerprint_instruction_play_again", "fingerprint_instruction_tap_play_again" })
            {
                yield return ("Canvas/FingerprintScreen/descriptorText", format, new[] { v, again });
                yield return ("Canvas/VoiceScreen/descriptorText", format, new[] { v, again });
            }
            yield return ("Canvas/EyeScreen/descriptorText", format, new[] { v, "eye_instruction_play_again" });
            yield return ("Canvas/VoiceScreen/voiceResultText", "{0}", new[] { v });
            foreach (var screen in new[] { "FingerprintScreen", "VoiceScreen", "EyeScreen" })
                yield return ($"Canvas/{screen}/VerdictMoment/stamp/stampText", "{0}", new[] { v });
        }
    }

    /// <summary>Window shapes the stage is checked in: 16:9 (a TV), 16:10 and 21:9, in pixels.</summary>
    public static TheoryData<string, int, int> StageWindows()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var code in new[] { "en", "es", "fr", "it", "de", "ru", "cn", "pt", "jp", "kr", "pl" })
            foreach (var (w, h) in new[] { (1920, 1080), (1920, 1200), (2560, 1080) })
                data.Add(code, w, h);
        return data;
    }

    private static bool OnStage(SceneObject o) => o.Path.StartsWith(VeriMark.SceneSetup.StageBuilder.Name + "/", StringComparison.Ordinal);

    private static string Check(Text t, string shown, float stageFloor = 0)
    {
        var box = t.Object.LocalRect.Size;
        if (box.X <= 0 || box.Y <= 0) return stageFloor > 0 && OnStage(t.Object) ? $"{t.Object.Path} \"{shown}\": no box" : null;
        var layout = TextLayout.LayoutIn(t, box);
        // Beside the canvas texts are read from across the room: a share of the window's height.
        float floor = stageFloor > 0 && OnStage(t.Object) ? stageFloor : MathF.Min(MinimumSize, t.FontSize);
        var problems = new List<string>();
        if (layout.FontSize < floor - 0.01f) problems.Add($"drawn at {layout.FontSize:0.#} < {floor:0.#}");
        if (layout.Size.X > box.X + 0.5f) problems.Add($"{layout.Size.X:0} wide in {box.X:0}");
        if (layout.Size.Y > box.Y + 0.5f) problems.Add($"{layout.Size.Y:0} high in {box.Y:0}");
        // The drawn text (not its box) keeps a margin inside the nearest backdrop it sits on.
        var plate = Backdrop(t.Object);
        if (plate != null)
        {
            var world = t.Object.WorldRect;
            var p = plate.WorldRect;
            float scale = t.Object.LossyScale.X;
            int a = (int)t.Alignment % 3;
            float drawnW = MathF.Min(layout.Size.X, box.X) * scale;
            float left = world.X + (world.Width - drawnW) * a * 0.5f;
            float right = left + drawnW;
            // Round ends of pills and buttons want more room than a square plate.
            float margin = MathF.Max(Margin, MathF.Min(0.22f * p.Height, 28));
            if (left < p.X + margin - 0.5f || right > p.XMax - margin + 0.5f)
                problems.Add($"drawn {left - p.X:0} / {p.XMax - right:0} from the sides of {plate.Name}");
        }
        return problems.Count == 0 ? null : $"{t.Object.Path} \"{shown}\": {string.Join(", ", problems)}";
    }

    /// <summary>
    /// What paints behind the text: an earlier sibling whose picture holds the text's centre
    /// (a pill under a label, shown or not), else the nearest ancestor below the screens that
    /// paints (a button, a row, a card).
    /// </summary>
    private static SceneObject Backdrop(SceneObject o)
    {
        var centre = o.WorldCenter;
        var parent = o.Parent;
        if (parent != null)
            for (int i = o.SiblingIndex - 1; i >= 0; i--)
            {
                var s = parent.GetChild(i);
                var img = s.GetComponent<Image>();
                if (img != null && img.Color.A > 0.05f && s.WorldRect.Contains(centre) && s.WorldRect.Width >= o.WorldRect.Width) return s;
            }
        for (var p = parent; p != null; p = p.Parent)
        {
            var img = p.GetComponent<Image>();
            if (img != null && img.Color.A > 0.05f && p.Parent != null && p.Parent.Parent != null) return p;
        }
        return null;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryLabelFitsItsBoxAtALegibleSize(string code)
    {
        using var app = new AppHost().Build();
        app.Services.Prefs.SetString("PreferredLanguage", code);
        app.Driver.Frame();
        app.Driver.Wait(1);
        var manager = TranslationManager.Of(app.Scene);
        Assert.NotNull(manager);

        var failures = new List<string>();
        int checkedTexts = 0;
        foreach (var o in app.Scene.AllObjects())
        {
            var t = o.GetComponent<Text>();
            if (t == null || string.IsNullOrEmpty(t.Value)) continue;
            checkedTexts++;
            var f = Check(t, t.Value);
            if (f != null) failures.Add(f);
        }
        foreach (var (path, format, keys) in States())
        {
            var t = app.Find(path).GetComponent<Text>();
            var parts = keys.Select(manager.GetTranslation).ToArray();
            Assert.True(LocalizeText.TryFill(format, parts, out var value, out _));
            string before = t.Value;
            t.Value = value;
            var f = Check(t, value);
            if (f != null) failures.Add(f);
            t.Value = before;
        }
        Assert.True(checkedTexts > 40, $"only {checkedTexts} labels found");
        Assert.True(failures.Count == 0, $"{code}:\n" + string.Join("\n", failures));
    }

    /// <summary>
    /// The stage beside the canvas, in every language and window shape, in every state it shows
    /// (empty night, long names and questions in the record and the tallies, the sound cues' captions, the summary): every
    /// text fits its box at no less than 3 % of the window's height.
    /// </summary>
    [Theory]
    [MemberData(nameof(StageWindows))]
    public void EveryStageTextFitsAtARoomsSize(string code, int width, int height)
    {
        using var app = new AppHost().Build();
        app.Services.Prefs.SetString("PreferredLanguage", code);
        float scale = height / 1920f;
        float w = width / scale;
        app.Scene.Window.Set(new System.Numerics.Vector2(w, 1920), new System.Numerics.Vector2(MathF.Floor((width - 1080 * scale) / 2) / scale, 0), scale);
        app.Driver.Frame();
        app.Driver.Wait(1);
        float floor = VeriMark.Party.StageView.MinTextShare * 1920;
        var failures = new List<string>();
        int checkedTexts = 0;
        void CheckStage(string state)
        {
            app.Driver.Frame();
            foreach (var o in app.Find(VeriMark.SceneSetup.StageBuilder.Name).Descendants())
            {
                var t = o.GetComponent<Text>();
                if (t == null || string.IsNullOrEmpty(t.Value)) continue;
                checkedTexts++;
                if (Check(t, t.Value, floor) is { } f) failures.Add(state + ": " + f);
            }
        }
        var stage = app.Scene.FindComponent<VeriMark.Party.StageView>();
        Assert.True(stage.caseSide.ActiveSelf, "the stage has room beside the canvas");
        CheckStage("empty night");
        var record = app.Scene.FindComponent<VeriMark.Party.PartyNight>().Record;
        // The widest names and questions the record keeps, in the language's own script.
        string wide = code switch { "cn" => "嘘", "jp" => "嘘", "kr" => "거짓", "ru" => "Ж", _ => "W" };
        string name = string.Concat(Enumerable.Repeat(wide, VeriMark.Party.PartyText.SubjectMaxLength)).Substring(0, VeriMark.Party.PartyText.SubjectMaxLength);
        string question = string.Concat(Enumerable.Repeat(wide + " ", 80)).Substring(0, VeriMark.Party.PartyText.QuestionMaxLength);
        record.SetSubject(name);
        record.SetQuestion(question);
        foreach (var (mode, verdict) in new[] { (VeriMark.Party.ScanMode.Fingerprint, VeriMark.Scan.Verdict.Truth), (VeriMark.Party.ScanMode.Voice, VeriMark.Scan.Verdict.Maybe),
                     (VeriMark.Party.ScanMode.Eye, VeriMark.Scan.Verdict.Lie) })
            record.Add(mode, verdict);
        record.SetSubject("");
        record.SetQuestion("");
        record.Add(VeriMark.Party.ScanMode.Voice, VeriMark.Scan.Verdict.Maybe);
        for (int i = 0; i < 3; i++) { record.SetSubject(name[..(30 + i)]); record.Add(VeriMark.Party.ScanMode.Eye, VeriMark.Scan.Verdict.Lie); }
        record.SetSubject(name);
        record.SetQuestion(question);
        CheckStage("long names");
        // Party mode with guests: the widest names the room takes, the count, who guessed right, the scores.
        var book = record.Guests;
        const string url = "http://192.168.100.200:65535/p/ABCDE";
        book.SetJoin(url, VeriMark.Remote.QrMatrix.Encode(url));
        string guestName = string.Concat(Enumerable.Repeat(wide, 16)).Substring(0, 16);
        for (int i = 0; i < 12; i++) book.Join(guestName[..(14 - i % 3)] + i, "token" + i, out _);
        book.OpenVoting();
        for (int i = 0; i < 12; i++) book.Vote("token" + i, false);
        CheckStage("guests voting");
        book.Lock();
        record.Add(VeriMark.Party.ScanMode.Fingerprint, VeriMark.Scan.Verdict.Lie);
        book.Settle(record.Rounds[0]);
        CheckStage("guests guessed right");
        // Each sound cue's caption, as the stage shows it with captions on.
        var captions = app.Scene.FindComponent<VeriMark.App.SoundCaptions>();
        Assert.NotNull(captions.stageText);
        foreach (var key in VeriMark.App.SoundCaptions.ClipKeys.Distinct())
        {
            captions.stageText.GetComponent<VeriMark.I18n.LocalizeText>().SetTranslationKey(key);
            CheckStage("caption " + key);
        }
        stage.ShowSummary(true);
        CheckStage("summary");
        Assert.True(checkedTexts > 40, $"only {checkedTexts} stage texts found");
        Assert.True(failures.Count == 0, $"{code} {width}x{height}:\n" + string.Join("\n", failures));
    }
}
