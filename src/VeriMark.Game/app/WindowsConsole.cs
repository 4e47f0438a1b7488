using System.Runtime.InteropServices;

namespace VeriMark.App;

/// <summary>
/// The Windows release is a windowed program, which gets no console of its own; started from a
/// terminal it writes into that terminal instead (--version, --help, headless script runs).
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    /// <summary>Before the first use of Console; does nothing where there is no such terminal.</summary>
    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows()) AttachConsole(AttachParentProcess);
    }
}
