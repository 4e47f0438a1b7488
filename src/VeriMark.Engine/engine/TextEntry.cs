namespace VeriMark.Platform;

/// <summary>
/// Typed text for the one field that takes it: the field begins and ends its turn, the host
/// turns the system's text input (and its on-screen keyboard or input method) on and off with
/// it and queues what is typed; it is delivered in the frame's event phase.
/// </summary>
public sealed class TextEntry
{
    private readonly Queue<string> _typed = new();

    /// <summary>The field that takes typing now, or null.</summary>
    public object? Owner { get; private set; }

    public bool Active => Owner != null;

    /// <summary>Text typed while a field takes it; called on the main loop.</summary>
    public event Action<string>? Typed;

    public void Begin(object owner) => Owner = owner;

    public void End(object owner)
    {
        if (ReferenceEquals(Owner, owner)) Owner = null;
    }

    public void Queue(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (_typed) _typed.Enqueue(text);
    }

    internal void Dispatch()
    {
        lock (_typed)
        {
            while (_typed.Count > 0)
            {
                var t = _typed.Dequeue();
                // Typing with no field to take it is dropped, as a system without focus drops it.
                if (Active) Typed?.Invoke(t);
            }
        }
    }
}
