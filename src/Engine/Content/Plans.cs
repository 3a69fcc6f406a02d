using System.Numerics;

namespace Engine.Content;

/// <summary>One object of a file as read and checked, ready to be built any number of times.</summary>
internal sealed class ObjectPlan
{
    public int Index;
    public string File = "";
    public string Id = "";
    public string Name = "";
    public string Tag = "Untagged";
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
    public int Line;
    public readonly List<ObjectPlan> Children = new();
    public readonly List<ComponentPlan> Components = new();

    public Where Where => new(File, Id, Name, null, Line);

    /// <summary>Whether one of its components is a <paramref name="type"/> (or implements it).</summary>
    public bool Carries(Type type)
    {
        foreach (var c in Components)
            if (type.IsAssignableFrom(c.Type)) return true;
        return false;
    }

    /// <summary>
    /// A copy for a file that includes this one's template: the same contents at index
    /// <paramref name="offset"/> + <see cref="Index"/>, its references moved with it, its children
    /// left for the caller to link to their own copies.
    /// </summary>
    public ObjectPlan CopyAt(int offset)
    {
        var copy = new ObjectPlan
        {
            Index = Index + offset, File = File, Id = Id, Name = Name, Tag = Tag, Layer = Layer, Active = Active,
            Position = Position, Rotation = Rotation, Scale = Scale, Line = Line,
        };
        foreach (var c in Components) copy.Components.Add(c.CopyAt(offset));
        return copy;
    }
}

internal sealed class ComponentPlan
{
    public ComponentPlan(Type type, int line)
    {
        Type = type;
        Line = line;
    }

    public Type Type { get; }
    public int Line { get; }
    public bool Enabled = true;

    /// <summary>Field entries as written, until the whole file is known and they can be checked.</summary>
    public List<RawField>? Raw = new();

    public FieldAssignment[] Fields = Array.Empty<FieldAssignment>();

    public ComponentPlan CopyAt(int offset) => new(Type, Line)
    {
        Enabled = Enabled,
        Raw = null,
        Fields = Array.ConvertAll(Fields, f => f.Shifted(offset)),
    };
}

/// <summary>
/// A field entry as written; <paramref name="Path"/> names it in messages when the file spells it
/// differently, and <paramref name="Place"/> when it was written elsewhere (an include's <c>set:</c>).
/// </summary>
internal sealed record RawField(string Name, ContentNode Value, int Line, string? Path = null, Where? Place = null);
