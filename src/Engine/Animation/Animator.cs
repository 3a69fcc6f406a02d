using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters set by code drive
/// transitions between states, whose clips move, turn and scale objects below this one and call
/// methods by name at set times. Evaluated in the late phase by <see cref="AnimatorSystem"/>, in
/// scaled time times <see cref="Speed"/>; a time scale of 0 freezes it.
/// <para>
/// Each enable enters the default state afresh; parameter values are kept. Child paths and event
/// receivers are resolved once, on the first evaluation after the controller is set, so the
/// components that receive events are those on the object at that moment.
/// </para>
/// <para>
/// Each frame: the current state advances, the events it passed fire, then at most one transition
/// fires (any-state transitions first, then the current state's, in controller order), entering its
/// state at time 0 at once; with the controller's <see cref="AnimatorController.CrossFade"/> the
/// pose then blends from where the figure stood into the new state's over that many seconds.
/// Entering a state on enable or through <see cref="Play"/> never blends. Without a controller, parameters are still kept, created by their
/// first set; with one, they are those the controller declares.
/// </para>
/// </summary>
public sealed partial class Animator : Component
{
    public AnimatorController? Controller;

    [DesignerField] private float speed = 1f;

    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly List<Parameter> parameters = new();
    private AnimatorController? parametersFor;

    private AnimatorController? bound;
    private BoundState[] states = Array.Empty<BoundState>();
    private BoundTransition[] anyStateTransitions = Array.Empty<BoundTransition>();
    private int defaultState;
    private int current = -1;
    private double stateTime;
    private int entries;
    private bool needsEntry = true;
    private long enabledFrame = -1;
    private float fadeLength;
    private float fadeTime;

    /// <summary>Position in the system's list while enabled, -1 otherwise.</summary>
    internal int SystemSlot { get; set; } = -1;

