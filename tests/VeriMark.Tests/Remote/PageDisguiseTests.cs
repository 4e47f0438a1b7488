using System.Text.Json;
using System.Text.RegularExpressions;
using VeriMark.App;
using VeriMark.Remote;
using Xunit;

namespace VeriMark.Tests.Remote;

/// <summary>
/// The phone page passes for a note pad: none of its own words (labels, buttons, placeholders,
/// status lines, theme tabs), in any language, gives the trick away. The questions are content.
/// </summary>
public class PageDisguiseTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");

    private static Dictionary<string, Dictionary<string, string>> Translations()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Assets, "translations.json")));
        var d = new Dictionary<string, Dictionary<string, string>>();
        foreach (var row in doc.RootElement.GetProperty("translations").EnumerateArray())
        {
            var texts = new Dictionary<string, string>();
            foreach (var p in row.EnumerateObject()) if (p.Name != "key") texts[p.Name] = p.Value.GetString();
            d[row.GetProperty("key").GetString()] = texts;
        }
        return d;
    }

    /// <summary>The words of the page's own files a browser shows before the app's texts arrive.</summary>
    private static IEnumerable<string> PageFileStrings()
    {
        var asm = typeof(RemoteControl).Assembly;
        string Read(string name)
        {
            using var s = asm.GetManifestResourceStream("page/" + name);
            return new StreamReader(s).ReadToEnd();
        }
        var html = Read("index.html");
        foreach (Match m in Regex.Matches(html, @"<title>([^<]*)</title>|placeholder=""([^""]*)""|aria-label=""([^""]*)""|>([^<>{}]+)<"))
            foreach (var g in m.Groups.Values.Skip(1)) if (g.Success && g.Value.Trim().Length > 0) yield return g.Value.Trim();
        var js = Read("page.js");
        var fallback = Regex.Match(js, @"const FALLBACK = \{(.*?)\};", RegexOptions.Singleline);
        Assert.True(fallback.Success, "the page's own texts are not where the test looks");
        foreach (Match m in Regex.Matches(fallback.Groups[1].Value, @"'((?:[^'\\]|\\.)*)'"))
            yield return Regex.Unescape(m.Groups[1].Value);
        // Nothing else the script writes is text: it writes the app's texts, the deck's, or nothing.
    }

    public static IEnumerable<object[]> Languages() => DeckReader.LanguageCodes.Select(c => new object[] { c });

    [Theory]
    [MemberData(nameof(Languages))]
    public void NoWordOfThePageGivesTheTrickAway(string language)
    {
        var table = Translations();
        var strings = new List<(string where, string text)>();
        foreach (var (name, key) in RemotePageTexts.Keys)
        {
            Assert.True(table.TryGetValue(key, out var row) && row.TryGetValue(language, out var t) && t.Length > 0, $"{key} has no {language} text");
            strings.Add((key, table[key][language]));
        }
        foreach (var theme in DeckReader.Load(Path.Combine(Assets, DeckReader.FileName), null))
            strings.Add(("theme " + theme.Id, DeckReader.In(theme.Names, language)));
        if (language == "en") foreach (var s in PageFileStrings()) strings.Add(("page file", s));

        // The app's own words for its verdicts in this language, and in English, which any page may fall back to.
        var words = GiveAwayWords.ByLanguage[language].Concat(GiveAwayWords.ByLanguage["en"])
            .Concat(new[] { "truth", "maybe", "lie" }.SelectMany(k => new[] { table[k][language], table[k]["en"] }))
            .Select(w => w.ToLowerInvariant()).Distinct().ToList();
        var found = strings.SelectMany(s => words.Where(w => s.text.ToLowerInvariant().Contains(w)).Select(w => $"{s.where}: \"{s.text}\" has \"{w}\"")).ToList();
        Assert.True(found.Count == 0, string.Join("\n", found));
        Assert.True(strings.Count > RemotePageTexts.Keys.Length);
    }

    [Fact]
    public void TheTestFindsAGiveAwayWhereThereIsOne()
    {
        // The old page's status line, as a control: it must be caught.
        var words = GiveAwayWords.ByLanguage["en"];
        Assert.Contains(words, w => "Scanning — a tap counts now".ToLowerInvariant().Contains(w));
        Assert.Contains(GiveAwayWords.ByLanguage["de"], w => "Warten auf einen Scan".ToLowerInvariant().Contains(w));
        Assert.Contains(GiveAwayWords.ByLanguage["jp"], w => "スキャン中".Contains(w));
    }
}
