using VeriMark.Platform;

namespace VeriMark.App;

// Placeholder until the controller lands.
public class GameController : Component
{
    public static GameController Instance;
    public int currentScreen;

    public override void Awake() => SingleInstance.Claim(ref Instance, this);

    public void SetCurrentScreen(int screenIndex) => currentScreen = screenIndex;
    public void SetLanguage(string langCode) { }
    public bool CheckForPermission(string permissionType) => true;
    public void RoundComplete() { }
}
