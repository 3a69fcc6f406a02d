/*
 * Components, an asset and plain data types that the content tests fill from YAML and then
 * inspect. Tests write the type, field and method names inside YAML text, so a rename here breaks
 * them at run time and not at compile time. Some components note in OnCreate what they could see,
 * which shows whether values and references were in place before creation ran.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Events;
using Engine.Mathematics;

namespace Engine.Tests.Content;

public enum Mood
{
    /// <summary>
    /// Calm is 0, the value of a Mood nobody set, so reading Alert proves that content set it.
    /// </summary>
    Calm,
    Alert,
}

public struct Span
{
    public float min;
    public float max;
}

public sealed class TaskEntry
{
    public Mood taskName;
    public int taskNumberInSequence;
}

[ContentAsset]
public sealed class Palette
{
    public string title = "";
    public List<Color> colors = new();
    public Palette? fallback;
}

/// <summary>
/// The field is private and declared on a base class, so reflection over the derived type alone
/// does not list it. The default of -1 tells an unset field from a written 0.
/// </summary>
public abstract class SecretKeeper : Component
{
    // Content sets it; code only reads it.
    [DesignerField] private int secret = -1;
    public int Secret => secret;
}

/// <summary>One field of every kind content can write.</summary>
public sealed class Everything : SecretKeeper
{
    public int count;
    public long big;
    public float speed;
    public double precise;
    public bool flag;
    public string label = "";
    public Mood mood;
    public Vector2 size2;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public Color hex;
    public Color rgba;
    public List<int> numbers = new();
    public string[] words = Array.Empty<string>();
    public List<TaskEntry> tasks = new();
    public Span span;
    public Palette? palette;
    public readonly int fixedValue;
    public int NotAField { get; set; }

    public string SeenAtCreate { get; private set; } = "";

    /// <summary>
    /// A count of 5, the label "a" and two tasks give "5 a 2"; values that arrive after creation
    /// would leave the defaults here.
    /// </summary>
    protected internal override void OnCreate() => SeenAtCreate = $"{count} {label} {tasks.Count}";
}

/// <summary>References of every kind, and what they looked like when creation ran.</summary>
public sealed class Linker : Component
{
    public SceneObject? obj;
    public Transform? where;
    public Everything? other;
    public List<SceneObject> group = new();
    public Everything[] others = Array.Empty<Everything>();

    public string SeenAtCreate { get; private set; } = "";

    /// <summary>
    /// A reference still null at creation prints as nothing, so a late link shows as a gap in the
    /// text.
    /// </summary>
    protected internal override void OnCreate() => SeenAtCreate = $"{obj?.Name} {where?.SceneObject.Name} {other?.count} {group.Count}";
}

public sealed class Receiver : Component
{
    public List<string> Calls { get; } = new();
    public void Ping() => Calls.Add("ping");
    public void Take(int n) => Calls.Add($"int {n}");
    public void Say(string text) => Calls.Add($"say {text}");
    public void Pick(Mood mood) => Calls.Add($"mood {mood}");
    /// <summary>
    /// Private, unlike the other methods, so a call by name meets one that is not public.
    /// </summary>
    private void Hush() => Calls.Add("hush");
}

public sealed class Clicker : Component
{
    public DesignerEvent onClick = new();
}

/// <summary>Records its hooks in the journal the test puts in the world as a service.</summary>
public sealed class Hooked : Component
{
    public string label = "";
    public Hooked? partner;

    /// <summary>
    /// The partner's label appears if both the link and the partner's own fields were set before
    /// this hook ran.
    /// </summary>
    protected internal override void OnCreate() => World.RequireService<List<string>>().Add($"{label}.create partner={partner?.label}");
    protected internal override void OnEnabled() => World.RequireService<List<string>>().Add($"{label}.enable");
}

/// <summary>Two component types that share the simple name Twin.</summary>
public static class Left
{
    public sealed class Twin : Component
    {
        /// <summary>
        /// The defaults 1 and 2 tell which Twin was built.
        /// </summary>
        public int side = 1;
    }
}

public static class Right
{
    public sealed class Twin : Component
    {
        public int side = 2;
    }
}
