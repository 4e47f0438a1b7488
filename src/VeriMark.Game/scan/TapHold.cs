using VeriMark.App;
using VeriMark.Platform;

namespace VeriMark.Scan;

/// <summary>
/// Sits between a scan control (the fingerprint pad, the speak button) and its mode's press and
/// release handlers. Normally a press starts the hold and its release ends it. With "tap to
/// start, tap to finish" a first press starts the hold and a second press ends it, each tap's own
/// release doing nothing, so the mode measures the same hold (its 2 s minimum, its reveal)
/// between the two presses. Taps, Space and the gamepad's A all arrive as presses of the control.
/// </summary>
public class TapHold : Component
{
    /// <summary>The player's options; without them the control is held as usual.</summary>
    public AccessOptions? access;
    /// <summary>The mode's press and release handlers.</summary>
    public Action? down, up;
    /// <summary>The screen the control is on: a hold that was tapped on ends when it is swiped out of view.</summary>
    public SceneObject? screen;

    private bool _latched;
    private bool _swallowRelease;

    /// <summary>A hold started by a tap is running and waits for the second tap.</summary>
    public bool IsLatched => _latched;

    public void OnPress()
    {
        if (_latched)
        {
            // The second tap ends the hold, whatever the option says by now.
            _latched = false;
            _swallowRelease = true;
            up?.Invoke();
            return;
        }
        down?.Invoke();
        if (access != null && access.TapToHold)
        {
            _latched = true;
            _swallowRelease = true;
        }
    }

    public void OnRelease()
    {
        if (_swallowRelease)
        {
            _swallowRelease = false;
            return;
        }
        up?.Invoke();
    }

    public override void Update()
    {
        // A finger cannot leave a held pad behind, but a tapped hold could be left on a screen
        // swiped away: it is let go there, as a lifted finger would be.
        if (!_latched || screen == null) return;
        var p = screen.AnchoredPosition;
        if (MathF.Abs(p.X) >= screen.Width - 0.5f || !screen.ActiveInHierarchy)
        {
            _latched = false;
            up?.Invoke();
        }
    }
}

/// <summary>The pad's hint under it: how long to hold, or, with taps, when to tap again.</summary>
public class TapHoldHint : Component
{
    public const string HoldKey = "fingerprint_pad_hint";
    public const string TapKey = "fingerprint_pad_hint_tap";

    public AccessOptions? access;
    private bool _listening;

    public override void Start()
    {
        if (access != null && !_listening)
        {
            access.Changed += Show;
            _listening = true;
        }
        Show();
    }

    private void Show() =>
        GetComponent<VeriMark.I18n.LocalizeText>()?.SetTranslationKey(access != null && access.TapToHold ? TapKey : HoldKey);

    public override void OnDestroy()
    {
        if (_listening && access != null) access.Changed -= Show;
        _listening = false;
    }
}
