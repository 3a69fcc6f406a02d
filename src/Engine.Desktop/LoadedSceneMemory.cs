using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Hands back what a scene's load left behind. Reading and building a level, and its first
/// frame's setup, leave megabytes of garbage, and a frame of play allocates nothing after that,
/// so the collector would not run again to free it: it would stay resident for the whole level.
/// After a newly loaded scene's first frame the managed heap is collected and the memory it no
/// longer uses returned to the system, and so are the free pages of the C heap, where the GL
/// driver works; the driver frees more while the scene's first draws settle (still shapes are
/// merged after <see cref="StillShapes.StillFrames"/>), so the C heap is trimmed once more
/// after <see cref="SettleFrames"/>. Used from the window's thread.
/// </summary>
internal sealed class LoadedSceneMemory
{
    /// <summary>Frames after a scene's first at which the C heap is trimmed again.</summary>
    public const int SettleFrames = StillShapes.StillFrames + 10;

    private int collectIn, trimIn;

    /// <summary>The host's world comes with its scene loaded: its first frame is the next.</summary>
    public LoadedSceneMemory() => (collectIn, trimIn) = (1, 1 + SettleFrames);

    /// <summary>Call when a scene has loaded, in the frame that loaded it: that scene's first whole frame is the next.</summary>
    public void SceneLoaded(Scenes.Scene scene) => (collectIn, trimIn) = (2, 2 + SettleFrames);

    /// <summary>Call after each frame has been drawn and shown.</summary>
    public void AfterFrame()
    {
        if (collectIn > 0 && --collectIn == 0)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            NativeHeap.Trim();
        }
        if (trimIn > 0 && --trimIn == 0) NativeHeap.Trim();
    }
}

/// <summary>
/// The C library's heap. glibc keeps the pages freed in the middle of its heap resident for reuse
/// until it is asked to return them; other C libraries have no such call, and there
/// <see cref="Trim"/> does nothing.
/// </summary>
internal static unsafe class NativeHeap
{
    private static readonly delegate* unmanaged<nuint, int> trim = FindTrim();

    /// <summary>Returns the heap's free pages to the system, keeping none spare.</summary>
    public static void Trim()
    {
        if (trim != null) trim(0);
    }

    private static delegate* unmanaged<nuint, int> FindTrim()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return null;
        return NativeLibrary.TryGetExport(libc, "malloc_trim", out var address) ? (delegate* unmanaged<nuint, int>)address : null;
    }
}
