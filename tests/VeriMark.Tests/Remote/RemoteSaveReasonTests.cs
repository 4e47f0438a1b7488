using VeriMark.Remote;
using Xunit;

namespace VeriMark.Tests.Remote;

/// <summary>The reason the operator panel shows for a failed save: short, ours, and never a path.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class RemoteSaveReasonTests
{
    public static TheoryData<Exception, string> Failures => new()
    {
        { new UnauthorizedAccessException("Access to the path '/tmp/d-ro/remote.json.tmp' is denied."), "Access denied" },
        { new IOException("No space left on device : '/tmp/full/remote.json.tmp'", 28), "No space left on the disk" },
        { new IOException("Read-only file system : '/tmp/ro/remote.json.tmp'", 30), "Read-only file system" },
        { new IOException("Disk quota exceeded : '/home/q/remote.json.tmp'", 122), "Disk quota exceeded" },
        { new DirectoryNotFoundException("Could not find a part of the path '/tmp/gone/remote.json.tmp'."), "Folder not found" },
        { new PathTooLongException("The path '/tmp/aaaa/remote.json.tmp' is too long"), "Path too long" },
        // A message of a shape nobody foresaw ("…: /path", no quotes) still shows no path.
        { new IOException("Stale file handle: /mnt/nfs/remote.json.tmp", 116), "The file could not be written" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void EachKindOfFailureHasItsOwnShortReason(Exception failure, string reason)
    {
        Assert.Equal(reason, RemoteControl.Reason(failure));
    }

    [Fact]
    public void AFileThatCannotBeWrittenShowsTheReasonWithoutThePathAndLogsItOnce()
    {
        var dir = Path.Combine(Path.GetTempPath(), "verimark-remote-" + Guid.NewGuid().ToString("N"));
        // A folder where the temporary file goes: opening it for writing is refused, even for root.
        Directory.CreateDirectory(Path.Combine(dir, RemoteSettings.FileName + ".tmp"));
        try
        {
            using var rig = new RemoteRig(on: null, dataDir: dir);
            rig.Control.SetEnabled(true);
            Assert.False(rig.Control.IsListening);
            Assert.Equal("Access denied", rig.Control.SaveError);
            var line = Assert.Single(rig.Log.Lines, l => l.Message.StartsWith("The remote's settings could not be saved"));
            // The log keeps the system's whole message, path and all, in one sentence.
            Assert.Contains(RemoteSettings.FileName + ".tmp", line.Message);
            Assert.DoesNotContain(".;", line.Message);
            Assert.EndsWith("; the remote stays off until they are", line.Message);
        }
        finally { Directory.Delete(dir, true); }
    }
}
