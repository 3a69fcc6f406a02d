/*
 * Runs DelayedCall routines on a small Owner component and compares what they recorded with the
 * frame each was due. The tests cover waits, stopping by name and by deactivation, reuse of pooled
 * calls, and allocations after a warm-up round.
 */
using Engine.Core;
using Engine.Routines;

namespace Engine.Tests.Routines;

/// <summary>Delayed calls with an argument: routine semantics, pooled, free of allocations once warm.</summary>
public class DelayedCallTests
{
    private sealed class Owner : Component
    {
        public readonly List<string> Calls = new();
        public readonly Action<string> Record;

        /// <summary>
        /// Set in the constructor because the lambda uses the instance's own Calls and World, which
        /// a field initializer cannot reach.
        /// </summary>
        public Owner() => Record = s => Calls.Add($"{s}@{World.Clock.FrameCount}");
    }

    [Fact]
    public void The_call_comes_after_its_wait_with_its_argument_and_stops_with_the_owners_routines()
    {
        var t = new TestWorld();
        var o = t.Add<Owner>();
        o.StartRoutine(DelayedCall.After(0.5f, o.Record, "a"), "calls");
        o.StartRoutine(DelayedCall.After(Wait.NextFrame, o.Record, "b"), "calls");
        o.StartRoutine(DelayedCall.After(2f, o.Record, "stopped by name"), "other");
        o.StartRoutine(DelayedCall.After(3f, o.Record, "stopped by deactivation"), "calls");
        // Frames last 1/60 s, so "a" is due at frame 30. The 2 s call would come at 120 but is
        // stopped at 40, and the 3 s one at 180 but its owner is deactivated at 80.
        t.Host.RunFrames(40);
        o.StopRoutine("other");
        t.Host.RunFrames(40);
        o.SceneObject.SetActive(false);
        t.Host.RunFrames(200);

        Assert.Equal(new[] { "b@1", "a@30" }, o.Calls);
    }

    [Fact]
    public void A_pooled_call_is_never_handed_out_while_the_scheduler_still_holds_it()
    {
        var t = new TestWorld();
        var o = t.Add<Owner>();
        // Each call starts the next one from inside its own action, before the scheduler has let go of it.
        var chain = 0;
        // Declared before it is assigned because the lambda refers to itself.
        Action<string>? next = null;
        next = s =>
        {
            o.Calls.Add(s);
            // The counter goes up before the test, so link0 starts link1 and so on until link4
            // raises it to 5 and ends the chain.
            if (++chain < 5) o.StartRoutine(DelayedCall.After(Wait.NextFrame, next, "link" + chain));
        };
        o.StartRoutine(DelayedCall.After(Wait.NextFrame, next, "link0"));
        t.Host.RunFrames(10);
        Assert.Equal(new[] { "link0", "link1", "link2", "link3", "link4" }, o.Calls);
    }

    [Fact]
    public void Warm_delayed_calls_allocate_nothing()
    {
        var t = new TestWorld();
        var o = t.Add<Owner>();
        Action<int> nothing = static _ => { };
        void Round()
        {
            for (var i = 0; i < 8; i++) o.StartRoutine(DelayedCall.After(0.1f, nothing, i), "calls");
            o.StartRoutine(DelayedCall.Pause(0.05f), "calls");
            // Twenty frames outlast the 0.1 s calls, due after 6, so each round ends with its
            // routines finished and free for reuse.
            t.Host.RunFrames(20);
        }
        // The first round fills the pools, so that its allocations stay out of the measurement.
        Round();

        Assert.Equal(0, SteadyAllocations.LeastPerWindow(Round, 3));
    }
}
