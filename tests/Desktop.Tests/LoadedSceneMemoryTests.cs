using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>
/// What a scene's load leaves behind is handed back once, after the scene's first frame. The
/// collector is the process's: in the window collection, no other test allocates or collects meanwhile.
/// </summary>
[Collection("Window")]
public sealed class LoadedSceneMemoryTests
{
    [Fact]
    public void Load_garbage_is_collected_and_decommitted_after_the_scenes_first_frame_and_only_then()
    {
        var world = new World();
        world.Scenes.Register("Level", _ => { });
        var memory = new LoadedSceneMemory();
        world.Scenes.SceneLoaded += memory.SceneLoaded;
        var collections = GC.CollectionCount(GC.MaxGeneration);
        memory.AfterFrame();
        Assert.Equal(collections + 1, GC.CollectionCount(GC.MaxGeneration));

        world.Scenes.LoadImmediately("Level");
        LeaveGarbage(64 << 20);
        collections = GC.CollectionCount(GC.MaxGeneration);
        // The frame that loaded the scene, then the scene's first: only after that one is its garbage collected.
        memory.AfterFrame();
        Assert.Equal(collections, GC.CollectionCount(GC.MaxGeneration));
        memory.AfterFrame();
        Assert.Equal(collections + 1, GC.CollectionCount(GC.MaxGeneration));
        var info = GC.GetGCMemoryInfo();
        Assert.True(info.TotalCommittedBytes - info.HeapSizeBytes < 16 << 20,
            $"{(info.TotalCommittedBytes - info.HeapSizeBytes) >> 20} MB stay committed beyond the live heap");

        // Steady play: a collection would cost a frame every time.
        for (var i = 0; i < 300; i++) memory.AfterFrame();
        Assert.Equal(collections + 1, GC.CollectionCount(GC.MaxGeneration));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeaveGarbage(int bytes)
    {
        var kept = new List<byte[]>();
        for (var made = 0; made < bytes; made += 8 << 10) kept.Add(new byte[8 << 10]);
        GC.KeepAlive(kept);
    }
}
