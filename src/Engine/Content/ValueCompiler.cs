/*
 * Checks YAML nodes against the types of the fields they fill and produces plans that can be built
 * many times without reading the nodes again. Compile picks a handler from the field type's kind;
 * lists and records call back into it for their parts, and a record sends each entry through
 * CompileField so that attribute rules apply at every depth. Sounds are only started on the way
 * and gathered in one shared list, so FinishClips has to run between compiling and building.
 * ReadAsset goes through that whole sequence for a single asset.
 */
using System.Reflection;
using Engine.Core;
using static Engine.Content.ValueParser;
using static Engine.Content.ContentNodes;

namespace Engine.Content;

/// <summary>
/// Turns a field's YAML value into a checked <see cref="ValuePlan"/> for the field's type: plain
/// values, vectors, lists, records, references to objects of the file, assets, sounds and events.
/// </summary>
internal sealed class ValueCompiler
{
    private readonly ContentLibrary library;
    private readonly ObjectScope scope;
    private readonly EventCallBinder events;
    /// <summary>
    /// Sounds started but not yet waited for, in compile order; FinishClips reports failures in
    /// that order and then empties the list.
    /// </summary>
    private readonly List<ClipValue> clipsDecoding = new();

    public ValueCompiler(ContentLibrary library, ObjectScope scope)
    {
        this.library = library;
        this.scope = scope;
        // The binder gets the same scope as CompileReference, so event targets and object
        // references resolve against the same set of objects.
        events = new EventCallBinder(scope);
    }

    /// <summary>A data asset of <paramref name="type"/> read from a file holding a mapping of its fields.</summary>
    public static object ReadAsset(ContentLibrary library, string file, ContentNode root, Type type)
    {
        var where = new Where(file, null, null, null, root.Line);
        if (type.IsAbstract || !TypeFacts.Of(type).HasDefaultConstructor) throw where.Fail($"{type.Name} cannot be built from content: it needs a constructor without parameters");
        var compiler = new ValueCompiler(library, new ObjectScope(holdsObjects: false));
        RecordValue value;
        try
        {
            // The empty prefix makes errors name a top-level field by its key alone.
            value = compiler.CompileRecord(root, type, where, "");
        }
        finally
        {
            // Before the fault, if there is one: a sound written ahead of it that is no sound came first.
            compiler.FinishClips();
        }
        // Must follow FinishClips, since ClipValue.Build throws until its clip is finished. The
        // context holds no objects, so the plan of an asset must not contain anything that indexes
        // into them.
        var asset = value.Build(new BuildContext(Array.Empty<SceneObject>()))!;
        try
        {
            (asset as ICheckedAsset)?.Validate();
        }
        catch (InvalidDataException e)
        {
            throw where.AtLine(0).Fail(e.Message);
        }
        return asset;
    }

    public static FieldInfo Field(DesignerFields table, Type owner, string name, Where at)
    {
        if (!table.TryGet(name, out var field)) throw at.Fail($"{owner.Name} has no designer field '{name}' ({table.Listing})");
        // RecordValue.Build writes through reflection after construction, so an init-only field is
        // refused here, while the place in the file is still known.
        if (field.IsInitOnly) throw at.Fail($"{owner.Name}.{name} is read-only");
        return field;
    }

    /// <summary>The value for <paramref name="field"/>, with the checks its attributes ask for.</summary>
    public ValuePlan CompileField(FieldInfo field, ContentNode node, Where at)
    {
        // The rules below look at the compiled value, not the node. A file rule therefore needs a
        // field whose value compiles to a constant string; an empty path skips the file check.
        var value = Compile(node, field.FieldType, at);
        var rules = FieldRules.Of(field);
        if (rules.File is { } file)
        {
            var path = (string)((ConstantValue)value).Value!;
            if (path.Length > 0) library.CheckFileFor(path, file, at);
        }
        if (value is ConstantValue { Value: { } number } && rules.NotNegative && IsNegative(number))
            throw at.Fail(number is float or double or int ? $"{field.Name} must be 0 or more, not {number}" : $"each part of {field.Name} must be 0 or more, not {number}");
        return value;
    }

    /// <summary>
    /// One negative component is enough: (1, -2, 0) counts as negative, while zero passes. Types
    /// without a case here count as not negative.
    /// </summary>
    private static bool IsNegative(object value) => value switch
    {
        float f => f < 0f,
        double d => d < 0.0,
        int i => i < 0,
        System.Numerics.Vector2 v => v.X < 0f || v.Y < 0f,
        System.Numerics.Vector3 v => v.X < 0f || v.Y < 0f || v.Z < 0f,
        _ => false,
    };

