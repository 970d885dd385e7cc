using System.Runtime.InteropServices;

namespace Korvane.Desktop.Host;

/// <summary>
/// Gives the system back what the C heap holds free. Textures the driver frees mostly stay in the
/// heap for reuse, and still count as the process's memory until then.
/// </summary>
internal static class FreedMemory
{
    public static void Return()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // a C library without it (not glibc): the memory is only reused, never returned
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
