/*
 * Turns the YAML tree of one content file into object plans, or into a finished data asset, and
 * stops at the first problem with an error that carries its place. Parse gives the tree.
 * ReadObjectFile works in two passes: ReadObject and ReadInclude fill a shared list and id table
 * while component fields wait as raw YAML, then CompileFields turns those into value plans once
 * the ids and components are known. ReadAsset needs one pass, since an asset holds no objects. The
 * list and table grow during reading, so an instance serves one file.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Engine.Content;

/// <summary>
/// Reads one content file into checked plans: every key, type, field, value and reference is
/// verified here, so building instances later cannot meet a bad name.
/// </summary>
internal sealed class ContentReader
{
    /// <summary>
    /// These three lists only feed error messages; the switches in ReadObject, ReadInclude and
    /// ReadShape decide which keys are taken. A key added to a switch has to be added here too, or
    /// the message for an unknown key will leave it out.
    /// </summary>
    private const string ObjectKeys = "id, name, tag, layer, active, transform, shape, components, children, template";
    private const string IncludeKeys = "id, template, name, tag, layer, active, transform, shape, set, components, children";
    private const string ShapeKeys = "kind, size, color, center, mesh, occludes";

    private readonly ContentLibrary library;
    private readonly string file;
    /// <summary>
    /// True for a data asset file; Target then refuses references to objects.
    /// </summary>
    private readonly bool isAsset;
    /// <summary>
    /// The file's plans in the order Register took them, children and template copies included.
    /// ReadObject takes a plan's Index from this list's count just before registering it, and
    /// compiled references store that Index, so inserting, sorting or removing entries would make
    /// them point at other objects.
    /// </summary>
    private readonly List<ObjectPlan> all = new();
    /// <summary>
    /// Ids are compared as exact text, so "1" and "01" are two ids. Register fills the table and
    /// Target reads it when references are compiled.
    /// </summary>
    private readonly Dictionary<string, ObjectPlan> byId = new(StringComparer.Ordinal);

    public ContentReader(ContentLibrary library, string file, bool isAsset)
    {
        this.library = library;
        this.file = file;
        this.isAsset = isAsset;
    }

    /// <summary>The single document of <paramref name="text"/>; syntax errors give their line.</summary>
    public static YamlNode Parse(string file, string text)
    {
        var stream = new YamlStream();
        try
        {
            stream.Load(new StringReader(text));
        }
        catch (YamlException e)
        {
            throw new ContentException(file, null, null, null, (int)e.Start.Line, "YAML syntax: " + SyntaxProblem(e), e);
        }
        if (stream.Documents.Count == 0) throw new ContentException(file, null, null, null, 0, "the file is empty");
        if (stream.Documents.Count > 1)
            throw new ContentException(file, null, null, null, Line(stream.Documents[1].RootNode), "a content file holds one document");
        return stream.Documents[0].RootNode;
    }

    /// <summary>
    /// Reads a scene or template file. Roots holds the top-level objects in written order; All
    /// holds the whole tree flat, in registration order. The key 'objects' must be there but may be
    /// left empty, which gives a file with no objects.
    /// </summary>
    public (List<ObjectPlan> Roots, ObjectPlan[] All) ReadObjectFile(YamlNode root)
    {
        var where = new Where(file, null, null, null, Line(root));
        if (root is not YamlMappingNode top) throw where.Fail($"expected a mapping with 'objects', found {Describe(root)}");
        YamlNode? objectsNode = null;
        foreach (var (key, value) in Entries(top, where))
        {
            if (key == "objects") objectsNode = value;
            else throw where.AtLine(Line(value)).Fail($"unknown key '{key}'; a scene or template file has 'objects'");
        }
        if (objectsNode == null) throw where.Fail("missing key 'objects'");
        var roots = new List<ObjectPlan>();
        if (!IsNull(objectsNode))
        {
            if (objectsNode is not YamlSequenceNode list) throw where.AtLine(Line(objectsNode)).Fail($"'objects' expected a list of objects, found {Describe(objectsNode)}");
            foreach (var item in list) roots.Add(ReadObject(item));
        }
        // Fields are compiled only after the whole tree is read, because a reference may name an
        // object written further down and is checked against that object's components. Compiling
        // inside ReadObject would refuse such references. A component whose Raw is null has
        // nothing waiting and keeps the Fields it already has.
        foreach (var plan in all)
            foreach (var component in plan.Components)
                if (component.Raw != null) CompileFields(plan, component);
        return (roots, all.ToArray());
    }

    /// <summary>Builds a data asset of <paramref name="type"/> from a mapping of its fields.</summary>
    public object ReadAsset(YamlNode root, Type type)
    {
        var where = new Where(file, null, null, null, Line(root));
        if (type.IsAbstract || !TypeFacts.Of(type).HasDefaultConstructor) throw where.Fail($"{type.Name} cannot be built from content: it needs a constructor without parameters");
        var value = CompileRecord(root, type, where, "");
        // Unlike the plans of an object file, an asset is built at once. The object array can be
        // empty because references and event calls both go through Target, which refuses them in
        // an asset file.
        return value.Build(new BuildContext(Array.Empty<SceneObject>()))!;
    }

    /// <summary>
    /// Reads one entry of an object list and, through its children, the tree below it. A parent is
    /// registered before its children are read, so numbering runs parent first and depth first: A
    /// with children B and C, where B holds D, gives A 0, B 1, D 2, C 3.
    /// </summary>
    private ObjectPlan ReadObject(YamlNode node)
    {
        var plan = new ObjectPlan { Index = all.Count, File = file, Line = Line(node) };
        var where = new Where(file, null, null, null, plan.Line);
        if (node is not YamlMappingNode map) throw where.Fail($"expected an object (a mapping with {ObjectKeys}), found {Describe(node)}");

        // The id and name come first so that every later message can name the object.
        string? id = null, name = null;
        YamlNode? template = null;
        // This pass picks out three keys and passes over the others; unknown keys are caught by
        // the second loop, here or in ReadInclude.
        foreach (var (key, value) in Entries(map, where))
        {
            if (key == "id") id = Scalar(value, where.AtLine(Line(value)), "id", "an id");
            else if (key == "name") name = Scalar(value, where.AtLine(Line(value)), "name", "a name");
            else if (key == "template") template = value;
        }
        // Scalar lets a quoted empty text through, so the length is tested as well.
        if (id == null || id.Length == 0) throw where.Fail(name == null ? "missing key 'id'" : $"object '{name}' is missing key 'id'");
        plan.Id = id;
        where = where with { ObjectId = id, ObjectName = name };
        // The presence of the key makes the object an include. Left empty it still counts, and
        // ReadInclude then refuses the missing path. The plan made above is dropped unregistered,
        // so its Index is still free for the first template copy.
        if (template != null) return ReadInclude(map, id, name, template, where);
        if (name == null) throw where.Fail("missing key 'name'");
        plan.Name = name;
        // Has to happen before children are read: the Index taken at the top matches the plan's
        // place in the list only as long as no other plan is added first.
        Register(plan, where);

        // These are only remembered in the loop and read after it, so the order in which the keys
        // are written does not matter: the shape's renderer comes first, then the listed
        // components, then the children.
        YamlNode? shape = null, components = null, children = null;
        foreach (var (key, value) in Entries(map, where))
        {
            var at = where.At(key, Line(value));
            switch (key)
            {
                case "id":
                case "name":
                    break;
                case "tag":
                    plan.Tag = Scalar(value, at, key, "a tag");
                    break;
                case "layer":
                    plan.Layer = (int)Plain(value, typeof(int), at);
                    break;
                case "active":
                    plan.Active = (bool)Plain(value, typeof(bool), at);
                    break;
                case "transform":
                    ReadTransform(plan, value, at);
                    break;
                case "shape":
                    shape = value;
                    break;
                case "components":
                    components = value;
                    break;
                case "children":
                    children = value;
                    break;
                default:
                    throw where.AtLine(Line(value)).Fail($"unknown key '{key}'; an object has {ObjectKeys}");
            }
        }
        if (shape != null) ReadShape(plan, shape, where.At("shape", Line(shape)));
        // An empty "components:" or "children:" means none, while an empty "shape:" is refused by
        // ReadShape.
        if (components != null && !IsNull(components))
        {
            if (components is not YamlSequenceNode list) throw where.At("components", Line(components)).Fail($"expected a list of components, found {Describe(components)}");
            foreach (var item in list) ReadComponent(plan, item, where.AtLine(Line(item)));
        }
        if (children != null && !IsNull(children))
        {
            if (children is not YamlSequenceNode list) throw where.At("children", Line(children)).Fail($"expected a list of objects, found {Describe(children)}");
            foreach (var item in list) plan.Children.Add(ReadObject(item));
        }
        return plan;
    }

    /// <summary>
    /// An object built from a template: the template's plans are copied in with their ids prefixed
    /// by this object's id and a slash, then the keys written here override the copy's root.
    /// </summary>
    private ObjectPlan ReadInclude(YamlMappingNode map, string id, string? name, YamlNode templateNode, Where where)
    {
        var templateAt = where.At("template", Line(templateNode));
        var template = library.LoadIncluded(Scalar(templateNode, templateAt, null, "the resource path of a template"), templateAt);
        // The count is the place the first copy takes when the loop below registers it, so nothing
        // may be registered between this call and that loop. The code relies on the template's
        // root being the first copy.
        var copies = template.CopyPlans(all.Count);
        var root = copies[0];
        var line = where.Line;
        // The root takes this file's id, name of file and line, so messages about it lead to the
        // include and not to the template.
        root.Id = id;
        root.File = file;
        root.Line = line;
        foreach (var copy in copies)
        {
            // Example: a template whose root is 1 with a child 2, included under id 7, gives ids 7
            // and 7/2. If that include is itself a child in a template used under id 4, they
            // become 4/7 and 4/7/2. The prefix goes on before Register, which has to check the
            // final id.
            if (copy != root) copy.Id = id + "/" + copy.Id;
            Register(copy, copy == root ? where : where.At("template", Line(templateNode)));
        }
        if (name != null) root.Name = name;
        where = where with { ObjectName = root.Name };

        YamlNode? shape = null, set = null, components = null, children = null;
        // Keys that are not written leave the template's values in place.
        foreach (var (key, value) in Entries(map, where))
        {
            var at = where.At(key, Line(value));
            switch (key)
            {
                case "id":
                case "name":
                case "template":
                    break;
                case "tag":
                    root.Tag = Scalar(value, at, key, "a tag");
                    break;
                case "layer":
                    root.Layer = (int)Plain(value, typeof(int), at);
                    break;
                case "active":
                    root.Active = (bool)Plain(value, typeof(bool), at);
                    break;
                case "transform":
                    ReadTransform(root, value, at);
                    break;
                case "shape":
                    shape = value;
                    break;
                case "set":
                    set = value;
                    break;
                case "components":
                    components = value;
                    break;
                case "children":
                    children = value;
                    break;
                default:
                    throw where.AtLine(Line(value)).Fail($"unknown key '{key}'; an include has {IncludeKeys}");
            }
        }
        // The order matters. Shape comes before set, so that set can reach a renderer the shape
        // has just added. Set comes before components and children, so its paths see only what the
        // template and the shape gave; a component or child added by this include gets its values
        // where it is written.
        if (shape != null) ReadShape(root, shape, where.At("shape", Line(shape)));
        if (set != null && !IsNull(set))
        {
            if (set is not YamlMappingNode setMap) throw where.At("set", Line(set)).Fail($"expected a mapping of \"<Component>.<field>\" or \"<child>/<Component>.<field>\" to values, found {Describe(set)}");
            foreach (var (key, value) in Entries(setMap, where)) ReadSetting(root, key, value, where.At("set " + key, Line(value)));
        }
        if (components != null && !IsNull(components))
        {
            if (components is not YamlSequenceNode list) throw where.At("components", Line(components)).Fail($"expected a list of components, found {Describe(components)}");
            foreach (var item in list) ReadComponent(root, item, where.AtLine(Line(item)));
        }
        if (children != null && !IsNull(children))
        {
            if (children is not YamlSequenceNode list) throw where.At("children", Line(children)).Fail($"expected a list of objects, found {Describe(children)}");
            foreach (var item in list) root.Children.Add(ReadObject(item));
        }
        return root;
    }

    /// <summary>One <c>set:</c> entry of an include: a field of a component on the root or on a child named by its path.</summary>
    private void ReadSetting(ObjectPlan root, string key, YamlNode value, Where at)
    {
        // Example: in "Turret/Gun.Damage" the last slash is at 6 and the last dot at 10, giving
        // the child path "Turret", the component "Gun" and the field "Damage". Without a slash,
        // slash is -1, and the test refuses a missing dot (-1) or a leading one (0). It also
        // refuses a dot that stands only in the child path, or right after the slash.
        var slash = key.LastIndexOf('/');
        var dot = key.LastIndexOf('.');
        if (dot <= slash + 1 || dot == key.Length - 1)
            throw at.Fail("expected a key \"<Component>.<field>\" or \"<child>/<Component>.<field>\"");
        var target = root;
        if (slash >= 0)
        {
            // Each name goes down one level and is compared exactly with the direct children, so a
            // deeper object needs its full path.
            foreach (var childName in key[..slash].Split('/'))
            {
                var found = target.Children.FindAll(c => c.Name == childName);
                if (found.Count == 0)
                    throw at.Fail($"object '{target.Name}' has no child named '{childName}'" + (target.Children.Count == 0 ? "" : $" (it has {string.Join(", ", target.Children.Select(c => c.Name))})"));
                if (found.Count > 1) throw at.Fail($"object '{target.Name}' has {found.Count} children named '{childName}'; the path cannot tell them apart");
                target = found[0];
            }
        }
        var componentName = key[(slash + 1)..dot];
        var fieldName = key[(dot + 1)..];
        // No match and several matches are both refused, so a setting lands on exactly one
        // component.
        var matches = target.Components.FindAll(c => ComponentTypes.Names(c.Type, componentName));
        if (matches.Count == 0)
        {
            var has = target.Components.Count == 0 ? "none" : string.Join(", ", target.Components.Select(c => c.Type.Name));
            throw at.Fail($"object '{target.Name}' has no component {componentName} (it has {has})");
        }
        if (matches.Count > 1) throw at.Fail($"object '{target.Name}' carries {matches.Count} {componentName} components; set cannot tell them apart");
        var component = matches[0];
        // The same rule as in ReadComponent: a designer field named "enabled" wins over the
        // component's switch. The switch is a plain bool that needs no other object, so it is
        // applied now and does not wait for CompileFields.
        if (fieldName == "enabled" && !DesignerFields.Of(component.Type).TryGet(fieldName, out _))
        {
            component.Enabled = (bool)Plain(value, typeof(bool), at);
            return;
        }
        // The value waits behind any entries already in Raw, such as those from the include's
        // shape. Place carries the position of this set entry, because the target may be a child
        // whose own position lies elsewhere.
        component.Raw ??= new List<RawField>();
        component.Raw.Add(new RawField(fieldName, value, at.Line, Place: at));
    }

    /// <summary>Adds a plan to the file's objects under its id; ids are unique in a file, prefixes included.</summary>
    private void Register(ObjectPlan plan, Where where)
    {
        // Template copies come through here with their prefixed ids, so an object whose own id is
        // written as "7/2" clashes with copy 2 of include 7. The check runs before either
        // collection changes.
        if (byId.TryGetValue(plan.Id, out var clash))
            throw where.Fail($"id {plan.Id} is already used by object '{clash.Name}' on line {clash.Line}");
        byId[plan.Id] = plan;
        all.Add(plan);
    }

    /// <summary>
    /// Sets only the parts that are written, which lets an include move a template and keep its
    /// rotation and scale. An empty transform is refused, as it is not a mapping.
    /// </summary>
    private static void ReadTransform(ObjectPlan plan, YamlNode node, Where where)
    {
        if (node is not YamlMappingNode map) throw where.Fail($"expected a mapping with position, rotation, scale, found {Describe(node)}");
        foreach (var (key, value) in Entries(map, where))
        {
            var at = where.At("transform." + key, Line(value));
            switch (key)
            {
                case "position":
                    plan.Position = (Vector3)Vector(value, typeof(Vector3), at);
                    break;
                // The plan keeps the three numbers as written; a rotation in a component field
                // goes through Angles.FromEuler in Vector instead.
                case "rotation":
                    plan.Rotation = (Vector3)Vector(value, typeof(Vector3), at);
                    break;
                case "scale":
                    // One number is a uniform scale.
                    plan.Scale = value is YamlScalarNode
                        ? new Vector3((float)Plain(value, typeof(float), at))
                        : (Vector3)Vector(value, typeof(Vector3), at);
                    break;
                default:
                    throw at.Fail($"unknown key '{key}'; a transform has position, rotation, scale");
            }
        }
    }

    /// <summary>
    /// A short form for a ShapeRenderer: each key becomes a raw field of that component and is
    /// compiled with the others in the second pass. The path "shape.size" goes along, so a bad
    /// value is reported under the key that was written and not as ShapeRenderer.Size.
    /// </summary>
    private void ReadShape(ObjectPlan plan, YamlNode node, Where where)
    {
        if (node is not YamlMappingNode map) throw where.Fail($"expected a mapping with {ShapeKeys}, found {Describe(node)}");
        // On an include the template's shape stays and the keys written here replace its own.
        var component = plan.Components.Find(c => c.Type == typeof(ShapeRenderer));
        if (component == null) plan.Components.Add(component = new ComponentPlan(typeof(ShapeRenderer), where.Line));
        // CompileFields sets Raw to null when it is done, so a renderer that came with a template
        // may have no list yet.
        component.Raw ??= new List<RawField>();
        var hasKind = false;
        YamlNode? mesh = null;
        foreach (var (key, value) in Entries(map, where))
        {
            var fieldName = key switch
            {
                "kind" => nameof(ShapeRenderer.Shape),
                "size" => nameof(ShapeRenderer.Size),
                "color" or "colour" => nameof(ShapeRenderer.Color),
                "center" or "centre" => nameof(ShapeRenderer.Center),
                "mesh" => nameof(ShapeRenderer.Mesh),
                "occludes" => nameof(ShapeRenderer.Occludes),
                _ => throw where.AtLine(Line(value)).Fail($"unknown key '{key}'; a shape has {ShapeKeys}"),
            };
            hasKind |= key == "kind";
            if (key == "mesh") mesh = value;
            component.Raw!.Add(new RawField(fieldName, value, Line(value), "shape." + key));
        }
        // The file behind the path is looked up during reading, so a missing mesh is reported here
        // at its own line.
        if (mesh != null)
        {
            var at = where.At("shape.mesh", Line(mesh));
            CheckFile(Scalar(mesh, at, "mesh", "a content path"), at, "mesh");
            // A mesh without a kind implies the Mesh kind, also on an include, where it replaces
            // the kind from the template. A written kind is left alone. The node is made here and
            // has no place in the text, so the line of the mesh is passed with it.
            if (!hasKind) component.Raw!.Add(new RawField(nameof(ShapeRenderer.Shape), new YamlScalarNode(nameof(ShapeKind.Mesh)), Line(mesh)));
        }
        else if (!hasKind && map.Children.Count == 0)
        {
            throw where.Fail("an empty shape draws nothing; give at least its kind or mesh");
        }
    }

    /// <summary>
    /// Takes a bare type name, or a mapping whose single key is the type name. The count of one
    /// also catches fields indented too little: "Gun:" with "Damage: 5" at the same depth is a
    /// mapping of two keys and is refused.
    /// </summary>
    private void ReadComponent(ObjectPlan plan, YamlNode node, Where where)
    {
        string typeName;
        YamlNode? fields = null;
        if (node is YamlScalarNode scalar && !IsNull(node))
        {
            typeName = scalar.Value ?? "";
        }
        else if (node is YamlMappingNode map && map.Children.Count == 1)
        {
            var entry = map.Children.Single();
            typeName = Scalar(entry.Key, where, "component", "a component type name");
            fields = entry.Value;
        }
        else
        {
            throw where.Fail($"expected a component written as 'TypeName' or 'TypeName: {{ field: value }}', found {Describe(node)}");
        }
        if (!library.Types.TryFind(typeName, out var type, out var error)) throw where.Fail(error);
        if (!TypeFacts.Of(type).HasDefaultConstructor) throw where.Fail($"{type.Name} has no public constructor without parameters");
        var component = new ComponentPlan(type, where.Line);
        // "Gun:" with nothing after it means the same as a bare "Gun".
        if (fields != null && !IsNull(fields))
        {
            if (fields is not YamlMappingNode fieldMap) throw where.At(type.Name, Line(fields)).Fail($"expected a mapping of {type.Name} fields, found {Describe(fields)}");
            // The table serves here only to tell the two meanings of "enabled" apart; the other
            // names are checked in CompileFields.
            var table = DesignerFields.Of(type);
            foreach (var (key, value) in Entries(fieldMap, where))
            {
                // "enabled" is the component's own switch unless the type has a field of that name.
                if (key == "enabled" && !table.TryGet(key, out _))
                    component.Enabled = (bool)Plain(value, typeof(bool), where.At($"{type.Name}.enabled", Line(value)));
                else
                    component.Raw!.Add(new RawField(key, value, Line(value)));
            }
        }
        plan.Components.Add(component);
    }

    /// <summary>
    /// Turns the raw entries of one component into field assignments. It must run after the whole
    /// file is read, since Compile may look up any id through Target.
    /// </summary>
    private void CompileFields(ObjectPlan plan, ComponentPlan component)
    {
        var raw = component.Raw!;
        var table = DesignerFields.Of(component.Type);
        var assignments = new FieldAssignment[raw.Count];
        for (var i = 0; i < raw.Count; i++)
        {
            var entry = raw[i];
            // The place shown in an error is the first of these that exists: the set entry's own
            // place, a short path such as "shape.size", or "Gun.Damage" made from the type and
            // field names.
            var at = entry.Place ?? plan.Where.At(entry.Path ?? $"{component.Type.Name}.{entry.Name}", entry.Line);
            var field = Field(table, component.Type, entry.Name, at);
            assignments[i] = new FieldAssignment(field, Compile(entry.Value, field.FieldType, at));
        }
        // A component copied from a template keeps its fields; those written over it replace theirs.
        component.Fields = component.Fields.Length == 0
            ? assignments
            : component.Fields.Where(f => Array.FindIndex(assignments, a => a.Field == f.Field) < 0).Concat(assignments).ToArray();
        // Example of the merge above: a template's Damage and Range with a new Damage written here
        // leave Range first, then the new Damage. Only the older fields are filtered, so a field
        // written twice in this file, once by shape and once by set, keeps both assignments in
        // reading order. Null marks the component as done.
        component.Raw = null;
    }

    /// <summary>
    /// Both checks run before the caller compiles the value, so a wrong field name is reported
    /// ahead of anything wrong with its value.
    /// </summary>
    private static FieldInfo Field(DesignerFields table, Type owner, string name, Where at)
    {
        if (!table.TryGet(name, out var field)) throw at.Fail($"{owner.Name} has no designer field '{name}' ({table.Listing})");
        if (field.IsInitOnly) throw at.Fail($"{owner.Name}.{name} is read-only");
        return field;
    }

    /// <summary>
    /// The field's type alone picks how a value is read. Lists and records come back here for their
    /// parts, so they can nest. An empty value differs by kind: null for references, assets, clips
    /// and record classes, an empty list for arrays and lists, no calls for an event.
    /// </summary>
    private ValuePlan Compile(YamlNode node, Type type, Where at)
    {
        var facts = TypeFacts.Of(type);
        switch (facts.Kind)
        {
            case ValueKind.Event: return CompileEvent(node, at);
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
                // A struct cannot be null, so an empty value for one goes on to CompileRecord and
                // is refused there.
                if (IsNull(node) && !type.IsValueType) return ConstantValue.Null;
                return CompileRecord(node, type, at, at.Field + ".");
            default: throw at.Fail($"content cannot set a field of type {type.Name}");
        }
    }

    private ValuePlan CompileList(YamlNode node, Type collection, Type element, Where at)
    {
        if (IsNull(node)) return new ListValue(collection, element, Array.Empty<ValuePlan>());
        if (node is not YamlSequenceNode list) throw at.Fail($"expected a list, found {Describe(node)}");
        var items = new ValuePlan[list.Children.Count];
        for (var i = 0; i < items.Length; i++)
        {
            var item = list.Children[i];
            // The path shown in errors counts items from 0, as in "Gun.Barrels[2]"; Numbers counts
            // its places from 1.
            items[i] = Compile(item, element, at.At($"{at.Field}[{i}]", Line(item)));
        }
        return new ListValue(collection, element, items);
    }

    /// <summary>
    /// Fields that are not written get no assignment. The prefix only shapes the path in messages:
    /// it is empty at the root of an asset, giving "Engine", and "Engine." for the record inside
    /// that field, giving "Engine.Speed".
    /// </summary>
    private RecordValue CompileRecord(YamlNode node, Type type, Where at, string prefix)
    {
        if (node is not YamlMappingNode map) throw at.Fail($"expected a mapping of {type.Name} fields, found {Describe(node)}");
        var table = DesignerFields.Of(type);
        var fields = new List<FieldAssignment>(map.Children.Count);
        foreach (var (key, value) in Entries(map, at))
        {
            var fieldAt = at.At(prefix + key, Line(value));
            var field = Field(table, type, key, fieldAt);
            fields.Add(new FieldAssignment(field, Compile(value, field.FieldType, fieldAt)));
        }
        return new RecordValue(type, fields.ToArray());
    }

    /// <summary>
    /// The plan stores the target's Index and not an object, because instances come later, when the
    /// plan is built. The component check needs the target's full component list, which is one more
    /// reason for the second pass.
    /// </summary>
    private ValuePlan CompileReference(YamlNode node, ReferenceKind kind, Type? componentType, Where at)
    {
        if (IsNull(node)) return ConstantValue.Null;
        var target = Target(node, at, "an object id");
        if (kind == ReferenceKind.Component && !HasComponent(target, componentType!))
            throw at.Fail($"object {target.Id} '{target.Name}' has no {componentType!.Name} component");
        return new ReferenceValue(target.Index, kind, componentType);
    }

    /// <summary>
    /// Looks only in this file's table. Template copies are in it under their prefixed ids, so
    /// "7/2" reaches into include 7.
    /// </summary>
    private ObjectPlan Target(YamlNode node, Where at, string expected)
    {
        if (isAsset) throw at.Fail("an asset file holds no objects, so it cannot refer to one");
        var id = Scalar(node, at, null, expected);
        if (!byId.TryGetValue(id, out var target)) throw at.Fail($"no object has id {id} in this file");
        return target;
    }

    /// <summary>
    /// A field typed as a base class or interface accepts a derived component: a Gun fits a Weapon
    /// field if Gun derives from Weapon.
    /// </summary>
    private static bool HasComponent(ObjectPlan plan, Type type)
    {
        foreach (var c in plan.Components)
            if (type.IsAssignableFrom(c.Type)) return true;
        return false;
    }

    private ValuePlan CompileAsset(YamlNode node, Type type, Where at)
    {
        if (IsNull(node)) return ConstantValue.Null;
        var path = Scalar(node, at, null, $"the content path of a {type.Name}");
        // Loading happens while the file is read, and what the library returns is held by the plan
        // as a constant. The place goes along with the path for the library's messages.
        return new ConstantValue(library.LoadAssetFor(type, path, at));
    }

    private ValuePlan CompileClip(YamlNode node, Where at)
    {
        if (IsNull(node)) return ConstantValue.Null;
        var path = Scalar(node, at, null, "the content path of a sound file (.wav or .ogg)");
        return new ConstantValue(library.LoadClipFor(path, at));
    }

    private ValuePlan CompileEvent(YamlNode node, Where at)
    {
        if (IsNull(node)) return new EventValue(Array.Empty<CallPlan>());
        if (node is not YamlSequenceNode list) throw at.Fail($"expected a list of calls (target, method, component, argument), found {Describe(node)}");
        var calls = new CallPlan[list.Children.Count];
        for (var i = 0; i < calls.Length; i++)
        {
            var item = list.Children[i];
            calls[i] = CompileCall(item, at.At($"{at.Field}[{i}]", Line(item)));
        }
        return new EventValue(calls);
    }

    /// <summary>
    /// Resolves one call to a target, a method and a converted argument. With the component
    /// "SceneObject" only the object's own methods are tried, and with another name only the first
    /// component type it matches. Without a name the components are tried in order, then the object
    /// itself. The first fit wins, so component order can decide which method is called.
    /// </summary>
    private CallPlan CompileCall(YamlNode node, Where at)
    {
        if (node is not YamlMappingNode map) throw at.Fail($"expected a call (a mapping with target, method, component, argument), found {Describe(node)}");
        // An "argument:" left empty still gives a node and counts as an argument, so the call
        // needs a method with one parameter. Leaving the key out asks for a method without
        // parameters.
        YamlNode? targetNode = null, argument = null;
        string? method = null, componentName = null;
        foreach (var (key, value) in Entries(map, at))
        {
            switch (key)
            {
                case "target": targetNode = value; break;
                case "method": method = Scalar(value, at.AtLine(Line(value)), key, "a method name"); break;
                case "component": componentName = Scalar(value, at.AtLine(Line(value)), key, "a component type name"); break;
                case "argument": argument = value; break;
                default: throw at.AtLine(Line(value)).Fail($"unknown key '{key}'; a call has target, method, component, argument");
            }
        }
        if (targetNode == null) throw at.Fail("missing key 'target'");
        if (method == null) throw at.Fail("missing key 'method'");
        var target = Target(targetNode, at.AtLine(Line(targetNode)), "the target object's id");

        Type? only = null;
        if (componentName == "SceneObject")
        {
            if (FindCallable(typeof(SceneObject), method, argument, out var onObject))
                return new CallPlan(target.Index, componentName, method, onObject, at);
            throw at.Fail($"an object has no public method '{method}'" + (argument == null ? " without parameters" : $" with one parameter that takes {Describe(argument)}"));
        }
        if (componentName != null)
        {
            foreach (var c in target.Components)
            {
                if (ComponentTypes.Names(c.Type, componentName))
                {
                    only = c.Type;
                    break;
                }
            }
            if (only == null) throw at.Fail($"object {target.Id} '{target.Name}' has no component {componentName}");
        }

        foreach (var c in target.Components)
        {
            if (only != null && c.Type != only) continue;
            // The plan stores the full name of the type that was asked for, or an empty text when
            // the call named no component, even though one was found here.
            if (FindCallable(c.Type, method, argument, out var value))
                return new CallPlan(target.Index, only?.FullName ?? "", method, value, at);
        }
        if (only == null && FindCallable(typeof(SceneObject), method, argument, out var objectValue))
            return new CallPlan(target.Index, "SceneObject", method, objectValue, at);
        // These two are chosen together so that the sentence reads right: "Gun on object 3 'Tank'
        // has no method" or "no component of object 3 'Tank' has a method".
        var on = only != null ? $"{only.Name} on object {target.Id} '{target.Name}'" : $"no component of object {target.Id} '{target.Name}'";
        var has = only != null ? "has no" : "has a";
        var problem = argument == null
            ? $"{on} {has} method '{method}' without parameters"
            : $"{on} {has} method '{method}' with one parameter that takes {Describe(argument)}";
        throw at.Fail(problem);
    }

    /// <summary>A callable method of <paramref name="type"/> the call fits, and the argument converted to its parameter.</summary>
    private static bool FindCallable(Type type, string method, YamlNode? argument, out object? value)
    {
        // Stays null when there is no argument or no method fits.
        value = null;
        foreach (var m in TypeFacts.Of(type).CallableMethods)
        {
            if (m.Name != method) continue;
            var ps = m.GetParameters();
            if (argument == null)
            {
                if (ps.Length == 0) return true;
                continue;
            }
            // Overloads are tried in the order CallableMethods gives them, and a string parameter
            // takes any scalar. With Set(string) listed before Set(int), the argument 5 arrives as
            // the text "5".
            if (ps.Length != 1 || !IsPlain(ps[0].ParameterType)) continue;
            if (TryPlain(argument, ps[0].ParameterType, out value, out _)) return true;
        }
        return false;
    }

    /// <summary>
    /// Turns the library's errors into ones that carry the place in this file. The resolved path is
    /// not kept; the call only proves that it can be resolved.
    /// </summary>
    private void CheckFile(string path, Where at, string what)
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

    // Value kinds --------------------------------------------------------------------------

    private static bool IsPlain(Type t) => TypeFacts.Of(t).Kind == ValueKind.Plain;

    private static object Plain(YamlNode node, Type type, Where at)
    {
        if (TryPlain(node, type, out var value, out var expected)) return value!;
        throw at.Fail($"expected {expected}, found {Describe(node)}");
    }

    /// <summary>
    /// Converts a scalar by its text, whatever its quoting, so a quoted "5" is a whole number too.
    /// It reports bad text by returning false instead of throwing, which lets FindCallable go on to
    /// another overload; value is then null, and expected names the form that was wanted.
    /// </summary>
    private static bool TryPlain(YamlNode node, Type type, out object? value, out string expected)
    {
        value = null;
        expected = Expected(type);
        if (node is not YamlScalarNode scalar) return false;
        var text = scalar.Value ?? "";
        // A string takes the text as it stands: an unquoted ~ or null becomes those characters,
        // and an empty value becomes an empty text, not a null.
        if (type == typeof(string))
        {
            value = text;
            return true;
        }
        if (type == typeof(bool))
        {
            if (text.Equals("true", StringComparison.OrdinalIgnoreCase)) value = true;
            else if (text.Equals("false", StringComparison.OrdinalIgnoreCase)) value = false;
            return value != null;
        }
        if (type == typeof(int))
        {
            // Takes a sign and surrounding spaces, but no decimals, exponents or group marks. Out
            // of range counts as a failure: 3000000000 is refused for an int and accepted for a
            // long.
            if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) value = i;
            return value != null;
        }
        if (type == typeof(long))
        {
            if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) value = l;
            return value != null;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            // The invariant culture makes 0.5 read the same whatever the machine's settings. "1,5"
            // is refused, since NumberStyles.Float allows no group marks, and so is text that
            // parses to NaN or an infinite double.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d)) return false;
            if (type == typeof(float)) value = (float)d;
            else value = d;
            return true;
        }
        if (type.IsEnum)
        {
            // Comparing names, where Enum.TryParse would also take numbers and comma lists, keeps
            // out a value such as "1" and makes letter case count.
            foreach (var name in Enum.GetNames(type))
            {
                if (name != text) continue;
                value = Enum.Parse(type, name);
                return true;
            }
        }
        return false;
    }

    private static string Expected(Type type)
    {
        if (type == typeof(string)) return "a text";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(int) || type == typeof(long)) return "a whole number";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type.IsEnum) return $"a {type.Name} ({string.Join(", ", Enum.GetNames(type))})";
        return type.Name;
    }

    private static object Vector(YamlNode node, Type type, Where at)
    {
        if (type == typeof(Color))
        {
            if (node is YamlScalarNode hex)
            {
                // The # is required whatever TryParseHex accepts. In YAML a # after a space starts
                // a comment, so a colour written without quotes reads as an empty value and the
                // message ends in "found nothing".
                if (Color.TryParseHex(hex.Value ?? "", out var parsed) && (hex.Value ?? "").TrimStart().StartsWith('#')) return parsed;
                throw at.Fail($"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], found {Describe(node)}");
            }
            var c = Numbers(node, 3, 4, at, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
            // Alpha is optional: [1, 0.5, 0] becomes 1, 0.5, 0 with alpha 1.
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }
        if (type == typeof(Vector2))
        {
            var v = Numbers(node, 2, 2, at, "a list of 2 numbers [x, y]");
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = Numbers(node, 3, 3, at, "a list of 3 numbers [x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(Vector4))
        {
            var v = Numbers(node, 4, 4, at, "a list of 4 numbers [x, y, z, w]");
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        // A type other than the four above is read as a rotation, for example [0, 90, 0]. A new
        // type of the Vector kind needs its own branch before this line, or it would come out as a
        // rotation too.
        var e = Numbers(node, 3, 3, at, "Euler degrees [x, y, z]");
        return Angles.FromEuler(e[0], e[1], e[2]);
    }

    /// <summary>
    /// Both bounds are inclusive; a colour passes 3 and 4, and its caller then looks at the length.
    /// Example: [1, x, 3] for a Vector3 fails with "found 'x' at place 2".
    /// </summary>
    private static float[] Numbers(YamlNode node, int min, int max, Where at, string expected)
    {
        if (node is not YamlSequenceNode list || list.Children.Count < min || list.Children.Count > max)
            throw at.Fail($"expected {expected}, found {Describe(node)}");
        var values = new float[list.Children.Count];
        for (var i = 0; i < values.Length; i++)
        {
            if (!TryPlain(list.Children[i], typeof(float), out var v, out _))
                throw at.Fail($"expected {expected}, found {Describe(list.Children[i])} at place {i + 1}");
            values[i] = (float)v!;
        }
        return values;
    }

    // YAML helpers -------------------------------------------------------------------------

    private static IEnumerable<(string Key, YamlNode Value)> Entries(YamlMappingNode map, Where at)
    {
        // Runs step by step as the caller loops, so the keys ahead of a bad one have already been
        // handled when the error is thrown.
        foreach (var entry in map.Children)
        {
            if (entry.Key is not YamlScalarNode key || key.Value == null)
                throw at.AtLine(Line(entry.Key)).Fail($"expected a plain key, found {Describe(entry.Key)}");
            yield return (key.Value, entry.Value);
        }
    }

    /// <summary>
    /// Refuses an empty value but lets quoted text through: name: "" gives an empty text, and
    /// "null" in quotes gives the word itself.
    /// </summary>
    private static string Scalar(YamlNode node, Where at, string? key, string expected)
    {
        if (node is YamlScalarNode scalar && !IsNull(node)) return scalar.Value ?? "";
        var prefix = key == null ? "" : $"'{key}' ";
        throw at.Fail($"{prefix}expected {expected}, found {Describe(node)}");
    }

    /// <summary>An unquoted empty value, "~" or "null".</summary>
    private static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && (string.IsNullOrEmpty(s.Value) || s.Value == "~" || s.Value == "null");

    /// <summary>
    /// The empty case has to stand before the general scalar case, or a missing value would be
    /// shown as ''.
    /// </summary>
    private static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s when IsNull(s) => "nothing",
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "an alias",
    };

    private static int Line(YamlNode node) => (int)node.Start.Line;

    private static string SyntaxProblem(YamlException e)
    {
        // The parser's message starts with its own "(Line: .., Col: ..) - (..): " prefix.
        var message = e.Message;
        // Example: "(Line: 3, Col: 1) - (Line: 3, Col: 5): bad indent" is cut behind the last "):
        // ", which is 3 characters long, and leaves "bad indent". The line is not lost, as Parse
        // passes it separately. A message without that mark is returned whole.
        var cut = message.LastIndexOf("): ", StringComparison.Ordinal);
        return cut >= 0 ? message[(cut + 3)..] : message;
    }
}
