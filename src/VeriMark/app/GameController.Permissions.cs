using VeriMark.Platform;

namespace VeriMark.App;

// Placeholder until the permission flow lands: every permission counts as granted.
public partial class GameController
{
    public bool CheckForPermission(string permissionType) => true;
    public void OnPermissionGranted(string permission) { }
    public void BackToFirstScreen() { }
}
