using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Engine;

namespace Desktop.Render;

/// <summary>
/// Asks the CPU for the objects the drawing pass will read a few renderers from now. Thousands of
/// renderers, their objects and transforms are scattered over the heap and do not stay in the cache
/// between frames (the software rasteriser sweeps it), so the pass waited on memory one object at a time;
/// fetched ahead, the waits overlap. A hint only: an object moved by the collector meanwhile is read as usual.
/// </summary>
internal static class Prefetch
{
    // Renderers ahead: far enough to hide a memory round trip, near enough to stay in the cache.
    private const int Lead = 16;

    /// <summary>For component <paramref name="i"/> of the list: components, their objects, then their transforms, in stages.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Ahead<T>(ReadOnlySpan<T> list, int i) where T : Component
    {
        if (!Sse.IsSupported) return;
        if (i + 2 * Lead < list.Length) Engine.Prefetch.Lines(list[i + 2 * Lead], 4);
        // These read fields of renderers and objects asked for in earlier stages.
        if (i + Lead < list.Length) Engine.Prefetch.Lines(list[i + Lead].gameObject, 2);
        if (i + Lead / 2 < list.Length) Engine.Prefetch.Lines(list[i + Lead / 2].gameObject.transform, 5);
    }
}
