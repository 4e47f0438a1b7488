using VeriMark.Platform;

namespace VeriMark.App;

// Placeholder until the bottom menu lands: switches screens without animation.
public class HorizontalMenuScript : Component
{
    public int currentButtonIndex;

    public void OnMenuItemSelected(int buttonIndex)
    {
        if (buttonIndex == currentButtonIndex) return;
        currentButtonIndex = buttonIndex;
        GameController.Instance?.SetCurrentScreen(buttonIndex);
    }
}
