/*
 * Counts hook calls on small components while the test world's host steps frames on demand. The
 * tests run at least one frame first where a component must have started, then compare counts from
 * before and after a change. Frames last 1/60 s and fixed steps 1/50 s, so the two kinds of hook
 * do not advance in step.
 */
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>
/// The per-frame hooks (fixed, update, late) run only on components that have started and are
/// enabled on active objects; the fixed hook runs once per 50 Hz step of scaled time.
/// </summary>
public class FrameHookTests
{
    private sealed class Counter : Component
    {
        public int Fixed;
        public int Updates;
        public int Late;

        protected internal override void OnFixedUpdate() => Fixed++;
        protected internal override void OnUpdate() => Updates++;
        protected internal override void OnLateUpdate() => Late++;
    }

    /// <summary>Adds a counter to a new object during its own update, as a spawner in play does.</summary>
    private sealed class Spawner : Component
    {
        public Counter? Spawned;

        protected internal override void OnUpdate()
        {
            // The null check limits this to one spawn. Without it each frame would replace the
            // counter, and the second frame's check would look at a new one that had not started.
            if (Spawned == null) Spawned = World.CreateObject("spawned").AddComponent<Counter>();
        }
    }

    /// <summary>
    /// Each text must match a case in the switch below; an unmatched one would leave the component
    /// running and fail the test.
    /// </summary>
    public static TheoryData<string> Silenced => new() { "disabled", "inactive object", "inactive parent", "destroyed this frame" };

    [Theory]
    [MemberData(nameof(Silenced))]
    public void No_frame_hook_runs_on_a_component_that_is_switched_off(string state)
    {
        var t = new TestWorld();
        var parent = t.Create("parent");
        var c = t.Create("child", parent.Transform).AddComponent<Counter>();
        t.Host.RunFrames(3);
        var (fixedBefore, updatesBefore, lateBefore) = (c.Fixed, c.Updates, c.Late);
        // Guards against an empty pass: if a hook had never run, unchanged counts later would
        // prove nothing.
        Assert.True(fixedBefore > 0 && updatesBefore > 0 && lateBefore > 0);

        switch (state)
        {
            case "disabled": c.Enabled = false; break;
            case "inactive object": c.SceneObject.SetActive(false); break;
            case "inactive parent": parent.SetActive(false); break;
            case "destroyed this frame": t.World.Destroy(c.SceneObject); break;
        }
        // Thirty frames are half a second, in which a live component would get about 25 fixed
        // steps.
        t.Host.RunFrames(30);

        Assert.Equal((fixedBefore, updatesBefore, lateBefore), (c.Fixed, c.Updates, c.Late));
    }

    [Fact]
    public void A_component_made_during_a_frame_gets_no_update_or_late_hook_until_it_has_started()
    {
        var t = new TestWorld();
        var spawner = t.Add<Spawner>();
        t.Host.RunFrame();
        var spawned = Assert.IsType<Counter>(spawner.Spawned);
        Assert.Equal((0, 0), (spawned.Updates, spawned.Late));

        t.Host.RunFrame();
        Assert.Equal((1, 1), (spawned.Updates, spawned.Late));
    }

    [Theory]
    [InlineData(1f, 60, 50)]
    [InlineData(0.5f, 60, 25)]
    [InlineData(0f, 60, 0)]
    public void The_fixed_hook_runs_once_per_fifty_hertz_step_of_scaled_time(float scale, int frames, int steps)
    {
        var t = new TestWorld();
        var c = t.Add<Counter>();
        t.Host.RunFrame();
        // The baseline is taken after a first frame, so starting up does not count towards the
        // steps.
        var before = c.Fixed;
        t.World.Clock.TimeScale = scale;
        t.Host.RunFrames(frames);
        Assert.Equal(steps, c.Fixed - before);
    }

    [Fact]
    public void A_destroyed_child_leaves_its_parents_children_at_the_end_of_the_frame()
    {
        var t = new TestWorld();
        var parent = t.Create("parent");
        var kept = t.Create("kept", parent.Transform);
        var gone = t.Create("gone", parent.Transform);
        t.World.Destroy(gone);
        t.Host.RunFrame();
        // The sibling must remain, so only the destroyed child is unlinked.
        Assert.Equal(new[] { kept.Transform }, parent.Transform.Children);
        Assert.Null(parent.Transform.Find("gone"));
    }
}
