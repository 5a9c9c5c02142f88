using System.Runtime.InteropServices;

namespace Pellwyn.Platform.Desktop;

/// <summary>How the C library hands memory back to the system.</summary>
internal static partial class CHeap
{
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>
    /// The software renderer keeps each texture in memory from the C heap. By default the C library raises its
    /// threshold for mapping large blocks on their own after the first one is freed, so later textures land in
    /// the heap, where freeing them rarely gives the pages back: a theme let go would still count against the
    /// process. A fixed threshold keeps every large block mapped on its own, returned to the system when freed.
    /// It is 64 KB, not more: a theme's smaller pictures (its decorations, lines and buttons, 0.1–0.5 MB each) in
    /// the heap left it 20 MB larger after the twelve themes at 540×960 (43 MB against 12 MB at 64 KB).
    /// </summary>
    public static void ReturnFreedPagesPromptly()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = MallOpt(MmapThreshold, 64 << 10);
            _ = MallOpt(TrimThreshold, 8 << 20);
        }
        catch (EntryPointNotFoundException)
        {
            // Not the GNU C library: it manages its heap its own way.
        }
        catch (DllNotFoundException)
        {
        }
    }

    /// <summary>
    /// Hands the C heap's free pages back to the system, wherever in the heap they lie. Decoding a theme's pictures
    /// on the pool's threads and the renderer's work leave freed blocks between blocks still in use, which freeing
    /// alone never returns; called after textures were let go, as that is when much has just been freed.
    /// </summary>
    public static void GiveBackFreePages()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            _ = MallocTrim(0);
        }
        catch (EntryPointNotFoundException)
        {
        }
        catch (DllNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
