/*
 * Drives one resident's Watcher through its states in a small built scene: Chasing once she spots
 * the player, then Caught, or Searching and back to Calm. Most tests start from SpottedAt, change
 * one thing (the player's place, a hiding place, a distraction, the level's end) and run frames
 * until the expected state or a time limit. Movement.isActive tells whether her daily round is
 * running: it is off during chase and search and on again at Calm. The rig holds the world, the
 * player, the resident and the fail screen that the tests read.
 */
using System.Numerics;
using Game.Npc;
using Game.Stealth;

namespace Game.Tests.Stealth;

/// <summary>Spotted, chased, caught or lost; hiding in and out of her sight; distractions that wait for the chase; relaxed mode.</summary>
public sealed class ChaseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's scene, and
    /// Dispose ends the rig afterwards.
    /// </summary>
    private readonly StealthRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Puts a watching resident at the origin and the player in front of her, which at yaw 0 is
    /// towards negative Z. It returns as the chase begins, while she is still startled, so tests
    /// that need her running must first let startleSeconds pass.
    /// </summary>
    private Watcher SpottedAt(Vector3 player)
    {
        var watcher = rig.StandingResident(Vector3.Zero, yaw: 0f, watching: true);
        // Set before she can spot him, so the tests can compare the agent's speed with a known 3.
        watcher.chaseSpeed = 3f;
        rig.PlacePlayer(player);
        rig.SecondsUntil(() => watcher.State == WatchState.Chasing, rig.Now, maxSeconds: 4f);
        return watcher;
    }

    [Fact]
    public void ReachingAPlayerWhoStandsStillFailsTheLevelWithTheCaughtTitle()
    {
        var watcher = SpottedAt(new Vector3(0, 0, -5f));

        // "!": a moment of surprise, standing, before she runs.
        Assert.False(rig.Movement.isActive);
        Assert.True(watcher.Startled);
        Assert.NotEqual(NPC_States.Run, rig.State);
        // The extra 0.1 s takes her past the end of the startle, so the run has begun when it is
        // checked.
        rig.Host.RunSeconds(watcher.startleSeconds + 0.1f);
        Assert.False(watcher.Startled);
        Assert.Equal(NPC_States.Run, rig.State);
        Assert.Equal(3f, rig.Agent.Speed);
        rig.SecondsUntil(() => rig.FailShown, rig.Now, maxSeconds: 5f);

        Assert.Equal(WatchState.Caught, watcher.State);
        Assert.Equal("You were caught!", rig.FailTitle.Content);
        Assert.True(rig.Flat(rig.Npc.Transform.Position, rig.Player.Transform.Position) <= watcher.catchDistance + 0.05f);
    }

    [Fact]
    public void LosingThePlayerEndsInASearchThenHerDayResumes()
    {
        // Thin in X and long in Z, the wall crosses the line between the place where he was last
        // seen (X 0) and his new one (X -9), both at Z -6.
        var wall = rig.Solid("Wall", new Vector3(-3f, 0, -6f), new Vector3(0.2f, 2.5f, 6f));
        var watcher = SpottedAt(new Vector3(0, 0, -6f));
        // Kept from before the search, to prove later that her round resumes with the same task
        // object and not an equal one.
        var task = rig.Movement.NextTask;
        // Gone behind the wall and far off: she cannot see him any more.
        rig.MovePlayer(new Vector3(-9f, 0, -6f));

        rig.SecondsUntil(() => watcher.State == WatchState.Searching, rig.Now, maxSeconds: 6f);
        // Searching begins before she gets there. She looks about once she has reached the place,
        // so her position is compared with LastSeenPosition after this wait.
        rig.SecondsUntil(() => rig.State == NPC_States.LookAround, rig.Now, maxSeconds: 6f);
        Assert.False(rig.Movement.isActive);
        var searchedAt = rig.Npc.Transform.Position;
        Assert.True(rig.Flat(searchedAt, watcher.LastSeenPosition) < 0.6f, $"searched at {searchedAt}, last seen {watcher.LastSeenPosition}");

        rig.SecondsUntil(() => watcher.State == WatchState.Calm, rig.Now, maxSeconds: watcher.searchSeconds + 1f);
        // Her day again, through the same task (no new choice): its volume on, walking there.
        Assert.True(rig.Movement.isActive);
        Assert.Same(task, rig.Movement.NextTask);
        Assert.Equal(NPC_States.Walk, rig.State);
        Assert.True(rig.Agent.HasPath);
        Assert.False(rig.FailShown);
        GC.KeepAlive(wall);
    }

    [Fact]
    public void SeenAgainWhileSheSearchesSheGivesChaseOnceMore()
    {
        var wall = rig.Solid("Wall", new Vector3(-3f, 0, -6f), new Vector3(0.2f, 2.5f, 6f));
        var watcher = SpottedAt(new Vector3(0, 0, -6f));
        rig.MovePlayer(new Vector3(-9f, 0, -6f));
        rig.SecondsUntil(() => watcher.State == WatchState.Searching, rig.Now, maxSeconds: 6f);
        rig.SecondsUntil(() => rig.State == NPC_States.LookAround, rig.Now, maxSeconds: 6f);

        // Back in front of her, a few steps off, while she still looks about.
        var her = rig.Npc.Transform.Position;
        // The look's height is dropped and the rest scaled back to length 1, so he lands exactly 3
        // units ahead of her on the level, however her gaze is tilted.
        rig.MovePlayer(her + Vector3.Normalize(watcher.LookDirection with { Y = 0f }) * 3f);
        rig.SecondsUntil(() => watcher.State == WatchState.Chasing, rig.Now, maxSeconds: 3f);
        rig.SecondsUntil(() => rig.FailShown, rig.Now, maxSeconds: 6f);

        Assert.Equal(WatchState.Caught, watcher.State);
        GC.KeepAlive(wall);
    }

    [Fact]
    public void AWonLevelCannotBeLostToAChaseStillUnderWay()
    {
        // He stands 4 units off and she runs at 3 a second, so the 6 seconds below would be ample
        // to reach him. That he is not caught is therefore down to levelComplete and not to
        // distance.
        var watcher = SpottedAt(new Vector3(0, 0, -4f));
        rig.Host.RunSeconds(watcher.startleSeconds + 0.1f);
        Assert.Equal(WatchState.Chasing, watcher.State);

        // The last step done while she runs at him: he stands still, within her reach soon.
        rig.Levels.levelComplete = true;
        rig.Host.RunSeconds(6f);

        Assert.False(rig.FailShown);
        Assert.NotEqual(WatchState.Caught, watcher.State);
    }

    [Fact]
    public void LosingHimAtHerOwnPointStillEndsInAnArrivalThere()
    {
        rig.Solid("Wall", new Vector3(-3f, 0, -6f), new Vector3(0.2f, 2.5f, 6f));
        // The point lies on her way to the player, who stands 0.3 beyond it, so the chase leads
        // her to her own task's place. The stay of 30 s far outlasts the waits after the arrival,
        // so she is still in it when Idle is checked.
        var point = rig.Task("Window", new Vector3(0, 0, -6f), watchOnTheWay: true, watchThere: false, stay: 30f);
        var watcher = rig.Resident(new Vector3(0, 0, 2f), 0f, point);
        rig.PlacePlayer(new Vector3(0, 0, -6.3f));
        rig.SecondsUntil(() => watcher.State == WatchState.Chasing, rig.Now, maxSeconds: 8f);
        // Gone behind the wall: she runs to where he stood, into her point's volume, with her loop switched off.
        rig.MovePlayer(new Vector3(-9f, 0, -6f));
        rig.SecondsUntil(() => watcher.State == WatchState.Calm, rig.Now, maxSeconds: 15f);

        // Back to her day where she stands: the arrival happens and its stay begins (the volume goes off).
        rig.SecondsUntil(() => !point.SceneObject.GetComponent<Engine.Physics.Collider>()!.Enabled && !rig.Agent.HasPath, rig.Now, maxSeconds: 3f);
        Assert.True(rig.Movement.isActive);
        Assert.Equal(NPC_States.Idle, rig.State);
    }

    [Fact]
    public void HidingInHerSightStillGetsThePlayerCaught()
    {
        // The hiding spot is about 0.57 units from where he is seen (0.4 sideways, 0.4 further
        // off) and no wall stands between, so he slips in before her eyes.
        rig.HidingPlace(new Vector3(0, 0, -6f), hideAt: new Vector3(0.4f, 0, -6.4f));
        var watcher = SpottedAt(new Vector3(0, 0, -6f));

        rig.Hiding.ToggleHide();
        rig.SecondsUntil(() => rig.FailShown, rig.Now, maxSeconds: 6f);

        Assert.Equal(WatchState.Caught, watcher.State);
    }

    [Fact]
    public void HidingOutOfHerSightMakesHerGiveUp()
    {
        rig.Solid("Wall", new Vector3(-3f, 0, -6f), new Vector3(0.2f, 2.5f, 6f));
        rig.HidingPlace(new Vector3(-6f, 0, -6f), hideAt: new Vector3(-6.4f, 0, -6.4f));
        var watcher = SpottedAt(new Vector3(0, 0, -6f));
        rig.MovePlayer(new Vector3(-6f, 0, -6f));
        // Gives him a second behind the wall before he hides, so the hiding itself happens out of
        // her sight.
        rig.Host.RunSeconds(1f);

        rig.Hiding.ToggleHide();
        rig.Host.RunSeconds(12f);

        Assert.Equal(WatchState.Calm, watcher.State);
        Assert.False(rig.FailShown);
        Assert.True(rig.Movement.isActive);
    }

    [Fact]
    public void ADistractionThatPullsDuringTheChaseWaitsUntilItEnds()
    {
        rig.Solid("Wall", new Vector3(-3f, 0, -6f), new Vector3(0.2f, 2.5f, 6f));
        var watcher = SpottedAt(new Vector3(0, 0, -6f));
        // Made inactive so that the controller and the redirect can be added and wired first.
        // SetActive below then starts the pull at a chosen moment of the chase.
        var pointObject = rig.Volume("Radio", new Vector3(8f, 1f, 8f), size: 1f, active: false);
        var controller = pointObject.AddComponent<NPCController>();
        controller.wayPointMovement = rig.Movement;
        controller.animationController = rig.Npc.GetComponent<NPCAnimationController>();
        controller.taskManager = rig.Npc.GetComponent<RandomTaskManager>();
        var radio = pointObject.AddComponent<RedirectToMe>();
        // A walk at 1.5 differs from the chase's run at 3, so the checks below would show the
        // radio taking over too early.
        radio.navAgentSpeedToStartNavigation = 1.5f;
        radio.animationOnStartNavigation = NPC_States.Walk;

        rig.Host.RunSeconds(watcher.startleSeconds);
        pointObject.SetActive(true);
        rig.Host.RunSeconds(0.5f);
        // Still after the player, at a run.
        Assert.Equal(WatchState.Chasing, watcher.State);
        Assert.Equal(NPC_States.Run, rig.State);
        Assert.Equal(3f, rig.Agent.Speed);
        // The radio is at (8, 8) on the floor and the player at (0, -6), so a destination within 1
        // unit of him cannot be the radio's.
        Assert.True(rig.Flat(rig.Agent.Destination, rig.Player.Transform.Position) < 1f);

        rig.MovePlayer(new Vector3(-9f, 0, -6f));
        rig.SecondsUntil(() => watcher.State == WatchState.Calm, rig.Now, maxSeconds: 15f);
        // Calm is seen first, and the held-back pull gets two frames to take hold before it is
        // checked.
        rig.Host.RunFrames(2);
        // The chase over, the radio's pull goes on.
        Assert.True(rig.Movement.GetDistractStatus());
        Assert.True(rig.Flat(rig.Agent.Destination, radio.Transform.Position) < 0.5f);
    }

    [Fact]
    public void RelaxedModeNeverCatches()
    {
        // The setter writes through to the preferences, as the stored 1 on the next line shows. It
        // must be on before the chase starts.
        StealthSettings.RelaxedMode = true;
        Assert.Equal(1, rig.Prefs.GetInt(StealthSettings.RelaxedModeKey, 0));
        var watcher = SpottedAt(new Vector3(0, 0, -3f));

        rig.SecondsUntil(() => watcher.State == WatchState.Calm, rig.Now, maxSeconds: 4f);
        // Reached, she lets it go and goes back to her day, minding him no more for a while.
        Assert.True(rig.Movement.isActive);
        // He has not moved since she reached him, yet up to a second before relaxedLetGoSeconds
        // runs out she is still Calm, and the count of sightings stays at 1.
        rig.Host.RunSeconds(watcher.relaxedLetGoSeconds - 1f);
        Assert.Equal(WatchState.Calm, watcher.State);
        Assert.Equal(1, watcher.TimesSpotted);

        Assert.False(rig.FailShown);
        // The title still has its time-out text, where a catch would have set "You were caught!".
        Assert.Equal("Time is up!", rig.FailTitle.Content);
    }

    [Fact]
    public void RelaxedModeIsOffUnlessChosen()
    {
        Assert.False(StealthSettings.RelaxedMode);
        // A stored 2 still reads as off, so a number other than the setter's 1 does not pass for a
        // choice merely by not being zero.
        rig.Prefs.SetInt(StealthSettings.RelaxedModeKey, 2);
        Assert.False(StealthSettings.RelaxedMode);
    }
}
