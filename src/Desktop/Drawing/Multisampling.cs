using System.Runtime.InteropServices;
using Gunwright.Engine.Storage;
using Raylib_cs;

namespace Gunwright.Desktop.Drawing;

/// <summary>
/// Whether the window asks for 4× multisampling. A graphics card does it almost for free;
/// a software renderer rasterises every sample on the processor, doubling a frame. The
/// player's choice is kept in the preferences ("settings.multisampling": 1 on, 0 off, no
/// key for automatic); automatic means on where the last run found a graphics card and
/// off on a software renderer or before any run has said which it is. The window must be
/// made again for a change to show, so it applies from the next start.
/// </summary>
internal static class Multisampling
{
    public const string ChoiceKey = "settings.multisampling";

    /// <summary>The OpenGL renderer the last run drew with, as the driver names it.</summary>
    public const string RendererKey = "graphics.renderer";

    private const uint GlRenderer = 0x1F01;

    // Driver names of the software rasterisers Mesa and others ship.
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swr", "software rasterizer", "lavapipe", "swiftshader"];

    /// <summary>The window flag the preferences ask for: 4× multisampling or none.</summary>
    public static ConfigFlags WindowFlag(PreferenceStore preferences) =>
        Wanted(preferences.HasKey(ChoiceKey) ? preferences.GetInt(ChoiceKey) : null, preferences.GetString(RendererKey))
            ? ConfigFlags.Msaa4xHint
            : 0;

    /// <summary>On when chosen on; off when chosen off; automatic: on only for a renderer known to be a graphics card's.</summary>
    public static bool Wanted(int? choice, string lastRenderer) =>
        choice switch
        {
            1 => true,
            0 => false,
            _ => lastRenderer.Length > 0 && !IsSoftware(lastRenderer),
        };

    public static bool IsSoftware(string renderer) =>
        SoftwareNames.Any(name => renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Keeps the renderer of the window just opened for the next start's choice.</summary>
    public static void Remember(PreferenceStore preferences, string? renderer, Action<string> warn)
    {
        if (string.IsNullOrEmpty(renderer) || preferences.GetString(RendererKey) == renderer) return;
        preferences.SetString(RendererKey, renderer);
        try
        {
            preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn("the graphics renderer could not be remembered: " + e.Message);
        }
    }

    /// <summary>The renderer of the current OpenGL context, read from the system's OpenGL library; none where that cannot be done.</summary>
    public static unsafe string? CurrentRenderer()
    {
        foreach (string name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (!NativeLibrary.TryGetExport(library, "glGetString", out var export)) continue;
            var text = ((delegate* unmanaged<uint, IntPtr>)export)(GlRenderer);
            return text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
        }
        return null;
    }
}
