/*
 * Checks repeated switching and teardown, each case on a fresh TestWorld. One test switches on
 * what is already on and reads a probe's journal; the other ends a component in one of four ways,
 * chosen by a string, then looks for its routine, the component and its objects.
 */
using Engine.Core;
using Engine.Routines;

namespace Engine.Tests.Core;

/// <summary>What switching on twice, removing and destroying leave behind: no hook run twice, no routine running on, nothing found.</summary>
public class TeardownTests
{
    private sealed class Looping : Component
    {
        public int Passes;

        /// <summary>
        /// Counts before it waits, so a routine that ran on after the end would show as a higher
        /// number.
        /// </summary>
        public IEnumerator<Wait> Loop()
        {
            while (true)
            {
                Passes++;
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void Switching_on_what_is_already_on_runs_no_hook_again()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        var obj = t.Create("o");
        var probe = new Probe { Journal = journal };
        obj.AttachComponent(probe);
        t.Host.RunFrame();
        journal.Clear();

        obj.SetActive(true);
        probe.Enabled = true;
        t.Host.RunFrame();
        // Updates go on as usual; any other entry would be a hook run a second time.
        Assert.DoesNotContain(journal, e => e != "p.update");
    }

    public static TheoryData<string> Endings => new() { "component destroyed", "component removed now", "object destroyed", "parent destroyed" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void An_ended_component_runs_no_routine_and_is_found_nowhere(string ending)
    {
        var t = new TestWorld();
        var parent = t.Create("parent");
        var obj = t.Create("child", parent.Transform);
        var looping = obj.AddComponent<Looping>();
        var routine = looping.StartRoutine(looping.Loop());
        t.Host.RunFrames(2);

        switch (ending)
        {
            case "component destroyed": t.World.Destroy(looping); break;
            case "component removed now": t.World.RemoveComponentNow(looping); break;
            case "object destroyed": t.World.Destroy(obj); break;
            case "parent destroyed": t.World.Destroy(parent); break;
        }
        // Destroy finishes its work during a frame, so the baseline is read only after this one.
        t.Host.RunFrame();
        var passes = looping.Passes;
        t.Host.RunFrames(5);

        Assert.False(routine.IsRunning);
        Assert.Equal(passes, looping.Passes);
        Assert.Null(t.World.Objects.FindComponent<Looping>(includeInactive: true));
        Assert.Null(obj.GetComponent<Looping>());
        // Ending just the component leaves both objects in the world; destroying the parent takes
        // the child with it, not the reverse.
        var objectGone = ending is "object destroyed" or "parent destroyed";
        Assert.Equal(!objectGone, t.World.Objects.All.Contains(obj));
        Assert.Equal(ending != "parent destroyed", t.World.Objects.All.Contains(parent));
    }
}
