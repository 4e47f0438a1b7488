/*
 * Checks the system permission of a scan mode and acts on the user's answer. CheckForPermission
 * opens the permission panel and returns false when access is missing; OnPermissionGranted and
 * BackToFirstScreen close it again.
 */
using VeriMark.Platform;

namespace VeriMark.App;

// The controller's permission operations: the scan modes ask here before they start.
public partial class GameController
{
    public bool CheckForPermission(string permissionType)
    {
        switch (permissionType)
        {
            case "microphone":
                if (Services.Permissions.HasPermission(PermissionPanel.RecordAudio)) return true;
                permissionPanelScript.Object.SetActive(true);
                permissionPanelScript.SetupMicrophonePermission();
                return false;
            case "camera":
                if (Services.Permissions.HasPermission(PermissionPanel.Camera)) return true;
                permissionPanelScript.Object.SetActive(true);
                permissionPanelScript.SetupCameraPermission();
                return false;
            default:
                // Other types need no permission.
                return true;
        }
    }

    public void OnPermissionGranted(string permission)
    {
        // Calls SetCurrentScreen directly, since the menu ignores an index it already shows. Any
        // value but "microphone" leads to the eye screen.
        SetCurrentScreen(permission == "microphone" ? 1 : 2);
        permissionPanelScript.Object.SetActive(false);
    }

    public void BackToFirstScreen()
    {
        horizontalMenuScript.OnMenuItemSelected(0);
        permissionPanelScript.Object.SetActive(false);
    }
}
