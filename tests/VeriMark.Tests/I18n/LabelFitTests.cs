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
    public const float MinimumSize = 28;

    public static TheoryData<string> Languages => new() { "en", "es", "fr", "it", "de", "ru", "cn", "pt", "jp", "kr", "pl" };

    private static readonly string[] Verdicts = { "truth", "maybe", "lie" };

    /// <summary>The other texts a label takes during play: (path, format, keys).</summary>
    private static IEnumerable<(string Path, string Format, string[] Keys)> States()
    {
        foreach (var k in new[] { "fingerprint_instruction_press_fingerprint", "fingerprint_instruction_keep_pressing",
                     "fingerprint_instruction_ask_question", "fingerprint_instruction_released_quickly", "fingerprint_instruction_analyzing" })
            yield return ("Canvas/FingerprintScreen/descriptorText", "{0}", new[] { k });
        foreach (var k in new[] { "voice_instruction_press_speak", "fingerprint_instruction_ask_question",
                     "fingerprint_instruction_released_quickly", "fingerprint_instruction_analyzing" })
            yield return ("Canvas/VoiceScreen/descriptorText", "{0}", new[] { k });
        foreach (var k in new[] { "eye_instruction_position_eyes", "eye_instruction_scanning_eyes", "fingerprint_instruction_analyzing" })
            yield return ("Canvas/EyeScreen/descriptorText", "{0}", new[] { k });
        foreach (var v in Verdicts)
        {
            string format = v == "maybe" ? "{0}..{1}" : "{0}!{1}";
            yield return ("Canvas/FingerprintScreen/descriptorText", format, new[] { v, "fingerprint_instruction_play_again" });
            yield return ("Canvas/VoiceScreen/descriptorText", format, new[] { v, "fingerprint_instruction_play_again" });
            yield return ("Canvas/EyeScreen/descriptorText", format, new[] { v, "eye_instruction_play_again" });
            yield return ("Canvas/VoiceScreen/voiceResultText", "{0}", new[] { v });
            foreach (var screen in new[] { "FingerprintScreen", "VoiceScreen", "EyeScreen" })
                yield return ($"Canvas/{screen}/VerdictMoment/stamp/stampText", "{0}", new[] { v });
        }
    }

    private static string Check(Text t, string shown)
    {
        var box = t.Object.LocalRect.Size;
        if (box.X <= 0 || box.Y <= 0) return null;
        var layout = TextLayout.LayoutIn(t, box);
        float floor = MathF.Min(MinimumSize, t.FontSize);
        var problems = new List<string>();
        if (layout.FontSize < floor - 0.01f) problems.Add($"drawn at {layout.FontSize:0.#} < {floor:0.#}");
        if (layout.Size.X > box.X + 0.5f) problems.Add($"{layout.Size.X:0} wide in {box.X:0}");
        if (layout.Size.Y > box.Y + 0.5f) problems.Add($"{layout.Size.Y:0} high in {box.Y:0}");
        return problems.Count == 0 ? null : $"{t.Object.Path} \"{shown}\": {string.Join(", ", problems)}";
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryLabelFitsItsBoxAtALegibleSize(string code)
    {
        using var app = new AppHost().Build();
        app.Services.Prefs.SetString("PreferredLanguage", code);
        app.Driver.Frame();
        app.Driver.Wait(1);
        var manager = TranslationManager.Instance;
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
}
