using System.Runtime;
using System.Runtime.InteropServices;

namespace Atelier.Desktop.Pictures;

/// <summary>
/// Giving memory back once a new window size is made. Rasterising on several threads leaves
/// the C library with an arena of freed memory per thread, and the pictures of the old size
/// leave holes in the managed heap: both are handed back to the system once the pictures of
/// the new size are in, so the game's memory follows the window's size rather than its history.
/// </summary>
public static partial class MemoryRelief
{
    private const int ArenaMax = -8; // M_ARENA_MAX

    // The collector hands the regions it freed back to the system bit by bit, at the collections
    // that follow, in proportion to the time since the one before; a game that sits idle makes
    // next to no garbage and so no collection, and would keep them. One small collection a little
    // after the big one lets them go (tens of megabytes once the sounds are made).
    private static readonly Timer Follow = new(_ => GC.Collect(0, GCCollectionMode.Forced, blocking: true), null, Timeout.Infinite, Timeout.Infinite);
    private static readonly TimeSpan FollowAfter = TimeSpan.FromSeconds(2);

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    /// <summary>At start, before the workers: few arenas, so freed memory is shared rather than kept per thread.</summary>
    public static void LimitArenas()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallOpt(ArenaMax, 2); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Compacts the managed heap once and returns the C library's free memory to the system.</summary>
    public static void Release()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        Follow.Change(FollowAfter, Timeout.InfiniteTimeSpan);
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
