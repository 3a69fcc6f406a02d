using Game.Stealth;

namespace Game.Playtest.Bot;

/// <summary>
/// What a careful player reads off the resident: whether a spot is in her view (her cone, a little
/// wider and longer than she sees, with nothing solid between), where the bot stood a moment ago
/// out of her view, and which way to run when she gives chase. It only looks; the bot acts.
/// </summary>
public sealed class BotStealth
{
    /// <summary>Degrees and metres added to her cone, since she turns and walks while the bot moves.</summary>
    public const float AngleMargin = 30f;
    public const float RangeMargin = 1.5f;

    /// <summary>How high on the player her eyes aim.</summary>
    public const float ChestHeight = 1.3f;

    /// <summary>How far on she may be in a moment, in metres.</summary>
    public const float StrideAhead = 1.6f;

    /// <summary>How near her next stop she must be for the bot to reckon with the way she will look there.</summary>
    public const float StopSoonMetres = 5f;

    private const int CrumbCount = 48;
    private const float CrumbSeconds = 0.2f;
    private const float CrumbReach = 0.35f;
    private const float FleeStep = 4f;
    private const int FleeRings = 2;
    private const int FleeDirections = 16;

    private readonly World world;
    private readonly Vector3[] crumbs = new Vector3[CrumbCount];
    private int crumbHead;
    private int crumbsHeld;
    private double nextCrumbAt;

    public BotStealth(World world) => this.world = world;

    /// <summary>Leaves a crumb where the bot stands, a few a second, when it has moved on; the newest few seconds are kept.</summary>
    public void Remember(Vector3 position, double now)
    {
        if (now < nextCrumbAt) return;
        if (crumbsHeld > 0 && Flat(Newest(1), position) < CrumbReach) return;
        nextCrumbAt = now + CrumbSeconds;
        crumbs[crumbHead] = position;
        crumbHead = (crumbHead + 1) % CrumbCount;
        crumbsHeld = Math.Min(crumbsHeld + 1, CrumbCount);
    }

    private readonly NavPath herWay = new();
    private Vector3 herWayTo;
    private bool hasHerWay;

    /// <summary>Metres either side of her way to her next stop that she walks into.</summary>
    public const float HerWayMetres = 1.8f;

    /// <summary>
    /// Whether <paramref name="feet"/> lies on her way to the stop she walks to (within
    /// <see cref="HerWayMetres"/> of the part still ahead of her), as a player who sees where she
    /// is heading reads it. Her way is found again only when her stop changes.
    /// </summary>
    public bool OnHerWay(in BotWatcher w, Vector3 feet)
    {
        if (!w.HasStop || w.Alarm != BotAlarm.Calm) return false;
        if (!hasHerWay || Flat(herWayTo, w.Stop) > 0.1f)
        {
            herWayTo = w.Stop;
            hasHerWay = world.GetSystem<NavigationSystem>().FindPath(w.Position, w.Stop, herWay) && herWay.Count > 0;
        }
        return hasHerWay && DistanceAhead(herWay, w.Position, feet) < HerWayMetres;
    }

    /// <summary>How near <paramref name="point"/> comes to the part of <paramref name="path"/> from the leg nearest <paramref name="from"/> on.</summary>
    private static float DistanceAhead(NavPath path, Vector3 from, Vector3 point)
    {
        var start = 1;
        var nearest = float.PositiveInfinity;
        for (var i = 1; i < path.Count; i++)
        {
            var d = SegmentDistance(path[i - 1], path[i], from);
            if (d >= nearest) continue;
            nearest = d;
            start = i;
        }
        var best = float.PositiveInfinity;
        for (var i = start; i < path.Count; i++) best = MathF.Min(best, SegmentDistance(i == start ? from : path[i - 1], path[i], point));
        return best;
    }

