/*
 * Checks that filing still colliders and shapes changes no answer given by the physics and shape
 * queries. FiledBox runs a world until its one box is filed; two tests then move or change that
 * box and look either at once or after one step. Another holds two equal boxes against each other
 * to pin down how ties are settled. The randomised test compares overlaps, nearby shapes and rays
 * with plain scans, where StrictlyOverlap and RayEntry give the reference answer. StillCount is
 * asserted along the way, so that no test passes merely because nothing was ever filed.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.Tests.Physics;

/// <summary>
/// Still colliders and shapes are filed by place after a few quiet frames; whatever moves or
/// changes one afterwards must be seen at once by the next question, as if nothing were filed.
/// </summary>
public class StillIndexTests
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    /// <summary>
    /// Thirty quiet frames are enough for the box to be filed, and the assert ends the test here if
    /// they were not. The holder is returned too, so that a test can move the box through its
    /// parent without touching the box's own transform.
    /// </summary>
    private static (TestWorld T, BoxCollider Box, Transform Holder) FiledBox()
    {
        var t = new TestWorld();
        var holder = t.Create("holder").Transform;
        var o = t.Create("crate", holder);
        o.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        t.Host.RunFrames(30);
        Assert.Equal(1, t.World.GetSystem<PhysicsWorld>().StillCount);
        return (t, box, holder);
    }

    /// <summary>
    /// These texts are also the keys of the switch in the test. The last has no case of its own and
    /// falls to the default, so a new entry without a case would silently repeat the disable and
    /// enable check.
    /// </summary>
    public static TheoryData<string> Changes => new() { "parent moved", "own position", "size", "centre", "made a trigger", "disabled and enabled" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_filed_collider_is_met_where_it_stands_after_a_change_without_waiting_for_a_step(string change)
    {
        var (t, box, holder) = FiledBox();
        var physics = t.World.GetSystem<PhysicsWorld>();
        // The ray starts at height 5 above the box and looks down. A case that moves or stretches
        // the box also moves this point to where only the changed box can be met.
        var at = new Vector3(0f, 5f, 0f);
        switch (change)
        {
            case "parent moved": holder.Position = new Vector3(30f, 0f, 0f); at.X = 30f; break;
            case "own position": box.Transform.LocalPosition = new Vector3(-30f, 0.5f, 0f); at.X = -30f; break;
            // Forty wide around x 0 reaches from -20 to 20, so a ray down at x 15 tells whether
            // the new size is used.
            case "size": box.Size = new Vector3(40f, 1f, 1f); at.X = 15f; break;
            case "centre": box.Center = new Vector3(0f, 0f, 25f); at.Z = 25f; break;
            case "made a trigger": box.IsTrigger = true; break;
            // The box ends as it began. What is checked is that leaving and coming back neither
            // loses it nor lists it twice.
            default: box.Enabled = false; box.Enabled = true; break;
        }
        var trigger = change == "made a trigger";
        // No frame has run since the change. A ray passes over triggers unless asked to include
        // them, so the trigger case expects a miss here and a hit two lines on.
        Assert.Equal(!trigger, physics.Raycast(at, Down, out var hit, 10f));
        if (!trigger) Assert.Same(box, hit.Collider);
        Assert.True(physics.Raycast(at, Down, out _, 10f, includeTriggers: true));
        var overlapping = new List<Collider>();
        // Taking 4.5 from height 5 puts the sphere at 0.5, the height of the box's centre. The
        // count of exactly 1 would also catch a box found under both its old and its new place.
        Assert.Equal(1, physics.OverlapSphere(at - new Vector3(0f, 4.5f, 0f), 0.1f, overlapping, includeTriggers: true));
        // In these three cases the box has left the origin, so nothing may be met there any more.
        // In the others it still covers that spot.
        if (change is "parent moved" or "own position" or "centre")
            Assert.False(physics.Raycast(new Vector3(0f, 5f, 0f), Down, out _, 10f, includeTriggers: true));
    }

    [Fact]
    public void A_filed_solid_moved_into_a_trigger_raises_the_enter_on_the_next_step()
    {
        var (t, box, _) = FiledBox();
        var zoneObject = t.Create("zone");
        zoneObject.Transform.Position = new Vector3(20f, 0.5f, 0f);
        zoneObject.AddComponent<BoxCollider>().IsTrigger = true;
        var heard = zoneObject.AddComponent<Heard>();
        // The zone comes to rest as well, with the box still 20 units away, so the later enter can
        // come only from moving the filed box.
        t.Host.RunFrames(30);
        Assert.Equal(0, heard.Enters);
        box.Transform.Position = new Vector3(20.2f, 0.5f, 0f);
        // This single frame must be long enough to hold a physics step, since the enter is
        // expected straight after it.
        t.World.Frame(0.021f);
        Assert.Equal(1, heard.Enters);
        box.Transform.Position = new Vector3(0f, 0.5f, 0f);
        t.World.Frame(0.021f);
        Assert.Equal(1, heard.Exits);
    }

    [Fact]
    public void Of_two_hits_at_one_distance_the_first_registered_wins_filed_or_not()
    {
        var t = new TestWorld();
        var physics = t.World.GetSystem<PhysicsWorld>();
        // Both slabs stand in exactly the same place, so a ray down meets them at one distance and
        // nothing but the rule for ties decides between them.
        BoxCollider Slab(string name)
        {
            var o = t.Create(name);
            o.Transform.Position = new Vector3(0f, 0.5f, 0f);
            return o.AddComponent<BoxCollider>();
        }
        var first = Slab("first");
        Slab("twin");
        var origin = new Vector3(0f, 5f, 0f);
        Assert.True(physics.Raycast(origin, Down, out var hit, 10f));
        Assert.Same(first, hit.Collider);
        t.Host.RunFrames(30);
        Assert.Equal(2, physics.StillCount);
        Assert.True(physics.Raycast(origin, Down, out hit, 10f));
        Assert.Same(first, hit.Collider);

        // Away and back: its place among equals is its registration's again.
        first.Transform.Position = new Vector3(9f, 0.5f, 0f);
        t.Host.RunFrames(2);
        first.Transform.Position = new Vector3(0f, 0.5f, 0f);
        // If ties went to whichever was filed first, the twin, which never moved, would win after
        // this wait.
        t.Host.RunFrames(30);
        Assert.True(physics.Raycast(origin, Down, out hit, 10f));
        Assert.Same(first, hit.Collider);
    }

    [Fact]
    public void Overlaps_rays_and_nearby_shapes_match_a_full_scan_while_things_come_to_rest_move_and_change()
    {
        var t = new TestWorld();
        var physics = t.World.GetSystem<PhysicsWorld>();
        var shapes = t.World.GetSystem<ShapeRegistry>();
        // The fixed seed gives the same run each time. Adding, dropping or reordering a draw
        // changes all the places and changes that follow it.
        var random = new Random(5);
        var boxes = new List<BoxCollider>();
        var parents = new List<Transform>();
        for (var g = 0; g < 8; g++) parents.Add(t.Create($"group {g}").Transform);
        for (var i = 0; i < 240; i++)
        {
            // With 240 boxes under 8 parents, each parent carries 30, so moving one parent
            // displaces 30 boxes at once.
            var o = t.Create($"box {i}", parents[i % parents.Count]);
            o.Transform.LocalPosition = RandomPlace(random);
            var box = o.AddComponent<BoxCollider>();
            box.Size = RandomSize(random);
            o.AddComponent<ShapeRenderer>().Size = box.Size;
            boxes.Add(box);
        }
        var found = new List<Collider>();
        var near = new List<ShapeRenderer>();
        var hits = new List<RaycastHit>();
        var filedAtSomePoint = false;
        for (var round = 0; round < 120; round++)
        {
            // Makes 0 to 3 changes in a round, so some rounds ask again about a field that was
            // left alone.
            for (var k = random.Next(4); k > 0; k--)
            {
                var box = boxes[random.Next(boxes.Count)];
                switch (random.Next(4))
                {
                    case 0: box.Transform.LocalPosition = RandomPlace(random); break;
                    case 1: box.Size = RandomSize(random); box.GetComponent<ShapeRenderer>()!.Size = box.Size; break;
                    // The offset is set anew, from 0 up to 4, and not added to the last one, so
                    // the groups never drift out of the field.
                    case 2: parents[random.Next(parents.Count)].LocalPosition = new Vector3(random.NextSingle() * 4f, 0f, random.NextSingle() * 4f); break;
                    default: box.IsTrigger = !box.IsTrigger; break;
                }
            }
            // Runs 0, 3, 6 or 9 frames. With 0 the queries follow the changes directly; the longer
            // runs give boxes time to be filed.
            t.Host.RunFrames(random.Next(4) * 3);
            // One round with more than 100 of the 240 filed in both indexes is enough. The assert
            // after the loop fails if that never happened, as the comparisons would then prove
            // little.
            filedAtSomePoint |= physics.StillCount > 100 && shapes.StillCount > 100;

            var center = RandomPlace(random);
            var half = new Vector3(0.5f + random.NextSingle() * 6f, 2f, 0.5f + random.NextSingle() * 6f);
            var probe = new Bounds(center - half, center + half);
            found.Clear();
            physics.OverlapBox(center, half, Quaternion.Identity, found, includeTriggers: true);
            // Triggers stay in, matching includeTriggers above. Both sides are sorted by name,
            // which is unique here, because the order of an overlap's results is not part of the
            // check.
            var expected = boxes.Where(b => StrictlyOverlap(b.WorldBounds, probe)).OrderBy(b => b.Name).ToList();
            Assert.Equal(expected, found.Cast<BoxCollider>().OrderBy(b => b.Name).ToList());

            near.Clear();
            shapes.Near(probe, near);
            // Nothing is sorted here, so Near must give its shapes in the same order as Live.
            Assert.Equal(shapes.Live.Where(s => s.WorldBounds.Intersects(probe)).ToList(), near);

            // A ray across the field meets what a slab test of every solid box says, nearest first.
            var from = RandomPlace(random) with { Y = 0.5f };
            // The ray runs level at height 0.5. A box of height 1 placed between 0 and 1 spans
            // that height, so X and Z decide what is hit.
            var along = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, 0f, random.NextSingle() - 0.5f));
            hits.Clear();
            physics.RaycastAll(from, along, hits, 40f);
            // Triggers are left out because RaycastAll is not asked for them. A null distance
            // fails the range pattern too, which drops missed boxes and those the ray starts in.
            var crossed = boxes.Where(b => !b.IsTrigger).Select(b => (Box: b, Distance: RayEntry(b.WorldBounds, from, along)))
                .Where(h => h.Distance is > 0f and <= 40f).OrderBy(h => h.Distance).ToList();
            Assert.Equal(crossed.Select(h => h.Box.Name), hits.Select(h => h.Collider.Name));
            for (var i = 0; i < hits.Count; i++) Assert.Equal(crossed[i].Distance!.Value, hits[i].Distance, 1e-3);
            Assert.Equal(crossed.Count > 0, physics.Raycast(from, along, out var nearest, 40f));
            if (crossed.Count > 0) Assert.Equal(crossed[0].Distance!.Value, nearest.Distance, 1e-3);
        }
        Assert.True(filedAtSomePoint);
    }

    /// <summary>Where a ray enters an upright box, or null when it misses it or starts inside it.</summary>
    private static float? RayEntry(in Bounds box, Vector3 from, Vector3 along)
    {
        // Begins with the whole line; each axis then cuts it down to the stretch between that
        // axis's two faces.
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var (o, d, min, max) = (from[axis], along[axis], box.Min[axis], box.Max[axis]);
            // Along this axis the ray hardly moves, and dividing by d could give infinities or
            // NaN. It either stays between the faces throughout, leaving the stretch as it was, or
            // misses the box.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o <= min || o >= max) return null;
                continue;
            }
            var (t0, t1) = ((min - o) / d, (max - o) / d);
            // Going backwards, the far face is met first. From 5 with direction -1, faces at 2 and
            // 4 give 3 and 1, swapped to 1 and 3.
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
        }
        // When near exceeds far, the ray leaves one pair of faces before entering another. A near
        // of zero or less means the box is behind the start or around it.
        return near <= far && near > 0f ? near : null;
    }

    private static Vector3 RandomPlace(Random random) => new(random.NextSingle() * 60f - 30f, random.NextSingle(), random.NextSingle() * 60f - 30f);

    /// <summary>
    /// About one box in ten may be up to 20.2 wide, the rest up to 2.2, so the index meets boxes of
    /// very different extents.
    /// </summary>
    private static Vector3 RandomSize(Random random) => new(0.2f + random.NextSingle() * (random.Next(10) == 0 ? 20f : 2f), 1f, 0.2f + random.NextSingle() * 2f);

    /// <summary>
    /// Boxes that merely share a face do not count as overlapping.
    /// </summary>
    private static bool StrictlyOverlap(in Bounds a, in Bounds b) =>
        a.Min.X < b.Max.X && a.Max.X > b.Min.X && a.Min.Y < b.Max.Y && a.Max.Y > b.Min.Y && a.Min.Z < b.Max.Z && a.Max.Z > b.Min.Z;

    private sealed class Heard : Component, ITriggerReceiver
    {
        public int Enters;
        public int Exits;

        public void OnTriggerEntered(Collider other) => Enters++;
        public void OnTriggerExited(Collider other) => Exits++;
    }
}
