using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.I18n;

/// <summary>
/// Chinese and Japanese texts are set without spaces, so the line breaker may break between
/// any two characters unless the text marks its phrases (U+200B where a line may break, U+2060
/// where it may not). Every such text that wraps in its box is marked, and the words that a
/// break inside would spoil stay whole, in every text a label takes.
/// </summary>
public class PhraseBreakTests
{
    /// <summary>Words that must never be split across lines, per language.</summary>
    private static readonly Dictionary<string, string[]> Whole = new()
    {
        ["jp"] = ["うそ発見器", "スキャン", "ボタン", "VeriMark", "もう一度", "許可", "長押し", "判定ごとに", "友達の", "Page Up", "2 秒"],
        ["cn"] = ["测谎仪", "扫描", "麦克风", "二维码", "VeriMark", "按住", "眼睛", "朋友", "Page Up", "2 秒"],
        ["kr"] = ["Page Up", "숫자패드 +"],
    };

    /// <summary>Texts the labels take during play besides their first one: (path, format, keys).</summary>
    private static IEnumerable<(string Path, string Format, string[] Keys)> States()
    {
        foreach (var k in new[] { "fingerprint_instruction_press_fingerprint", "fingerprint_instruction_keep_pressing",
                     "fingerprint_instruction_ask_question", "fingerprint_instruction_released_quickly", "fingerprint_instruction_analyzing",
                     "fingerprint_instruction_tap_fingerprint", "fingerprint_instruction_tap_to_finish", "fingerprint_instruction_finished_quickly" })
            yield return ("Canvas/FingerprintScreen/descriptorText", "{0}", [k]);
        yield return ("Canvas/VoiceScreen/descriptorText", "{0}", ["voice_instruction_press_speak"]);
        yield return ("Canvas/VoiceScreen/descriptorText", "{0}", ["voice_instruction_tap_speak"]);
        foreach (var k in new[] { "eye_instruction_position_eyes", "eye_instruction_scanning_eyes" })
            yield return ("Canvas/EyeScreen/descriptorText", "{0}", [k]);
        foreach (var (v, format) in new[] { ("truth", "{0}!{1}"), ("maybe", "{0}..{1}"), ("lie", "{0}!{1}") })
        {
            yield return ("Canvas/FingerprintScreen/descriptorText", format, [v, "fingerprint_instruction_play_again"]);
            yield return ("Canvas/FingerprintScreen/descriptorText", format, [v, "fingerprint_instruction_tap_play_again"]);
            yield return ("Canvas/EyeScreen/descriptorText", format, [v, "eye_instruction_play_again"]);
        }
        foreach (var k in new[] { "voice_permission_description", "camera_permission_description" })
            yield return ("Canvas/PermissionPanel/description", "{0}", [k]);
        foreach (var device in new[] { "microphone", "camera" })
            foreach (var k in new[] { "permission_refused", "permission_refused_settings", "permission_no_" + device, "permission_" + device + "_in_use", "permission_where_" + device })
            {
                yield return ("Canvas/PermissionPanel/refusalNotice", "{0}", [k]);
                yield return ("Canvas/PermissionRefusedToast/Text", "{0}", [k]);
            }
    }

    private static bool IsIdeographic(char c) => (c >= 0x3040 && c <= 0x30FF) || (c >= 0x3400 && c <= 0x9FFF);

    /// <summary>What is wrong with how a text's lines fall in its box, or nothing.</summary>
    private static IEnumerable<string> Problems(Text t, string code)
    {
        var box = t.Object.LocalRect.Size;
        if (!t.Wrap || box.X <= 0 || string.IsNullOrEmpty(t.Value)) yield break;
        // The size the label is drawn at, then each paragraph on its own lines.
        float size = TextLayout.LayoutIn(t, box).FontSize;
        foreach (var paragraph in t.Value.Split('\n'))
        {
            var lines = TextLayout.Layout(paragraph, t.EffectiveFont, size, box.X, t.LineSpacing, t.Bold).Lines
                .Select(l => string.Concat(l.Runs.Select(r => r.Text))).ToList();
            string shown = string.Join(" / ", lines);
            if (lines.Count > 1 && paragraph.Any(IsIdeographic) && paragraph.IndexOf(TextLayout.BreakHere) < 0)
                yield return $"{t.Object.Path}: \"{shown}\" wraps with no phrase marks";
            var visible = paragraph.Replace("\u200B", "").Replace("\u2060", "");
            foreach (var word in Whole[code])
            {
                int inText = Count(visible, word), inLines = lines.Sum(l => Count(l, word));
                if (inLines < inText) yield return $"{t.Object.Path}: \"{shown}\" splits \"{word}\"";
            }
        }
    }

    private static int Count(string s, string word)
    {
        int n = 0;
        for (int i = s.IndexOf(word, StringComparison.Ordinal); i >= 0; i = s.IndexOf(word, i + word.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [Theory]
    [InlineData("jp")]
    [InlineData("cn")]
    [InlineData("kr")]
    public void WrappedTextsBreakBetweenPhrases(string code)
    {
        using var app = new AppHost().Build();
        app.Services.Prefs.SetString("PreferredLanguage", code);
        app.Driver.Frame();
        app.Driver.Wait(1);

        var problems = new List<string>();
        int wrapped = 0;
        foreach (var o in app.Scene.AllObjects())
            if (o.GetComponent<Text>() is { } t && t.Wrap && !string.IsNullOrEmpty(t.Value))
            {
                wrapped++;
                problems.AddRange(Problems(t, code));
            }
        foreach (var (path, format, keys) in States())
        {
            var lt = app.Find(path).GetComponent<LocalizeText>();
            lt.SetTranslationKeys(keys, format);
            problems.AddRange(Problems(lt.GetComponent<Text>(), code));
        }
        Assert.True(wrapped > 40, $"only {wrapped} wrapping labels found");
        Assert.True(problems.Count == 0, $"{code}:\n" + string.Join("\n", problems.Distinct()));
    }
}
