namespace VeriMark;

/// <summary>How the C library's heap treats the program's large blocks.</summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameter for the size from which a block gets pages of its own.
    private const int MmapThreshold = -3;

    /// <summary>Blocks from this size on are mapped on their own and go back to the system when freed.</summary>
    public const int LargeBlock = 128 * 1024;

    /// <summary>
    /// Fixes the threshold at glibc's starting value. Left to itself glibc raises it to the size of
    /// each large block freed, so later window-sized buffers (32 MB each at 3840 × 2160) come from
    /// the arenas and stay resident once freed: about 40 MB more on a 4K TV with the pad held or
    /// the camera live. Other C libraries keep their own ways.
    /// </summary>
    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A refusal (0) leaves glibc's own way, as before: nothing to do about it.
        try { _ = MallOpt(MmapThreshold, LargeBlock); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
