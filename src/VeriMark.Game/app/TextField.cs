using System.Globalization;
using VeriMark.I18n;
using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>
/// A field typed into from the keyboard: a press (or Enter on its focus) begins typing, Enter
/// or Tab keeps what was typed, Escape leaves the old text, Backspace deletes a letter. While it
/// is typed into it takes every key but the secret volume keys, so a typed space or digit presses
/// nothing else. What it keeps is given to <see cref="Kept"/>; it shows <see cref="Read"/> otherwise.
/// </summary>
public class TextField : Component
{
    /// <summary>The text element that shows the value (a localised text with no keys: the language's font).</summary>
    public Text? text;
    /// <summary>Shown when the value is empty and the field is not being typed into.</summary>
    public string? placeholderKey;
    public Image? background;
    public Color idleColor = Color.Hex("#1C2632");
    public Color typingColor = Color.Hex("#243447");
    public int maxLength = 160;
    /// <summary>The old text's colour while it stands selected.</summary>
    public static readonly Color TextSelected = Color.Hex("#22D3EE");

    /// <summary>The value now (from the record).</summary>
    public Func<string> Read = () => "";
    /// <summary>Takes the typed value (cleaned by its keeper).</summary>
    public Action<string> Kept = _ => { };

    private string _value = "";
    // Just begun: the old text stands as a whole, as if selected; the first letter typed (or a
    // Backspace) replaces it, the next round's name needs no deleting of the last one.
    private bool _fresh;
    private Color _textColor;
    private string? _shown;
    private Func<Key, bool, bool>? _capture;
    private Action<string>? _typed;

    public bool IsTyping { get; private set; }

    public void BeginTyping()
    {
        if (IsTyping || Scene == null) return;
        // One field types at a time: the one typed into before keeps its text.
        if (Scene.Text.Owner is TextField other && other != this) other.Keep();
        IsTyping = true;
        _value = Read() ?? "";
        _fresh = _value.Length > 0;
        _capture ??= OnKey;
        _typed ??= OnTyped;
        Scene.Keys.Capture = _capture;
        Scene.Text.Begin(this);
        Scene.Text.Typed += _typed;
        Show();
    }

    /// <summary>Keeps what was typed and stops typing.</summary>
    public void Keep()
    {
        if (!IsTyping) return;
        Stop();
        Kept(_value);
        Show();
    }

    /// <summary>Stops typing, the old text back.</summary>
    public void Cancel()
    {
        if (!IsTyping) return;
        Stop();
        Show();
    }

    private void Stop()
    {
        IsTyping = false;
        if (Scene == null) return;
        if (ReferenceEquals(Scene.Keys.Capture, _capture)) Scene.Keys.Capture = null;
        Scene.Text.Typed -= _typed;
        Scene.Text.End(this);
    }

    private void OnTyped(string s)
    {
        if (!ReferenceEquals(Scene?.Text.Owner, this)) return;
        if (!Object.ActiveInHierarchy) { Keep(); return; }
        var next = (_fresh ? "" : _value) + s.Replace('\n', ' ').Replace('\r', ' ');
        _fresh = false;
        if (new StringInfo(next).LengthInTextElements <= maxLength) _value = next;
        Show();
    }

    private bool OnKey(Key key, bool down)
    {
        // The panel closed under the field: what was typed is kept, as a form keeps it, and the
        // key goes where it would have gone.
        if (!Object.ActiveInHierarchy) { Keep(); return false; }
        // The operator's secret keys still reach the scan while a name is typed.
        if (key is Key.VolumeUp or Key.VolumeDown) return false;
        if (!down) return true;
        switch (key)
        {
            case Key.Backspace:
                if (_fresh) { _value = ""; _fresh = false; Show(); }
                else if (_value.Length > 0)
                {
                    var starts = StringInfo.ParseCombiningCharacters(_value);
                    _value = _value[..starts[^1]];
                    Show();
                }
                break;
            case Key.Enter:
            case Key.Tab:
            case Key.BackTab:
                Keep();
                break;
            case Key.Escape:
            case Key.Back:
                Cancel();
                break;
        }
        return true;
    }

    public override void Start()
    {
        if (text != null) _textColor = text.Color;
        Show();
    }

    public override void Update()
    {
        if (!IsTyping && Read() != _shown) Show();
    }

    public override void OnDestroy()
    {
        if (IsTyping) Stop();
    }

    private void Show()
    {
        if (background != null) background.Color = IsTyping ? typingColor : idleColor;
        var lt = text?.GetComponent<LocalizeText>();
        if (text != null && _textColor.A > 0) text.Color = IsTyping && _fresh ? TextSelected : _textColor;
        if (IsTyping)
        {
            _shown = null;
            // A caret after the text: where the next letter goes.
            Write(lt, _value + "|");
            return;
        }
        _shown = Read() ?? "";
        if (_shown.Length == 0 && placeholderKey != null) lt?.SetTranslationKey(placeholderKey);
        else Write(lt, _shown);
    }

    private void Write(LocalizeText? lt, string s)
    {
        if (lt != null) lt.SetTranslationKeys(Array.Empty<string>(), s.Replace("{", "{{").Replace("}", "}}"));
        else if (text != null) text.Value = s;
    }
}
