using System.Runtime;
using System.Runtime.InteropServices;

namespace Solitaire.Desktop.Hosting;

/// <summary>
/// Gives memory the game no longer uses back to the system: the managed heap's garbage (collected
/// once, compacting) and, on Linux, the C library's freed blocks (the graphics driver allocates and
/// frees a great deal while it compiles its first drawing programs, and the C library keeps the
/// freed pages otherwise).
/// </summary>
internal static partial class MemoryTrim
{
    public static void Now()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = malloc_trim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // another C library: it keeps what it keeps
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
