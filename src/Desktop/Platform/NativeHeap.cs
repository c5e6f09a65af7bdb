using System.Runtime.InteropServices;

namespace Gunwright.Desktop.Platform;

/// <summary>
/// Tells the C library's allocator to keep the memory the graphics driver frees for its next
/// frame. A software renderer allocates large vertex and command buffers for every draw and
/// frees them after it; by default the allocator hands such blocks back to the system at
/// once and faults them in again, zeroed, a frame later — about a fifth of the game thread's
/// time in a crowded fight. Kept, the memory is reused as it is. Only the freed blocks of a
/// frame's peak stay with the process, and nothing changes where the library is not glibc.
/// </summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>Blocks up to this size come from the heap instead of their own mapping.</summary>
    public const int MappedFrom = 32 << 20;

    /// <summary>Free memory at the heap's top is returned to the system past this much.</summary>
    public const int ReturnedPast = 128 << 20;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int parameter, int value);

    /// <summary>Applies the settings; false where there is no such allocator to tell.</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Mallopt(MmapThreshold, MappedFrom) == 1 && Mallopt(TrimThreshold, ReturnedPast) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
