using System.Runtime.InteropServices;

namespace Gunwright.Desktop.Platform;

/// <summary>
/// Hands what is drawn so far to the graphics library to start filling, instead of when the
/// frame is shown. A software renderer fills pixels on its own threads only once it is
/// flushed, and until then the game thread's later drawing work and its filling would run
/// one after the other; flushed early, the walls and floor fill while the game thread goes
/// on with the characters and the HUD. Where OpenGL is not the system's libGL (or there is
/// none), nothing is done and the picture is the same.
/// </summary>
internal static partial class GraphicsFlush
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void GlFlush();

    /// <summary>Starts the filling of what the current context was given so far; false where that cannot be asked.</summary>
    public static bool Flush()
    {
        if (unavailable) return false;
        try
        {
            GlFlush();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }
}
