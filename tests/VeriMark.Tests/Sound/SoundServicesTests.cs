/*
 * Checks the sound and vibration services through what a recording player and a recording vibrator
 * note down, so no real device is needed. The constructor builds both services in one scene and
 * runs a first frame, after which the sound service holds its player and clip table. Each test
 * then switches a service on or off, calls its operations and compares the recorded clips, loop
 * flag or vibration calls. xUnit makes a new instance of the class for every test case, so
 * switches and recordings start afresh each time.
 */
using VeriMark.App;
using VeriMark.Platform;
using VeriMark.Platform.Headless;
using Xunit;

namespace VeriMark.Tests.Sound;

/// <summary>The two services on a bare headless scene, with the recording player and vibrator.</summary>
public sealed class SoundServicesTests : IDisposable
{
    private readonly Scene _scene;
    private readonly SceneDriver _driver;
    private readonly SoundManager _sound;
    private readonly VibrationManager _vibration;

    public SoundServicesTests()
    {
        var services = HeadlessPlatform.Create(out _);
        _scene = new Scene(services);
        var root = _scene.CreateRoot("Managers");
        _sound = root.CreateChild("SoundManager").AddComponent<SoundManager>();
        _vibration = root.CreateChild("VibrationManager").AddComponent<VibrationManager>();
        _driver = new SceneDriver(_scene);
        // The tests rely on this frame: audioSource and audioClips are read straight afterwards,
        // and the duplicate test needs these two instances to be established first.
        _driver.Frame();
    }

    /// <summary>
    /// The casts hold only while the scene runs on the headless platform's recording services; any
    /// other implementation would throw here.
    /// </summary>
    private RecordingAudioPlayer Player => (RecordingAudioPlayer)_scene.Services.Audio.Player;
    private RecordingVibrator Vibrator => (RecordingVibrator)_scene.Services.Vibrator;

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void FlagsStartOffAndThePlayerIsTakenOnTheFirstFrame()
    {
        Assert.False(_sound.canSound);
        Assert.False(_vibration.canVibrate);
        Assert.Same(_scene.Services.Audio.Player, _sound.audioSource);
        // Order counts as well as content, because clips are picked from this table by position.
        Assert.Equal(SoundManager.ClipNames, _sound.audioClips.Select(c => c.Name));
    }

    /// <summary>
    /// Each row gives the method, the clip it must play and the loop flag it must leave. Both scan
    /// operations share the looping clip; the rest play once. Using nameof turns a renamed method
    /// into a compile error rather than a failed lookup at run time.
    /// </summary>
    public static TheoryData<string, string, bool> Operations => new()
    {
        { nameof(SoundManager.PlayMaybeAudio), "maybe", false },
        { nameof(SoundManager.PlayDecidingAudio), "deciding", false },
        { nameof(SoundManager.PlayBlinkingAudio), "blinking", false },
        { nameof(SoundManager.PlayLieAudio), "lie", false },
        { nameof(SoundManager.PlayRecordingAudio), "recording", false },
        { nameof(SoundManager.PlayEyeScanInitAudio), "eye_scan_init", false },
        { nameof(SoundManager.PlayEyeScanAudio), "scan_loop", true },
        { nameof(SoundManager.PlayFingerprintScanAudio), "scan_loop", true },
        { nameof(SoundManager.PlayEyeScanStopAudio), "eye_scan_stop", false },
        { nameof(SoundManager.PlayTruthAudio), "truth", false },
    };

    [Theory, MemberData(nameof(Operations))]
    public void EachPlayOperationPlaysItsClipWithItsLoopingFlag(string operation, string clip, bool loop)
    {
        _sound.SetCanSound(true);
        // Start from the opposite flag so that the operation has to set it.
        Player.Loop = !loop;
        // GetMethod finds public methods only and returns null for an unknown name, so an
        // operation added to the table must be public and take no arguments.
        typeof(SoundManager).GetMethod(operation)!.Invoke(_sound, null);
        Assert.Equal(new[] { clip }, Player.Played);
        Assert.Equal(loop, Player.Loop);
        Assert.True(Player.IsPlaying);
    }

