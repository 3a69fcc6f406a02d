using System.Collections;
using System.Reflection;
using Engine.Core;
using Engine.Events;

namespace Engine.Content;

/// <summary>A place in a content file, for error messages.</summary>
internal readonly record struct Where(string File, string? ObjectId, string? ObjectName, string? Field, int Line)
{
    public Where At(string field, int line) => this with { Field = field, Line = line };
    public Where AtLine(int line) => this with { Line = line };
    public ContentException Fail(string problem, Exception? inner = null) => new(File, ObjectId, ObjectName, Field, Line, problem, inner);
}

/// <summary>The objects of one instantiation, by their index in the file.</summary>
internal sealed class BuildContext
{
    public BuildContext(SceneObject[] objects) => Objects = objects;
    public SceneObject[] Objects { get; }
}

/// <summary>A checked value from content, turned into a fresh field value for each instantiation.</summary>
internal abstract class ValuePlan
{
    public abstract object? Build(BuildContext context);

    /// <summary>
    /// The same value with its object references moved by <paramref name="offset"/>: a template's
    /// plans copied into an including file sit at a later place in its object list.
    /// </summary>
    public abstract ValuePlan Shifted(int offset);
}

/// <summary>A value that is never mutated in place (numbers, texts, vectors, loaded assets), shared by every instance.</summary>
internal sealed class ConstantValue : ValuePlan
{
    public static readonly ConstantValue Null = new(null);

    public ConstantValue(object? value) => Value = value;
    public object? Value { get; }
    public override object? Build(BuildContext context) => Value;
    public override ValuePlan Shifted(int offset) => this;
}

/// <summary>A sound, decoding on a worker while the file is read; the reader waits for it before the plans are used.</summary>
internal sealed class ClipValue : ValuePlan
{
    private readonly string path;
    private readonly Task<Audio.AudioClip> decoding;
    private readonly Where at;
    private Audio.AudioClip? clip;

    public ClipValue(string path, Task<Audio.AudioClip> decoding, Where at)
    {
        this.path = path;
        this.decoding = decoding;
        this.at = at;
    }

    public void Finish(ContentLibrary library) => clip ??= library.FinishClipFor(path, decoding, at);

    public override object? Build(BuildContext context) => clip ?? throw new InvalidOperationException($"The sound '{path}' was used before its file was read to the end.");
    public override ValuePlan Shifted(int offset) => this;
}

internal sealed class ListValue : ValuePlan
{
    private readonly Type collectionType;
    private readonly Type elementType;
    private readonly ValuePlan[] items;

    public ListValue(Type collectionType, Type elementType, ValuePlan[] items)
    {
        this.collectionType = collectionType;
        this.elementType = elementType;
        this.items = items;
    }

    public override object? Build(BuildContext context)
    {
        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (var i = 0; i < items.Length; i++) array.SetValue(items[i].Build(context), i);
            return array;
        }
        // The constructor without parameters: one with a capacity goes through reflection's
        // invoke path, which compiles a stub for each list type on its second use.
        var list = (IList)Activator.CreateInstance(collectionType)!;
        foreach (var item in items) list.Add(item.Build(context));
        return list;
    }

    public override ValuePlan Shifted(int offset) => new ListValue(collectionType, elementType, Array.ConvertAll(items, i => i.Shifted(offset)));
}

internal sealed record FieldAssignment(FieldInfo Field, ValuePlan Value)
{
    public FieldAssignment Shifted(int offset)
    {
        var shifted = Value.Shifted(offset);
        return ReferenceEquals(shifted, Value) ? this : new FieldAssignment(Field, shifted);
    }
}

/// <summary>A plain class or struct with its fields set by name.</summary>
internal sealed class RecordValue : ValuePlan
{
    private readonly Type type;
    private readonly FieldAssignment[] fields;

    public RecordValue(Type type, FieldAssignment[] fields)
    {
        this.type = type;
        this.fields = fields;
    }

    public override object? Build(BuildContext context)
    {
        // A struct is filled through its box, which then goes into the outer field whole.
        var instance = Activator.CreateInstance(type)!;
        foreach (var f in fields) f.Field.SetValue(instance, f.Value.Build(context));
        return instance;
    }

    public override ValuePlan Shifted(int offset) => new RecordValue(type, Array.ConvertAll(fields, f => f.Shifted(offset)));
}

internal enum ReferenceKind
{
    Object,
    Transform,
    Component,
}

internal sealed class ReferenceValue : ValuePlan
{
    private readonly int target;
    private readonly ReferenceKind kind;
    private readonly Type? componentType;

    public ReferenceValue(int target, ReferenceKind kind, Type? componentType)
    {
        this.target = target;
        this.kind = kind;
        this.componentType = componentType;
    }

    public override object? Build(BuildContext context)
    {
        var obj = context.Objects[target];
        return kind switch
        {
            ReferenceKind.Object => obj,
            ReferenceKind.Transform => obj.Transform,
            _ => obj.GetComponent(componentType!),
        };
    }

    public override ValuePlan Shifted(int offset) => new ReferenceValue(target + offset, kind, componentType);
}

internal sealed record CallPlan(int Target, string ComponentType, string Method, object? Argument, Where Where);

internal sealed class EventValue : ValuePlan
{
    private readonly CallPlan[] calls;

    public EventValue(CallPlan[] calls) => this.calls = calls;

    public override object? Build(BuildContext context)
    {
        var e = new DesignerEvent();
        foreach (var call in calls)
        {
            var bound = new EventCall(context.Objects[call.Target], call.ComponentType, call.Method, call.Argument);
            if (!bound.TryResolve(out var error)) throw call.Where.Fail(error);
            e.AddPersistent(bound);
        }
        return e;
    }

    public override ValuePlan Shifted(int offset) => new EventValue(Array.ConvertAll(calls, c => c with { Target = c.Target + offset }));
}
