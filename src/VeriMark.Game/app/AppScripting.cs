using System.Globalization;
using VeriMark.Platform;
using VeriMark.Platform.Headless;
using VeriMark.Scan;

namespace VeriMark.App;

/// <summary>
/// The app's own script expectations: which scan screen is shown, whether the eye screen's
/// camera is live, and how large the log file has grown.
/// </summary>
public static class AppScripting
{
    public static ScriptSetup AddTo(ScriptSetup setup) => setup
        .AddCommand("expect-screen", ExpectScreen)
        .AddCommand("expect-camera", ExpectCamera)
        .AddCommand("expect-log-file-below", ExpectLogFileBelow);

    /// <summary>
    /// "expect-screen N": exactly one scan screen rests at (0, 0), it is screen N, and the menu
    /// and the controller both name N.
    /// </summary>
    private static void ExpectScreen(IReadOnlyList<string> args, ScriptContext context)
    {
        if (args.Count != 1 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int expected))
        {
            context.Malformed("expect-screen takes one screen index (0 fingerprint, 1 voice, 2 eye)");
            return;
        }
        var menu = context.Scene.FindComponent<HorizontalMenuScript>();
        if (menu == null) { context.Fail("no bottom menu in the scene"); return; }
        var atOrigin = new List<int>();
        for (int i = 0; i < menu.screens.Length; i++)
        {
            var s = menu.screens[i];
            if (s != null && s.AnchoredPosition.LengthSquared() < 0.25f) atOrigin.Add(i);
        }
        int controller = GameController.Of(context.Scene)?.currentScreen ?? -1;
        if (atOrigin.Count == 1 && atOrigin[0] == expected && menu.selectedIndex == expected && controller == expected) return;
        var positions = string.Join(", ", menu.screens.Select((s, i) =>
            $"{i}:({ScriptPrinter.F(s?.AnchoredPosition.X ?? 0)},{ScriptPrinter.F(s?.AnchoredPosition.Y ?? 0)})"));
        context.Fail($"screen {expected}: screens at (0, 0): [{string.Join(",", atOrigin)}], positions {positions}, " +
                     $"menu shows {menu.selectedIndex}, controller shows {controller}");
    }

    /// <summary>
    /// "expect-camera live|off": live is a playing camera shown in the preview with the loading
    /// cover faded away; off is no picture in the preview.
    /// </summary>
    private static void ExpectCamera(IReadOnlyList<string> args, ScriptContext context)
    {
        if (args.Count != 1 || args[0] is not ("live" or "off"))
        {
            context.Malformed("expect-camera takes 'live' or 'off'");
            return;
        }
        var eye = context.Scene.FindComponent<CameraEyeScanner>();
        if (eye == null) { context.Fail("no eye screen in the scene"); return; }
        var texture = eye.cameraTexture;
        bool playing = texture is { IsPlaying: true };
        bool shown = texture != null && eye.cameraPreview?.Texture != null && ReferenceEquals(eye.cameraPreview.Texture, texture.Texture);
        float cover = eye.loadingPanel?.Alpha ?? 1;
        bool coverGone = eye.loadingPanel == null || !eye.loadingPanel.Object.ActiveInHierarchy || cover < 0.01f;
        bool live = playing && shown && coverGone;
        bool off = eye.cameraPreview?.Texture == null;
        if (args[0] == "live" ? live : off) return;
        context.Fail($"camera: expected {args[0]}, found playing={playing} shown={shown} cover alpha={ScriptPrinter.F(cover)}");
    }

    /// <summary>"expect-log-file-below BYTES": the log files in the data folder hold fewer bytes than that.</summary>
    private static void ExpectLogFileBelow(IReadOnlyList<string> args, ScriptContext context)
    {
        if (args.Count != 1 || !long.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long limit) || limit <= 0)
        {
            context.Malformed("expect-log-file-below takes a number of bytes");
            return;
        }
        var dir = context.Options.DataDir;
        var files = dir != null && Directory.Exists(dir) ? Directory.GetFiles(dir, "verimark.log*") : Array.Empty<string>();
        if (files.Length == 0) { context.Fail($"no log file in {dir}"); return; }
        long total = files.Sum(f => new FileInfo(f).Length);
        if (total >= limit) context.Fail($"the log files hold {total} bytes, the limit is {limit}");
    }
}
