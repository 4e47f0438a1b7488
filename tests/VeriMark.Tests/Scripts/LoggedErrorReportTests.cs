using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Platform.Headless;
using Xunit;

namespace VeriMark.Tests.Scripts;

/// <summary>The runner's closing report of logged errors folds repeats as the log file does.</summary>
public class LoggedErrorReportTests
{
    [Theory]
    // one error again and again: twice, then the count
    [InlineData("E E E E E", "E|E|… repeated 3 times")]
    // broken by another error, which comes after the count
    [InlineData("E E E F", "E|E|… repeated 1 times|F")]
    // a pair of errors in turn
    [InlineData("E F E F E F E F", "E|F|E|F|… repeated 2 times (the last 2 lines)")]
    [InlineData("E F E G", "E|F|E|G")]
    public void RepeatedErrorsAreFolded(string errors, string expected)
    {
        var problems = errors.Split(' ').SelectMany(e => new[]
        {
            // warnings between the errors are not part of the report and do not break a run
            new LogLine(LogLevel.Warning, "Ads", "w", null),
            new LogLine(LogLevel.Error, "Ads", e, null),
        });
        Assert.Equal(expected.Split('|').Select(l => "logged error: Ads: " + l), ScriptPrinter.LoggedErrors(problems));
    }

    [Fact]
    public void AnOwedAdThatNeverFillsIsReportedInAFewLines()
    {
        const string script = """
            # options: --ads nofill
            set-pref-string PreferredLanguage en
            wait 1
            press Canvas/FingerprintScreen/buttonRefInGame
            wait 2.5
            release Canvas/FingerprintScreen/buttonRefInGame
            wait 8
            press Canvas/FingerprintScreen/buttonRefInGame
            wait 2.5
            release Canvas/FingerprintScreen/buttonRefInGame
            wait 30
            """;
        var result = new ScriptRunner(Program.AppScriptSetup(useRenderer: false)).Run(script, "owed.script");
        Assert.True(result.ExitCode == 0, result.Output);
        var reported = result.Output.Split('\n').Where(l => l.StartsWith("logged error: ", StringComparison.Ordinal)).ToList();
        // The load fails a second after it was asked for: the retries before it, the failure, and the
        // retries of the half minute after it (about 60 frames a second), each run written twice and counted.
        int failed = reported.IndexOf("logged error: AdsMainScreen: Interstitial ad failed to load an ad with error : Code: 3, Message: No fill.");
        Assert.True(failed > 0, string.Join("\n", reported));
        Assert.Equal(new[] { "Interstitial ad is not ready yet.", "Interstitial ad is not ready yet." },
            reported.Skip(failed + 1).Take(2).Select(l => l["logged error: AdsMainScreen: ".Length..]));
        var count = reported[failed + 3];
        Assert.StartsWith("logged error: AdsMainScreen: … repeated ", count);
        Assert.True(long.Parse(count.Split(' ')[5], System.Globalization.CultureInfo.InvariantCulture) > 1000, count);
        Assert.True(reported.Count < 12, string.Join("\n", reported));
    }
}