    private static float SegmentDistance(Vector3 a, Vector3 b, Vector3 point)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(point.X - a.X, point.Z - a.Z);
        var t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return (ap - ab * t).Length();
    }

    /// <summary>Seconds she may stand looking about her at one place before the bot expects her to turn and move on.</summary>
    public const float StandingSeconds = 2f;

    private double standingSince = double.PositiveInfinity;

    /// <summary>Notes, once a frame, since when she has stood looking about her in one place.</summary>
    public void Observe(in BotWatcher w, double now)
    {
        var standing = w.Alarm == BotAlarm.Calm && !w.HasStop && w.EyesOpen;
        if (!standing) standingSince = double.PositiveInfinity;
        else if (double.IsPositiveInfinity(standingSince)) standingSince = now;
        standingFor = standing ? now - standingSince : 0;
    }

    private double standingFor;

    /// <summary>
    /// She has stood looking about her long enough to turn any moment: anywhere in her reach with
    /// nothing between is as good as in her view.
    /// </summary>
    private bool AboutToTurn(in BotWatcher w, Vector3 feet, Transform? player) =>
        standingFor > StandingSeconds && Flat(w.Eye, feet) <= w.SightRange && Exposed(w, feet, player, needCone: false);

    /// <summary>Forgets the crumbs (after hiding, the way back is not the way in).</summary>
    public void Forget() => crumbsHeld = 0;

    /// <summary>Whether someone standing at <paramref name="feet"/> would be in her view, widened by the margins.</summary>
    public bool Exposed(in BotWatcher w, Vector3 feet, Transform? player, bool needCone = true)
    {
        if (needCone && !SightCone.Contains(w.Eye, w.Look, w.SightAngle + AngleMargin, w.SightRange + RangeMargin, feet)) return false;
        if (!needCone && Flat(w.Eye, feet) > (w.SightRange + RangeMargin) * 1.25f) return false;
        var chest = new Vector3(feet.X, feet.Y + ChestHeight, feet.Z);
        var offset = chest - w.Eye;
        var distance = offset.Length();
        if (distance < 1e-3f) return true;
        var physics = world.GetSystem<PhysicsWorld>();
        return !physics.Raycast(w.Eye, offset / distance, out _, distance, ignore: player);
    }

    /// <summary>Whether someone standing at <paramref name="feet"/> is inside her cone as she sees, without the bot's margins, with nothing solid between.</summary>
    public bool InHerEyes(in BotWatcher w, Vector3 feet, Transform? player) =>
        SightCone.Contains(w.Eye, w.Look, w.SightAngle, w.SightRange, feet) && Exposed(w, feet, player, needCone: false);

    /// <summary>
    /// In her view now, where she will be in a moment if she keeps walking the way she looks, or from
    /// the stop she is about to reach, looking the way she looks there (she turns round on arriving).
    /// </summary>
    public bool ExposedSoon(in BotWatcher w, Vector3 feet, Transform? player)
    {
        if (Exposed(w, feet, player) || AboutToTurn(w, feet, player)) return true;
        var step = w.Look * StrideAhead;
        var later = w with { Position = w.Position + step, Eye = w.Eye + step };
        if (Exposed(later, feet, player)) return true;
        if (!w.HasStop || w.Alarm != BotAlarm.Calm || Flat(w.Position, w.Stop) > StopSoonMetres) return false;
        var eyeRise = w.Eye - w.Position;
        var there = w with { Position = w.Stop, Eye = w.Stop + eyeRise, Look = w.StopLook };
        return Exposed(there, feet, player);
    }

    /// <summary>
    /// The way back out of her view, crumb by crumb along the trail the bot walked (each step of it
    /// walkable in a straight line): the newest crumb still ahead of the retreat, while some crumb
    /// further back is out of her view. False when the whole trail is in view.
    /// </summary>
    public bool RetreatStep(in BotWatcher w, Vector3 position, Transform? player, out Vector3 crumb)
    {
        // Crumbs reached on the way back are used up.
        while (crumbsHeld > 0 && Flat(Newest(1), position) < CrumbReach) Pop();
        crumb = default;
        if (crumbsHeld == 0) return false;
        // A trail that leads towards her is no way out.
        if (Flat(Newest(1), w.Position) < Flat(position, w.Position) - 0.05f) return false;
        for (var k = 1; k <= crumbsHeld; k++)
        {
            if (ExposedSoon(w, Newest(k), player)) continue;
            crumb = Newest(1);
            return true;
        }
        return false;
    }

    private Vector3 Newest(int k) => crumbs[(crumbHead - k + CrumbCount) % CrumbCount];

    private void Pop()
    {
        crumbHead = (crumbHead - 1 + CrumbCount) % CrumbCount;
        crumbsHeld--;
    }

    /// <summary>
    /// A walkable point a few metres off that takes the bot away from her, best out of her line of
    /// sight, with a path there that does not run past her; false when nothing is walkable.
    /// </summary>
    public bool FleeTarget(in BotWatcher w, Vector3 position, Transform? player, NavPath probe, Vector3 keepGoing, List<BotDoor> doors, out Vector3 target)
    {
        var navigation = world.GetSystem<NavigationSystem>();
        var best = float.NegativeInfinity;
        target = position;
        for (var ring = 0; ring < FleeRings; ring++)
        for (var k = 0; k < FleeDirections; k++)
        {
            var angle = (k + 0.5f * ring) * MathF.Tau / FleeDirections;
            var direction = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
            if (!navigation.SamplePosition(position + direction * (FleeStep * (ring + 1)), out var spot)) continue;
            if (Flat(spot, position) < 1f) continue;
            // Her way there against the bot's: a spot she reaches late, by walls as well as by distance.
            if (!navigation.FindPath(w.Position, spot, probe) || probe.Count == 0) continue;
            var hers = probe.Length;
            if (!navigation.FindPath(position, spot, probe) || probe.Count == 0) continue;
            var mine = probe.Length;
            var score = hers - 0.6f * mine;
            if (!Exposed(w, spot, player, needCone: false)) score += 5f;
            if (ClosestApproach(probe, w.Position) < 2f) score -= 12f;
            if (OnHerWay(w, spot)) score -= 10f;
            // Never nearer her than where it stands.
            if (Flat(spot, w.Position) < Flat(position, w.Position)) score -= 15f;
            // A shut door on the way is a wall while she is coming.
            if (CrossesShutDoor(probe, position, doors)) score -= 20f;
            // Running on the way it already runs, rather than doubling back and forth.
            score += 1.5f * Vector3.Dot(direction, keepGoing);
            if (score > best)
            {
                best = score;
                target = spot;
            }
        }
        return best > float.NegativeInfinity;
    }

    /// <summary>Whether the way from <paramref name="from"/> along <paramref name="path"/> goes through a door that is shut, from outside its volume.</summary>
    public static bool CrossesShutDoor(NavPath path, Vector3 from, List<BotDoor> doors)
    {
        for (var d = 0; d < doors.Count; d++)
        {
            if (doors[d].IsOpen) continue;
            var box = doors[d].Volume;
            var a = from;
            for (var i = 0; i < path.Count; i++)
            {
                if (BotSteering.Crosses(a, path[i], box)) return true;
                a = path[i];
            }
        }
        return false;
    }

    /// <summary>Whether the straight way from <paramref name="a"/> to <paramref name="b"/> goes through a shut door's volume.</summary>
    public static bool CrossesShutDoor(Vector3 a, Vector3 b, List<BotDoor> doors)
    {
        for (var d = 0; d < doors.Count; d++)
            if (!doors[d].IsOpen && BotSteering.Crosses(a, b, doors[d].Volume)) return true;
        return false;
    }

    /// <summary>How near the legs of <paramref name="path"/> come to <paramref name="point"/> on the ground.</summary>
    public static float ClosestApproach(NavPath path, Vector3 point)
    {
        var best = float.PositiveInfinity;
        for (var i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var ap = new Vector2(point.X - a.X, point.Z - a.Z);
            var t = ab.LengthSquared() > 1e-8f ? Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, (ap - ab * t).Length());
        }
        return best;
    }

    private static float Flat(Vector3 a, Vector3 b) => BotSteering.Flat(a, b);
}
