using VeriMark.Platform;

namespace VeriMark.Scan;

// Placeholder until the eye scan lands.
public class CameraEyeScanner : Component
{
    public void InitializeEyeScanner() { }
    public void StopEyeScanner() { }
}
