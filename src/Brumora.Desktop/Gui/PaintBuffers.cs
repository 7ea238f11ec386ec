using System.Buffers;

namespace Brumora.Desktop.Gui;

/// <summary>
/// The painters' large float canvases, reused from one texture to the next while the start-up's textures are painted:
/// painted one after another into new arrays they came to several times the textures' own size in garbage, all
/// of it resident at once before a collection came round. <see cref="Release"/> drops the pooled arrays once that
/// painting is done; canvases after it come and go on their own. Small canvases are never pooled.
/// </summary>
internal static class PaintBuffers
{
    // Below this a canvas is not worth keeping (and stays out of the large-object heap anyway).
    private const int SmallestPooled = 64 * 1024;
    private const int LargestPooled = 1 << 23;

    private static ArrayPool<float>? s_pool = NewPool();

    /// <summary>A zeroed array of at least <paramref name="length"/> floats.</summary>
    public static float[] Rent(int length)
    {
        var pool = Volatile.Read(ref s_pool);
        if (pool is null || length < SmallestPooled || length > LargestPooled) return new float[length];
        var array = pool.Rent(length);
        Array.Clear(array, 0, length);
        return array;
    }

    /// <summary>Hands an array from <see cref="Rent"/> back once its canvas is done.</summary>
    public static void Return(float[] array)
    {
        var pool = Volatile.Read(ref s_pool);
        if (pool is not null && array.Length >= SmallestPooled && array.Length <= LargestPooled) pool.Return(array);
    }

    /// <summary>Lets the pooled arrays go; renting goes on to allocate.</summary>
    public static void Release() => Volatile.Write(ref s_pool, null);

    /// <summary>As many arrays of a size as painters work at once, so none of them waits for another.</summary>
    private static ArrayPool<float> NewPool() => ArrayPool<float>.Create(LargestPooled, GuiPainters.Count);
}