    /// <summary>
    /// Applies no attribute rules; callers holding a FieldInfo go through CompileField instead.
    /// </summary>
    public ValuePlan Compile(ContentNode node, Type type, Where at)
    {
        var facts = TypeFacts.Of(type);
        switch (facts.Kind)
        {
            case ValueKind.Event: return events.Compile(node, at);
            case ValueKind.ObjectReference: return CompileReference(node, ReferenceKind.Object, null, at);
            case ValueKind.TransformReference: return CompileReference(node, ReferenceKind.Transform, null, at);
            case ValueKind.ComponentReference: return CompileReference(node, ReferenceKind.Component, type, at);
            case ValueKind.Asset: return CompileAsset(node, type, at);
            case ValueKind.Clip: return CompileClip(node, at);
            case ValueKind.Plain: return new ConstantValue(Plain(node, type, at));
            case ValueKind.Vector: return new ConstantValue(Vector(node, type, at));
            case ValueKind.Array:
            case ValueKind.List: return CompileList(node, type, facts.Element!, at);
            case ValueKind.Record:
                // An empty class record becomes null. A struct cannot be null, so its node goes on
                // to CompileRecord, which accepts nothing but a mapping.
                if (IsNull(node) && !type.IsValueType) return ConstantValue.Null;
                return CompileRecord(node, type, at, at.Field + ".");
            default: throw at.Fail($"content cannot set a field of type {type.Name}");
        }
    }

    private ValuePlan CompileList(ContentNode node, Type collection, Type element, Where at)
    {
        // An empty value gives an empty collection, not null, and each Build creates a new one.
        if (IsNull(node)) return new ListValue(collection, element, Array.Empty<ValuePlan>());
        if (node is not ContentList list) throw at.Fail($"expected a list, found {Describe(node)}");
        var items = new ValuePlan[list.Items.Count];
        for (var i = 0; i < items.Length; i++)
        {
            var item = list.Items[i];
            // The index becomes part of the field name: entry 2 of "waves" reports as "waves[2]",
            // and a key "count" in a record there as "waves[2].count".
            var itemAt = at.At($"{at.Field}[{i}]", item.Line);
            // Code walks lists without expecting holes in them.
            if (IsNull(item) && !element.IsValueType) throw itemAt.Fail("an entry of a list cannot be empty; remove it or give it a value");
            items[i] = Compile(item, element, itemAt);
        }
        return new ListValue(collection, element, items);
    }

    /// <summary>
    /// Only keys present in the mapping get an assignment; other fields keep what constructing the
    /// type gives them.
    /// </summary>
    public RecordValue CompileRecord(ContentNode node, Type type, Where at, string prefix)
    {
        if (node is not ContentMapping map) throw at.Fail($"expected a mapping of {type.Name} fields, found {Describe(node)}");
        var table = DesignerFields.Of(type);
        var fields = new List<FieldAssignment>(map.Entries.Count);
        foreach (var (key, value) in Entries(map, at))
        {
            var fieldAt = at.At(prefix + key, value.Line);
            var field = Field(table, type, key, fieldAt);
            fields.Add(new FieldAssignment(field, CompileField(field, value, fieldAt)));
        }
        return new RecordValue(type, fields.ToArray());
    }

    private ValuePlan CompileReference(ContentNode node, ReferenceKind kind, Type? componentType, Where at)
    {
        if (IsNull(node)) return ConstantValue.Null;
        var target = scope.Target(node, at, "an object id");
        if (kind == ReferenceKind.Component && !target.Carries(componentType!))
            throw at.Fail($"object {target.Id} '{target.Name}' has no {componentType!.Name} component");
        // Stores the index rather than an object, because each instantiation brings its own
        // objects and Shifted can move the index.
        return new ReferenceValue(target.Index, kind, componentType);
    }

    private ValuePlan CompileAsset(ContentNode node, Type type, Where at)
    {
        if (IsNull(node)) return ConstantValue.Null;
        var path = Scalar(node, at, null, $"the content path of a {type.Name}");
        // The asset is loaded now, at compile time, and every Build hands out that same instance.
        return new ConstantValue(library.LoadAssetFor(type, path, at));
    }

    private ValuePlan CompileClip(ContentNode node, Where at)
    {
        if (IsNull(node)) return ConstantValue.Null;
        var path = Scalar(node, at, null, "the content path of a sound file (.wav or .ogg)");
        var clip = new ClipValue(path, library.StartClipFor(path, at), at);
        // Without this entry FinishClips would pass the clip by and its Build would throw.
        clipsDecoding.Add(clip);
        return clip;
    }

    /// <summary>
    /// Waits for the sounds this compiler started, in the order their fields were written, and
    /// reports the first that is no sound at its field; call it before the plans are used.
    /// </summary>
    public void FinishClips()
    {
        // If a clip fails, the exception skips the Clear and the list stays as it was; a repeated
        // call passes over clips already finished, because ClipValue.Finish keeps its result.
        foreach (var clip in clipsDecoding) clip.Finish(library);
        clipsDecoding.Clear();
    }

    /// <summary>
    /// The resolved result is dropped; the call matters only for its failure, which is raised again
    /// at the caller's field and line.
    /// </summary>
    public void CheckFile(string path, Where at, string what)
    {
        try
        {
            library.ResolveFile(path);
        }
        catch (ContentNotFoundException)
        {
            throw at.Fail($"no {what} file '{path}' in the content folder");
        }
        catch (ContentException e)
        {
            throw at.Fail(e.Problem);
        }
    }
}
