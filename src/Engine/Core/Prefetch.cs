using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Asks the CPU for objects a loop will read a few items from now. A crowd's players, poses, colliders and
/// transforms are scattered over the heap and a thousand figures do not stay in the cache between frames,
/// so the per-frame passes waited on memory one object at a time; fetched ahead, the waits overlap.
/// A hint only: an object moved by the collector meanwhile is simply read as usual.
/// </summary>
public static unsafe class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Lines(object? obj, int lines)
    {
        if (!Sse.IsSupported || obj == null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref obj);
        for (int l = 0; l < lines; l++) Sse.Prefetch0(p + l * 64);
    }

    /// <summary>The first items of a list's backing array.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Items<T>(List<T>? list) where T : class
    {
        if (!Sse.IsSupported || list == null || list.Count == 0) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref MemoryMarshal.GetReference(CollectionsMarshal.AsSpan(list))));
    }
}
