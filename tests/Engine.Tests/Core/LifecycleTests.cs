/*
 * Drives components through a TestWorld and checks which lifecycle hooks run, in what order and on
 * which frame. Most tests attach Probe components that write "label.hook" entries into a journal,
 * change the world, step the headless host by whole frames and compare the journal; probes that
 * share one journal show the order across components. Create and enable run inside the call that
 * brings a component alive, while start and update wait for the host to step a frame.
 * World.Destroy hides its target at once but leaves the destroy hook to the next frame, so where
 * each RunFrame stands is part of what is tested.
 */
using Engine.Core;

namespace Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_contract_order_over_a_components_life()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        var obj = t.Create();
        // The journal must be in place before the attach: on an active object, create and enable
        // run inside that call.
        var p = new Probe { Journal = journal };
        obj.AttachComponent(p);
        Assert.Equal(new[] { "p.create", "p.enable" }, journal);

        // Start runs once, ahead of the first update, so two frames add three entries.
        t.Host.RunFrames(2);
        Assert.Equal(new[] { "p.create", "p.enable", "p.start", "p.update", "p.update" }, journal);

        journal.Clear();
        // The frame spent inactive adds no update, and coming back runs enable again but neither
        // create nor start.
        obj.SetActive(false);
        t.Host.RunFrame();
        obj.SetActive(true);
        // Destroying only marks the object here: Exists turns false at once, but disable and
        // destroy come with the next frame, which gives the object no further update.
        t.World.Destroy(obj);
        Assert.False(obj.Exists());
        Assert.Equal(new[] { "p.disable", "p.enable" }, journal);
        t.Host.RunFrame();
        Assert.Equal(new[] { "p.disable", "p.enable", "p.disable", "p.destroy" }, journal);
        Assert.Equal(0, t.World.Objects.Count);
    }

    [Theory]
    // Each change of the flag answers with one hook; setting it to what it is runs none.
    [InlineData("off on off on", "disable enable disable enable")]
    [InlineData("off off on on", "disable enable")]
    [InlineData("on off", "disable")]
    public void Switching_a_component_off_and_on_runs_one_hook_per_change(string switches, string hooks)
    {
        var t = new TestWorld();
        var p = new Probe();
        t.Create().AttachComponent(p);
        // A first frame gets start out of the way, so that after the clear only the switches and
        // plain updates can write entries.
        t.Host.RunFrame();
        p.Journal.Clear();

        // The probe begins enabled, so in "on off" the first word changes nothing and only "off"
        // leaves an entry.
        foreach (var s in switches.Split(' ')) p.Enabled = s == "on";
        var updatesBefore = p.Updates;
        t.Host.RunFrame();

        // Updates are filtered out because the last frame adds one when the switches end on "on";
        // the count below checks that one separately.
        Assert.Equal(hooks.Split(' ').Select(h => "p." + h), p.Journal.Where(j => j != "p.update"));
        Assert.Equal(p.Enabled ? 1 : 0, p.Updates - updatesBefore);
    }

    [Fact]
    public void Creation_waits_until_the_object_is_first_active_in_the_hierarchy()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        // Only the parent is inactive. The child's own flag stays on, and it is the hierarchy that
        // keeps its hooks from running.
        var parent = t.Create("parent", active: false);
        var child = t.Create("child", parent.Transform);
        child.AttachComponent(new Probe { Journal = journal });
        t.Host.RunFrames(3);
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        // Create and enable of the child run inside this call; start needs the frame below and
        // lands at index 2, before any update.
        parent.SetActive(true);
        Assert.Equal(new[] { "p.create", "p.enable" }, journal);
        t.Host.RunFrame();
        Assert.Equal("p.start", journal[2]);
    }

    /// <summary>
    /// Changes where its own object belongs from inside the create hook, while the parent's
    /// activation is still bringing its children alive.
    /// </summary>
    private sealed class KeptOnCreate : Component
    {
        protected internal override void OnCreate() => World.KeepAcrossLoads(SceneObject);
    }

    /// <summary>
    /// The children stand in the order first, kept, after, last. A walk by index over the live
    /// child list would see "after" slide into slot 1 when "kept" leaves, and skip it. Two siblings
    /// follow "kept" so that one skipped child and a walk cut short would give different journals.
    /// "kept" writes no entries itself.
    /// </summary>
    [Fact]
    public void A_child_that_leaves_its_parent_while_it_is_created_does_not_stop_its_siblings_coming_alive()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        var parent = t.Create("parent", active: false);
        t.Create("first", parent.Transform).AttachComponent(new Probe { Journal = journal, Label = "first" });
        t.Create("kept", parent.Transform).AddComponent<KeptOnCreate>();
        t.Create("after", parent.Transform).AttachComponent(new Probe { Journal = journal, Label = "after" });
        t.Create("last", parent.Transform).AttachComponent(new Probe { Journal = journal, Label = "last" });

        parent.SetActive(true);

        Assert.Equal(new[] { "first.create", "first.enable", "after.create", "after.enable", "last.create", "last.enable" }, journal);
    }

    /// <summary>
    /// Start order comes from creation (a, b, c, d), not from the moment a component is enabled or
    /// its object activated.
    /// </summary>
    [Fact]
    public void First_starts_follow_creation_order_whenever_the_components_went_live()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        var a = t.Create("a", active: false);
        a.AttachComponent(new Probe { Journal = journal, Label = "a" });
        t.Create("b").AttachComponent(new Probe { Journal = journal, Label = "b" });
        var c = t.Create("c", active: false);
        c.AttachComponent(new Probe { Journal = journal, Label = "c" });
        var d = new Probe { Journal = journal, Label = "d" };
        t.Create("d").AttachComponent(d);
        // Switched off before its first frame, d has run create and enable but is still owed its
        // start.
        d.Enabled = false;
        t.Host.RunFrame();
        Assert.Equal(new[] { "b.start" }, Starts(journal));

        journal.Clear();
        // Woken in the order c, a, yet a starts first because it was created first.
        c.SetActive(true);
        a.SetActive(true);
        t.Host.RunFrame();
        Assert.Equal(new[] { "a.start", "c.start" }, Starts(journal));

        // Enabled at last, it starts once; going live again later starts nothing.
        journal.Clear();
        d.Enabled = true;
        t.Host.RunFrame();
        d.Enabled = false;
        d.Enabled = true;
        a.SetActive(false);
        a.SetActive(true);
        t.Host.RunFrames(2);
        Assert.Equal(new[] { "d.start" }, Starts(journal));
    }

    /// <summary>
    /// Within one frame, starts run in creation order. A component woken during that run still gets
    /// its turn if its place lies ahead; one whose place has passed, or one made during the run,
    /// waits for the next frame.
    /// </summary>
    [Fact]
    public void A_start_that_wakes_a_later_component_starts_it_in_the_same_frame_and_a_new_one_the_next()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        var waking = t.Create("waking", active: false);
        var later = t.Create("later", active: false);
        waking.AttachComponent(new OnStartDo(() =>
        {
            later.SetActive(true);
            t.Create("made").AttachComponent(new Probe { Journal = journal, Label = "made" });
        }));
        later.AttachComponent(new Probe { Journal = journal, Label = "later" });
        // Passes a frame with both objects asleep, so their components exist well before the frame
        // under test.
        t.Host.RunFrame();
        waking.SetActive(true);

        t.Host.RunFrame();
        Assert.Equal(new[] { "later.start" }, Starts(journal));
        t.Host.RunFrame();
        Assert.Equal(new[] { "later.start", "made.start" }, Starts(journal));

        journal.Clear();
        var early = t.Create("early", active: false);
        early.AttachComponent(new Probe { Journal = journal, Label = "early" });
        // Here the order is turned round: "early" was created before the component that wakes it.
        var late = t.Create("late");
        late.AttachComponent(new OnStartDo(() => early.SetActive(true)));
        t.Host.RunFrame();
        // Its turn in creation order had gone by when it woke: it starts on the next frame.
        Assert.Empty(Starts(journal));
        t.Host.RunFrame();
        Assert.Equal(new[] { "early.start" }, Starts(journal));
    }

    /// <summary>
    /// Keeps only the start entries, in journal order, so tests about starting need not list the
    /// create, enable and update entries around them.
    /// </summary>
    private static string[] Starts(List<string> journal) => journal.Where(e => e.EndsWith(".start", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Runs a given action from inside its start hook, which lets a test change the world while the
    /// frame's starts are under way.
    /// </summary>
    private sealed class OnStartDo(Action action) : Component
    {
        protected internal override void OnStart() => action();
    }

    [Fact]
    public void Disabling_a_component_stops_its_update_but_not_its_routines()
    {
        var t = new TestWorld();
        var ticker = t.Add<Ticker>();
        ticker.StartRoutine(ticker.CountFrames());
        t.Host.RunFrames(2);
        // From here the two counters part: the update count stands still while the routine gains
        // one tick in each of the three frames.
        ticker.Enabled = false;
        var updates = ticker.Updates;
        var ticks = ticker.RoutineTicks;
        t.Host.RunFrames(3);
        Assert.Equal(updates, ticker.Updates);
        Assert.Equal(ticks + 3, ticker.RoutineTicks);

        // Deactivating the object, unlike disabling the component, ends the routine for good:
        // switching back on does not resume it, so the ticks stay at plus three.
        ticker.SceneObject.SetActive(false);
        ticker.SceneObject.SetActive(true);
        t.Host.RunFrames(3);
        Assert.Equal(ticks + 3, ticker.RoutineTicks);
    }

    [Fact]
    public void Updates_run_in_creation_order_and_skip_inactive_objects()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        var a = new Probe { Journal = journal, Label = "a" };
        var b = new Probe { Journal = journal, Label = "b" };
        var c = new Probe { Journal = journal, Label = "c" };
        t.Create("a").AttachComponent(a);
        t.Create("b").AttachComponent(b);
        t.Create("c").AttachComponent(c);
        t.Host.RunFrame();
        journal.Clear();
        b.SceneObject.SetActive(false);
        // Drops the "b.disable" entry that the deactivation just wrote, leaving only the next
        // frame's updates to compare.
        journal.Clear();
        t.Host.RunFrame();
        Assert.Equal(new[] { "a.update", "c.update" }, journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_descendants_and_destroying_tears_down_the_subtree()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        var root = t.Create("root");
        var mid = t.Create("mid", root.Transform);
        var leaf = t.Create("leaf", mid.Transform);
        leaf.AttachComponent(new Probe { Journal = journal });
        journal.Clear();

        // The leaf sits two levels down and still gets its disable inside this call. Its own flag
        // is untouched, so ActiveSelf and ActiveInHierarchy differ.
        root.SetActive(false);
        Assert.Equal(new[] { "p.disable" }, journal);
        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);

        // The leaf is already disabled, so tearing it down adds only destroy, with no second
        // disable.
        t.World.Destroy(root);
        Assert.False(leaf.Exists());
        t.Host.RunFrame();
        Assert.Equal(new[] { "p.disable", "p.destroy" }, journal);
        Assert.Equal(0, t.World.Objects.Count);
    }

    [Fact]
    public void A_removed_component_is_gone_at_once_and_a_destroyed_one_at_the_end_of_the_frame()
    {
        var t = new TestWorld();
        var journal = new List<string>();
        var obj = t.Create();
        var now = new Probe { Journal = journal, Label = "now" };
        var later = new Probe { Journal = journal, Label = "later" };
        obj.AttachComponent(now);
        obj.AttachComponent(later);
        journal.Clear();

        // Runs disable and destroy inside the call and takes the component off the object, with no
        // frame needed.
        t.World.RemoveComponentNow(now);
        Assert.Equal(new[] { "now.disable", "now.destroy" }, journal);
        Assert.DoesNotContain(now, obj.Components);

        // A destroyed component stays in Components until the frame ends, but GetComponent passes
        // over it at once. With "now" already removed, the lookup finds no Probe.
        t.World.Destroy(later);
        Assert.False(later.Exists());
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Contains(later, obj.Components);
        t.Host.RunFrame();
        Assert.DoesNotContain(later, obj.Components);
        Assert.Equal("later.destroy", journal[^1]);
    }

    [Fact]
    public void Lookups_find_own_ancestor_and_descendant_components()
    {
        var t = new TestWorld();
        var root = t.Create("root");
        var mid = t.Create("mid", root.Transform);
        var leaf = t.Create("leaf", mid.Transform);
        var rootProbe = root.AddComponent<Probe>();
        var leafTicker = leaf.AddComponent<Ticker>();

        // The climb passes mid, which has no Probe, and reaches root; GetComponent on mid looks at
        // mid alone and finds nothing.
        Assert.Same(rootProbe, leaf.GetComponentInParent<Probe>());
        Assert.Same(leafTicker, root.GetComponentInChildren<Ticker>());
        Assert.Null(mid.GetComponent<Probe>());
        // Descendant lookups skip inactive objects unless told otherwise, so the same ticker is
        // missed and then found.
        leaf.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Ticker>());
        Assert.Same(leafTicker, root.GetComponentInChildren<Ticker>(includeInactive: true));
    }

    /// <summary>
    /// Counts updates and routine passes apart, so a test can see one stop while the other goes on.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int Updates;
        public int RoutineTicks;

        protected internal override void OnUpdate() => Updates++;

        /// <summary>
        /// Waits before it counts, so the run up to the first yield adds no tick.
        /// </summary>
        public IEnumerator<Engine.Routines.Wait> CountFrames()
        {
            while (true)
            {
                yield return Engine.Routines.Wait.NextFrame;
                RoutineTicks++;
            }
        }
    }
}