    [Fact]
    public void SoundOffLeavesTheLoopFlagOnAndTruthLaterPlaysOnceWithoutLooping()
    {
        _sound.PlayFingerprintScanAudio();
        Assert.Empty(Player.Played);
        Assert.False(Player.IsPlaying);
        // The suppressed call has still set the loop flag. Truth must therefore clear it, or its
        // clip would repeat once sound is on.
        Assert.True(Player.Loop);

        _sound.SetCanSound(true);
        _sound.PlayTruthAudio();
        Assert.Equal(new[] { "truth" }, Player.Played);
        Assert.False(Player.Loop);
    }

    [Fact]
    public void StopAudioOnAnIdlePlayerChangesNothing()
    {
        Player.Loop = true;
        Player.Clip = _sound.audioClips[3];
        _sound.StopAudio();
        Assert.True(Player.Loop);
        Assert.Same(_sound.audioClips[3], Player.Clip);
        Assert.False(Player.IsPlaying);
    }

    [Fact]
    public void SwitchingSoundOffKeepsTheLoopSoundingAndStopAudioStillStopsIt()
    {
        _sound.SetCanSound(true);
        _sound.PlayEyeScanAudio();
        _sound.SetCanSound(false);
        Assert.True(Player.IsPlaying);

        _sound.PlayDecidingAudio(); // suppressed: the loop goes on
        Assert.Equal(new[] { "scan_loop" }, Player.Played);
        Assert.True(Player.IsPlaying);
        Assert.False(Player.Loop); // the flag is still set by the operation

        // Suppressed too, but it turns the loop flag back on while the first loop is still
        // sounding. The final check on the flag thus proves that StopAudio clears it when
        // something plays, unlike on an idle player.
        _sound.PlayFingerprintScanAudio();
        _sound.StopAudio();
        Assert.False(Player.IsPlaying);
        Assert.False(Player.Loop);
    }

    [Fact]
    public void AnIndexBeyondTheTableIsIgnoredButTheFlagIsStillSet()
    {
        _sound.SetCanSound(true);
        // Six clips leave indices 0 to 5 valid. The three operations called below pick later
        // entries, so they must play nothing, yet still set the flag: true to false, then back to
        // true.
        _sound.audioClips = _sound.audioClips.Take(6).ToArray();
        Player.Loop = true;
        _sound.PlayTruthAudio();
        _sound.PlayEyeScanStopAudio();
        Assert.Empty(Player.Played);
        Assert.False(Player.Loop);
        _sound.PlayFingerprintScanAudio();
        Assert.Empty(Player.Played);
        Assert.True(Player.Loop);
    }

    [Fact]
    public void VibrateIsSuppressedWhileOffButCancelAlwaysCancels()
    {
        _vibration.Vibrate(200);
        _vibration.Cancel();
        // Cancel is recorded as -1. The list holds only that entry, which shows that Vibrate(200)
        // never reached the vibrator.
        Assert.Equal(new long[] { -1 }, Vibrator.Calls);

        _vibration.SetCanVibrate(true);
        _vibration.Vibrate(50_000);
        _vibration.SetCanVibrate(false); // does not stop the running vibration
        Assert.Equal(new long[] { -1, 50_000 }, Vibrator.Calls);
        _vibration.Cancel();
        Assert.Equal(new long[] { -1, 50_000, -1 }, Vibrator.Calls);
    }

    [Fact]
    public void ASecondInstanceRemovesItsOwnObjectAndLeavesInstanceAlone()
    {
        var root = _scene.Find("Managers");
        var lateSound = root.CreateChild("SoundManager2");
        var lateVibration = root.CreateChild("VibrationManager2");
        var s2 = lateSound.AddComponent<SoundManager>();
        var v2 = lateVibration.AddComponent<VibrationManager>();
        // The late services find the established ones and destroy their own objects by the end of
        // this frame, so the checks must come after it.
        _driver.Frame();

        Assert.Same(_sound, SoundManager.Of(_scene));
        Assert.Same(_vibration, VibrationManager.Of(_scene));
        Assert.True(lateSound.IsDestroyed);
        Assert.True(lateVibration.IsDestroyed);
        Assert.DoesNotContain(lateSound, root.Children);
        // The duplicate did nothing more: no clips of its own, no player.
        Assert.Null(s2.audioClips);
        Assert.Null(s2.audioSource);
        Assert.False(_sound.Object.IsDestroyed);
    }
}
