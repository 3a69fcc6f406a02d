using System.Numerics;
using Engine.Content;

namespace Engine.Animation;

public enum AnimatorParameterKind
{
    Int,
    Float,
    Bool,
    /// <summary>A flag that stays set until a transition that tests it fires, which clears it.</summary>
    Trigger,
}

/// <summary>How a transition condition tests its parameter.</summary>
public enum ConditionMode
{
    /// <summary>Int parameter equal to the threshold.</summary>
    Equals,
    /// <summary>Int parameter different from the threshold.</summary>
    NotEquals,
    /// <summary>Int or float parameter above the threshold.</summary>
    Greater,
    /// <summary>Int or float parameter below the threshold.</summary>
    Less,
    /// <summary>Bool parameter true.</summary>
    True,
    /// <summary>Bool parameter false.</summary>
    False,
    /// <summary>Trigger parameter set; the transition that fires on it clears it.</summary>
    Trigger,
}

public enum AnimatedProperty
{
    /// <summary>Local position.</summary>
    Position,
    /// <summary>Local rotation as Euler degrees; keys are blended angle by angle.</summary>
    Rotation,
    /// <summary>Local scale.</summary>
    Scale,
}

public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterKind Kind;
    public int DefaultInt;
    public float DefaultFloat;
    public bool DefaultBool;
}

public sealed class AnimatorState
{
    public string Name = "";
    /// <summary>Name of a clip of the controller; empty for a state that moves nothing.</summary>
    public string Clip = "";
    public float Speed = 1f;
    public bool Loop = true;
}

public sealed class AnimatorCondition
{
    public string Parameter = "";
    public ConditionMode Mode;
    /// <summary>Compared with int and float parameters; an int compares with it rounded.</summary>
    public float Threshold;
}

public sealed class AnimatorTransition
{
    /// <summary>The state it leaves; ignored when <see cref="FromAnyState"/> is set.</summary>
    public string From = "";
    public bool FromAnyState;
    public string To = "";
    /// <summary>All must hold for the transition to fire.</summary>
    public List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    /// <summary>Playback of the state, in lengths of its clip (1 = the end of the first play), before which the transition waits.</summary>
    public float ExitTime = 1f;
    /// <summary>For any-state transitions: whether it may restart the state it leads to while that state plays.</summary>
    public bool CanTransitionToSelf;
}

public sealed class Keyframe
{
    public float Time;
    public Vector3 Value;
}

/// <summary>Keys of one property of one object, found by its path below the animator's object ("" is that object itself, "Body/Arm" a grandchild).</summary>
public sealed class AnimationTrack
{
    public string Path = "";
    public AnimatedProperty Property;
    /// <summary>In ascending time; values between keys are blended linearly, and held before the first and after the last.</summary>
    public List<Keyframe> Keys = new();
}

/// <summary>
/// A call of a public method by name, on every component of the animator's object that has it,
/// when playback passes <see cref="Time"/>. A non-empty <see cref="Argument"/> is read as the
/// method's one parameter (text, int, float, bool or enum); empty calls a method without parameters.
/// </summary>
public sealed class AnimationEvent
{
    public float Time;
    public string Method = "";
    public string Argument = "";
}

public sealed class AnimationClip
{
    public string Name = "";
    /// <summary>Seconds; 0 means up to the last key or event.</summary>
    public float Length;
    public List<AnimationTrack> Tracks = new();
    public List<AnimationEvent> Events = new();

    /// <summary>The length it plays for: <see cref="Length"/>, else its last key or event.</summary>
    public float EffectiveLength
    {
        get
        {
            if (Length > 0f) return Length;
            var last = 0f;
            foreach (var track in Tracks)
                foreach (var key in track.Keys) last = MathF.Max(last, key.Time);
            foreach (var e in Events) last = MathF.Max(last, e.Time);
            return last;
        }
    }
}

/// <summary>
/// The state machine an <see cref="Animator"/> plays: declared parameters, states that play clips,
/// transitions on parameter conditions, and the clips. Written by content in a file of its own and
/// shared by every animator that names it; animators never change it.
/// </summary>
[ContentAsset]
public sealed class AnimatorController : ICheckedAsset
{
    public List<AnimatorParameter> Parameters = new();
    /// <summary>The state entered on enable; empty means the first state.</summary>
    public string DefaultState = "";
    public List<AnimatorState> States = new();
    public List<AnimatorTransition> Transitions = new();

    /// <summary>
    /// Seconds over which a transition blends from the pose it leaves into its new state, so a
    /// figure eases from a walk into a stand instead of snapping; 0 snaps.
    /// </summary>
    public float CrossFade;
    public List<AnimationClip> Clips = new();

