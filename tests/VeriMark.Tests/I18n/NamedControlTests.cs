using System.Text.RegularExpressions;
using VeriMark.I18n;
using VeriMark.Platform;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.I18n;

/// <summary>A text that tells the user what to press names what the screen shows there.</summary>
public class NamedControlTests
{
    /// <summary>The retry button is a round arrow with no caption: the eye's play-again line names the arrow.</summary>
    [Theory]
    [InlineData("en", "arrow")]
    [InlineData("es", "flecha")]
    [InlineData("fr", "flèche")]
    [InlineData("it", "freccia")]
    [InlineData("de", "Pfeil")]
    [InlineData("ru", "стрелк")]
    [InlineData("cn", "箭头")]
    [InlineData("pt", "seta")]
    [InlineData("jp", "矢印")]
    [InlineData("kr", "화살표")]
    [InlineData("pl", "strzałk")]
    public void TheEyesPlayAgainLineNamesTheRetryButtonsArrow(string code, string arrow)
    {
        using var app = new AppHost().Build();
        app.Services.Prefs.SetString("PreferredLanguage", code);
        app.Driver.Frame();
        var retry = app.Find("Canvas/EyeScreen/retryButton");
        Assert.DoesNotContain(retry.Descendants().Append(retry), o => !string.IsNullOrEmpty(o.GetComponent<Text>()?.Value));
        Assert.Equal("Eye/retry-button", retry.GetComponent<Image>().Sprite?.Name);
        var line = TranslationManager.Of(app.Scene).GetTranslation("eye_instruction_play_again");
        Assert.Contains(arrow, line.Replace("\u200B", ""), StringComparison.OrdinalIgnoreCase);
    }

    private static readonly Regex Quoted = new("「([^」]+)」|“([^”]+)”|«([^»]+)»|„([^”]+)”|\"([^\"]+)\"");

    /// <summary>A name a text quotes (a button's caption or its first words, a panel's title) is one the scene shows in that language.</summary>
    [Theory]
    [MemberData(nameof(LabelFitTests.Languages), MemberType = typeof(LabelFitTests))]
    public void EveryQuotedNameIsOneTheScreenShows(string code)
    {
        using var app = new AppHost().Build();
        app.Services.Prefs.SetString("PreferredLanguage", code);
        app.Driver.Frame();
        var manager = TranslationManager.Of(app.Scene);
        var shown = LocalizeText.InstancesIn(app.Scene)
            .SelectMany(lt => lt.translationKeys).Select(manager.GetTranslation)
            .Select(s => s.Replace("\u200B", "").Replace("\u2060", "").Trim()).ToHashSet();
        var problems = new List<string>();
        foreach (var key in manager.translationDict.Keys)
        {
            var text = manager.GetTranslation(key).Replace("\u200B", "").Replace("\u2060", "");
            foreach (Match m in Quoted.Matches(text))
            {
                var name = m.Groups.Cast<Group>().Skip(1).First(g => g.Success).Value;
                if (!shown.Any(label => label.Contains(name, StringComparison.Ordinal))) problems.Add($"{key}.{code} names \"{name}\", which no label shows");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
