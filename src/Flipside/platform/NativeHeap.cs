using System.Runtime.InteropServices;

namespace Flipside.Platform;

/// <summary>
/// Settles how the C library's allocator keeps memory, for the native code the game runs (the graphics library and,
/// in a window without a graphics card, the software renderer, which keeps every picture in the process).
/// <para>Left to itself, glibc serves a large block from its heap instead of mapping it once one of that size has
/// been freed, and gives each thread that allocates an arena of its own: the pictures readied on workers and the
/// renderer's threads then leave megabytes free but held in a dozen arenas. A fixed threshold maps every large
/// block and unmaps it when freed, and two arenas are enough for a game whose native work is one thread drawing.
/// Elsewhere (another system, another C library) nothing is changed.</para>
/// </summary>
internal static class NativeHeap
{
    // mallopt's parameters (malloc.h).
    private const int ArenaMax = -8;
    private const int MmapThreshold = -3;

    /// <summary>Blocks of this size or more are mapped on their own, and given back whole when freed. Not lower: at
    /// 64 KB the software renderer mapped and unmapped some eleven blocks a frame (6,600 of each in 10 s of play,
    /// against 45 at this size and without the setting) and its frames took a third longer.</summary>
    public const int MapFromBytes = 256 * 1024;

    public const int Arenas = 2;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int parameter, int value);

    /// <summary>Sets both, as early as possible (arenas made before stay). True when the allocator took them.</summary>
    public static bool Settle()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Mallopt(MmapThreshold, MapFromBytes) == 1 & Mallopt(ArenaMax, Arenas) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // not glibc
        }
    }
}