    /// <summary>Checks every name and reference; throws one <see cref="InvalidDataException"/> listing every problem found.</summary>
    public void Validate()
    {
        var problems = new List<string>();
        var parameters = new Dictionary<string, AnimatorParameterKind>(StringComparer.Ordinal);
        foreach (var p in Parameters)
        {
            if (string.IsNullOrEmpty(p.Name)) problems.Add("a parameter has no name");
            else if (!parameters.TryAdd(p.Name, p.Kind)) problems.Add($"parameter '{p.Name}' is declared twice");
        }

        var clips = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in Clips)
        {
            if (string.IsNullOrEmpty(c.Name)) problems.Add("a clip has no name");
            else if (!clips.Add(c.Name)) problems.Add($"clip '{c.Name}' is declared twice");
            if (!(c.Length >= 0f)) problems.Add($"clip '{c.Name}' has a length of {c.Length}; it is 0 or more seconds");
            foreach (var track in c.Tracks)
            {
                for (var i = 1; i < track.Keys.Count; i++)
                    if (!(track.Keys[i].Time >= track.Keys[i - 1].Time))
                    {
                        problems.Add($"clip '{c.Name}': the {track.Property} keys of '{track.Path}' are not in ascending time (key {i} at {track.Keys[i].Time} s)");
                        break;
                    }
            }
            foreach (var e in c.Events)
            {
                if (string.IsNullOrEmpty(e.Method)) problems.Add($"clip '{c.Name}': the event at {e.Time} s names no method");
                if (!(e.Time >= 0f)) problems.Add($"clip '{c.Name}': the event '{e.Method}' is at {e.Time} s; events are at 0 s or later");
            }
        }

        if (!(CrossFade >= 0f) || float.IsInfinity(CrossFade)) problems.Add($"CrossFade is {CrossFade}; it is 0 or more seconds");

        var states = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in States)
        {
            if (string.IsNullOrEmpty(s.Name)) problems.Add("a state has no name");
            else if (!states.Add(s.Name)) problems.Add($"state '{s.Name}' is declared twice");
            if (s.Clip.Length > 0 && !clips.Contains(s.Clip)) problems.Add($"state '{s.Name}' plays clip '{s.Clip}', which the controller does not have");
            if (!(s.Speed >= 0f)) problems.Add($"state '{s.Name}' has a speed of {s.Speed}; it is 0 or more");
        }
        if (DefaultState.Length > 0 && !states.Contains(DefaultState)) problems.Add($"the default state '{DefaultState}' is not a state of the controller");
        if (States.Count == 0) problems.Add("the controller has no states, so an animator playing it would show nothing");

        foreach (var t in Transitions)
        {
            var name = $"transition {(t.FromAnyState ? "any state" : $"'{t.From}'")} -> '{t.To}'";
            if (!t.FromAnyState && !states.Contains(t.From)) problems.Add($"{name} leaves a state the controller does not have");
            if (!states.Contains(t.To)) problems.Add($"{name} leads to a state the controller does not have");
            if (t.Conditions.Count == 0 && !t.HasExitTime) problems.Add($"{name} has neither conditions nor an exit time, so it would fire every frame");
            foreach (var c in t.Conditions)
            {
                if (!parameters.TryGetValue(c.Parameter, out var kind))
                {
                    problems.Add($"{name} tests '{c.Parameter}', which the controller does not declare");
                    continue;
                }
                if (!Fits(c.Mode, kind)) problems.Add($"{name} tests {kind} parameter '{c.Parameter}' with {c.Mode}, which applies to {Applies(c.Mode)}");
            }
        }

        if (problems.Count > 0) throw new InvalidDataException("Animator controller: " + string.Join("; ", problems) + ".");
    }

    internal static bool Fits(ConditionMode mode, AnimatorParameterKind kind) => mode switch
    {
        ConditionMode.Equals or ConditionMode.NotEquals => kind == AnimatorParameterKind.Int,
        ConditionMode.Greater or ConditionMode.Less => kind is AnimatorParameterKind.Int or AnimatorParameterKind.Float,
        ConditionMode.True or ConditionMode.False => kind == AnimatorParameterKind.Bool,
        _ => kind == AnimatorParameterKind.Trigger,
    };

    private static string Applies(ConditionMode mode) => mode switch
    {
        ConditionMode.Equals or ConditionMode.NotEquals => "int parameters",
        ConditionMode.Greater or ConditionMode.Less => "int and float parameters",
        ConditionMode.True or ConditionMode.False => "bool parameters",
        _ => "trigger parameters",
    };
}
