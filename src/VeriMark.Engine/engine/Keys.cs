namespace VeriMark.Platform;

/// <summary>The keys the app and the scripts know by name.</summary>
public enum Key
{
    None, VolumeUp, VolumeDown, Space, Escape, Left, Right, Up, Down, Enter, Back,
    D1, D2, D3, F11, Tab,
    /// <summary>Shift+Tab: the focus goes back.</summary>
    BackTab,
    /// <summary>A gamepad's Start: opens the settings.</summary>
    Start,
    /// <summary>Ctrl+Shift+O: opens the operator panel.</summary>
    OperatorPanel,
    /// <summary>Deletes the last letter of the text being typed.</summary>
    Backspace,
}

/// <summary>
/// The key or pad button itself, as the device told it, beside the folded <see cref="Key"/>:
/// keys by their scancode, pad buttons and triggers past <see cref="PadBase"/>. Two are the
/// same key when their codes are; the name is what the operator reads.
/// </summary>
public readonly struct RawKey : IEquatable<RawKey>
{
    public const int PadBase = 0x10000;

    private readonly string? _name;

    public RawKey(int code, string? name)
    {
        Code = code;
        _name = name;
    }

    public int Code { get; }
    /// <summary>The key's name as the device gives it ("PageUp", "Pad Y").</summary>
    public string Name => _name ?? "";

    public bool IsNone => Code == 0;
    public bool IsPad => Code >= PadBase;

    /// <summary>"key:75" or "pad:10", as files keep it.</summary>
    public string Id => IsNone ? "" : IsPad ? "pad:" + (Code - PadBase) : "key:" + Code;

    public static RawKey FromId(string? id, string? name)
    {
        if (id == null) return default;
        int colon = id.IndexOf(':');
        if (colon < 0 || !int.TryParse(id.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)) return default;
        var kind = id[..colon];
        if (kind == "key" && n > 0 && n < PadBase) return new RawKey(n, name);
        if (kind == "pad" && n >= 0 && n < PadBase) return new RawKey(PadBase + n, name);
        return default;
    }

    public bool Equals(RawKey other) => Code == other.Code;
    public override bool Equals(object? obj) => obj is RawKey k && Equals(k);
    public override int GetHashCode() => Code;
    public static bool operator ==(RawKey a, RawKey b) => a.Code == b.Code;
    public static bool operator !=(RawKey a, RawKey b) => a.Code != b.Code;
    public override string ToString() => IsNone ? "none" : $"{Id} ({Name})";
}

/// <summary>Key presses queued by the host and delivered in the frame's event phase.</summary>
public sealed class KeyInput
{
    private readonly Queue<(Key key, bool down, RawKey raw)> _queue = new();
    private bool _handled;

    /// <summary>The device's own key of the press being delivered, to listeners and the capture (none for presses only a key name tells).</summary>
    public RawKey Raw { get; private set; }


    /// <summary>
    /// Listeners receive (key, down), in the order they subscribed, until one marks the press
    /// handled. Called on the main loop.
    /// </summary>
    public event Action<Key, bool>? KeyChanged;

    /// <summary>Where a listener's exception goes (the scene counts and logs it); the other listeners still hear the key.</summary>
    internal Action<object?, Exception>? Fault;

    public void Queue(Key key, bool down) => Queue(key, down, default);

    /// <summary>A press with the device's own key; a key the app has no name for comes as <see cref="Key.None"/> with its raw key.</summary>
    public void Queue(Key key, bool down, RawKey raw)
    {
        if (key == Key.None && raw.IsNone) return;
        lock (_queue) _queue.Enqueue((key, down, raw));
    }

    /// <summary>
    /// The key being delivered is dealt with: the listeners after this one do not hear it, so one
    /// press does one thing (a system dialog's back does not also close the panel beneath it).
    /// </summary>
    public void MarkHandled() => _handled = true;

    /// <summary>
    /// While set (a text field being typed into), every key goes here first; true keeps it from
    /// the other listeners, so a typed space or digit presses no control and switches no screen.
    /// </summary>
    public Func<Key, bool, bool>? Capture { get; set; }

    internal void Dispatch()
    {
        lock (_queue)
        {
            while (_queue.Count > 0)
            {
                var (k, d, raw) = _queue.Dequeue();
                Raw = raw;
                try { Deliver(k, d, raw); }
                finally { Raw = default; }
            }
        }
    }

    private void Deliver(Key key, bool down, RawKey raw)
    {
        if (Capture is { } capture)
        {
            try { if (capture(key, down)) return; }
            catch (Exception ex) { Fault?.Invoke(capture.Target, ex); return; }
        }
        var listeners = KeyChanged;
        if (listeners == null) return;
        _handled = false;
        foreach (var d in listeners.GetInvocationList())
        {
            var listener = (Action<Key, bool>)d;
            try { listener(key, down); }
            catch (Exception ex) { Fault?.Invoke(listener.Target, ex); }
            if (_handled) break;
        }
        _handled = false;
    }

    /// <summary>Parses a script key name ("volume-up", "space", "1").</summary>
    public static Key Parse(string name) => name.ToLowerInvariant() switch
    {
        "volume-up" => Key.VolumeUp,
        "volume-down" => Key.VolumeDown,
        "space" => Key.Space,
        "escape" => Key.Escape,
        "left" => Key.Left,
        "right" => Key.Right,
        "up" => Key.Up,
        "down" => Key.Down,
        "enter" or "return" => Key.Enter,
        "back" => Key.Back,
        "1" => Key.D1,
        "2" => Key.D2,
        "3" => Key.D3,
        // The desktop's stand-ins for the volume keys, as the window host maps them.
        "page-up" or "keypad-plus" => Key.VolumeUp,
        "page-down" or "keypad-minus" => Key.VolumeDown,
        "f11" => Key.F11,
        "tab" => Key.Tab,
        "shift+tab" => Key.BackTab,
        "start" => Key.Start,
        "ctrl+shift+o" => Key.OperatorPanel,
        "backspace" => Key.Backspace,
        _ => Key.None,
    };
}

/// <summary>A component that hears key presses from its first frame until it is destroyed.</summary>
public abstract class KeyListener : Component
{
    private Action<Key, bool>? _onKey;
    private KeyInput? _keys;

    public override void Start()
    {
        _keys = Scene?.Keys;
        if (_keys == null) return;
        _onKey = OnKey;
        _keys.KeyChanged += _onKey;
    }

    public override void OnDestroy()
    {
        if (_keys != null) _keys.KeyChanged -= _onKey;
    }

    /// <summary>A key went down or up; called on the main loop in the frame's event phase.</summary>
    protected abstract void OnKey(Key key, bool down);
}
