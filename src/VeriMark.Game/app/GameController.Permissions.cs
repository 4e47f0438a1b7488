using VeriMark.Platform;

namespace VeriMark.App;

/// <summary>
/// The devices a scan mode asks for, by the word the modes and the panel's texts use, and the
/// system's permission id behind each.
/// </summary>
public static class PermissionKind
{
    public const string Microphone = "microphone";
    public const string Camera = "camera";

    /// <summary>The system's id for <paramref name="kind"/>, or null for a device the app never asks for.</summary>
    public static string? SystemId(string kind) => kind switch
    {
        Microphone => PermissionNames.RecordAudio,
        Camera => PermissionNames.Camera,
        _ => null,
    };

    /// <summary>The device word of a system permission id; anything but the camera is the microphone.</summary>
    public static string Of(string systemId) => systemId == PermissionNames.Camera ? Camera : Microphone;
}

// The controller's permission operations: the scan modes ask here before they start.
public partial class GameController
{
    public bool CheckForPermission(string permissionType)
    {
        if (PermissionKind.SystemId(permissionType) is not { } id) return true;
        if (this.ServicesInScene().Permissions.HasPermission(id)) return true;
        permissionPanelScript.Object.SetActive(true);
        if (permissionType == PermissionKind.Microphone) permissionPanelScript.SetupMicrophonePermission();
        else permissionPanelScript.SetupCameraPermission();
        return false;
    }

    public void OnPermissionGranted(string permission)
    {
        SetCurrentScreen(permission == PermissionKind.Microphone ? 1 : 2);
        permissionPanelScript.Object.SetActive(false);
    }

    public void BackToFirstScreen()
    {
        horizontalMenuScript.OnMenuItemSelected(0);
        permissionPanelScript.Object.SetActive(false);
    }
}
