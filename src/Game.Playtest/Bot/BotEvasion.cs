namespace Game.Playtest.Bot;

/// <summary>
/// How the bot keeps out of the resident's way, as a player watching her would: it walks quietly
/// near her, waits out of her view while the way ahead is in it, steps back along its own trail
/// when her view turns onto it, and when she gives chase it runs out of her sight or slips into a
/// hiding place, coming out once she has gone back to her day. It takes the controls only for the
/// frames it needs them.
/// </summary>
public sealed class BotEvasion
{
    private const float LookAheadMetres = 5f;
    private const float LookAheadStepMetres = 1.25f;
    private const float FleeReplanSeconds = 0.6f;
    private const float StayHiddenSeconds = 3f;

    /// <summary>How far beyond her sight the bot, on her way and at a hiding place, goes in already.</summary>
    private const float HideAheadMetres = 3f;
    private const float SafeToLeaveMetres = 6f;
    private const float QuietMargin = 1.5f;
    private const float TooCloseMetres = 2.5f;
    private const float AtHerElbowMetres = 1.6f;
    private const float LingerMetres = 3.5f;
    private const float ClosingInMetresPerSecond = 0.5f;
    private const float RetreatCalmSeconds = 1.5f;
    private const float RetreatStuckSeconds = 0.6f;
    private const float RetreatStuckMetres = 0.25f;

    private readonly World world;
    private readonly IBotLevel level;
    private readonly BotInput input;
    private readonly BotSteering steering;
    private readonly List<BotDoor> doors;
    private readonly Action<BotButton> press;
    private readonly BotStealth stealth;
    private readonly NavPath probe = new();

    private double nextFleeAt;
    private Vector3 fleeHeading;
    private double lastRetreatAt = double.NegativeInfinity;
    private Vector3 retreatFrom;
    private double retreatMovedAt;
    private double hiddenAt;
    private double lastSeenByHerAt = double.NegativeInfinity;
    private Vector3 herLastPosition;
    private double herLastSeenAt;
    private bool hasSeenHer;

    /// <summary>
    /// Works through the bot's own <paramref name="input"/> and <paramref name="steering"/>, reads the
    /// level's <paramref name="doors"/> as the bot last gathered them, and presses the hide button
    /// through <paramref name="press"/>, the way the bot presses every button.
    /// </summary>
    public BotEvasion(World world, IBotLevel level, BotInput input, BotSteering steering, List<BotDoor> doors, Action<BotButton> press)
    {
        this.world = world;
        this.level = level;
        this.input = input;
        this.steering = steering;
        this.doors = doors;
        this.press = press;
        stealth = new BotStealth(world);
    }

    /// <summary>Set when the bot left its way to keep out of her sight: the way to its target must be found again.</summary>
    public bool SteeredAside { get; set; }

    /// <summary>
    /// One frame of keeping out of her way (<paramref name="approaching"/>: the bot is on its way to a target); true when it has taken the controls for this frame,
    /// false when the way ahead is clear and the bot may go about its targets (walking quietly
    /// when near her).
    /// </summary>
    public bool Step(Transform player, in BotWatcher w, bool approaching)
    {
        var position = player.Position;
        var now = world.Clock.Time;
        var near = BotSteering.Flat(position, w.Position);
        // Whether she walked towards the bot since the last look, as a player watching her sees.
        var closingIn = hasSeenHer && BotSteering.Flat(position, herLastPosition) - near > ClosingInMetresPerSecond * (float)(now - herLastSeenAt);
        herLastPosition = w.Position;
        herLastSeenAt = now;
        hasSeenHer = true;
        input.Walk = near < w.HearingRange + QuietMargin;
        stealth.Observe(w, now);
        if (stealth.Exposed(w, position, player, needCone: w.Alarm == BotAlarm.Chasing)) lastSeenByHerAt = now;

        if (level.PlayerHidden)
        {
            input.Move = Vector2.Zero;
            input.Walk = false;
            var settled = now - hiddenAt >= StayHiddenSeconds;
            var herDay = w.Alarm is BotAlarm.Calm or BotAlarm.Suspicious;
            if (settled && herDay && near >= SafeToLeaveMetres && !stealth.Exposed(w, position, player) && level.HideButton.Pressable)
            {
                press(level.HideButton);
                stealth.Forget();
            }
            return true;
        }

        if (w.Alarm == BotAlarm.Chasing)
        {
            // In a hiding place and out of her sight for a moment: in, before she comes round the corner.
            if (level.HideButton.Pressable && now - lastSeenByHerAt > 0.7f)
            {
                press(level.HideButton);
                hiddenAt = now;
                input.Move = Vector2.Zero;
                return true;
            }
            Flee(position, player, w);
            return true;
        }

        if (w.Alarm is BotAlarm.Searching or BotAlarm.Suspicious && level.HideButton.Pressable && !stealth.InHerEyes(w, position, player))
        {
            // She is coming to look and a hiding place is at hand: in, while her eyes are elsewhere.
            press(level.HideButton);
            hiddenAt = now;
            input.Move = Vector2.Zero;
            return true;
        }

        if (near < w.SightRange + HideAheadMetres && stealth.OnHerWay(w, position) && level.HideButton.Pressable && !stealth.InHerEyes(w, position, player))
        {
            // She is coming this way and a hiding place is at hand: in, before she is close enough to see.
            press(level.HideButton);
            hiddenAt = now;
            input.Move = Vector2.Zero;
            return true;
        }

        if (near < w.SightRange && stealth.OnHerWay(w, position))
        {
            // She is about to walk this way: off it, to somewhere she will neither pass nor look.
            var quiet = input.Walk;
            Flee(position, player, w);
            input.Walk = quiet;
            lastRetreatAt = now;
            return true;
        }

        if (stealth.ExposedSoon(w, position, player) || (near < TooCloseMetres && (closingIn || near < AtHerElbowMetres)))
        {
            // Her view is turning this way, or she is about to walk into the bot: back to where she could not see.
            // Near her back while she sits or stands at something is no danger to a quiet step.
            // A trail back that the bot cannot walk (a door leaf held in the way) is no way out either.
            if (now - lastRetreatAt > 0.5 || BotSteering.Flat(position, retreatFrom) > RetreatStuckMetres)
            {
                retreatFrom = position;
                retreatMovedAt = now;
            }
            if (now - retreatMovedAt < RetreatStuckSeconds && stealth.RetreatStep(w, position, player, out var crumb) &&
                !BotStealth.CrossesShutDoor(position, crumb, doors))
            {
                input.Move = BotSteering.Toward(position, crumb, level.MoveForward);
                // Noticed, with her eyes on the bot: quiet matters less than being gone while she is
                // out of earshot or already walking at the bot. Near her as she stands, running
                // steps would only turn her to look again.
                if (w.Alarm != BotAlarm.Calm && (near > w.HearingRange || closingIn) && stealth.InHerEyes(w, position, player)) input.Walk = false;
            }
            else
            {
                // No way back: off out of her view by the surface; quietly while she might only
                // hear, at a run once her mark shows she has noticed.
                var quiet = input.Walk && w.Alarm == BotAlarm.Calm;
                Flee(position, player, w);
                input.Walk = quiet;
            }
            SteeredAside = true;
            lastRetreatAt = now;
            return true;
        }

        // Out of her view again: wait a moment before trying the way again, as she may still be turning or coming.
        if (now - lastRetreatAt < RetreatCalmSeconds || (w.Alarm == BotAlarm.Suspicious && now - lastRetreatAt < RetreatCalmSeconds * 2f))
        {
            Wait(position, player, w, near);
            return true;
        }

        if (approaching && !SteeredAside && WayAheadWatched(position, player, w))
        {
            Wait(position, player, w, near);
            return true;
        }
        // Going on: the trail behind is the way back if her view turns this way.
        stealth.Remember(position, now);
        return false;
    }

