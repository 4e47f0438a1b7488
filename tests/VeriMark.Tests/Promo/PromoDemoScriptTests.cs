/*
 * Plays the demo script against the demo site served from the repository, and checks both the
 * script's result and what the app requested.
 */
using VeriMark.Platform.Headless;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Promo;

public class PromoDemoScriptTests
{
    [Fact]
    public void TheDemoHostFillsThePanelAndRoundFiveOpensThePromotion()
    {
        using var host = new LoopbackHttpServer();
        host.ServeDirectory(Path.Combine(RepoPaths.Root, "tools", "promo-demo", "site"));
        using var shots = new TempDir("verimark-shots");
        // Without the renderer: the script checks state, and the web answers in real time meanwhile.
        var runner = new ScriptRunner(Program.AppScriptSetup(useRenderer: false));
        var result = runner.RunFile(RepoPaths.Fixture("promo/demo-host.script"),
            RunOptions.Parse(["--shots-dir", shots.Path, "--promo-host", host.Url]));
        // The script's output is the failure message, as it tells which step went wrong.
        Assert.True(result.ExitCode == 0, result.Output);
        // One request means the catalogue was fetched once for the whole run.
        Assert.Equal(1, host.CountRequests("verimark.json"));
        Assert.Equal(1, host.CountRequests("com.tessaline.verimark/com.tessaline.quillmoor.png"));
    }
}
