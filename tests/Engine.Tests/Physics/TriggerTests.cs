/*
 * Checks when colliders report entering and leaving a trigger, and to whom. Scene sets up a zone
 * and a moving ball, each with a TriggerRecorder writing to one shared journal, so the text shows
 * both what was heard and in which order. A test moves or switches objects, runs frames of one
 * physics step each, and compares the journal. The last two tests build larger worlds of their own
 * and also compare the number of overlaps PhysicsWorld holds.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Time;

namespace Engine.Tests.Physics;

/// <summary>Writes "label+other" on enter and "label-other" on exit into a shared journal.</summary>
public sealed class TriggerRecorder : Component, ITriggerReceiver
{
    /// <summary>
    /// Starts as a private list; a test replaces it with a shared one to get the events of several
    /// recorders in a single order.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "";

    public void OnTriggerEntered(Collider other) => Journal.Add($"{Label}+{other.Name}");
    public void OnTriggerExited(Collider other) => Journal.Add($"{Label}-{other.Name}");
}

public class TriggerTests
{
    /// <summary>
    /// A cube zone reaching 1 from the origin and a ball that starts at x = 5. Either can be made a
    /// trigger.
    /// </summary>
    private sealed class Scene
    {
        public readonly TestWorld T = new(step: GameClock.FixedDelta);
        public readonly List<string> Journal = new();
        public readonly SceneObject Zone;
        public readonly SceneObject Mover;
        public readonly BoxCollider ZoneBox;
        public readonly SphereCollider Ball;
        public readonly TriggerRecorder ZoneRecorder;

        public Scene(bool zoneIsTrigger = true, bool moverIsTrigger = false)
        {
            Zone = T.Create("zone");
            ZoneBox = Zone.AddComponent<BoxCollider>();
            ZoneBox.Size = new Vector3(2f);
            ZoneBox.IsTrigger = zoneIsTrigger;
            ZoneRecorder = Zone.AddComponent<TriggerRecorder>();
            ZoneRecorder.Journal = Journal;
            ZoneRecorder.Label = "zone";
            Mover = T.Create("mover");
            // The ball is placed outside before its collider is added, so no step can see it at
            // the origin, inside the zone.
            Mover.Transform.Position = Outside;
            Ball = Mover.AddComponent<SphereCollider>();
            Ball.IsTrigger = moverIsTrigger;
            var r = Mover.AddComponent<TriggerRecorder>();
            r.Journal = Journal;
            r.Label = "mover";
            // Runs one step while the two are apart, so later events come from the test's own
            // changes and not from the first appearance of the colliders.
            Step();
        }

        public static Vector3 Outside => new(5f, 0f, 0f);

        /// <summary>One frame, which at this step length is exactly one physics step.</summary>
        public void Step(int steps = 1) => T.Host.RunFrames(steps);

        public void MoveIn() => Mover.Transform.Position = new Vector3(0.5f, 0f, 0f);
        public void MoveOut() => Mover.Transform.Position = Outside;
    }

    /// <summary>
    /// Each row gives a scenario and its journal by frame: " | " separates frames, and "." is a
    /// frame without events. Leaving by movement, by a changed shape or by the trigger turning
    /// solid sends exits to both sides. Disabling, deactivating or destroying ends the pair
    /// silently, and coming back inside counts as a new enter.
    /// </summary>
    [Theory]
    [InlineData("move in, stay, move out", "zone+mover mover+zone | . | zone-mover mover-zone")]
    [InlineData("disable inside, leave", "zone+mover mover+zone | . | .")]
    [InlineData("disable inside, enable inside", "zone+mover mover+zone | . | zone+mover mover+zone")]
    [InlineData("disable and enable in one frame", "zone+mover mover+zone | zone+mover mover+zone")]
    [InlineData("deactivate inside, leave, reactivate", "zone+mover mover+zone | . | .")]
    [InlineData("deactivate inside, reactivate inside", "zone+mover mover+zone | . | zone+mover mover+zone")]
    [InlineData("destroy inside", "zone+mover mover+zone | .")]
    [InlineData("destroy and leave in one frame", "zone+mover mover+zone | .")]
    [InlineData("trigger leaves by turning solid", "zone+mover mover+zone | zone-mover mover-zone")]
    [InlineData("receiver disabled", "mover+zone | mover-zone")]
    [InlineData("frozen time", ". | . | zone+mover mover+zone")]
    [InlineData("zone's volume slides off the ball and back", "zone+mover mover+zone | zone-mover mover-zone | zone+mover mover+zone")]
    [InlineData("ball grows into the zone", ". | zone+mover mover+zone")]
    [InlineData("zone's parent moves it away", "zone+mover mover+zone | zone-mover mover-zone")]
    public void Trigger_events_follow_the_overlap_rules(string @case, string expected)
    {
        var s = new Scene();
        var frames = new List<string>();
        // Clears the journal before the frame, so each entry in frames holds only what that one
        // step reported.
        void Step()
        {
            s.Journal.Clear();
            s.Step();
            frames.Add(s.Journal.Count == 0 ? "." : string.Join(" ", s.Journal));
        }

        // Moves the ball in before any scenario starts, without running a frame, so the enter
        // appears in the scenario's first Step.
        s.MoveIn();
        switch (@case)
        {
            case "move in, stay, move out":
                Step(); Step(); s.MoveOut(); Step();
                break;
            case "disable inside, leave":
                // The ball is enabled again only once it is outside, so neither an enter nor a
                // late exit may follow.
                Step(); s.Ball.Enabled = false; Step(); s.MoveOut(); s.Ball.Enabled = true; Step();
                break;
            case "disable inside, enable inside":
                Step(); s.Ball.Enabled = false; Step(); s.Ball.Enabled = true; Step();
                break;
            case "disable and enable in one frame":
                // No step runs between the two switches, yet a second enter is expected: disabling
                // must drop the pair at once and not wait for the next step to notice.
                Step(); s.Ball.Enabled = false; s.Ball.Enabled = true; Step();
                break;
            case "deactivate inside, leave, reactivate":
                Step(); s.Mover.SetActive(false); Step(); s.MoveOut(); s.Mover.SetActive(true); Step();
                break;
            case "deactivate inside, reactivate inside":
                Step(); s.Mover.SetActive(false); Step(); s.Mover.SetActive(true); Step();
                break;
            case "destroy inside":
                Step(); s.T.World.Destroy(s.Mover); Step();
                break;
            case "destroy and leave in one frame":
                Step(); s.T.World.Destroy(s.Mover); s.MoveOut(); Step();
                break;
            case "trigger leaves by turning solid":
                // With the zone solid, neither collider is a trigger, so the pair ends although
                // nothing moved. Both are still enabled, and both hear the exit.
                Step(); s.ZoneBox.IsTrigger = false; Step();
                break;
            case "receiver disabled":
                // Only the zone's recorder is off, not its collider, so the overlap still exists
                // and the mover still hears it.
                s.ZoneRecorder.Enabled = false; Step(); s.MoveOut(); Step();
                break;
            case "zone's volume slides off the ball and back":
                // Shifting the centre to -1.5 puts the zone between -2.5 and -0.5 while both
                // transforms stay put, so a change of shape alone must update the pair.
                Step(); s.ZoneBox.Center = new Vector3(-1.5f, 0f, 0f); Step(); s.ZoneBox.Center = Vector3.Zero; Step();
                break;
            case "ball grows into the zone":
                // At x = 2.5 the ball is clear of the zone's face at 1; with radius 2 it reaches
                // back to 0.5 and enters without moving.
                s.MoveOut(); s.Mover.Transform.Position = new Vector3(2.5f, 0f, 0f); Step(); s.Ball.Radius = 2f; Step();
                break;
            case "zone's parent moves it away":
                var holder = s.T.Create("holder");
                s.Zone.Transform.SetParent(holder.Transform);
                // Only the parent's transform is written; the zone must follow it and leave the
                // ball 10 below.
                Step(); holder.Transform.Position = new Vector3(0f, 10f, 0f); Step();
                break;
            case "frozen time":
                // With the time scale at 0 no physics step runs, so the overlap already in place
                // goes unreported until time resumes.
                s.T.World.Clock.TimeScale = 0f; Step(); Step(); s.T.World.Clock.TimeScale = 1f; Step();
                break;
            default:
                throw new ArgumentException(@case);
        }
        Assert.Equal(expected, string.Join(" | ", frames));
    }

    /// <summary>
    /// One trigger in the pair is enough for both sides to hear, and two triggers do not double the
    /// events. The journal is not cleared between the steps, so it holds the enter and the exit
    /// together.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Only_pairs_with_a_trigger_report(bool zoneIsTrigger, bool moverIsTrigger, bool reports)
    {
        var s = new Scene(zoneIsTrigger, moverIsTrigger);
        s.MoveIn();
        s.Step();
        s.MoveOut();
        s.Step();
        Assert.Equal(reports ? new[] { "zone+mover", "mover+zone", "zone-mover", "mover-zone" } : Array.Empty<string>(), s.Journal);
    }

    [Fact]
    public void A_receiver_that_disables_the_other_collider_silences_the_rest_of_that_pair()
    {
        var s = new Scene();
        // Added after the zone's recorder, which has already written its line when this receiver
        // switches the ball off.
        var seat = s.Zone.AddComponent<DisableOnEnter>();
        s.MoveIn();
        s.Step();
        // The zone heard the enter and switched the ball off, so the ball never hears it.
        Assert.Equal(new[] { "zone+mover" }, s.Journal);
        Assert.False(s.Ball.IsRegistered);
        s.MoveOut();
        // The ball left while disabled, so further steps must bring no exit and no second enter.
        s.Step(3);
        Assert.Equal(new[] { "zone+mover" }, s.Journal);
        Assert.Equal(1, seat.Count);
    }

    private sealed class DisableOnEnter : Component, ITriggerReceiver
    {
        public int Count;

        public void OnTriggerEntered(Collider other)
        {
            Count++;
            other.Enabled = false;
        }

        public void OnTriggerExited(Collider other) { }
    }

    /// <summary>
    /// The zone covers x from -1 to 7 and the walls stand at 0, 2, 4 and 6, all within it. A ball
    /// then crosses from -3 to 9, and the wall pairs must stay quiet throughout.
    /// </summary>
    [Fact]
    public void A_zone_over_still_walls_hears_only_what_changes_as_a_ball_crosses_them()
    {
        var t = new TestWorld(step: GameClock.FixedDelta);
        var journal = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            var wall = t.Create($"w{i}");
            wall.Transform.Position = new Vector3(i * 2f, 0f, 0f);
            wall.AddComponent<BoxCollider>();
        }
        var zone = t.Create("zone");
        zone.Transform.Position = new Vector3(3f, 0f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(8f, 2f, 2f);
        box.IsTrigger = true;
        var recorder = zone.AddComponent<TriggerRecorder>();
        recorder.Journal = journal;
        recorder.Label = "zone";
        var ball = t.Create("ball");
        ball.Transform.Position = new Vector3(-3f, 0f, 0f);
        ball.AddComponent<SphereCollider>().Radius = 0.3f;
        t.Host.RunFrame();
        // Sorted first, because the order in which the four walls are reported within a step is
        // not part of the rule.
        Assert.Equal(new[] { "zone+w0", "zone+w1", "zone+w2", "zone+w3" }, journal.Order());

        // The ball passes each wall along the sweep's axis, so the order of the pairs changes while the set holds.
        journal.Clear();
        // 0.25 is exact in binary, so x gathers no rounding error and the loop does reach 9, past
        // the zone's end at 7.
        for (var x = -3f; x <= 9f; x += 0.25f)
        {
            ball.Transform.Position = new Vector3(x, 0f, 0f);
            t.Host.RunFrame();
            // Takes one wall away while the ball is still inside. As in the destroy cases above,
            // the zone must hear no exit for it.
            if (x > 5f && t.World.Objects.Find("w1") is { } w1) t.World.Destroy(w1);
        }
        Assert.Equal(new[] { "zone+ball", "zone-ball" }, journal);
        // The zone still overlaps w0, w2 and w3. The ball has gone, and its crossings of the solid
        // walls were never trigger pairs.
        Assert.Equal(3, t.World.GetSystem<PhysicsWorld>().OverlapCount);
    }

    [Fact]
    public void Crowded_triggers_pair_up_exactly_once_each()
    {
        // A row of overlapping trigger spheres 0.8 apart with radius 0.5: each meets only its neighbours.
        var t = new TestWorld(step: GameClock.FixedDelta);
        var journal = new List<string>();
        for (var i = 0; i < 40; i++)
        {
            var o = t.Create($"s{i}");
            o.Transform.Position = new Vector3(i * 0.8f, (i % 3) * 0.01f, 0f);
            o.AddComponent<SphereCollider>().IsTrigger = true;
            var r = o.AddComponent<TriggerRecorder>();
            r.Journal = journal;
            r.Label = o.Name;
        }
        t.Host.RunFrame();
        // 40 spheres in a row make 39 neighbouring pairs, and both sides of a pair record the
        // enter, giving 78 lines. A pair found twice would raise the count.
        Assert.Equal(2 * 39, journal.Count);
        Assert.Contains("s7+s8", journal);
        Assert.Contains("s8+s7", journal);
        // Two places apart is 1.6 between centres, more than the 1.0 that two radii cover.
        Assert.DoesNotContain("s7+s9", journal);
        // Counts a pair once, unlike the journal, where it appears from both sides.
        Assert.Equal(39, t.World.GetSystem<PhysicsWorld>().OverlapCount);
    }
}
