using VeriMark.Platform;

namespace VeriMark.Scan;

// Placeholder until the voice scan lands.
public class VoiceEvents : Component
{
    public void Reset() { }
}
