using System.Numerics;
using VeriMark.Platform;

namespace VeriMark.I18n;

/// <summary>
/// Desktop keys for the language chooser: Up and Down mark the previous or next language,
/// scrolling it into view, and Enter (through the focus) applies. Each key does what a tap on the matching button
/// would, so nothing happens while the chooser is hidden or something covers it.
/// </summary>
public class LanguageKeyboard : KeyListener
{
    public LanguageManager? manager;
    public SceneObject? panel;
    public ScrollView? scroll;
    public Button? applyButton;
    /// <summary>Room kept between the marked row and the list's edges, clear of the edge fades.</summary>
    public float scrollMargin = 64;

    protected override void OnKey(Key key, bool down)
    {
        if (!down || !IsActiveAndEnabled || manager == null || panel == null || !panel.ActiveInHierarchy || Scene is not { } scene) return;
        if (key != Key.Up && key != Key.Down) return;
        // The Apply button is always in view, so it tells whether anything covers the chooser.
        // Enter presses the focused control (Apply when the chooser opens) through the focus.
        if (!scene.Input.TapReaches(applyButton)) return;

        var buttons = manager.instantiatedButtons;
        int index = (manager.selectedButton is { } marked ? buttons.IndexOf(marked) : -1) + (key == Key.Down ? 1 : -1);
        if (index < 0 || index >= buttons.Count) return;
        var target = buttons[index];
        scroll?.ScrollIntoView(target, scrollMargin);
        var button = target.GetComponent<Button>();
        if (button == null || !scene.Input.TapReaches(button)) return;
        button.PointerClick();
        // A focus on the list follows the mark; a focus on Apply stays there, so Enter applies.
        var focused = scene.Focus.Current;
        if (focused != null && buttons.Contains(focused.Object)) scene.Focus.Focus(button);
    }
}

/// <summary>
/// Brings the marked language into view each time the chooser opens, so a chooser reopened
/// from the settings does not keep an old scroll that hides the current choice.
/// </summary>
public class ChooserOpenScroll : Component
{
    public LanguageManager? manager;
    public ScrollView? scroll;
    public float margin = 64;

    private long _lastFrame = long.MinValue;

    public override void Update()
    {
        long frame = Time?.FrameCount ?? 0;
        // Updates reach only shown objects: a gap in the frames means the chooser was closed.
        if (frame != _lastFrame + 1) Reveal();
        _lastFrame = frame;
    }

    public void Reveal()
    {
        if (scroll == null || manager?.selectedButton == null) return;
        // Open at the top when the choice is on the first screenful, else just in view.
        scroll.ScrollTo(0);
        scroll.ScrollIntoView(manager.selectedButton, margin);
    }
}
