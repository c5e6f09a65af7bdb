using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;

namespace Gunwright.Desktop.Drawing;

/// <summary>
/// Asks the processor for what the drawing will read a few renderers from now. The
/// renderers, their transforms, their parents and their materials lie wherever the
/// allocator put them, and a software renderer filling the last frame has pushed them all
/// out of the caches, so reading a renderer's placement waits on memory several times over.
/// Asked for ahead, in stages (an object's fields are read only once it has been fetched),
/// those waits overlap. A hint only: it changes nothing that is read, and does nothing
/// where the processor has no such instruction.
/// </summary>
internal static class CacheAhead
{
    // How many renderers ahead each stage works: far enough for memory to answer in time.
    private const int Stage = 4;

    /// <summary>Before reading renderer <paramref name="i"/>: fetches the renderers, transforms and parents and materials of those after it.</summary>
    public static void Renderers(ListView<Renderer> renderers, int i)
    {
        if (!Sse.IsSupported) return;
        int count = renderers.Count;
        if (i + 3 * Stage < count) Fetch(renderers[i + 3 * Stage]);
        if (i + 2 * Stage < count) Fetch(renderers[i + 2 * Stage].Transform);
        if (i + Stage < count)
        {
            var soon = renderers[i + Stage];
            if (soon.Transform.Parent is { } parent) Fetch(parent);
            if (soon.Material is { } material) Fetch(material);
        }
    }

    // An object's first three cache lines: its header and the fields the drawing reads.
    private static unsafe void Fetch(object item)
    {
        byte* at = (byte*)Unsafe.As<object, nint>(ref item);
        Sse.Prefetch0(at);
        Sse.Prefetch0(at + 64);
        Sse.Prefetch0(at + 128);
    }
}
