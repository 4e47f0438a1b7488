/*
 * Checks the shipped translations and fonts against what the app draws: keys in use have text in
 * each language, rows are well formed, the fonts have the needed glyphs, and texts fit their
 * boxes. The keys in use come from the fixed list below, from the labels of a started scene, and
 * from literals that patterns find in the app's sources. The translation file and fonts are read
 * from the assets folder beside the test binaries. The larger tests gather problems in a list and
 * assert at the end, so one run reports them all.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.SceneSetup;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.I18n;

/// <summary>The shipped translation file and fonts against what the code and scene use.</summary>
public class AssetCoverageTests
{
    // Keys the code sets at run time (the scene's fixed labels are read from the scene itself).
    private static readonly string[] RuntimeKeys =
    {
        "truth", "maybe", "lie", "empty",
        "sound_on", "sound_off", "vibrate_on", "vibrate_off",
        "fingerprint_instruction_press_fingerprint", "fingerprint_instruction_keep_pressing",
        "fingerprint_instruction_ask_question", "fingerprint_instruction_released_quickly",
        "fingerprint_instruction_analyzing", "fingerprint_instruction_play_again",
        "voice_instruction_press_speak", "eye_instruction_position_eyes", "eye_instruction_scanning_eyes",
        "eye_instruction_play_again", "voice_permission_description", "camera_permission_description",
        "allow_voice", "allow_camera",
    };

    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Turns each row into a dictionary from member name to text. The list is built before the
    /// document is disposed, because its elements can't be read afterwards. A member repeated
    /// inside a row, or one that is neither a string nor null, throws here.
    /// </summary>
    private static List<Dictionary<string, string>> Rows()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "translations.json")));
        return doc.RootElement.GetProperty("translations").EnumerateArray()
            .Select(r => r.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString())).ToList();
    }

    /// <summary>Keys written as literals in the app's sources: labels, key settings and instruction constants.</summary>
    private static IEnumerable<string> SourceKeys()
    {
        // Climbs from the test output folder to the one that holds the solution. If there is none,
        // no source keys are yielded, and the check rests on the fixed list and the scene.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "VeriMark.sln"))) dir = dir.Parent;
        if (dir == null) yield break;
        // The first two patterns take the third argument, and allow the first to be a call with
        // simple arguments: .Label(Row("a"), "Title", "truth") yields truth. The last one takes
        // instruction keys wherever they stand as a literal. A call written in another shape isn't
        // found, so a new way of passing keys needs a pattern here.
        var patterns = new[]
        {
            new Regex(@"\.Label\(\s*[^,()]+(?:\([^()]*\))?,\s*""[^""]*"",\s*""([^""]+)"""),
            new Regex(@"\.TextButton\(\s*[^,()]+(?:\([^()]*\))?,\s*""[^""]*"",\s*""([^""]+)"""),
            new Regex(@"SetTranslationKey\(\s*""([^""]+)"""),
            new Regex(@"""((?:fingerprint|voice|eye)_instruction_[a-z_]+)"""),
        };
        foreach (var file in Directory.EnumerateFiles(Path.Combine(dir.FullName, "src", "VeriMark.Game"), "*.cs", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            foreach (var p in patterns)
                foreach (Match m in p.Matches(text))
                    // a literal that is only the start of a computed key ("tips_" + n) is checked through the scene
                    if (!m.Groups[1].Value.EndsWith('_')) yield return m.Groups[1].Value;
        }
    }

    [Fact]
    public void EveryKeyTheAppUsesHasAllElevenTranslations()
    {
        // Grouping first keeps a repeated key from throwing here; the last row wins, and the test
        // of the file's shape reports the duplicate.
        var table = Rows().GroupBy(r => r["key"]).ToDictionary(g => g.Key, g => g.Last());
        using var app = new AppHost().Start();
        app.Driver.Frames(2);
        var sceneKeys = LocalizeText.InstancesIn(app.Scene).SelectMany(t => t.translationKeys);
        // The scene's keys are read lazily, so they are gathered here, while the app is still
        // running.
        var keys = RuntimeKeys.Concat(sceneKeys).Concat(SourceKeys()).Distinct().OrderBy(k => k).ToList();

        var problems = new List<string>();
        foreach (var key in keys)
        {
            if (!table.TryGetValue(key, out var row)) { problems.Add($"{key}: no row"); continue; }
            foreach (var code in TranslationManager.LanguageCodes)
            {
                row.TryGetValue(code, out var text);
                // The key "empty" must be present and hold exactly the empty string. For the
                // others, a missing member, null or plain white space is a problem.
                bool ok = key == "empty" ? text == "" : !string.IsNullOrWhiteSpace(text);
                if (!ok) problems.Add($"{key}.{code}: {(text == null ? "missing" : "'" + text + "'")}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheFileHasOneRowPerKeyWithMembersInTheDeclaredOrder()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "translations.json")));
        var expected = new[] { "key" }.Concat(TranslationManager.LanguageCodes).ToArray();
        var keys = new HashSet<string>();
        foreach (var row in doc.RootElement.GetProperty("translations").EnumerateArray())
        {
            // Compares whole sequences, so a missing, extra or swapped member fails, not only an
            // unknown one.
            Assert.Equal(expected, row.EnumerateObject().Select(p => p.Name).ToArray());
            // Add returns false for a key seen before, which is how a duplicate shows.
            Assert.True(keys.Add(row.GetProperty("key").GetString()), "duplicate key " + row.GetProperty("key"));
        }
    }

    [Fact]
    public void TheFontsCoverEveryCharacterTheyDraw()
    {
        var fonts = new FontLibrary(new FolderAssets(Assets), new SkiaFontFaces());
        // Checked before the fonts are registered, so a missing file fails under its own name.
        foreach (var f in FontNames.DefaultFiles.Concat(FontNames.RussianFiles))
            Assert.True(File.Exists(Path.Combine(Assets, f)), f);
        var defaultFont = fonts.Register(FontNames.Default, FontNames.DefaultFiles);
        var russianFont = fonts.Register(FontNames.Russian, FontNames.RussianFiles);
        // Each listed file has to give a face; otherwise a later glyph check would run on a
        // shorter fallback list.
        Assert.Equal(FontNames.DefaultFiles.Length, defaultFont.Faces.Count);
        Assert.Equal(FontNames.RussianFiles.Length, russianFont.Faces.Count);

        var missing = new List<string>();
        void Check(FontAsset font, string where, string text)
        {
            // Goes by code point and not by char, so a character stored as a surrogate pair is
            // looked up once, as a whole.
            foreach (var rune in text.EnumerateRunes())
                // The marks of where a line may or may not break are taken out before drawing.
                if (rune.Value is not ('\n' or '\u200B' or '\u2060') && !font.Covers(rune.Value)) missing.Add($"{where}: U+{rune.Value:X4} '{rune}'");
        }
        var rows = Rows();
        foreach (var row in rows)
            foreach (var code in TranslationManager.LanguageCodes)
                Check(code == "ru" ? russianFont : defaultFont, row["key"] + "." + code, row.GetValueOrDefault(code) ?? "");
        // The result lines as drawn: a verdict, the format's marks (full width after a CJK word), the play-again text.
        var byKey = rows.ToDictionary(r => r["key"]);
        foreach (var code in TranslationManager.LanguageCodes)
            foreach (var (verdict, format) in new[] { ("truth", "{0}!{1}"), ("maybe", "{0}..{1}"), ("lie", "{0}!{1}") })
                foreach (var again in new[] { "fingerprint_instruction_play_again", "eye_instruction_play_again" })
                {
                    // A filled line can hold marks that stand in no row, such as the full-width
                    // ones, so checking the rows alone would not cover them.
                    Assert.True(LocalizeText.TryFill(format, [byKey[verdict][code], byKey[again][code]], out var line, out _));
                    Check(code == "ru" ? russianFont : defaultFont, $"{verdict}+{again}.{code}", line);
                }
        // Language names are drawn in the font of their own language, so only the Russian name is
        // held against the Russian font.
        foreach (var (code, name) in new LanguageManager().languages)
            Check(code == "ru" ? russianFont : defaultFont, "name." + code, name);
        foreach (var font in new[] { defaultFont, russianFont })
            Check(font, font.Name, "VeriMark ??? … 0123456789 !\"#%&'()*+,-./:;<=>?@[]_{}");
        // The platform's permission dialog speaks every language with the app's own fonts too.
        foreach (var code in TranslationManager.LanguageCodes)
        {
            // The dialog texts are looked up by standard language tags, so the app's own cn, jp
            // and kr become zh-CN, ja and ko; other codes pass unchanged. The font below is still
            // chosen by the app's code.
            var row = VeriMark.Platform.Desktop.PermissionTexts.For(new[] { code == "cn" ? "zh-CN" : code == "jp" ? "ja" : code == "kr" ? "ko" : code });
            var font = code == "ru" ? russianFont : defaultFont;
            foreach (var t in new[] { row.RecordAudio, row.Camera, row.Allow, row.DontAllow }) Check(font, "dialog." + code, t);
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Fact]
    public void TheDefaultFontDrawsNoCyrillicSoRussianNeedsItsOwn()
    {
        var fonts = new FontLibrary(new FolderAssets(Assets), new SkiaFontFaces());
        var defaultFont = fonts.Register(FontNames.Default, FontNames.DefaultFiles);
        // Only the first face is asked, which is the one loaded from the first default file. If it
        // gained Cyrillic, the reason for a separate Russian font would need another look.
        Assert.False(defaultFont.Faces[0].HasGlyph('Ж'));
    }
}

/// <summary>
/// Lays out the running scene's localised texts in each language and lists those that overflow. One
/// app serves all languages, so the texts and fonts of each round replace those of the round
/// before.
/// </summary>
public class TextFitTests
{
    /// <summary>Every localised text fits its box in every language, at its smallest allowed size.</summary>
    [Fact]
    public void EveryTextFitsItsBoxInEveryLanguage()
    {
        using var app = new AppHost().Start();
        app.Driver.Frames(2);
        var chooser = app.Context.Get<LanguageManager>();
        var problems = new List<string>();
        foreach (var code in TranslationManager.LanguageCodes)
        {
            // The font must change together with the language, because glyph widths decide the
            // line breaks and sizes measured below.
            TranslationManager.Of(app.Scene).SetLanguage(code, code == "ru" ? chooser.russianFont : chooser.defaultFont);
            foreach (var lt in LocalizeText.InstancesIn(app.Scene))
            {
                var t = lt.GetComponent<Text>();
                // Skips labels with nothing to measure, and those with a SizeFitter, which are not
                // held to a fixed box.
                if (t == null || string.IsNullOrEmpty(t.Value) || lt.GetComponent<SizeFitter>() != null) continue;
                var box = new System.Numerics.Vector2(t.Object.Width, t.Object.Height);
                var r = TextLayout.LayoutIn(t, box);
                // One unit of slack absorbs rounding: in a box 200 wide, a text of 201 passes and
                // one of 201.5 is reported.
                if (r.Size.X > box.X + 1 || r.Size.Y > box.Y + 1)
                    problems.Add($"{code} {t.Object.Path}: '{t.Value}' needs {r.Size.X:0}x{r.Size.Y:0} in {box.X:0}x{box.Y:0}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
