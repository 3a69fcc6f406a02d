using Engine.Routines;

namespace Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The world calls the hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active in the hierarchy (at once for
/// active objects of a loaded scene or a new instance);</item>
/// <item><see cref="OnEnabled"/> right after it, and again at each later enable or activation;</item>
/// <item><see cref="OnStart"/> once, on the next frame, before the first <see cref="OnUpdate"/>;</item>
/// <item>each frame: <see cref="OnFixedUpdate"/> per 50 Hz physics step, then <see cref="OnUpdate"/>,
/// then timed calls and routines, then <see cref="OnLateUpdate"/>;</item>
/// <item><see cref="OnDisabled"/> when the component is disabled or its object deactivated;
/// deactivation also stops the routines of the component, disabling alone does not;</item>
/// <item><see cref="OnDestroyed"/> at the end of the frame in which the object or component was
/// destroyed (after <see cref="OnDisabled"/>), and only if <see cref="OnCreate"/> ran.</item>
/// </list>
/// Updates run in creation order over components that are enabled on active objects; systems'
/// late work (tweens, navigation agents, animators) and drawing follow <see cref="OnLateUpdate"/>.
/// <para>Routines (<see cref="StartRoutine"/>) run at once up to their first wait, then in the
/// routine pass; they stop when stopped by name or handle, when the object is deactivated or when
/// the component is destroyed, but not when it is only disabled.</para>
/// <para>Timed calls (<see cref="CallLater"/>, <see cref="CallRepeating"/>) run in the timed-call
/// pass in the order scheduled, never inside the call that scheduled them (a delay of 0 runs on
/// the next pass), in scaled time; only cancelling or destroying stops them.</para>
/// <para>A destroyed component fails every presence test at once, though its hooks run at the end
/// of the frame.</para>
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private SceneObject? sceneObject;
    private Transform? transform;
    private Dictionary<System.Reflection.MethodInfo, Action>? boundMethods;

    public SceneObject SceneObject => sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => transform ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public World World => SceneObject.World;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    /// <summary>True once the component or its object was destroyed, even before the end-of-frame teardown.</summary>
    public bool IsDestroyed { get; internal set; }

    internal long CreationIndex { get; set; }
    internal bool Created { get; set; }
    internal bool Started { get; set; }
    /// <summary>Waiting in the lifecycle's list for its first start.</summary>
    internal bool StartQueued { get; set; }
    /// <summary>OnEnabled has run and OnDisabled has not yet answered it.</summary>
    internal bool Live { get; set; }
    internal ComponentTraits Traits { get; private set; } = null!;

    /// <summary>Disabling stops Update and fires OnDisabled; routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (sceneObject != null && !IsDestroyed) World.Lifecycle.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && sceneObject is { ActiveInHierarchy: true } && !IsDestroyed;

    internal void Bind(SceneObject owner)
    {
        if (sceneObject != null) throw new InvalidOperationException($"{GetType().Name} is already attached to '{sceneObject.Name}'.");
        sceneObject = owner;
        transform = owner.Transform;
        Traits = ComponentTraits.Of(GetType());
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Runs <paramref name="routine"/> at once up to its first wait, then from the routine pass. On
    /// an inactive or destroyed object the routine is disposed unrun and the handle is not running,
    /// as deactivation would have stopped it.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine, string? name = null) =>
        World.Routines.Start(this, routine, name);

    public void StopRoutine(RoutineHandle handle) => World.Routines.Stop(handle);

    /// <summary>Stops the routines of this component started from the iterator method (or with the name) given.</summary>
    public void StopRoutine(string name) => World.Routines.StopByName(this, name);

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls the parameterless method named <paramref name="method"/> after <paramref name="delay"/> scaled seconds.</summary>
    public void CallLater(string method, float delay) => World.TimedCalls.Schedule(this, method, delay, -1f);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/>, then every <paramref name="interval"/> scaled seconds.</summary>
    public void CallRepeating(string method, float delay, float interval) => World.TimedCalls.Schedule(this, method, delay, interval);

    public void CancelCall(string method) => World.TimedCalls.Cancel(this, method);
    public void CancelCalls() => World.TimedCalls.CancelAll(this);
    public bool IsCallPending(string method) => World.TimedCalls.IsPending(this, method);
    public bool IsCallPending() => World.TimedCalls.IsPending(this, null);

    /// <summary>A delegate of one of this component's parameterless methods, made once and reused.</summary>
    internal Action CachedAction(System.Reflection.MethodInfo method)
    {
        boundMethods ??= new Dictionary<System.Reflection.MethodInfo, Action>();
        if (!boundMethods.TryGetValue(method, out var action))
        {
            action = method.CreateDelegate<Action>(this);
            boundMethods[method] = action;
        }
        return action;
    }

    public override string ToString() => sceneObject == null ? GetType().Name : $"{sceneObject.Name} ({GetType().Name})";
}
