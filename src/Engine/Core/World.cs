using Engine.Input;
using Engine.Logging;
using Engine.Randomness;
using Engine.Routines;
using Engine.Scenes;
using Engine.Time;

namespace Engine.Core;

/// <summary>
/// Everything a running game has: its objects and their lifecycle, clocks, routines, timed calls,
/// scenes, input, log, random source, and the engine systems. One frame, in order:
/// <list type="number">
/// <item>input is polled and pending first starts run;</item>
/// <item>physics steps at 50 Hz of scaled time (fixed updates, then each system's step);</item>
/// <item>systems' pre-update, then Update of every enabled component on an active object;</item>
/// <item>due timed calls, then due routines;</item>
/// <item>late updates, then systems' late work (tweens, agents, animators), then drawing, then
/// routines waiting for the end of the frame, then deferred destruction and pending scene loads.</item>
/// </list>
/// </summary>
public sealed class World
{
    /// <summary>At most this many physics steps per frame, so a slow frame cannot snowball.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    private readonly List<WorldSystem> systems = new();
    private readonly Dictionary<Type, WorldSystem> systemsByType = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly Dictionary<object, object> locals = new(ReferenceEqualityComparer.Instance);
    private double physicsAccumulator;

    // The two ways a static slot finds its world; see Current. Neither holds state of its own.
    [ThreadStatic] private static World? framing;
    private static readonly AsyncLocal<World?> Entered = new();

    /// <summary>Builds a world and makes it the current one of the calling flow (see <see cref="Current"/>).</summary>
    public World(int? seed = null)
    {
        Clock = new GameClock();
        Log = new Log();
        Failures = new ComponentFailures(Log);
        Lifecycle = new Lifecycle(this);
        Objects = new ObjectRegistry();
        Routines = new RoutineScheduler(Clock, Failures);
        TimedCalls = new TimedCalls(Clock, Failures);
        Scenes = new SceneManager(this);
        Input = new InputSystem();
        Random = new RandomSource(seed);
        Screen = new Rendering.Screen();
        Entered.Value = this;
    }

    /// <summary>
    /// The world that a static slot (<see cref="WorldLocal{T}"/>) answers for, found in this order:
    /// <list type="number">
    /// <item>the world whose <see cref="Frame"/> is running on this thread, so every hook, routine
    /// and timed call of a frame meets its own world whatever else the thread did;</item>
    /// <item>otherwise the world built or <see cref="Enter"/>ed last on this flow of control (the
    /// thread and the async calls and tasks it starts), so code that runs between frames (a
    /// scene loaded at once, an object made in a test, a host's start) meets the world it set up.</item>
    /// </list>
    /// Worlds built on different threads or test flows never meet: each flow sees its own. Null when
    /// the flow has built or entered none.
    /// </summary>
    public static World? Current => framing ?? Entered.Value;

    /// <summary>The current world; an error names the slot's rule when there is none.</summary>
    /// <exception cref="InvalidOperationException">No world is current on this thread.</exception>
    public static World RequireCurrent() =>
        Current ?? throw new InvalidOperationException("No world is running on this thread: build one, or enter it, before reaching the game's state.");

    /// <summary>Makes this world the current one of the calling flow, as building it did.</summary>
    public void Enter() => Entered.Value = this;

    /// <summary>Leaves this world: the calling flow has no current world after it, unless another was entered since.</summary>
    public void Leave()
    {
        if (Entered.Value == this) Entered.Value = null;
    }

    internal bool TryGetLocal(object slot, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? value) => locals.TryGetValue(slot, out value);

    internal void SetLocal(object slot, object value) => locals[slot] = value;

    public GameClock Clock { get; }
    public Lifecycle Lifecycle { get; }
    public ObjectRegistry Objects { get; }
    public RoutineScheduler Routines { get; }
    public TimedCalls TimedCalls { get; }
    public SceneManager Scenes { get; }
    public InputSystem Input { get; }
    public Log Log { get; }

    /// <summary>Where a component's failing hook, routine or timed call is reported.</summary>
    public ComponentFailures Failures { get; }
    public RandomSource Random { get; }
    public Rendering.Screen Screen { get; }

    /// <summary>Draws the frame; set by the window, empty when headless.</summary>
    public Action<World>? Draw { get; set; }

    /// <summary>Physics steps taken so far.</summary>
    public long PhysicsSteps { get; private set; }

    public SceneObject CreateObject(string name, Transform? parent = null, bool active = true)
    {
        var obj = new SceneObject(this, name);
        if (!active) obj.SetActiveSilently(false);
        Objects.Add(obj);
        if (parent != null)
        {
            obj.Scene = parent.SceneObject.Scene;
            obj.Transform.SetParent(parent, keepWorld: false);
        }
        else
        {
            obj.Scene = Scenes.Active;
            Lifecycle.RefreshActivation(obj);
        }
        return obj;
    }

    /// <summary>Destroys the object and its subtree at the end of the frame; presence tests fail at once.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj.Exists()) Lifecycle.QueueDestroy(obj);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component.Exists()) Lifecycle.QueueDestroy(component);
    }

    /// <summary>Removes a component at once, running its disable and destroy hooks now.</summary>
    public void RemoveComponentNow(Component component)
    {
        if (component.Exists()) Lifecycle.RemoveNow(component);
    }

    /// <summary>Carries a root object (and its subtree) across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent != null) obj.Transform.SetParent(null);
        obj.SurvivesSceneLoads = true;
        obj.Scene = null;
    }

    /// <summary>The world's system of type <typeparamref name="T"/>, created and attached on first use.</summary>
    public T GetSystem<T>() where T : WorldSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var system = new T { World = this };
        systemsByType[typeof(T)] = system;
        // A loop, not FindIndex with a lambda: the lambda's closure would be allocated on every call, found or not.
        var at = 0;
        while (at < systems.Count && systems[at].Order <= system.Order) at++;
        systems.Insert(at, system);
        system.OnAttached();
        return system;
    }

    public T? FindSystem<T>() where T : WorldSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"The world has no {typeof(T).Name}.");

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Frame(float realDelta)
    {
        var outer = framing;
        framing = this;
        try
        {
            RunFrame(realDelta);
        }
        finally
        {
            framing = outer;
        }
    }

    private void RunFrame(float realDelta)
    {
        Clock.Advance(realDelta);
        Input.BeginFrame();
        Lifecycle.RunStarts();
        StepPhysics();
        for (var i = 0; i < systems.Count; i++) systems[i].PreUpdate();
        Lifecycle.RunUpdates();
        TimedCalls.RunDue();
        Routines.RunPass();
        Lifecycle.RunLateUpdates();
        for (var i = 0; i < systems.Count; i++) systems[i].LateUpdate();
        Draw?.Invoke(this);
        Routines.RunEndOfFrame();
        Lifecycle.FlushDestroyed();
        Scenes.ProcessEndOfFrame();
    }

    private void StepPhysics()
    {
        physicsAccumulator += Clock.DeltaTime;
        var steps = 0;
        while (physicsAccumulator + 1e-7 >= GameClock.FixedDelta)
        {
            if (steps == MaxPhysicsStepsPerFrame)
            {
                physicsAccumulator = 0;
                break;
            }
            physicsAccumulator -= GameClock.FixedDelta;
            steps++;
            PhysicsSteps++;
            Lifecycle.RunFixedUpdates();
            for (var i = 0; i < systems.Count; i++) systems[i].FixedStep(GameClock.FixedDelta);
        }
    }
}
