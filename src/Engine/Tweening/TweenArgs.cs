using System.Collections;
using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// The argument table of a tween, keyed by text as the game writes it:
/// <code>new TweenArgs { { "rotation", open }, { "time", 2f }, { "islocal", true } }</code>
/// Keys (any case): "position", "rotation", "scale" or "amount" (a Vector3 target, or offset for
/// the By forms); "x", "y", "z" (one axis of it, leaving the others alone); "time" (seconds,
/// default 1); "delay" (seconds before it starts, default 0); "easetype" (an <see cref="EaseType"/>
/// or its name, default out-exponential); "islocal" (parent space instead of world space);
/// "oncomplete" (an <see cref="Action"/> run after the last step). A value struct: building one
/// allocates nothing.
/// </summary>
public struct TweenArgs : IEnumerable<KeyValuePair<string, object>>
{
    private const string KnownKeys = "position, rotation, scale, amount, x, y, z, time, delay, easetype, islocal, oncomplete";

    private Vector3 position, rotation, scale, amount;
    private VectorKeys vectorKeys;
    private Vector3 axes;
    private AxisMask axisMask;
    private float time;
    private bool hasTime;
    private float delay;
    private EaseType ease;
    private bool hasEase;
    private bool isLocal;
    private Action? onComplete;

    [Flags]
    private enum VectorKeys : byte
    {
        None = 0,
        Position = 1,
        Rotation = 2,
        Scale = 4,
        Amount = 8,
    }

    public readonly float Time => hasTime ? time : 1f;
    public readonly float Delay => delay;
    public readonly EaseType Ease => hasEase ? ease : Easing.Default;
    public readonly bool IsLocal => isLocal;
    public readonly Action? OnComplete => onComplete;

    /// <summary>Which of x, y, z the tween drives; all three when none of "x", "y", "z" was given.</summary>
    internal readonly AxisMask Axes => axisMask;

    /// <summary>Reads an argument table kept as a dictionary, for callers that build their tables at run time.</summary>
    public static TweenArgs From(IEnumerable<KeyValuePair<string, object>> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var args = new TweenArgs();
        foreach (var pair in table) args.Add(pair.Key, pair.Value);
        return args;
    }

    public void Add(string key, Vector3 value)
    {
        switch (Normalise(key))
        {
            case "position": position = value; vectorKeys |= VectorKeys.Position; break;
            case "rotation": rotation = value; vectorKeys |= VectorKeys.Rotation; break;
            case "scale": scale = value; vectorKeys |= VectorKeys.Scale; break;
            case "amount": amount = value; vectorKeys |= VectorKeys.Amount; break;
            default: throw WrongType(key, "a Vector3");
        }
    }

    public void Add(string key, float value)
    {
        switch (Normalise(key))
        {
            case "x": SetAxis(0, value, key); break;
            case "y": SetAxis(1, value, key); break;
            case "z": SetAxis(2, value, key); break;
            case "time":
                if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentException($"Tween argument 'time' is 0 or more seconds, not {value}.", nameof(value));
                time = value;
                hasTime = true;
                break;
            case "delay":
                if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentException($"Tween argument 'delay' is 0 or more seconds, not {value}.", nameof(value));
                delay = value;
                break;
            default: throw WrongType(key, "a number");
        }
    }

    public void Add(string key, int value) => Add(key, (float)value);

    public void Add(string key, double value) => Add(key, (float)value);

    public void Add(string key, bool value)
    {
        if (Normalise(key) != "islocal") throw WrongType(key, "a bool");
        isLocal = value;
    }

    public void Add(string key, EaseType value)
    {
        if (Normalise(key) != "easetype") throw WrongType(key, "an ease type");
        ease = value;
        hasEase = true;
    }

    /// <summary>Only "easetype" takes a text: the ease's name as <see cref="Easing.Parse"/> reads it.</summary>
    public void Add(string key, string value)
    {
        if (Normalise(key) != "easetype") throw WrongType(key, "a text");
        ease = Easing.Parse(value);
        hasEase = true;
    }

