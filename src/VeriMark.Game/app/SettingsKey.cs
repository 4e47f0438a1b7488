using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>
/// A gamepad's Start opens the settings, as a tap on the gear would: nothing happens while
/// something covers the gear.
/// </summary>
public class SettingsKey : KeyListener
{
    public Button? settingsButton;

    protected override void OnKey(Key key, bool down)
    {
        if (!down || key != Key.Start || !IsActiveAndEnabled || settingsButton == null) return;
        if (!this.SceneInUse().Input.TapReaches(settingsButton)) return;
        settingsButton.OnClick.Invoke();
    }
}
