/*
 * Checks the NPC content of several levels by running the real game session headless. Start
 * creates the session, starts the level, runs one frame and returns a LevelRun with what a test
 * needs: world, host, captured log, level root and NPC. Some tests inspect the wiring and the
 * reachability of her points, others play on and watch poses, doors, waypoints and distractions.
 * The content checks gather their findings in a list and assert once at the end, so one run
 * reports all problems of a level. The scheduler test alone builds a bare world of its own.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Content;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Navigation;
using Engine.Physics;
using Game.Boot;
using Game.Playtest.Bot;
using Game.Core;
using Game.Interaction;
using Game.Npc;
using Task = Game.Npc.Task;

namespace Game.Tests.Npc;

/// <summary>The NPCs that levels 0 and 6 to 9 bring with them, played from the game's own content.</summary>
public sealed class NpcContentTests : IDisposable
{
    /// <summary>
    /// Filled by Start and disposed after the test; it stays null in the test that builds its own
    /// world. It holds one session, so a test calls Start once.
    /// </summary>
    private GameSession? session;

    public void Dispose()
    {
        session?.Dispose();
    }

    public static TheoryData<int> Levels() => new() { 0, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_level_brings_its_NPC_with_every_part_wired(int level)
    {
        var run = Start(level);
        var npc = run.Npc;
        var problems = new List<string>();
        // Records a problem instead of throwing, so later checks still run. That is why the
        // lookups below use null-conditional access: a missing part must not stop the list.
        void Check(bool ok, string problem)
        {
            if (!ok) problems.Add(problem);
        }

        Check(npc.Transform.IsChildOf(run.Level.Transform), "the NPC is not part of the level's content");
        Check(run.World.Objects.All.Count(o => o.CompareTag(Constant.TAG.ENEMY)) == 1, "there is not exactly one object tagged Enemy");
        var agent = npc.GetComponent<NavAgent>();
        var controller = npc.GetComponent<NPCController>();
        var chooser = npc.GetComponent<RandomTaskManager>();
        var animation = npc.GetComponent<NPCAnimationController>();
        var movement = npc.GetComponent<WayPointMovement>();
        Check(agent != null, "no NavAgent");
        Check(controller != null && chooser != null && animation != null && movement != null, "a component of the NPC is missing");
        // Two nulls compare as equal here, so this relies on the check above to report missing
        // components.
        Check(controller?.taskManager == chooser && controller?.animationController == animation && controller?.wayPointMovement == movement,
            "the NPC's NPCController does not name its own components");
        var animator = animation?.animator;
        Check(animator != null && animator.SceneObject == npc && animator.Controller != null, "the NPCAnimationController has no animator with a controller on the NPC");
        var body = movement?.bodyMesh;
        Check(body != null && body.Transform.Parent == npc.Transform, "bodyMesh is not a child of the NPC");
        var capsule = npc.GetComponent<Collider>();
        Check(capsule is { IsTrigger: true, Enabled: true }, "the NPC's collider is not an enabled trigger");

        // Without a chooser the list is empty, and the count check below reports it.
        var tasks = chooser?.allTasksMeta ?? new List<Task?>();
        Check(tasks.Count >= 5 && tasks.Distinct().Count() == tasks.Count, $"{tasks.Count} task points, or some listed twice");
        foreach (var task in tasks)
        {
            if (task == null)
            {
                problems.Add("an empty entry in allTasksMeta");
                continue;
            }
            var box = task.SceneObject.GetComponent<BoxCollider>();
            Check(task.SceneObject.CompareTag(Constant.TAG.WayPoint), $"'{task.Name}' is not tagged WayPoint");
            // The box must be enabled for the task she is heading to and disabled for every other
            // one, so the expected state is compared with NextTask rather than with false.
            Check(box is { IsTrigger: true } && (box.Enabled == (movement?.NextTask == task)), $"'{task.Name}' has no trigger box that is off until the NPC heads there");
            Check(task.timeForDoingTask > 0f, $"'{task.Name}' has no stay");
            CheckLists(task, problems);
        }

        var points = All<RedirectToMe>(run.Level);
        Check(points.Exists(p => p.myRedirectType == RedirectType.SimpleRedirect), "no simple distraction point");
        // Level 7 leaves every pull to the player: nothing there calls her away and back by itself.
        Check(level == 7 || points.Exists(p => p.myRedirectType == RedirectType.BoosterRedirect), "no booster distraction point");
        // Gathered once for the level, then used to prove that each point that starts inactive has
        // something to activate it.
        var armedBy = ObjectsSwitchedOnByInteractions(run.Level);
        foreach (var point in points)
        {
            var pc = point.SceneObject.GetComponent<NPCController>();
            // A point armed from the start is where her day begins: it pulls at once and lets her go by itself.
            if (point.SceneObject.ActiveSelf)
                Check(point.waitTimeBeforeAction == 0f && RedirectToMe.IsSet(point) && point.Transform.Position == run.Npc.Transform.Position,
                    $"'{point.Name}' is armed from the start but is not where her day begins");
            else
                Check(armedBy.Contains(point.SceneObject), $"'{point.Name}' is not switched on by anything the player does");
            // Each distraction point carries an NPCController of its own, which must name the same
            // three components as the NPC's.
            Check(pc?.taskManager == chooser && pc?.animationController == animation && pc?.wayPointMovement == movement, $"'{point.Name}' has no NPCController naming the NPC's components");
            Check(point.SceneObject.GetComponent<Collider>() is { IsTrigger: true }, $"'{point.Name}' has no trigger volume");
            Check(!point.SceneObject.CompareTag(Constant.TAG.WayPoint), $"'{point.Name}' is tagged WayPoint, so reaching it would end its own pull");
            Check(point.shouldContinueMovementOnReachNavigation, $"'{point.Name}' would hold the NPC until something releases it");
            CheckLists(point, problems);
        }

        Assert.True(problems.Count == 0, $"Level {level}: " + string.Join("; ", problems));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_point_the_NPC_goes_to_is_reachable_and_clear_of_what_the_player_uses(int level)
    {
        var run = Start(level);
        var nav = run.World.GetSystem<NavigationSystem>();
        // Baked before the first query, so that the paths are searched on the level as it stands
        // now.
        nav.Bake();
        var start = run.Npc.Transform.Position;
        var path = new NavPath();
        // Her body has width, so she touches a volume before her centre is inside it; the volume
        // is widened by this radius in the test below.
        var reach = run.Npc.GetComponent<CapsuleCollider>()!.Radius;
        var playerVolumes = PlayerVolumes(run.World, run.Level);
        var problems = new List<string>();

        // Tasks and distraction points are both WayPoints and go through the same two checks.
        var points = new List<WayPoint>(run.Npc.GetComponent<RandomTaskManager>()!.allTasksMeta!);
        points.AddRange(All<RedirectToMe>(run.Level));
        foreach (var point in points)
        {
            var volume = point.SceneObject.GetComponent<Collider>()!.WorldBounds;
            // A found path is not enough, because it may end short of the point. Its end must lie
            // in the widened volume, and it is first lifted to the height of the volume's centre
            // so that only the horizontal distance decides.
            if (!nav.FindPath(start, point.Transform.Position, path) || !volume.Expand(reach).Contains(path.End with { Y = volume.Center.Y }))
                problems.Add($"'{point.Name}' cannot be reached: the walk ends at ({path.End.X:0.00}, {path.End.Z:0.00})");
            // An overlap is reported for each player volume in turn, so one badly placed point can
            // give several entries.
            foreach (var (owner, other) in playerVolumes)
                if (volume.Intersects(other)) problems.Add($"'{point.Name}' overlaps '{owner}'");
        }

        Assert.True(problems.Count == 0, $"Level {level}: " + string.Join("; ", problems));
    }

    /// <summary>What each state must look like, as ranges over its clip: of a joint's angle, or of the figure's height.</summary>
    public static TheoryData<int, NPC_States, string, int, float, float> Poses() => new()
    {
        // level, state, part, axis (0-2 an angle, 3 the height), least range, least extreme
        { 0, NPC_States.Idle, "Hip L", 0, 0f, 0f },
        { 0, NPC_States.Walk, "Hip L", 0, 40f, 20f },
        { 0, NPC_States.Walk, "Shoulder R", 0, 30f, 15f },
        { 0, NPC_States.Run, "Hip L", 0, 70f, 40f },
        { 0, NPC_States.Run, "Figure", 3, 0.05f, 0.06f },
        { 0, NPC_States.LookAround, "Head", 1, 90f, 45f },
        { 0, NPC_States.HappyIdle, "Shoulder L", 2, 0f, 130f },
        { 0, NPC_States.HappyIdle, "Figure", 3, 0.1f, 0.12f },
        { 6, NPC_States.Walk, "Hip R", 0, 40f, 20f },
        { 6, NPC_States.LookAround, "Head", 1, 90f, 45f },
        { 6, NPC_States.HappyIdle, "Shoulder R", 2, 0f, 130f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Each_state_moves_the_figure_its_own_way(int level, NPC_States state, string part, int axis, float leastRange, float leastExtreme)
    {
        var run = Start(level);
        var samples = Sample(run, state, part, axis);
        // Range and extreme catch different faults. A walking hip swinging from -20 to 20 has
        // range 40 and extreme 20 and just passes, while one held still at 30 has range 0 and
        // fails. A raised arm in HappyIdle may be still, so only its extreme of 130 is demanded.
        var range = samples.Max() - samples.Min();
        var extreme = samples.Max(Math.Abs);
        Assert.True(range >= leastRange && extreme >= leastExtreme,
            $"{state} moves '{part}' over {range:0.00} (at most {extreme:0.00}); it should move at least {leastRange} and reach {leastExtreme}");
        // The Idle row asks for a least range and extreme of 0, which any motion meets. The real
        // demand is this upper limit: no hip or shoulder may turn 10 degrees or more about x.
        if (state == NPC_States.Idle)
            foreach (var limb in new[] { "Hip L", "Hip R", "Shoulder L", "Shoulder R" })
                Assert.True(Sample(run, state, limb, 0).Max(Math.Abs) < 10f, $"Idle swings '{limb}'");
    }

    [Fact]
    public void Two_minutes_at_home_reach_waypoints_and_open_doors_on_the_way()
    {
        var run = Start(0);
        // Her day undisturbed: the player stands in the hall, where her eyes would catch him.
        run.Npc.GetComponent<Game.Stealth.Watcher>()!.Enabled = false;
        // The doors hang under the object named Home, not under the level's own root, so they are
        // looked up from there.
        var doors = All<DoorManual>(run.World.Objects.All.First(o => o.Name == "Home"));
        var opened = new HashSet<DoorManual>();
        var closedAgain = new HashSet<DoorManual>();
        var switchedOn = new HashSet<SceneObject>();
        var tasks = run.Npc.GetComponent<RandomTaskManager>()!.allTasksMeta;
        // Turns 120 s of game time into frames of the rig's fixed length.
        var frames = (int)(120f / GameRig.Frame);
        for (var f = 0; f < frames; f++)
        {
            run.Host.RunFrame();
            foreach (var door in doors)
            {
                // A door enters closedAgain only if an earlier frame saw it open, so doors that
                // stay shut never count. Both sets hold distinct doors: one door used five times
                // is still one.
                if (door.isOpen) opened.Add(door);
                else if (opened.Contains(door)) closedAgain.Add(door);
            }
            // Polled every frame, because an object may be switched off again before the two
            // minutes end.
            foreach (var task in tasks)
                foreach (var o in task!.objectsToEnableOnNavEnd)
                    if (o!.ActiveSelf) switchedOn.Add(o);
        }

        // Counts the log lines written on reaching a waypoint, which is why Start opens the log
        // gate and adds the sink.
        var reached = run.Lines.Count(WayPointMovement.WaypointReachedLine);
        Assert.True(reached >= 3, $"The resident reached {reached} waypoints in 120 s.");
        // Nobody else moves: the player stands at the spawn point.
        Assert.True(closedAgain.Count >= 2, $"The resident opened and closed {closedAgain.Count} doors.");
        Assert.True(switchedOn.Count >= 2, $"The resident switched on {switchedOn.Count} things at her stops.");
        Assert.DoesNotContain(run.Lines.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>The first distraction point each level's play arms, by the pick-up that arms it.</summary>
    public static TheoryData<int, string> FirstDistractions() => new()
    {
        { 0, "Distraction: kitchen radio" },
        { 6, "Distraction: call bell" },
    };

    [Theory]
    [MemberData(nameof(FirstDistractions))]
    public void The_bot_arms_the_distractions_that_pull_the_NPC_and_still_wins(int level, string first)
    {
        var run = Start(level);
        // The bot plays by itself but does not step the game; Watch runs the frames between its
        // decisions.
        var bot = new AutoplayRun(run.World, new GameLevelView(run.World), seed: 1);
        var movement = run.Npc.GetComponent<WayPointMovement>()!;
        // Includes inactive points, which is what lets the test see them become active later.
        var points = All<RedirectToMe>(run.Level);
        // Where her day begins is armed before the player does anything; the rest are his doing.
        var armed = new List<RedirectToMe>();
        // A point leaves this set once it is seen inactive. If it is switched on again after that,
        // it counts as armed by the player.
        var opening = points.Where(p => p.SceneObject.ActiveSelf).ToHashSet();
        var pulled = new HashSet<RedirectToMe>();
        var reached = new HashSet<RedirectToMe>();
        // Runs one frame and then notes what changed. The notes are taken per frame because a pull
        // can begin and end within the run, and a look at the end would miss it.
        void Watch()
        {
            run.Host.RunFrame();
            foreach (var point in points)
            {
                // A list rather than a set, since the order matters: its first entry is compared
                // with the expected first distraction.
                if (point.SceneObject.ActiveSelf && !armed.Contains(point) && !opening.Contains(point)) armed.Add(point);
                if (!point.SceneObject.ActiveSelf) opening.Remove(point);
                // An armed point whose collider has been switched off is taken as reached.
                if (armed.Contains(point) && !point.SceneObject.GetComponent<Collider>()!.Enabled) reached.Add(point);
            }
            var current = movement.GetCurrentRedirectPoint();
            // The current point may be unset between pulls, so it is tested before it is stored.
            if (RedirectToMe.IsSet(current)) pulled.Add(current);
        }

        while (!bot.AfterFrame()) Watch();
        Assert.True(bot.Won, bot.Report(level));
        // The NPC's day goes on behind the win panel: a quick win leaves it on its way to a point.
        for (var f = 0; f < 30f / GameRig.Frame && reached.Count < armed.Count; f++) Watch();

        // The count is tested first, so an empty list fails with the name "none" instead of an
        // index error.
        Assert.True(armed.Count > 0 && armed[0].Name == first, $"the first point armed was {(armed.Count > 0 ? armed[0].Name : "none")}");
        foreach (var point in armed)
        {
            Assert.True(pulled.Contains(point), $"'{point.Name}' was armed but never pulled the NPC");
            Assert.True(reached.Contains(point), $"'{point.Name}' pulled the NPC, which never got there");
        }
    }

    [Fact]
    public void The_scheduler_makes_its_task_from_the_games_template()
    {
        var world = new World(seed: 1);
        var library = new ContentLibrary(GameSession.DefaultContentRoot);
        library.RegisterAssembly(typeof(TaskManager).Assembly);
        // The manager is given no template directly; the library is offered as a service of the
        // world, and must be there before the manager is created.
        world.SetService(library);
        var host = new HeadlessHost(world);
        var managerObject = world.CreateObject("Task manager");
        var manager = managerObject.AddComponent<TaskManager>();
        var metaObject = world.CreateObject("Meta");
        // A place away from the origin, so that the position check at the end can tell a placed
        // task from one left at zero.
        metaObject.Transform.Position = new Vector3(3, 0, -2);
        var meta = metaObject.AddComponent<TaskMeta>();
        meta.taskName = TaskName.HappyIdle;
        manager.allTasksMeta.Add(meta);
        manager.SetLevelSpecificTasks(new List<EnemyTasksInLevel> { new() { taskName = TaskName.HappyIdle, taskNumberInSequence = 1 } }, false);
        // One frame runs after the manager is filled and before the first task is asked for.
        host.RunFrame();

        var task = manager.GetNextTask();

        Assert.NotNull(task);
        Assert.Equal(TaskName.HappyIdle, task!.taskName);
        Assert.Equal(NPC_States.HappyIdle, task.animationOnReachNavigationPoint);
        Assert.True(task.SceneObject.CompareTag(Constant.TAG.WayPoint));
        // The new task starts with its trigger box off, the same rule the level test demands of
        // tasks she is not heading to.
        Assert.False(task.SceneObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(managerObject.Transform, task.Transform.Parent);
        // The task hangs under the manager yet stands where the meta object stands, hence the
        // comparison of world positions.
        Assert.True(Vector3.Distance(meta.Transform.Position, task.Transform.Position) < 1e-4f);
    }

    private sealed record LevelRun(World World, HeadlessHost Host, MemoryLogSink Lines, SceneObject Level, SceneObject Npc);

    /// <summary>The gameplay scene on <paramref name="level"/>, with the game's log gate open and captured, after its first frame.</summary>
    private LevelRun Start(int level)
    {
        session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var lines = new MemoryLogSink();
        // Added before the level starts, so that lines logged during the start are captured too.
        session.World.Log.AddSink(lines);
        Constant.canLog = true;
        var host = new HeadlessHost(session.World, GameRig.Frame);
        session.StartLevel(level);
        // The first frame must run before the level and its NPC are looked up.
        host.RunFrame();
        var data = LevelManager.Instance!.currentLevel!;
        var npc = session.World.Objects.FindWithTag(Constant.TAG.ENEMY);
        // Fails with the level's number here, rather than with a null reference later in whichever
        // test called.
        Assert.True(npc != null, $"level {level} has no object tagged Enemy");
        return new LevelRun(session.World, host, lines, data.SceneObject, npc!);
    }

    /// <summary>
    /// One value of <paramref name="part"/> (an Euler angle, or with axis 3 its height) every 0.05 s
    /// over the state's first 4 seconds, with the NPC's loop switched off so nothing else sets the state.
    /// </summary>
    private static List<float> Sample(LevelRun run, NPC_States state, string part, int axis)
    {
        var npc = run.Npc;
        // Stays off afterwards: a test that samples a run can no longer expect the NPC to walk in
        // it.
        npc.GetComponent<WayPointMovement>()!.Deactivate();
        // Nothing pulls her to a point and sets her pose meanwhile.
        foreach (var point in All<RedirectToMe>(run.Level)) point.SceneObject.SetActive(false);
        // Runs after the loop and the points are silenced, so this state is the last one set
        // before sampling. Each call sets it again, so one run can be sampled for several parts.
        npc.GetComponent<NPCAnimationController>()!.ChangeAnimationState(state, 1f);
        var target = Find(npc.Transform, part) ?? throw new InvalidOperationException($"the NPC has no '{part}'");
        var samples = new List<float>();
        // 80 samples of 0.05 s make the 4 seconds.
        for (var i = 0; i < 80; i++)
        {
            run.Host.RunSeconds(0.05f);
            var e = target.LocalEulerAngles;
            // Angles are made signed first. A hip swinging 10 degrees either way could otherwise
            // read as 350 and 10, a range of 340 instead of 20.
            samples.Add(axis switch
            {
                0 => Signed(e.X),
                1 => Signed(e.Y),
                2 => Signed(e.Z),
                _ => target.LocalPosition.Y,
            });
        }
        return samples;
    }

    private static float Signed(float degrees)
    {
        // The remainder keeps the sign of its input, so both sides need folding: 350 gives -10,
        // -190 gives 170, and 540 gives 180. The result lies between -180 and 180.
        var d = degrees % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    /// <summary>
    /// Searches depth first and returns the first match in child order, or null if there is none.
    /// The root's own name is not tested.
    /// </summary>
    private static Transform? Find(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.SceneObject.Name == name) return child;
            var below = Find(child, name);
            if (below != null) return below;
        }
        return null;
    }

    private static List<T> All<T>(SceneObject root) where T : class
    {
        var found = new List<T>();
        // Inactive objects are included because distraction points mostly wait switched off until
        // something arms them.
        root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    /// <summary>Every object that an interactable's or step volume's switch lists activate.</summary>
    private static HashSet<SceneObject> ObjectsSwitchedOnByInteractions(SceneObject level)
    {
        // A set, since several switches may activate the same object. From the markers' persistent
        // calls only SetActive with the argument true is taken; calls that switch something off do
        // not arm a point.
        var on = new HashSet<SceneObject>();
        foreach (var i in All<Interactables>(level)) on.UnionWith(i.objectsToEnableAfterInteraction);
        // The full name is needed: inside Game.Tests, plain Interaction would mean the namespace
        // Game.Tests.Interaction.
        foreach (var s in All<Game.Interaction.Interaction>(level)) on.UnionWith(s.otherEnableObject);
        // A switch the player walks up to (a call button, a radio) switches its point on as it is entered.
        foreach (var c in All<checkpoints>(level))
            if (c._Tag == Constant.TAG.PLAYER)
                foreach (var call in c.OnEnter.PersistentCalls)
                    if (call.MethodName == nameof(SceneObject.SetActive) && call.Argument is true) on.Add(call.Target);
        return on;
    }

    /// <summary>
    /// The volumes the player's character uses in the running level: interactables, doors, step
    /// volumes, its own markers, hiding places and the tutorial, also those the level switches on later.
    /// </summary>
    private static List<(string Owner, Bounds Volume)> PlayerVolumes(World world, SceneObject level)
    {
        var volumes = new List<(string, Bounds)>();
        // One list reused for all objects, so it is emptied before each is read.
        var colliders = new List<Collider>();
        foreach (var o in world.Objects.All)
        {
            var forPlayer = o.GetComponent<Interactables>() != null
                || o.GetComponent<Game.Interaction.Interaction>() != null
                || o.GetComponent<checkpoints>() is { _Tag: "Player" }
                || o.CompareTag(Constant.TAG.HIDE_COl)
                || o.CompareTag("Tutorial");
            // Outside the level only active objects count. Inside it inactive ones count as well,
            // since play may switch them on later.
            if (!forPlayer || !(o.ActiveInHierarchy || o.Transform.IsChildOf(level.Transform))) continue;
            colliders.Clear();
            o.GetComponents(colliders);
            // Solid colliders are left out; only triggers are volumes the player uses.
            foreach (var c in colliders)
                if (c.IsTrigger) volumes.Add((o.Name, c.WorldBounds));
        }
        return volumes;
    }

    /// <summary>Every object list of a point has its delays, and no empty entries.</summary>
    private static void CheckLists(WayPoint point, List<string> problems)
    {
        void Pair(List<SceneObject?> objects, List<float> times, string what)
        {
            // Delays pair with objects by count. Three objects with two delays are reported, while
            // two objects with three delays pass.
            if (times.Count < objects.Count) problems.Add($"'{point.Name}': {what} has {objects.Count} objects but {times.Count} delays");
            if (objects.Contains(null)) problems.Add($"'{point.Name}': {what} has an empty entry");
        }
        Pair(point.objectsToEnableOnNavStart, point.timeForEnableObjectsOnNavStart, "objectsToEnableOnNavStart");
        Pair(point.objectsToDisableOnNavStart, point.timeForDisableObjectsOnNavStart, "objectsToDisableOnNavStart");
        Pair(point.objectsToEnableOnNavEnd, point.timeForEnableObjectsOnNavEnd, "objectsToEnableOnNavEnd");
        Pair(point.objectsToDisableOnNavEnd, point.timeForDisableObjectsOnNavEnd, "objectsToDisableOnNavEnd");
    }
}