    /// <summary>Playback rate of every state, 0 or more; 0 holds the pose while transitions still fire.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"The animator speed on '{SceneObject.Name}' is a number of 0 or more.");
            speed = value;
        }
    }

    /// <summary>The playing state's name; empty before the first evaluation or without a controller.</summary>
    public string CurrentState => current >= 0 ? states[current].Name : "";

    /// <summary>Scaled seconds the current state has played, counting loops.</summary>
    public float StateTime => (float)stateTime;

    /// <summary>State time in lengths of its clip: 1 is the end of the first play.</summary>
    public float NormalizedTime => current >= 0 ? (float)(stateTime / states[current].Period) : 0f;

    public bool IsInState(string name) => current >= 0 && states[current].Name == name;

    public void SetInteger(string name, int value) => Slot(name, AnimatorParameterKind.Int, true)!.Int = value;
    public int GetInteger(string name) => Slot(name, AnimatorParameterKind.Int, false)?.Int ?? 0;
    public void SetFloat(string name, float value) => Slot(name, AnimatorParameterKind.Float, true)!.Float = value;
    public float GetFloat(string name) => Slot(name, AnimatorParameterKind.Float, false)?.Float ?? 0f;
    public void SetBool(string name, bool value) => Slot(name, AnimatorParameterKind.Bool, true)!.Flag = value;
    public bool GetBool(string name) => Slot(name, AnimatorParameterKind.Bool, false)?.Flag ?? false;

    /// <summary>Sets the trigger until a transition that tests it fires or <see cref="ResetTrigger"/> clears it.</summary>
    public void SetTrigger(string name) => Slot(name, AnimatorParameterKind.Trigger, true)!.Flag = true;
    public void ResetTrigger(string name) => Slot(name, AnimatorParameterKind.Trigger, true)!.Flag = false;
    public bool IsTriggerSet(string name) => Slot(name, AnimatorParameterKind.Trigger, false)?.Flag ?? false;

    public bool HasParameter(string name)
    {
        RefreshParameters();
        return parameterIndex.ContainsKey(name);
    }

    /// <summary>Enters <paramref name="state"/> at time 0 now, whatever the transitions say.</summary>
    public void Play(string state)
    {
        EnsureBound();
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i].Name != state) continue;
            needsEntry = false;
            Enter(i);
            return;
        }
        throw new ArgumentException($"The animator on '{SceneObject.Name}' has no state '{state}'.", nameof(state));
    }

    protected internal override void OnEnabled()
    {
        // Built from content, the tree below is whole: a clip that animates nothing there refuses the build now.
        if (World.Failures.IsBuilding && Controller != null) EnsureBound();
        needsEntry = true;
        enabledFrame = World.Clock.FrameCount;
        World.GetSystem<AnimatorSystem>().Add(this);
    }

    protected internal override void OnDisabled() => World.GetSystem<AnimatorSystem>().Remove(this);

    /// <summary>One late-phase step of <paramref name="dt"/> scaled seconds.</summary>
    internal void Evaluate(float dt, long frame)
    {
        EnsureBound();
        if (states.Length == 0) return;
        if (needsEntry)
        {
            needsEntry = false;
            Enter(defaultState);
        }
        // The frame it was enabled in passed before it was; its time counts from the next one.
        if (frame != enabledFrame)
        {
            if (fadeLength > 0f)
            {
                fadeTime += dt * speed;
                if (fadeTime >= fadeLength) fadeLength = 0f;
            }
            Advance(dt * speed * states[current].Speed);
        }
        if (SystemSlot >= 0) CheckTransitions();
    }

    private void Advance(float step)
    {
        if (!(step > 0f)) return;
        var state = states[current];
        var from = stateTime;
        stateTime += step;
        Sample(state, stateTime);
        FireEvents(state, from, stateTime, includeFrom: false);
    }

    private void CheckTransitions()
    {
        foreach (var t in anyStateTransitions)
        {
            if (t.To == current && !t.CanTransitionToSelf) continue;
            if (TryFire(t)) return;
        }
        foreach (var t in states[current].Transitions)
            if (TryFire(t)) return;
    }

    private bool TryFire(BoundTransition t)
    {
        if (t.HasExitTime && NormalizedTime < t.ExitTime) return false;
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        foreach (var c in t.Conditions)
            if (c.Mode == ConditionMode.Trigger) parameters[c.Parameter].Flag = false;
        Enter(t.To, bound?.CrossFade ?? 0f);
        return true;
    }

    private bool Holds(in BoundCondition c)
    {
        var p = parameters[c.Parameter];
        return c.Mode switch
        {
            ConditionMode.Equals => p.Int == (int)MathF.Round(c.Threshold),
            ConditionMode.NotEquals => p.Int != (int)MathF.Round(c.Threshold),
            ConditionMode.Greater => p.Kind == AnimatorParameterKind.Int ? p.Int > c.Threshold : p.Float > c.Threshold,
            ConditionMode.Less => p.Kind == AnimatorParameterKind.Int ? p.Int < c.Threshold : p.Float < c.Threshold,
            ConditionMode.True => p.Flag,
            ConditionMode.False => !p.Flag,
            _ => p.Flag,
        };
    }

    private void Enter(int state, float fade = 0f)
    {
        current = state;
        stateTime = 0;
        entries++;
        var s = states[state];
        fadeLength = fade > 0f && s.Clip != null ? fade : 0f;
        fadeTime = 0f;
        // The pose being left, for each joint the new state moves: the blend starts from it.
        if (fadeLength > 0f)
            foreach (var track in s.Clip!.Tracks) track.From = Current(track);
        Sample(s, 0);
        FireEvents(s, 0, 0, includeFrom: true);
    }

    private void Sample(BoundState state, double time)
    {
        var clip = state.Clip;
        if (clip == null || clip.Tracks.Length == 0) return;
        var local = state.Loop && clip.Length > 0f
            ? (float)(time % clip.Length)
            : (float)Math.Min(time, clip.Length);
        // Eased in and out, so a blend neither jerks off nor lands with a bump.
        var w = fadeLength > 0f ? Math.Clamp(fadeTime / fadeLength, 0f, 1f) : 1f;
        w = w * w * (3f - 2f * w);
        foreach (var track in clip.Tracks)
        {
            var value = ValueAt(track.Keys, local);
            if (w < 1f) value = Blend(track.From, value, w, track.Property == AnimatedProperty.Rotation);
            var t = track.Target;
            switch (track.Property)
            {
                case AnimatedProperty.Position: t.LocalPosition = value; break;
                case AnimatedProperty.Rotation: t.LocalEulerAngles = value; break;
                default: t.LocalScale = value; break;
            }
        }
    }

    private static Vector3 Current(BoundTrack track) => track.Property switch
    {
        AnimatedProperty.Position => track.Target.LocalPosition,
        AnimatedProperty.Rotation => track.Target.LocalEulerAngles,
        _ => track.Target.LocalScale,
    };

    /// <summary>From one value towards another; angles turn the short way round.</summary>
    private static Vector3 Blend(Vector3 from, Vector3 to, float w, bool angles)
    {
        if (!angles) return Vector3.Lerp(from, to, w);
        return new Vector3(from.X + Shortest(to.X - from.X) * w, from.Y + Shortest(to.Y - from.Y) * w, from.Z + Shortest(to.Z - from.Z) * w);
    }

    private static float Shortest(float degrees)
    {
        var d = (degrees + 180f) % 360f;
        if (d < 0f) d += 360f;
        return d - 180f;
    }

    private static Vector3 ValueAt(Keyframe[] keys, float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        var last = keys.Length - 1;
        if (time >= keys[last].Time) return keys[last].Value;
        // The last key at or before the time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        var span = b.Time - a.Time;
        return span <= 0f ? b.Value : Vector3.Lerp(a.Value, b.Value, (time - a.Time) / span);
    }

    /// <summary>Fires the events whose playback time lies in (from, to], or [from, to] on entry; each loop passes them again.</summary>
    private void FireEvents(BoundState state, double from, double to, bool includeFrom)
    {
        var clip = state.Clip;
        if (clip == null || clip.Events.Length == 0) return;
        var entry = entries;
        if (!state.Loop)
        {
            foreach (var e in clip.Events)
            {
                if (e.Time > clip.Length) break;
                if ((e.Time > from || (includeFrom && e.Time == from)) && e.Time <= to && !Fire(e, entry)) return;
            }
            return;
        }
        var period = state.Period;
        var firstLoop = (long)Math.Floor(from / period);
        var lastLoop = (long)Math.Floor(to / period);
        for (var loop = firstLoop; loop <= lastLoop; loop++)
        {
            foreach (var e in clip.Events)
            {
                var at = loop * period + e.Time;
                if (at > to) break;
                if ((at > from || (includeFrom && at == from)) && !Fire(e, entry)) return;
            }
        }
    }

    /// <summary>Calls the event's receivers; false once a receiver changed the state or disabled the animator, which ends this pass.</summary>
    private bool Fire(BoundEvent e, int entry)
    {
        foreach (var r in e.Receivers)
        {
            r.Invoke();
            if (entries != entry || SystemSlot < 0) return false;
        }
        return true;
    }

    private Parameter? Slot(string name, AnimatorParameterKind kind, bool forWrite)
    {
        ArgumentNullException.ThrowIfNull(name);
        RefreshParameters();
        if (parameterIndex.TryGetValue(name, out var index))
        {
            var p = parameters[index];
            if (p.Kind != kind)
                throw new InvalidOperationException($"Parameter '{name}' of the animator on '{OwnerName}' is a {p.Kind} parameter, not a {kind} one.");
            return p;
        }
        if (Controller != null)
            throw new ArgumentException($"The animator on '{OwnerName}' has no {kind} parameter '{name}'; its controller declares {Declared()}.", nameof(name));
        if (!forWrite) return null;
        var created = new Parameter(name, kind);
        parameterIndex[name] = parameters.Count;
        parameters.Add(created);
        return created;
    }

    private string OwnerName => SceneObject.Name;

    private string Declared()
    {
        if (parameters.Count == 0) return "none";
        var names = new List<string>();
        foreach (var p in parameters) names.Add($"{p.Kind} '{p.Name}'");
        return string.Join(", ", names);
    }

    /// <summary>Brings the parameters in line with the controller; values set earlier survive under the same name and kind.</summary>
    private void RefreshParameters()
    {
        if (Controller == parametersFor) return;
        parametersFor = Controller;
        if (Controller == null) return;
        var old = new Dictionary<string, Parameter>(StringComparer.Ordinal);
        foreach (var p in parameters) old[p.Name] = p;
        parameters.Clear();
        parameterIndex.Clear();
        foreach (var declared in Controller.Parameters)
        {
            if (parameterIndex.ContainsKey(declared.Name)) continue;
            var p = old.TryGetValue(declared.Name, out var kept) && kept.Kind == declared.Kind
                ? kept
                : new Parameter(declared.Name, declared.Kind)
                {
                    Int = declared.DefaultInt,
                    Float = declared.DefaultFloat,
                    Flag = declared.Kind == AnimatorParameterKind.Bool && declared.DefaultBool,
                };
            parameterIndex[declared.Name] = parameters.Count;
            parameters.Add(p);
        }
    }

    private void EnsureBound()
    {
        RefreshParameters();
        if (Controller == bound) return;
        bound = Controller;
        current = -1;
        needsEntry = true;
        if (Controller == null)
        {
            states = Array.Empty<BoundState>();
            anyStateTransitions = Array.Empty<BoundTransition>();
            return;
        }
        try
        {
            Controller.Validate();
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The animator on '{SceneObject.Name}': {e.Message}", e);
        }
        Build(Controller);
    }

    private sealed class Parameter
    {
        public Parameter(string name, AnimatorParameterKind kind)
        {
            Name = name;
            Kind = kind;
        }

        public string Name { get; }
        public AnimatorParameterKind Kind { get; }
        public int Int;
        public float Float;
        public bool Flag;
    }
}
