/*
 * Turns a controller's names into array indexes and object references, so that per-frame
 * evaluation looks nothing up by name. EnsureBound calls Build when the controller has changed,
 * after RefreshParameters has filled parameterIndex and Validate has passed. Build has BindClip
 * resolve each clip, then links states and transitions to the results, which Evaluate's sampling,
 * event firing and transition checks read. A track path or event that matches nothing on the
 * object ends the binding with an InvalidDataException.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// The animator's controller bound to its object: states, transitions and conditions by index,
/// each clip's tracks resolved to the transforms below the object and its events to their receivers.
/// </summary>
public sealed partial class Animator
{
    /// <summary>
    /// The order matters: states look up bound clips, and transitions need the index of every
    /// state, including later ones.
    /// </summary>
    private void Build(AnimatorController controller)
    {
        var clips = new Dictionary<string, BoundClip>(StringComparer.Ordinal);
        foreach (var c in controller.Clips) clips[c.Name] = BindClip(c);

        states = new BoundState[controller.States.Count];
        var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < states.Length; i++)
        {
            var s = controller.States[i];
            // A state without a clip moves nothing and fires no events, but its time still runs
            // for exit times.
            var clip = s.Clip.Length > 0 ? clips[s.Clip] : null;
            states[i] = new BoundState(s.Name, clip, s.Speed, s.Loop);
            stateIndex[s.Name] = i;
        }
        defaultState = controller.DefaultState.Length > 0 ? stateIndex[controller.DefaultState] : 0;

        var any = new List<BoundTransition>();
        var perState = new List<BoundTransition>[states.Length];
        foreach (var t in controller.Transitions)
        {
            var conditions = new BoundCondition[t.Conditions.Count];
            for (var i = 0; i < conditions.Length; i++)
            {
                var c = t.Conditions[i];
                conditions[i] = new BoundCondition(parameterIndex[c.Parameter], c.Mode, c.Threshold);
            }
            var bt = new BoundTransition(stateIndex[t.To], conditions, t.HasExitTime, t.ExitTime, t.CanTransitionToSelf);
            // Lists keep controller order, which is priority: CheckTransitions stops at the first
            // transition that fires.
            if (t.FromAnyState) any.Add(bt);
            else (perState[stateIndex[t.From]] ??= new List<BoundTransition>()).Add(bt);
        }
        anyStateTransitions = any.ToArray();
        for (var i = 0; i < states.Length; i++)
            states[i].Transitions = perState[i]?.ToArray() ?? Array.Empty<BoundTransition>();
    }

    private BoundClip BindClip(AnimationClip clip)
    {
        var tracks = new List<BoundTrack>();
        foreach (var track in clip.Tracks)
        {
            // ValueAt reads the first key unconditionally, so an empty track must not get through.
            // Its path goes unchecked.
            if (track.Keys.Count == 0) continue;
            var target = FindPath(track.Path)
                ?? throw new InvalidDataException($"The animator on '{SceneObject.Name}': clip '{clip.Name}' animates '{track.Path}', which is not an object below '{SceneObject.Name}'.");
            var keys = new Keyframe[track.Keys.Count];
            track.Keys.CopyTo(keys);
            tracks.Add(new BoundTrack(target, track.Property, keys));
        }

        // Sorting a copy leaves the clip's own list as written. FireEvents needs ascending times
        // because it stops at the first event that is too late.
        var ordered = new List<AnimationEvent>(clip.Events);
        // Stable by time, so events at the same time keep their written order.
        StableSort.Insertion(ordered, static (a, b) => a.Time < b.Time);
        var events = new BoundEvent[ordered.Count];
        for (var i = 0; i < events.Length; i++)
        {
            var e = ordered[i];
            var receivers = new List<AnimationEventReceiver>();
            foreach (var component in SceneObject.Components)
            {
                if (component.IsDestroyed) continue;
                var r = AnimationEventReceiver.Bind(component, e);
                if (r != null) receivers.Add(r);
            }
            if (receivers.Count == 0)
            {
                var wants = e.Argument.Length == 0 ? "without parameters" : $"taking the argument '{e.Argument}'";
                throw new InvalidDataException($"The animator on '{SceneObject.Name}': the event at {e.Time} s of clip '{clip.Name}' calls '{e.Method}', but no component of '{SceneObject.Name}' has a public method '{e.Method}' {wants}.");
            }
            events[i] = new BoundEvent(e.Time, receivers.ToArray());
        }
        return new BoundClip(clip.EffectiveLength, tracks.ToArray(), events);
    }

    /// <summary>
    /// Follows the path one name at a time: "Arm/Hand" finds Arm, then Hand from there. An empty
    /// path is the animator's own transform; null means some part was not found.
    /// </summary>
    private Transform? FindPath(string path)
    {
        var t = Transform;
        if (path.Length == 0) return t;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t == null) return null;
        }
        return t;
    }

    private sealed class BoundState
    {
        public BoundState(string name, BoundClip? clip, float speed, bool loop)
        {
            Name = name;
            Clip = clip;
            Speed = speed;
            Loop = loop;
            // A state without length still needs one for exit times and loops: it counts as a second.
            Period = clip is { Length: > 0f } ? clip.Length : 1.0;
        }

        public string Name { get; }
        public BoundClip? Clip { get; }
        public float Speed { get; }
        public bool Loop { get; }
        /// <summary>
        /// Divisor for normalized time and loop counts: with a period of 0.5, a state time of 1.25
        /// is 2.5 plays, so loop index 2.
        /// </summary>
        public double Period { get; }
        public BoundTransition[] Transitions { get; set; } = Array.Empty<BoundTransition>();
    }

    private sealed record BoundClip(float Length, BoundTrack[] Tracks, BoundEvent[] Events);

    /// <summary>
    /// A class, so the From that Enter stores is still there when Sample blends. States naming the
    /// same clip share its tracks, so Enter refreshes From before each fade.
    /// </summary>
    private sealed class BoundTrack(Transform target, AnimatedProperty property, Keyframe[] keys)
    {
        public Transform Target { get; } = target;
        public AnimatedProperty Property { get; } = property;
        public Keyframe[] Keys { get; } = keys;

        /// <summary>The value this track blends from while its state fades in.</summary>
        public Vector3 From;
    }

    private sealed record BoundEvent(float Time, AnimationEventReceiver[] Receivers);

    /// <summary>
    /// ExitTime counts in periods: 1.5 with a period of 2 lets the transition fire from 3 seconds.
    /// </summary>
    private sealed record BoundTransition(int To, BoundCondition[] Conditions, bool HasExitTime, float ExitTime, bool CanTransitionToSelf);

    /// <summary>
    /// Parameter indexes the parameters list, whose order follows the controller, so conditions are
    /// only valid for the controller they were built from.
    /// </summary>
    private readonly record struct BoundCondition(int Parameter, ConditionMode Mode, float Threshold);
}
