using System.Runtime.InteropServices;

namespace Pintaro.Engine.RaylibBackend;

/// <summary>
/// The C library's heap, where the software renderer keeps texture pixels and the system
/// libraries keep their buffers (glibc only; elsewhere nothing is done).
/// </summary>
public static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int option, int value);

    const int MmapThreshold = -3;

    static bool unavailable;

    /// <summary>
    /// Blocks of 128 KiB and more are mapped on their own and go back to the system as soon as they
    /// are freed. By default the C library raises that size to the largest block freed so far (a
    /// page's texture on the software renderer is 2.25 MiB) and from then on keeps such blocks in
    /// the heap of the thread that asked for them, and what is freed there stays: the
    /// workers that come and go left a heap of about 4.5 MiB behind every few trips between the
    /// screens, 30 MiB over 30 trips. Called first thing, before the window's threads start.
    /// </summary>
    public static void ReturnLargeBlocksAtOnce()
    {
        if (!OperatingSystem.IsLinux() || unavailable) return;
        try { MallOpt(MmapThreshold, 128 * 1024); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }

    /// <summary>
    /// The C library holds on to what is freed for later; a screen's worth of textures would stay
    /// in the process for good. Asking it to trim returns the freed pages to the system.
    /// </summary>
    public static void GiveBackFreed()
    {
        if (!OperatingSystem.IsLinux() || unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { unavailable = true; }
    }
}
