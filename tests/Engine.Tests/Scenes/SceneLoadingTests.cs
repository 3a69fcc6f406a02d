/*
 * Follows scene loads through a journal that Probe components write as their lifecycle methods
 * run. WithScenes registers two scenes, each building one root object with a Probe, and loads the
 * first at once. The tests then ask for loads by name, by index, by reload or asynchronously, and
 * run frames, because a requested load takes effect only as a frame runs. They check the active
 * scene, the order of teardown and creation, and which objects survive.
 */
using Engine.Core;

namespace Engine.Tests.Scenes;

public class SceneLoadingTests
{
    private static TestWorld WithScenes(List<string> journal)
    {
        var t = new TestWorld();
        t.World.Scenes.SetBuildOrder(new[] { "First", "Second" });
        foreach (var name in t.World.Scenes.BuildOrder)
        {
            var sceneName = name;
            // The builder runs on each load of the scene, not at registration, so every load
            // creates a new root and a new Probe.
            t.World.Scenes.Register(sceneName, w =>
            {
                var root = w.CreateObject($"{sceneName}Root");
                root.AttachComponent(new Probe { Journal = journal, Label = sceneName });
            });
        }
        t.World.Scenes.LoadImmediately("First");
        return t;
    }

    [Fact]
    public void A_load_happens_at_the_end_of_the_frame_and_replaces_the_old_scene()
    {
        var journal = new List<string>();
        var t = WithScenes(journal);
        var loader = t.Add<LoadOnUpdate>();
        loader.Target = "Second";
        // Drops the entries from loading the first scene, so the journal holds just the frame
        // under test.
        journal.Clear();

        t.Host.RunFrame();
        Assert.Equal("Second", t.World.Scenes.Active.Name);
        Assert.Equal(1, t.World.Scenes.Active.BuildIndex);
        // The old scene ran its whole frame (start and update) before it was torn down.
        Assert.Equal(new[] { "First.start", "First.update", "First.disable", "First.destroy", "Second.create", "Second.enable" }, journal);
        Assert.Null(t.World.Objects.Find("FirstRoot"));
        // The loader was created in the first scene and not marked to be kept, so it goes with
        // that scene.
        Assert.False(loader.Exists());
    }

    [Fact]
    public void Loading_by_build_index_and_reloading_make_fresh_objects()
    {
        var journal = new List<string>();
        var t = WithScenes(journal);
        var first = t.World.Objects.Find("FirstRoot");
        t.World.Scenes.ReloadActive();
        t.Host.RunFrame();
        var again = t.World.Objects.Find("FirstRoot");
        Assert.NotNull(again);
        Assert.NotSame(first, again);

        t.World.Scenes.Load(1);
        t.Host.RunFrame();
        Assert.Equal("Second", t.World.Scenes.Active.Name);
        // An index outside the two-entry build order, or an unregistered name, throws from Load
        // itself, before any frame runs.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.World.Scenes.Load(5));
        Assert.Throws<ArgumentException>(() => t.World.Scenes.Load("Nowhere"));
    }

    [Fact]
    public void Survivors_are_carried_across_loads_with_their_state()
    {
        var journal = new List<string>();
        var t = WithScenes(journal);
        var keeper = t.Create("Keeper");
        var probe = new Probe { Journal = journal, Label = "keeper" };
        keeper.AttachComponent(probe);
        // Without this the keeper would be destroyed with the first scene.
        t.World.KeepAcrossLoads(keeper);
        t.Host.RunFrames(3);

        t.World.Scenes.Load("Second");
        t.Host.RunFrames(2);
        Assert.True(keeper.Exists());
        Assert.Same(keeper, t.World.Objects.Find("Keeper"));
        // Three frames before the load and two after it make five updates, so the switch neither
        // skips nor repeats one.
        Assert.Equal(5, probe.Updates);
        Assert.DoesNotContain("keeper.destroy", journal);
    }

    [Fact]
    public void An_async_load_reports_progress_over_frames_then_switches()
    {
        var journal = new List<string>();
        var t = WithScenes(journal);
        var op = t.World.Scenes.LoadAsync("Second");
        var seen = new List<float>();
        var completed = 0;
        op.Completed += _ => completed++;
        // The old scene stays active until the operation is done. The cap of ten frames turns a
        // stuck load into a failure instead of an endless loop.
        while (!op.IsDone)
        {
            Assert.Equal("First", t.World.Scenes.Active.Name);
            t.Host.RunFrame();
            seen.Add(op.Progress);
            Assert.True(seen.Count < 10, "the load never finished");
        }
        Assert.Equal("Second", t.World.Scenes.Active.Name);
        Assert.Equal(1, completed);
        Assert.Equal(1f, seen[^1]);
        Assert.True(seen.Count >= 3);
        // Progress has to grow on every frame, not merely avoid falling.
        for (var i = 1; i < seen.Count; i++) Assert.True(seen[i] > seen[i - 1]);
    }

    [Fact]
    public void An_async_load_held_back_waits_at_ninety_percent()
    {
        var journal = new List<string>();
        var t = WithScenes(journal);
        var op = t.World.Scenes.LoadAsync("Second");
        op.AllowSceneActivation = false;
        t.Host.RunFrames(10);
        // With activation held back the load stops at 0.9 however many frames pass. Once allowed,
        // it needs only one more frame to switch.
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        op.AllowSceneActivation = true;
        t.Host.RunFrame();
        Assert.True(op.IsDone);
        Assert.Equal("Second", t.World.Scenes.Active.Name);
    }

    private sealed class LoadOnUpdate : Component
    {
        public string Target = "";

        /// <summary>
        /// Asks for the load in the middle of a frame, which is how the tests see that the switch
        /// waits for the frame's end. Target must be set before the first update.
        /// </summary>
        protected internal override void OnUpdate() => World.Scenes.Load(Target);
    }
}
