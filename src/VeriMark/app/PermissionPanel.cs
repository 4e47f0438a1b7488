using VeriMark.Platform;

namespace VeriMark.App;

// Placeholder until the permission flow lands.
public class PermissionPanel : Component
{
    public void SetupMicrophonePermission() { }
    public void SetupCameraPermission() { }
}
