/*
 * Tests how an operator's keys are given to verdicts, looked up and kept. Press turns an SDL key
 * name into the pair of app key and raw key that the window would deliver; Assign and Forced pass
 * that pair to SecretKeys. The Operator class ties a SecretKeys to an OperatorFile in a temporary
 * folder, so building a second one acts as a restart. The last test sends a virtual gamepad's
 * presses through GamepadInput and KeyInput to the same SecretKeys. The class is in the Sdl
 * collection, and xUnit does not run tests of one collection in parallel.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using VeriMark.App;
using VeriMark.Platform;
using VeriMark.Platform.Desktop;
using VeriMark.Scan;
using VeriMark.Tests.Support;
using Xunit;

namespace VeriMark.Tests.App;

/// <summary>
/// The operator's own secret keys: keys named as SDL names them, folded as the window folds a
/// real press; refusals, reset, the operator's file on a real folder, and a real (virtual) pad.
/// </summary>
[Collection(Sdl.Name)]
public sealed class SecretKeyTests
{
    /// <summary>
    /// An unknown name throws, so a misspelt key in a test row fails loudly instead of looking like
    /// a key that forces nothing.
    /// </summary>
    private static (Key key, RawKey raw) Press(string sdlName) =>
        WindowHost.TryNamedKey(sdlName, out var key, out var raw) ? (key, raw) : throw new ArgumentException(sdlName);

    private static KeyRefusal Assign(SecretKeys keys, Verdict verdict, string sdlName)
    {
        var (key, raw) = Press(sdlName);
        return keys.TryAssign(verdict, key, raw);
    }

    /// <summary>
    /// Null means the key forces no verdict.
    /// </summary>
    private static Verdict? Forced(SecretKeys keys, string sdlName)
    {
        var (key, raw) = Press(sdlName);
        return keys.VerdictFor(key, raw);
    }

    [Theory]
    // Another verdict's defaults.
    [InlineData(Verdict.Truth, "PageDown", KeyRefusal.Taken)]
    [InlineData(Verdict.Truth, "Keypad -", KeyRefusal.Taken)]
    [InlineData(Verdict.Maybe, "PageUp", KeyRefusal.Taken)]
    [InlineData(Verdict.Maybe, "VolumeDown", KeyRefusal.Taken)]
    [InlineData(Verdict.Lie, "Keypad +", KeyRefusal.Taken)]
    // The app's own keys.
    [InlineData(Verdict.Maybe, "Tab", KeyRefusal.Reserved)]
    [InlineData(Verdict.Maybe, "Return", KeyRefusal.Reserved)]
    [InlineData(Verdict.Maybe, "Keypad Enter", KeyRefusal.Reserved)]
    [InlineData(Verdict.Truth, "Space", KeyRefusal.Reserved)]
    [InlineData(Verdict.Lie, "Left", KeyRefusal.Reserved)]
    [InlineData(Verdict.Lie, "Down", KeyRefusal.Reserved)]
    [InlineData(Verdict.Truth, "Escape", KeyRefusal.Reserved)]
    [InlineData(Verdict.Truth, "F11", KeyRefusal.Reserved)]
    [InlineData(Verdict.Maybe, "1", KeyRefusal.Reserved)]
    [InlineData(Verdict.Maybe, "Left Ctrl", KeyRefusal.Reserved)]
    [InlineData(Verdict.Lie, "Backspace", KeyRefusal.Reserved)]
    [InlineData(Verdict.Maybe, "Right Shift", KeyRefusal.Reserved)]
    // Free, or the verdict's own default.
    [InlineData(Verdict.Maybe, "T", KeyRefusal.None)]
    [InlineData(Verdict.Truth, "PageUp", KeyRefusal.None)]
    [InlineData(Verdict.Lie, "F5", KeyRefusal.None)]
    public void KeysTakenOrTheAppsOwnAreRefusedAndChangeNothing(Verdict verdict, string sdlName, KeyRefusal expected)
    {
        // The window's own folding is passed in, so keys count as equal here exactly when they do
        // for a real press.
        var keys = new SecretKeys(WindowHost.Fold);
        Assert.Equal(expected, Assign(keys, verdict, sdlName));
        if (expected != KeyRefusal.None)
        {
            // A refusal must leave no trace: the version has not moved, and the defaults of Truth
            // and Lie still answer.
            Assert.Equal(0, keys.Version);
            Assert.True(keys.AllDefault);
            Assert.Equal(Verdict.Truth, Forced(keys, "PageUp"));
            Assert.Equal(Verdict.Lie, Forced(keys, "PageDown"));
        }
        else Assert.Equal(verdict, Forced(keys, sdlName));
    }

    [Fact]
    public void ThePanelShortcutAndShiftTabAreRefused()
    {
        var keys = new SecretKeys(WindowHost.Fold);
        // The raw key is left at its default, so the refusal has to come from the app key alone.
        Assert.Equal(KeyRefusal.Reserved, keys.TryAssign(Verdict.Maybe, Key.OperatorPanel, default));
        // Shift+Tab arrives as its own app key while the raw key is still Tab's, which is why
        // Tab's raw key is paired with it.
        Assert.Equal(KeyRefusal.Reserved, keys.TryAssign(Verdict.Maybe, Key.BackTab, Press("Tab").raw));
    }

    [Fact]
    public void AnOwnKeyReplacesItsVerdictsDefaultsAndIsRefusedToTheOthers()
    {
        var keys = new SecretKeys(WindowHost.Fold);
        Assert.Equal(KeyRefusal.None, Assign(keys, Verdict.Lie, "T"));
        Assert.Equal(Verdict.Lie, Forced(keys, "T"));
        // Lie's defaults are gone: Page Down forces nothing now and may go to another verdict.
        Assert.Null(Forced(keys, "PageDown"));
        Assert.Null(Forced(keys, "VolumeDown"));
        Assert.Equal(KeyRefusal.Taken, Assign(keys, Verdict.Maybe, "T"));
        Assert.Equal(KeyRefusal.Taken, Assign(keys, Verdict.Truth, "T"));
        // Taken depends on the present holder: Page Down was refused to others while it was Lie's
        // default, and is free once Lie has a key of its own.
        Assert.Equal(KeyRefusal.None, Assign(keys, Verdict.Maybe, "PageDown"));
        Assert.Equal(Verdict.Maybe, Forced(keys, "PageDown"));
        // Truth was given no key, so its defaults are untouched by the changes to the other two.
        Assert.Equal(Verdict.Truth, Forced(keys, "PageUp"));
    }

    [Fact]
    public void ResetBringsBackTodaysKeys()
    {
        var keys = new SecretKeys(WindowHost.Fold);
        Assign(keys, Verdict.Truth, "Y");
        Assign(keys, Verdict.Lie, "N");
        Assign(keys, Verdict.Maybe, "M");
        Assert.Null(Forced(keys, "PageUp"));
        // Counting starts after the three assignments, so the 1 below belongs to Reset alone:
        // three verdicts change, but listeners hear of it once.
        int changes = 0;
        keys.Changed += () => changes++;
        keys.Reset();
        Assert.Equal(1, changes);
        Assert.True(keys.AllDefault);
        foreach (var (name, verdict) in new[] { ("PageUp", Verdict.Truth), ("Keypad +", Verdict.Truth), ("VolumeUp", Verdict.Truth),
                     ("PageDown", Verdict.Lie), ("Keypad -", Verdict.Lie), ("VolumeDown", Verdict.Lie) })
            Assert.Equal(verdict, Forced(keys, name));
        // The dropped keys must stop working, not merely be joined by the defaults.
        foreach (var name in new[] { "Y", "N", "M" }) Assert.Null(Forced(keys, name));
    }

    // ---- the operator's file ----

    private sealed class Operator
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so Keys and Log exist when the file
        /// object is built from them.
        /// </summary>
        public readonly SecretKeys Keys = new(WindowHost.Fold);
        /// <summary>
        /// Inside this class the field hides System.IO.File.
        /// </summary>
        public readonly OperatorFile File;
        public readonly InMemoryLoggerProvider Log = new();

        public Operator(string dir)
        {
            File = new OperatorFile(dir, Keys, Log.CreateLogger("Operator"));
            // Loading is part of construction, so a new Operator already holds whatever the folder
            // had saved.
            File.Load();
        }
    }

    [Fact]
    public void TheKeysOutliveARestartAndAResetIsKeptToo()
    {
        using var dir = new TempDir();
        var first = new Operator(dir.Path);
        Assert.Equal(KeyRefusal.None, Assign(first.Keys, Verdict.Lie, "T"));
        // A pad button without an app key comes as Key.None, and only the raw code tells it from
        // others.
        Assert.Equal(KeyRefusal.None, first.Keys.TryAssign(Verdict.Maybe, Key.None, new RawKey(RawKey.PadBase + 3, "Pad y")));
        // The argument is the current time, which matters only for the pause after a failed save.
        first.File.FlushIfChanged(0);
        Assert.False(first.File.HasUnsavedChanges);

        var second = new Operator(dir.Path);
        Assert.Empty(second.Log.Lines);
        Assert.Equal(Verdict.Lie, Forced(second.Keys, "T"));
        Assert.Null(Forced(second.Keys, "PageDown"));
        // The name is null this time, so the match rests on the code; the name is kept for
        // display.
        Assert.Equal(Verdict.Maybe, second.Keys.VerdictFor(Key.None, new RawKey(RawKey.PadBase + 3, null)));
        Assert.Equal("T", second.Keys.Own(Verdict.Lie)?.Name);
        Assert.Equal("Pad y", second.Keys.Own(Verdict.Maybe)?.Name);
        Assert.Null(second.Keys.Own(Verdict.Truth));

        // A reset has to be written as well, otherwise the third run would bring back T and the
        // pad button.
        second.Keys.Reset();
        second.File.FlushIfChanged(0);
        var third = new Operator(dir.Path);
        Assert.True(third.Keys.AllDefault);
        Assert.Equal(Verdict.Lie, Forced(third.Keys, "PageDown"));
        // No temporary file may be left behind by the saves.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Theory]
    [InlineData("{\"secretKeys\": {\"lie\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{\"secretKeys\": 5}")]
    [InlineData("{\"secretKeys\": null}")]
    [InlineData("\u0000\u0001 not json")]
    public void ADamagedFileIsSetAsideWithAMessageAndTheDefaultsApply(string content)
    {
        using var dir = new TempDir();
        // The rows include text that does not parse and JSON that parses but has the wrong shape,
        // such as an array at the root or a number for "secretKeys"; both kinds get the same
        // treatment.
        File.WriteAllText(Path.Combine(dir.Path, OperatorFile.FileName), content);
        var op = new Operator(dir.Path);
        Assert.True(op.Keys.AllDefault);
        Assert.Equal(Verdict.Lie, Forced(op.Keys, "PageDown"));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, OperatorFile.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // The damaged file is moved, not copied, so the next start finds none and has nothing to
        // warn about.
        Assert.False(File.Exists(Path.Combine(dir.Path, OperatorFile.FileName)));
        var warning = Assert.Single(op.Log.Lines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("Operator's file was damaged (", warning.Message);
        Assert.EndsWith($"set aside as {Path.GetFileName(aside)}, using the default keys", warning.Message);
    }

    [Fact]
    public void ADamagedKeyCostsOnlyItselfAndTheFileAsItWasIsKept()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, OperatorFile.FileName);
        // Lie is fine; Maybe is Tab (the app's own), Truth no key at all, "never" no verdict.
        var content = "{\"version\": 1, \"secretKeys\": {\"lie\": {\"key\": \"key:23\", \"name\": \"T\"}, \"maybe\": {\"key\": \"key:43\", \"name\": \"Tab\"}, "
            + "\"truth\": {\"key\": \"pad:x\"}, \"never\": {\"key\": \"key:24\"}}}";
        File.WriteAllText(path, content);
        var op = new Operator(dir.Path);
        Assert.Equal("T", op.Keys.Own(Verdict.Lie)?.Name);
        Assert.Null(op.Keys.Own(Verdict.Maybe));
        Assert.Null(op.Keys.Own(Verdict.Truth));
        // A verdict whose entry was dropped falls back to its default keys.
        Assert.Equal(Verdict.Truth, Forced(op.Keys, "PageUp"));
        // Three entries are bad, yet four warnings are expected in all.
        Assert.Equal(4, op.Log.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Contains(op.Log.Lines, l => l.Message == "Operator's key for \"maybe\" dropped: \"key:43\" is not a key that can be given to a verdict");
        var copy = Assert.Single(Directory.GetFiles(dir.Path, OperatorFile.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(copy));
        // Unlike a file damaged as a whole, this one stays in place unchanged, with a copy set
        // aside, because its good entry is still in use.
        Assert.Equal(content, File.ReadAllText(path));
    }

    [Fact]
    public void AFailedSaveIsLoggedOnceAndTriedAgainAfterItsPause()
    {
        using var dir = new TempDir();
        var op = new Operator(dir.Path);
        // A folder where the file should be: every save fails until it goes.
        var path = Path.Combine(dir.Path, OperatorFile.FileName);
        // A directory with the file's name blocks the write without any need for file permissions.
        Directory.CreateDirectory(path);
        Assign(op.Keys, Verdict.Lie, "T");
        op.File.FlushIfChanged(0);
        op.File.FlushIfChanged(0.5);
        Assert.True(op.File.HasUnsavedChanges);
        // Two flushes have passed with the key unsaved, but just one error is logged.
        Assert.Single(op.Log.Lines, l => l.Level == LogLevel.Error);
        Directory.Delete(path);
        op.File.FlushIfChanged(1);
        // The obstacle is gone at time 1, but the pause since the failure at 0 is not over, so
        // nothing is written yet.
        Assert.True(op.File.HasUnsavedChanges);
        // The pause runs from the failed save at 0, so a time equal to RetryDelay is enough for
        // the next try.
        op.File.FlushIfChanged(OperatorFile.RetryDelay);
        Assert.False(op.File.HasUnsavedChanges);
        Assert.Equal("T", new Operator(dir.Path).Keys.Own(Verdict.Lie)?.Name);
    }

    [Fact]
    public void TheFileSaysWhichKeyInWords()
    {
        using var dir = new TempDir();
        var op = new Operator(dir.Path);
        Assign(op.Keys, Verdict.Maybe, "M");
        op.File.FlushIfChanged(0);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir.Path, OperatorFile.FileName)));
        var maybe = doc.RootElement.GetProperty("secretKeys").GetProperty("maybe");
        // The number is SDL's scancode, where letters count up from A at 4: M is 4 + 12 = 16, and
        // T is 4 + 19 = 23.
        Assert.Equal("key:16", maybe.GetProperty("key").GetString());
        Assert.Equal("M", maybe.GetProperty("name").GetString());
        // A verdict still on its defaults is left out of the file, which is how loading can tell
        // it from one with its own key.
        Assert.False(doc.RootElement.GetProperty("secretKeys").TryGetProperty("truth", out _));
    }

    // ---- a real pad ----

    [Fact]
    public void APadButtonTheAppHasNoKeyForCanBeAssignedAndThenForcesItsVerdict()
    {
        // SDL by default drops joystick events while the program has no focused window, as in a
        // test run; the hint lets them through.
        SDL.SDL3.SDL_SetHint(SDL.SDL3.SDL_HINT_JOYSTICK_ALLOW_BACKGROUND_EVENTS, "1");
        var input = new KeyInput();
        var keys = new SecretKeys(WindowHost.Fold);
        var forced = new List<Verdict?>();
        var heard = new List<Key>();
        input.KeyChanged += (k, down) =>
        {
            heard.Add(k);
            // Raw is read inside the handler, while it still belongs to the key being dispatched.
            // A press that forces nothing adds a null, so the list has one entry per press heard.
            if (down) forced.Add(keys.VerdictFor(k, input.Raw));
        };
        using var gamepad = new GamepadInput();
        gamepad.Attach(input);
        using var pad = VirtualGamepad.Plug();
        // Pumped once before any button, so that the newly plugged pad is noticed and opened
        // first.
        gamepad.PumpOwnEvents();

        void Tap(string button)
        {
            // Press and release are pumped and dispatched separately, so each reaches the
            // listeners as its own change.
            pad.Set(button, true);
            gamepad.PumpOwnEvents();
            input.Dispatch();
            pad.Set(button, false);
            gamepad.PumpOwnEvents();
            input.Dispatch();
        }

        // The operator's row waits: the press goes to it alone, the release passes.
        var refusals = new List<KeyRefusal>();
        Func<Key, bool, bool> Assigning(Verdict v) => (k, down) =>
        {
            if (down) refusals.Add(keys.TryAssign(v, k, input.Raw));
            // Returning true keeps the event from the listeners. Presses are kept back and
            // releases passed on.
            return down;
        };
        input.Capture = Assigning(Verdict.Maybe);
        Tap("y");
        input.Capture = Assigning(Verdict.Truth);
        Tap("a");
        input.Capture = Assigning(Verdict.Truth);
        Tap("leftshoulder");
        input.Capture = null;
        // The y button was free, a is one of the app's own keys, and leftshoulder is still a
        // default of Lie.
        Assert.Equal(new[] { KeyRefusal.None, KeyRefusal.Reserved, KeyRefusal.Taken }, refusals);
        // Only the releases reached the listeners while the row waited.
        Assert.Equal(3, heard.Count);
        Assert.Equal("Pad y", keys.Own(Verdict.Maybe)?.Name);

        Tap("y");
        Tap("rightshoulder");
        Tap("righttrigger");
        Tap("leftshoulder");
        Tap("x");
        // In order: y now forces Maybe, the right shoulder and right trigger are defaults of
        // Truth, the left shoulder is Lie's, and x belongs to no verdict. The earlier presses are
        // absent because Capture kept them.
        Assert.Equal(new Verdict?[] { Verdict.Maybe, Verdict.Truth, Verdict.Truth, Verdict.Lie, null }, forced);
    }
}
