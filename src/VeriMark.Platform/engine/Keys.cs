#nullable enable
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

/// <summary>Key presses queued by the host and delivered in the frame's event phase.</summary>
public sealed class KeyInput
{
    private readonly Queue<(Key key, bool down)> _queue = new();
    private bool _handled;

    /// <summary>
    /// Listeners receive (key, down), in the order they subscribed, until one marks the press
    /// handled. Called on the main loop.
    /// </summary>
    public event Action<Key, bool>? KeyChanged;

    /// <summary>Where a listener's exception goes (the scene counts and logs it); the other listeners still hear the key.</summary>
    internal Action<object?, Exception>? Fault;

    public void Queue(Key key, bool down) { lock (_queue) _queue.Enqueue((key, down)); }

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
                var (k, d) = _queue.Dequeue();
                Deliver(k, d);
            }
        }
    }

    private void Deliver(Key key, bool down)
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
