/*
 * Starts the built app as a child process with a script that holds the pad, takes the pairing
 * address from its standard output and has a phone page choose lie during the hold. The script
 * checks the result line itself, so the exit code brings the outcome back to the test. Standard
 * output is read in two stages, up to the address and then to the end, while standard error is
 * collected alongside.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit;

namespace VeriMark.BrowserTests;

/// <summary>A headless run of the app as a separate program, its remote reached from a browser.</summary>
public class HeadlessRunTests : IClassFixture<BrowserFixture>
{
    private readonly BrowserFixture _browser;

    public HeadlessRunTests(BrowserFixture browser) => _browser = browser;

    [Fact]
    public async Task ARealtimeRunPrintsItsPairingUrlOnceAndAPhoneDecidesItsScan()
    {
        var dir = Directory.CreateTempSubdirectory("verimark-run-").FullName;
        try
        {
            // Nothing in the script asks for lie, though its last line expects it; that has to
            // come from the phone's tap.
            var script = Path.Combine(dir, "held.script");
            // The hold leaves the phone some seconds from the printed URL to its tap; the verdict's
            // reveal ends about 5 s after the release.
            File.WriteAllText(script, string.Join('\n',
                "set-pref-string PreferredLanguage en",
                "wait 0.5",
                "press Canvas/FingerprintScreen/buttonRefInGame",
                "wait 6",
                "release Canvas/FingerprintScreen/buttonRefInGame",
                "wait 6",
                "expect-keys Canvas/FingerprintScreen/descriptorText \"{0}!{1}\" lie fingerprint_instruction_play_again",
                ""));
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // Passed as a list, so paths with spaces need no quoting. Port 0 takes a free port,
            // which the test learns from the printed address.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "VeriMark.dll"), "--headless", "--remote", "on", "--remote-port", "0", "--realtime", "--script", script })
                start.ArgumentList.Add(a);
            // The dummy drivers let SDL start without a display or a sound device.
            start.Environment["SDL_VIDEO_DRIVER"] = "dummy";
            start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
            using var run = Process.Start(start)!;
            // Started before standard output is read, so the child cannot block on a full error
            // pipe.
            var stderr = run.StandardError.ReadToEndAsync();
            var lines = new List<string>();
            string url = null;
            // Ends at the address or, if the child closes its output first, with url still null,
            // which the assert below reports along with the lines read.
            while (url == null && await run.StandardOutput.ReadLineAsync() is { } line)
            {
                lines.Add(line);
                var m = Regex.Match(line, @"^Pairing URL: (http://127\.0\.0\.1:\d+/p/[A-Za-z0-9_-]{22})$");
                if (m.Success) url = m.Groups[1].Value;
            }
            Assert.True(url != null, "no pairing URL on standard output:\n" + string.Join('\n', lines));

            var page = await _browser.NewPhone();
            // The printed code pairs this phone, once.
            Assert.Equal(200, (await page.GotoAsync(url)).Status);
            Assert.EndsWith("/pad", page.Url);
            await page.WaitForFunctionAsync("() => document.body.dataset.phase === 'scanning'", null, new() { Timeout = 30000 });
            await page.TapAsync("#lie");
            // Waits until the page shows the choice as armed, so the tap is known to have taken
            // effect before the verdict.
            await page.WaitForFunctionAsync("() => document.body.dataset.armed === 'lie'");
            await page.WaitForFunctionAsync("() => document.body.dataset.phase === 'verdict'", null, new() { Timeout = 30000 });

            // Returns once the child closes its output; draining it before WaitForExit keeps a
            // full pipe from holding up the exit.
            lines.AddRange((await run.StandardOutput.ReadToEndAsync()).Split('\n'));
            Assert.True(run.WaitForExit(60000));
            Assert.True(run.ExitCode == 0, string.Join('\n', lines) + await stderr);
            Assert.Single(lines, l => l.StartsWith("Pairing URL: ", StringComparison.Ordinal));
            // The code is on standard output once, for the test; the log never has it.
            var code = url[(url.LastIndexOf('/') + 1)..];
            Assert.DoesNotContain(code, await stderr);
            // Single also requires that pairing left exactly one cookie.
            Assert.DoesNotContain((await page.Context.CookiesAsync()).Single().Value, await stderr);
            await page.Context.CloseAsync();
        }
        finally { Directory.Delete(dir, true); }
    }
}