    public void Add(string key, Action value)
    {
        if (Normalise(key) != "oncomplete") throw WrongType(key, "a callback");
        onComplete = value;
    }

    /// <summary>Dispatches on the value's type, for tables whose values arrive as objects.</summary>
    public void Add(string key, object value)
    {
        switch (value)
        {
            case Vector3 v: Add(key, v); break;
            case float f: Add(key, f); break;
            case double d: Add(key, d); break;
            case int i: Add(key, i); break;
            case bool b: Add(key, b); break;
            case EaseType e: Add(key, e); break;
            case string s: Add(key, s); break;
            case Action a: Add(key, a); break;
            case null: throw new ArgumentNullException(nameof(value), $"Tween argument '{key}' has no value.");
            default: throw new ArgumentException($"Tween argument '{key}' cannot take a {value.GetType().Name}.", nameof(value));
        }
    }

    /// <summary>The vector given under <paramref name="primary"/> (or "amount" when <paramref name="allowAmount"/>), if any.</summary>
    internal readonly bool TryGetVector(string primary, bool allowAmount, out Vector3 value)
    {
        var (flag, v) = primary switch
        {
            "position" => (VectorKeys.Position, position),
            "rotation" => (VectorKeys.Rotation, rotation),
            _ => (VectorKeys.Scale, scale),
        };
        if ((vectorKeys & flag) != 0) { value = v; return true; }
        if (allowAmount && (vectorKeys & VectorKeys.Amount) != 0) { value = amount; return true; }
        value = default;
        return false;
    }

    /// <summary>Overlays the one-axis values on <paramref name="value"/>.</summary>
    internal readonly Vector3 ApplyAxes(Vector3 value) => new(
        (axisMask & AxisMask.X) != 0 ? axes.X : value.X,
        (axisMask & AxisMask.Y) != 0 ? axes.Y : value.Y,
        (axisMask & AxisMask.Z) != 0 ? axes.Z : value.Z);

    public readonly IEnumerator<KeyValuePair<string, object>> GetEnumerator()
    {
        if ((vectorKeys & VectorKeys.Position) != 0) yield return new("position", position);
        if ((vectorKeys & VectorKeys.Rotation) != 0) yield return new("rotation", rotation);
        if ((vectorKeys & VectorKeys.Scale) != 0) yield return new("scale", scale);
        if ((vectorKeys & VectorKeys.Amount) != 0) yield return new("amount", amount);
        if ((axisMask & AxisMask.X) != 0) yield return new("x", axes.X);
        if ((axisMask & AxisMask.Y) != 0) yield return new("y", axes.Y);
        if ((axisMask & AxisMask.Z) != 0) yield return new("z", axes.Z);
        if (hasTime) yield return new("time", time);
        if (delay > 0f) yield return new("delay", delay);
        if (hasEase) yield return new("easetype", ease);
        if (isLocal) yield return new("islocal", true);
        if (onComplete != null) yield return new("oncomplete", onComplete);
    }

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void SetAxis(int axis, float value, string key)
    {
        if (!float.IsFinite(value)) throw new ArgumentException($"Tween argument '{key}' is a finite number, not {value}.", nameof(value));
        switch (axis)
        {
            case 0: axes.X = value; axisMask |= AxisMask.X; break;
            case 1: axes.Y = value; axisMask |= AxisMask.Y; break;
            default: axes.Z = value; axisMask |= AxisMask.Z; break;
        }
    }

    private static string Normalise(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The common spellings map to interned constants, so the switch compares without building a lowered copy.
        foreach (var known in Known)
            if (string.Equals(key, known, StringComparison.OrdinalIgnoreCase)) return known;
        throw new ArgumentException($"'{key}' is not a tween argument (the arguments are {KnownKeys}).", nameof(key));
    }

    private static readonly string[] Known =
        { "position", "rotation", "scale", "amount", "x", "y", "z", "time", "delay", "easetype", "islocal", "oncomplete" };

    private static ArgumentException WrongType(string key, string what) =>
        new($"Tween argument '{key}' does not take {what}.", nameof(key));
}

[Flags]
internal enum AxisMask : byte
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}
