using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>Why a key cannot be given to a verdict.</summary>
public enum KeyRefusal
{
    None,
    /// <summary>The app itself needs it: navigation, full screen, the quick choices, the panel shortcut.</summary>
    Reserved,
    /// <summary>Another verdict has it already.</summary>
    Taken,
}

/// <summary>
/// Which key forces which verdict. A verdict without a key of the operator's own keeps the
/// default: volume up (and what the platform folds into it: Page Up, keypad +, the right
/// shoulder and trigger) for Truth, volume down and its stand-ins for Lie, none for Maybe.
/// A key of the operator's own replaces the default of its verdict.
/// </summary>
public sealed class SecretKeys
{
    private readonly RawKey?[] _own = new RawKey?[3];
    private readonly Func<RawKey, Key>? _fold;

    /// <param name="fold">The host's map from a device's key to the app's (null: keys fold to none).</param>
    public SecretKeys(Func<RawKey, Key>? fold = null) => _fold = fold;

    /// <summary>Raised after any change: an assignment or a reset.</summary>
    public event Action? Changed;

    /// <summary>Grows with every change.</summary>
    public int Version { get; private set; }

    /// <summary>The operator's own key of <paramref name="verdict"/>, or null for its default.</summary>
    public RawKey? Own(Verdict verdict) => _own[verdict.Index()];

    public bool AllDefault => _own.All(k => k == null);

    /// <summary>The verdict a press forces, or null.</summary>
    public Verdict? VerdictFor(Key key, RawKey raw)
    {
        if (!raw.IsNone)
        {
            for (int i = 0; i < _own.Length; i++)
                if (_own[i] is { } own && own == raw) return (Verdict)i;
        }
        if (key == Key.VolumeUp && _own[Verdict.Truth.Index()] == null) return Verdict.Truth;
        if (key == Key.VolumeDown && _own[Verdict.Lie.Index()] == null) return Verdict.Lie;
        return null;
    }

    /// <summary>Whether the app keeps the key for itself, whatever the operator wants.</summary>
    public bool IsReserved(Key key, RawKey raw) => IsAppKey(key) || IsAppKey(_fold?.Invoke(raw) ?? Key.None)
        // A key only a name tells (no identity of its own) could never be recognised again; the
        // modifiers are part of the panel's shortcut.
        || raw.IsNone || raw.Code is >= ModifiersFrom and <= ModifiersTo;

    private static bool IsAppKey(Key key)
    {
        switch (key)
        {
            case Key.Tab: case Key.BackTab: case Key.Enter: case Key.Space: case Key.Escape: case Key.Back:
            case Key.Left: case Key.Right: case Key.Up: case Key.Down: case Key.F11: case Key.Start:
            case Key.OperatorPanel: case Key.D1: case Key.D2: case Key.D3: case Key.Backspace:
                return true;
        }
        return false;
    }

    // SDL's scancodes of Ctrl, Shift, Alt and the system key, left and right.
    private const int ModifiersFrom = 224, ModifiersTo = 231;

    /// <summary>Gives <paramref name="verdict"/> the pressed key, unless the app or another verdict has it.</summary>
    public KeyRefusal TryAssign(Verdict verdict, Key key, RawKey raw)
    {
        if (IsReserved(key, raw)) return KeyRefusal.Reserved;
        var holder = VerdictFor(key, raw);
        if (holder != null && holder != verdict) return KeyRefusal.Taken;
        _own[verdict.Index()] = raw;
        Bump();
        return KeyRefusal.None;
    }

    /// <summary>Back to the defaults.</summary>
    public void Reset()
    {
        if (AllDefault) return;
        Array.Clear(_own);
        Bump();
    }

    /// <summary>Sets the keys read from the file, without the checks of a press (the file was written by them).</summary>
    internal void Restore(Verdict verdict, RawKey raw)
    {
        _own[verdict.Index()] = raw;
        Version++;
    }

    private void Bump()
    {
        Version++;
        Changed?.Invoke();
    }
}