    /// <summary>
    /// Waits for the way to clear: standing still, unless she stands at something close by with
    /// nothing between, where one turn of her head would find the bot; then it goes quietly off
    /// out of her reach first.
    /// </summary>
    private void Wait(Vector3 position, Transform player, in BotWatcher w, float near)
    {
        if (w.Alarm != BotAlarm.Calm || w.HasStop || near >= LingerMetres || !stealth.Exposed(w, position, player, needCone: false))
        {
            input.Move = Vector2.Zero;
            return;
        }
        Flee(position, player, w);
        input.Walk = true;
    }

    /// <summary>
    /// Whether the next few metres of the way lie in her view (or will as she walks on), as a player
    /// who looks down the way before he takes it sees: he waits where he is, out of her view, until
    /// she looks elsewhere or moves on.
    /// </summary>
    private bool WayAheadWatched(Vector3 position, Transform player, in BotWatcher w)
    {
        for (var d = LookAheadStepMetres; d <= LookAheadMetres + 1e-3f; d += LookAheadStepMetres)
            if (stealth.ExposedSoon(w, steering.Ahead(position, d), player)) return true;
        return false;
    }

    /// <summary>Runs out of her sight: towards a hiding place when one is near and not past her, else away.</summary>
    private void Flee(Vector3 position, Transform player, in BotWatcher w)
    {
        input.Walk = false;
        SteeredAside = true;
        if (world.Clock.Time >= nextFleeAt || steering.Arrived)
        {
            nextFleeAt = world.Clock.Time + FleeReplanSeconds;
            var navigation = world.GetSystem<NavigationSystem>();
            if (!NearHidingPlace(navigation, position, w) &&
                stealth.FleeTarget(w, position, player, probe, fleeHeading, doors, out var away))
            {
                var heading = new Vector3(away.X - position.X, 0f, away.Z - position.Z);
                fleeHeading = heading.LengthSquared() > 1e-6f ? Vector3.Normalize(heading) : Vector3.Zero;
                navigation.FindPath(position, away, steering.Path);
                steering.Begin(doors, navigation.Surface);
            }
        }
        input.Move = steering.Steer(position, level.MoveForward);
    }

    private readonly List<Bounds> hidingPlaces = new(8);

    /// <summary>Sets the steering on a short path to a hiding place that does not run past her.</summary>
    private bool NearHidingPlace(NavigationSystem navigation, Vector3 position, in BotWatcher w)
    {
        level.GatherHidingPlaces(hidingPlaces);
        for (var i = 0; i < hidingPlaces.Count; i++)
        {
            var centre = hidingPlaces[i].Center;
            // The way in must not lead towards her (checked before the path search it saves).
            if (BotSteering.Flat(centre, w.Position) < BotSteering.Flat(position, w.Position)) continue;
            if (!navigation.FindPath(position, centre, probe) || probe.Count == 0 || probe.Length > 7f) continue;
            if (BotStealth.ClosestApproach(probe, w.Position) < 2f) continue;
            navigation.FindPath(position, centre, steering.Path);
            steering.Begin(doors, navigation.Surface);
            return true;
        }
        return false;
    }
}
