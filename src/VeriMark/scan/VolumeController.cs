using VeriMark.Platform;

namespace VeriMark.Scan;

// Placeholder until the verdict work lands.
public class VolumeController : Component
{
    public static long volumeButton = -1;

    public static void ResetStatics() => volumeButton = -1;
}
