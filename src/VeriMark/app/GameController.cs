/*
 * Holds the index of the screen being shown, which the bottom menu sets through the shared
 * Instance; SetLanguage and RoundComplete accept calls and do nothing yet.
 */
using VeriMark.Platform;

namespace VeriMark.App;

// Placeholder until the controller lands.
public partial class GameController : Component
{
    public static GameController Instance;
    public int currentScreen;
    public HorizontalMenuScript horizontalMenuScript;
    public PermissionPanel permissionPanelScript;

    public override void Awake() => SingleInstance.Claim(ref Instance, this);

    public void SetCurrentScreen(int screenIndex) => currentScreen = screenIndex;
    public void SetLanguage(string langCode) { }
    public void RoundComplete() { }
}
