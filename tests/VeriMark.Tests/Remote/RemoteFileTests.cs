/*
 * Tests what the remote does when its settings file cannot be written, or can be read by others.
 * TestMount makes the real conditions: a small tmpfs that is filled up, or a folder bind-mounted
 * over itself and turned read-only. The tests pair a phone through RemoteRig, make the disk
 * refuse, forget the phone, and then check three things together: whether the server listens, what
 * the file holds, and what a second rig on the same folder does after a restart. Retries run on
 * scene time, so nothing is written again until a test runs frames or changes a setting.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging;
using VeriMark.Platform;
using VeriMark.Remote;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.Remote;

/// <summary>A folder of its own mounted for a test (a tiny tmpfs, or a read-only view of a folder). Needs root, as the tests run here.</summary>
internal sealed class TestMount : IDisposable
{
    /// <summary>
    /// The name hides System.IO.Path inside this class, which is why the methods write that type
    /// out in full.
    /// </summary>
    public readonly string Path;
    /// <summary>
    /// Mounts in the order they were made. A path is added after its mount command has succeeded,
    /// so Dispose does not try to undo one that failed.
    /// </summary>
    private readonly List<string> _mounted = new();

    private TestMount(string path) => Path = path;

    /// <summary>A tmpfs of <paramref name="bytes"/>: filled to the last byte, it is a full disk.</summary>
    public static TestMount Tmpfs(int bytes)
    {
        var m = new TestMount(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "verimark-mount-" + Guid.NewGuid().ToString("N")));
        Directory.CreateDirectory(m.Path);
        Run("mount", "-t", "tmpfs", "-o", $"size={bytes},mode=0700", "tmpfs", m.Path);
        m._mounted.Add(m.Path);
        return m;
    }

    /// <summary>A folder that can be turned read-only and back, in place (a bind mount over itself).</summary>
    public static TestMount Folder()
    {
        // Nothing is mounted yet: the folder is an ordinary one until MakeReadOnly is called.
        var m = new TestMount(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "verimark-mount-" + Guid.NewGuid().ToString("N")));
        Directory.CreateDirectory(m.Path);
        return m;
    }

    public void MakeReadOnly()
    {
        // Two steps are needed: the bind makes the folder a mount point of its own, and the
        // remount then turns that mount alone read-only, not the file system below it. The path is
        // recorded between them, so a failed remount is still unmounted by Dispose.
        Run("mount", "--bind", Path, Path);
        _mounted.Add(Path);
        Run("mount", "-o", "remount,bind,ro", Path, Path);
    }

    public void MakeWritable()
    {
        // Taking the bind mount away uncovers the same folder with the same files, writable as
        // before.
        Run("umount", Path);
        _mounted.Remove(Path);
    }

    /// <summary>Writes until the disk says it is full; returns the bytes written.</summary>
    public long Fill(string name = "filler")
    {
        long written = 0;
        // A buffer size of 1 switches the stream's own buffering off, so each 512-byte block
        // reaches the file system at once and a full disk is noticed at the block that no longer
        // fits. Append lets a second call with the same name go on where the first stopped.
        using var fs = new FileStream(System.IO.Path.Combine(Path, name), FileMode.Append, FileAccess.Write, FileShare.None, 1);
        var block = new byte[512];
        try
        {
            while (true)
            {
                fs.Write(block);
                fs.Flush();
                // Reached after a write that succeeded, so the block that hit the full disk is not
                // counted.
                written += block.Length;
            }
        }
        catch (IOException) { }
        // Whatever the last write left half-done is given up with its stream.
        try { fs.Dispose(); } catch (IOException) { }
        return written;
    }

    public void Free(string name = "filler") => File.Delete(System.IO.Path.Combine(Path, name));

    private static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo(args[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
        // ArgumentList passes each argument as it is, without a shell, so no quoting is needed.
        foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The error text is read to its end before the wait: a child blocked on a full error pipe
        // would not exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"'{string.Join(' ', args)}' failed ({p.ExitCode}): {err.Trim()} (these tests need root to mount)");
    }

    public void Dispose()
    {
        // Undone last first, since a later mount may lie on top of an earlier one. A failed umount
        // is passed over so that the remaining ones and the folder still get their turn.
        for (int i = _mounted.Count - 1; i >= 0; i--)
        {
            try { Run("umount", _mounted[i]); } catch (InvalidOperationException) { }
        }
        try { Directory.Delete(Path, true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class RemoteFileTests
{
    /// <summary>
    /// Gives the HTTP status, or 0 when no connection came about, which the tests read as "nothing
    /// listens". With a token the request goes through the client without cookies, so that token is
    /// the one sent; without it, the rig's paired client sends its own cookie.
    /// </summary>
    private static int Status(RemoteRig rig, string url, string token = null)
    {
        try
        {
            var req = new HttpRequestMessage(HttpMethod.Get, url);
            if (token != null) req.Headers.TryAddWithoutValidation("Cookie", "pad=" + token);
            using var r = token != null ? rig.Bare.Send(req) : rig.Http.Send(req);
            return (int)r.StatusCode;
        }
        catch (HttpRequestException) { return 0; }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (the retries are timed by the scene's clock).</summary>
    private static void FramesUntil(RemoteRig rig, Func<bool> condition)
    {
        // 60 × 130 = 7800 frames of 1/60 s make 130 s of scene time, though far less may pass on
        // the wall clock. The condition is checked before each frame, so one that already holds
        // costs no frame.
        for (int i = 0; i < 60 * 130 && !condition(); i++) rig.Frame();
        Assert.True(condition(), "never happened within 130 s of frames");
    }

    [Fact]
    public void OnAFullDiskForgettingStopsThePhoneForGoodAndTheRemoteComesBackOnceItIsWritten()
    {
        using var disk = TestMount.Tmpfs(16 * 1024);
        // The data folder is a subfolder, so the filler files lie beside it and not among the
        // remote's files.
        var dir = Path.Combine(disk.Path, "data");
        var file = Path.Combine(dir, RemoteSettings.FileName);
        string oldToken, oldHash;
        // Disposed in the finally block and not at the end of the method, because the last restart
        // below must open the folder after this rig has let go of it.
        var first = new RemoteRig(on: null, dataDir: dir);
        try
        {
            first.Control.SetEnabled(true);
            first.Control.SetStartWithApp(true);
            first.Pair();
            oldToken = first.Token;
            oldHash = DeviceToken.Hash(oldToken);
            Assert.Equal(200, Status(first, first.Url));
            // Opened before the disk is full: this is the page that must hear of the forgetting
            // although the save fails.
            using var stream = first.OpenStream(first.Url);
            var reader = new StreamReader(stream.Content.ReadAsStream());
            Assert.Equal("retry: 2000", reader.ReadLine());

            Assert.True(disk.Fill() > 0);
            first.Control.ForgetPhones();

            // The open page hears it is forgotten; the token is refused at once, and nothing listens.
            Assert.Contains("event: forgotten", reader.ReadToEnd());
            Assert.False(first.Control.IsListening);
            Assert.Equal(0, Status(first, first.Url));
            Assert.Contains("No space left", first.Control.SaveError);
            // The switch still stands on although nothing listens. That difference is what lets
            // the remote come back by itself later.
            Assert.True(first.Control.Enabled);
            Assert.True(first.Log.Contains("The remote's settings could not be saved"));
            // And the forgotten phone is not on disk for a restart to find.
            Assert.False(File.Exists(file) && File.ReadAllText(file).Contains(oldHash));
            Assert.False(File.Exists(file + ".tmp"));

            // A restart while the disk is still full (what the removal freed is taken again): still off.
            disk.Fill("filler2");
            using (var restarted = new RemoteRig(on: null, dataDir: dir, pair: false))
            {
                restarted.Control.SetEnabled(true);
                Assert.False(restarted.Control.IsListening);
                Assert.NotNull(restarted.Control.SaveError);
                restarted.Control.Dispose();
            }

            // Room again: the retry writes the file, and the remote comes back without the phone.
            disk.Free();
            disk.Free("filler2");
            // Both fillers are gone, but the remote learns that at its next retry, and retries
            // need frames.
            FramesUntil(first, () => first.Control.IsListening);
            Assert.Null(first.Control.SaveError);
            Assert.DoesNotContain(oldHash, File.ReadAllText(file));
            // The server is up again here, so 404 is a real refusal of the old token and not a
            // dead port, which would give 0.
            Assert.Equal(404, Status(first, first.Url, oldToken));
            first.Pair();
            Assert.Equal(200, Status(first, first.Url));
            Assert.True(first.Log.Contains("The remote's settings were saved again"));
        }
        finally
        {
            first.Control.Dispose();
            first.Dispose();
        }

        // After a restart the forgotten phone is still refused, the new one served.
        using var after = new RemoteRig(on: true, dataDir: dir, pair: false);
        Assert.True(after.Control.IsListening);
        // This rig did not pair, so the one phone was read from the file: the one paired after the
        // forgetting.
        Assert.Single(after.Control.Phones);
        Assert.Equal(404, Status(after, after.Url, oldToken));
    }

    [Fact]
    public void OnAReadOnlyFolderTheRemoteStaysOffAndNoRestartTrustsTheForgottenPhone()
    {
        using var folder = TestMount.Folder();
        var dir = folder.Path;
        string oldToken;
        using (var first = new RemoteRig(on: null, dataDir: dir))
        {
            first.Control.SetEnabled(true);
            // Without this a restart would stay off anyway, and the checks on the second rig would
            // show nothing.
            first.Control.SetStartWithApp(true);
            first.Pair();
            oldToken = first.Token;
            // The phone is already in the file when the folder turns read-only, so the file keeps
            // it whatever the running remote decides.
            folder.MakeReadOnly();
            first.Control.ForgetPhones();
            Assert.False(first.Control.IsListening);
            Assert.Contains("Read-only", first.Control.SaveError, StringComparison.OrdinalIgnoreCase);
            Assert.True(first.Log.Contains("a forgotten phone is still on disk"));
            first.Control.Dispose();
        }
        // The file still names the forgotten phone: a restart does not trust it while it cannot write.
        Assert.Contains(DeviceToken.Hash(oldToken), File.ReadAllText(Path.Combine(dir, RemoteSettings.FileName)));
        using var restarted = new RemoteRig(on: null, dataDir: dir, pair: false);
        Assert.True(restarted.Control.Enabled);
        Assert.False(restarted.Control.IsListening);
        Assert.NotNull(restarted.Control.SaveError);
        Assert.Empty(restarted.Control.Phones);
        Assert.True(restarted.Log.Contains("the paired phones on disk are not used while its file cannot be written"));
        // Retried with a growing pause, and still off while the folder stays read-only.
        for (int i = 0; i < 60 * 4; i++) restarted.Frame();
        Assert.False(restarted.Control.IsListening);
        Assert.Single(restarted.Log.Lines, l => l.Message.StartsWith("The remote's settings could not be saved"));

        folder.MakeWritable();
        FramesUntil(restarted, () => restarted.Control.IsListening);
        Assert.Equal(404, Status(restarted, restarted.Url, oldToken));
        Assert.DoesNotContain(DeviceToken.Hash(oldToken), File.ReadAllText(Path.Combine(dir, RemoteSettings.FileName)));
    }

    [Fact]
    public void ForgettingOnceTheFolderIsWritableAgainStartsTheRemoteWithoutWaitingForTheRetry()
    {
        using var folder = TestMount.Folder();
        // Nothing listens at this point, so the rig skips its own pairing; the test pairs by hand
        // once the remote is up.
        using var rig = new RemoteRig(on: null, dataDir: folder.Path);
        folder.MakeReadOnly();
        rig.Control.SetEnabled(true);
        Assert.False(rig.Control.IsListening);
        folder.MakeWritable();
        // No frame has run, so no retry: the write of the new code itself brings the remote up.
        rig.Control.ForgetPhones();
        Assert.True(rig.Control.IsListening);
        Assert.Null(rig.Control.SaveError);
        rig.Pair();
        Assert.Equal(200, Status(rig, rig.Url));
    }

    [Fact]
    public void ThePanelSaysWhyTheRemoteIsOffAndShowsTheCodeOnceItCanBeSaved()
    {
        using var folder = TestMount.Folder();
        var app = new AppHost();
        using var _ = app;
        // Port override 0 lets the system pick a free port, so a port in use on the machine does
        // not matter.
        using var remote = new RemoteControl(new RemoteOptions { DataDir = folder.Path, PortOverride = 0, LoopbackOnly = true }, null);
        app.Services.Remote = remote;
        app.Build();
        // The hints are compared as English text, so the language is fixed before the panel opens.
        app.Services.Prefs.SetString("PreferredLanguage", "en");
        app.Driver.Frame();
        folder.MakeReadOnly();

        app.Driver.Key(Key.OperatorPanel);
        app.Driver.Frames(2);
        app.Driver.Tap("Canvas/OperatorPanel/**/ToggleRemoteButton");
        app.Driver.Frames(2);
        Assert.True(remote.Enabled);
        Assert.False(remote.IsListening);
        var hint = app.Get<Text>("Canvas/OperatorPanel/**/remoteHint");
        Assert.True(hint.Object.ActiveInHierarchy);
        Assert.StartsWith("The remote stays off: the paired phones cannot be saved", hint.Value);
        // The system's reason, without the path (the log has it).
        Assert.Equal("Read-only file system", app.Get<Text>("Canvas/OperatorPanel/**/remoteUrl").Value);
        Assert.False(app.Find("Canvas/OperatorPanel/**/remoteCode").ActiveInHierarchy);

        folder.MakeWritable();
        // Each turn moves the app on, giving the retry its time; the loop ends as soon as the
        // remote listens.
        for (int i = 0; i < 130 && !remote.IsListening; i++) app.Driver.Wait(1);
        app.Driver.Frames(2);
        Assert.True(remote.IsListening);
        Assert.Equal("", app.Get<Text>("Canvas/OperatorPanel/**/remoteUrl").Value);
        app.Driver.Tap("Canvas/OperatorPanel/**/PairPhoneButton");
        app.Driver.Frames(2);
        Assert.True(app.Find("Canvas/OperatorPanel/**/remoteCode").ActiveInHierarchy);
        Assert.Equal(remote.PairingUrl, app.Get<Text>("Canvas/OperatorPanel/**/remoteUrl").Value);
        Assert.False(hint.Object.ActiveInHierarchy);
        // Switched off and on again with nothing wrong, the hint is the ordinary one.
        app.Driver.Tap("Canvas/OperatorPanel/**/ToggleRemoteButton");
        app.Driver.Frames(2);
        Assert.StartsWith("Pair a phone", hint.Value);
    }

    /// <summary>
    /// The three modes are 0644, 0666 and 0404. Group and other bits go and the owner's bits stay,
    /// so 0644 and 0666 become 0600, while 0404 becomes 0400: the owner gains no write permission.
    /// </summary>
    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.OtherRead)]
    public void AFileOthersCanReadIsMadeTheOwnersAtOnceAndLeftoversGo(UnixFileMode mode)
    {
        var dir = Path.Combine(Path.GetTempPath(), "verimark-remote-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, RemoteSettings.FileName);
        var hash = DeviceToken.Hash(Secret.New());
        // A copied data folder: the remote off at launch, so nothing else would write the file.
        File.WriteAllText(file, $"{{\"startWithApp\": false, \"port\": 8470, \"phones\": [{{\"id\": \"0123456789abcdef\", \"name\": \"Android · Chrome\", \"hash\": \"{hash}\"}}]}}");
        File.SetUnixFileMode(file, mode);
        // A leftover of an interrupted save, with content that is not valid JSON; it must be gone
        // without harming the real file.
        File.WriteAllText(file + ".tmp", "{ half");
        try
        {
            using var rig = new RemoteRig(on: null, dataDir: dir);
            Assert.Equal(mode & (UnixFileMode.UserRead | UnixFileMode.UserWrite), File.GetUnixFileMode(file));
            Assert.True(rig.Log.Has(LogLevel.Warning, $"The remote's settings file {file} could be read by others; it is the owner's only now"));
            Assert.False(File.Exists(file + ".tmp"));
            Assert.Contains(hash, File.ReadAllText(file));
            Assert.Equal("Android · Chrome", rig.Control.Phones.Single().Name);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AnOwnerOnlyFileIsLeftAsItIs()
    {
        var dir = Path.Combine(Path.GetTempPath(), "verimark-remote-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, RemoteSettings.FileName), $"{{\"secret\": \"{Secret.New()}\"}}");
        File.SetUnixFileMode(Path.Combine(dir, RemoteSettings.FileName), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        try
        {
            using var rig = new RemoteRig(on: null, dataDir: dir);
            // The log would carry a warning had the mode been changed, so its absence shows the
            // file was accepted as it stood.
            Assert.DoesNotContain(rig.Log.Lines, l => l.Level >= LogLevel.Warning);
        }
        finally { Directory.Delete(dir, true); }
    }
}
