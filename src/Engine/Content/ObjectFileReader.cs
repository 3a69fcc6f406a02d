/*
 * Turns one parsed scene or template file into a flat set of ObjectPlans in two passes. In the
 * first, Read hands each listed object to ReadObject, which registers the plan in the shared
 * scope, recurses into children, and goes through ReadInclude when a template is named. Component
 * fields are only collected as raw nodes then. In the second, CompileFields turns those nodes into
 * assignments, by which time the scope holds the whole file and a field may refer to an object
 * written further down. The scope is never cleared here, so a reader serves a single Read.
 */
using System.Numerics;
using Engine.Rendering;
using static Engine.Content.ValueParser;
using static Engine.Content.ContentNodes;

namespace Engine.Content;

/// <summary>
/// Reads a scene or template file into checked plans: objects, includes, transforms, shapes and
/// components here; their field values through <see cref="ValueCompiler"/> once every object of
/// the file is known, so building instances later cannot meet a bad name.
/// </summary>
internal sealed class ObjectFileReader
{
    /// <summary>
    /// These three lists only feed error messages. Which keys are accepted is decided by the code
    /// in ReadObject, ReadInclude, ReadSharedKey and ReadShape, so a new key has to be added in
    /// both places.
    /// </summary>
    private const string ObjectKeys = "id, name, tag, layer, active, transform, shape, components, children, template";
    private const string IncludeKeys = "id, template, name, tag, layer, active, transform, shape, with, set, components, children";
    private const string ShapeKeys = "kind, size, color, center, mesh, occludes, material, materialScale";

    private readonly ContentLibrary library;
    private readonly string file;
    /// <summary>
    /// Filled by ReadObject and ReadInclude and shared with the value compiler, which is given this
    /// same instance in the constructor and so sees what is registered later.
    /// </summary>
    private readonly ObjectScope scope = new();
    private readonly ValueCompiler values;

    public ObjectFileReader(ContentLibrary library, string file)
    {
        this.library = library;
        this.file = file;
        values = new ValueCompiler(library, scope);
    }

    /// <summary>
    /// Roots holds only the top-level objects; All also holds their children and the plans copied
    /// from templates. The first fault ends the read with an exception, so no partial result is
    /// returned.
    /// </summary>
    public (List<ObjectPlan> Roots, ObjectPlan[] All) Read(ContentNode root)
    {
        var where = new Where(file, null, null, null, root.Line);
        if (root is not ContentMapping top) throw where.Fail($"expected a mapping with 'objects', found {Describe(root)}");
        ContentNode? objectsNode = null;
        foreach (var (key, value) in Entries(top, where))
        {
            if (key == "objects") objectsNode = value;
            else throw where.AtLine(value.Line).Fail($"unknown key '{key}'; a scene or template file has 'objects'");
        }
        if (objectsNode == null) throw where.Fail("missing key 'objects'");
        var roots = new List<ObjectPlan>();
        // A key 'objects' with no value is an empty file and gives no roots, while leaving the key
        // out is an error.
        if (!IsNull(objectsNode))
        {
            if (objectsNode is not ContentList list) throw where.AtLine(objectsNode.Line).Fail($"'objects' expected a list of objects, found {Describe(objectsNode)}");
            foreach (var item in list.Items) roots.Add(ReadObject(item));
        }
        try
        {
            // This walks the whole scope, not just the roots, so children and template copies are
            // covered. A null Raw means nothing new was written for a component since its fields
            // were last compiled.
            foreach (var plan in scope.All)
                foreach (var component in plan.Components)
                    if (component.Raw != null) CompileFields(plan, component);
        }
        finally
        {
            // Before the fault, if there is one: a sound written ahead of it that is no sound came first.
            values.FinishClips();
        }
        return (roots, scope.All.ToArray());
    }


    /// <summary>
    /// Goes over the keys twice: once for the id, name and template, then for the rest. An id is
    /// required of both forms; a name only of a plain object, since an include can keep the name of
    /// its template's root.
    /// </summary>
    private ObjectPlan ReadObject(ContentNode node)
    {
        // The index is the count before this plan is registered. Register must therefore run
        // before any child is read, or two plans would get the same index. For an include this
        // plan is dropped and the copies are numbered from the same count.
        var plan = new ObjectPlan { Index = scope.All.Count, File = file, Line = node.Line };
        var where = new Where(file, null, null, null, plan.Line);
        if (node is not ContentMapping map) throw where.Fail($"expected an object (a mapping with {ObjectKeys}), found {Describe(node)}");

        // The id and name come first so that every later message can name the object.
        string? id = null, name = null;
        ContentNode? template = null;
        foreach (var (key, value) in Entries(map, where))
        {
            if (key == "id") id = Scalar(value, where.AtLine(value.Line), "id", "an id");
            else if (key == "name") name = Scalar(value, where.AtLine(value.Line), "name", "a name");
            else if (key == "template") template = value;
        }
        // An empty id counts as missing. The name, if one was written, goes into the message
        // because there is no id to identify the object by.
        if (id == null || id.Length == 0) throw where.Fail(name == null ? "missing key 'id'" : $"object '{name}' is missing key 'id'");
        plan.Id = id;
        where = where with { ObjectId = id, ObjectName = name };
        if (template != null) return ReadInclude(map, id, name, template, where);
        if (name == null) throw where.Fail("missing key 'name'");
        plan.Name = name;
        // Registered before its components and children are read, so a parent stands ahead of its
        // children in the scope.
        scope.Register(plan, where);

        var sections = new Sections();
        foreach (var (key, value) in Entries(map, where))
        {
            if (key is "id" or "name") continue;
            if (!ReadSharedKey(plan, key, value, where.At(key, value.Line), ref sections))
                throw where.AtLine(value.Line).Fail($"unknown key '{key}'; an object has {ObjectKeys}");
        }
        // Applied after the loop and before the lists, so the shape's renderer comes ahead of the
        // listed components whatever order the file writes its keys in.
        if (sections.Shape != null) ReadShape(plan, sections.Shape, where.At("shape", sections.Shape.Line));
        ReadLists(plan, sections, where);
        return plan;
    }

    /// <summary>
    /// An object built from a template: the template's plans are copied in with their ids prefixed
    /// by this object's id and a slash, then the keys written here override the copy's root.
    /// </summary>
    private ObjectPlan ReadInclude(ContentMapping map, string id, string? name, ContentNode templateNode, Where where)
    {
        var templateAt = where.At("template", templateNode.Line);
        ContentMapping? with = null;
        // The parameters get a sweep of their own because the template cannot be loaded without
        // them. A key with no value counts as no parameters.
        foreach (var (key, value) in Entries(map, where))
        {
            if (key != TemplateParameters.IncludeKey || IsNull(value)) continue;
            with = value as ContentMapping ?? throw where.At(key, value.Line).Fail($"expected a mapping of the template's parameters to values, found {Describe(value)}");
        }
        var template = library.LoadIncluded(Scalar(templateNode, templateAt, null, "the resource path of a template"), with, templateAt);
        // The count of plans already registered is passed so that the copies' numbering carries on
        // from there. The first copy is the template's root.
        var copies = template.CopyPlans(scope.All.Count);
        var root = copies[0];
        var line = where.Line;
        // The root takes on the include's id, file and line, so later messages about it point at
        // the include rather than into the template.
        root.Id = id;
        root.File = file;
        root.Line = line;
        foreach (var copy in copies)
        {
            // With an include id of "door", a template child "hinge" becomes "door/hinge". If that
            // template holds an include of its own, its "hinge/pin" becomes "door/hinge/pin". This
            // lets one template be included several times in a file under different ids.
            if (copy != root) copy.Id = id + "/" + copy.Id;
            scope.Register(copy, copy == root ? where : where.At("template", templateNode.Line));
        }
        if (name != null) root.Name = name;
        where = where with { ObjectName = root.Name };

        // From here the order is shape, then set, then lists. Because set comes before the lists,
        // its paths reach only what the template brought, not components or children added by this
        // same include.
        var sections = new Sections();
        ContentNode? set = null;
        foreach (var (key, value) in Entries(map, where))
        {
            if (key is "id" or "name" or "template" or TemplateParameters.IncludeKey) continue;
            if (key == "set") set = value;
            else if (!ReadSharedKey(root, key, value, where.At(key, value.Line), ref sections))
                throw where.AtLine(value.Line).Fail($"unknown key '{key}'; an include has {IncludeKeys}");
        }
        if (sections.Shape != null) ReadShape(root, sections.Shape, where.At("shape", sections.Shape.Line));
        if (set != null && !IsNull(set))
        {
            if (set is not ContentMapping setMap) throw where.At("set", set.Line).Fail($"expected a mapping of \"<Component>.<field>\" or \"<child>/<Component>.<field>\" to values, found {Describe(set)}");
            foreach (var (key, value) in Entries(setMap, where)) ReadSetting(root, key, value, where.At("set " + key, value.Line));
        }
        ReadLists(root, sections, where);
        return root;
    }

    /// <summary>The parts of an object or an include that are read once its own keys are known.</summary>
    private struct Sections
    {
        /// <summary>
        /// Null in any of these means the key was not written. A key written without a value still
        /// holds a node, which is why ReadLists also asks IsNull; a shape without a value is no
        /// mapping and fails in ReadShape.
        /// </summary>
        public ContentNode? Shape;
        public ContentNode? Components;
        public ContentNode? Children;
    }

    /// <summary>A key that an object and an include both take; false for any other.</summary>
    private bool ReadSharedKey(ObjectPlan plan, string key, ContentNode value, Where at, ref Sections sections)
    {
        // Simple values go straight onto the plan, while shape, components and children are put
        // aside for the caller to read in its own order. On an include the plan already holds the
        // template's values, so a key that is not written leaves them alone.
        switch (key)
        {
            case "tag":
                plan.Tag = Scalar(value, at, key, "a tag");
                return true;
            case "layer":
                // Plain returns an object, so the cast must name exactly the type that was asked
                // for, here and below.
                plan.Layer = (int)Plain(value, typeof(int), at);
                return true;
            case "active":
                plan.Active = (bool)Plain(value, typeof(bool), at);
                return true;
            case "transform":
                ReadTransform(plan, value, at);
                return true;
            case "shape":
                sections.Shape = value;
                return true;
            case "components":
                sections.Components = value;
                return true;
            case "children":
                sections.Children = value;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The components and children of an object or an include, added to <paramref name="plan"/>.</summary>
    private void ReadLists(ObjectPlan plan, in Sections sections, Where where)
    {
        // Components are added to those already on the plan; on an include the template's stay.
        if (sections.Components is { } components && !IsNull(components))
        {
            if (components is not ContentList list) throw where.At("components", components.Line).Fail($"expected a list of components, found {Describe(components)}");
            foreach (var item in list.Items) ReadComponent(plan, item, where.AtLine(item.Line));
        }
        if (sections.Children is { } children && !IsNull(children))
        {
            if (children is not ContentList list) throw where.At("children", children.Line).Fail($"expected a list of objects, found {Describe(children)}");
            // ReadObject registers each child and everything under it before the next sibling, so
            // the scope is in depth-first file order.
            foreach (var item in list.Items) plan.Children.Add(ReadObject(item));
        }
    }

    /// <summary>One <c>set:</c> entry of an include: a field of a component on the root or on a child named by its path.</summary>
    private void ReadSetting(ObjectPlan root, string key, ContentNode value, Where at)
    {
        // Splitting at the last slash and the last dot after it, "Lamp/Bulb/Light.Range" has slash
        // 9 and dot 15: the path is Lamp then Bulb, the component "Light" and the field "Range".
        // Using the last dot lets the component name contain dots itself.
        var slash = key.LastIndexOf('/');
        var dot = key.LastIndexOf('.');
        // Refuses a key with no dot after the last slash, with nothing between slash and dot
        // ("Lamp/.Range"), or with nothing after the dot ("Light."). With no slash, slash is -1,
        // so the component name starts at 0.
        if (dot <= slash + 1 || dot == key.Length - 1)
            throw at.Fail("expected a key \"<Component>.<field>\" or \"<child>/<Component>.<field>\"");
        var target = root;
        if (slash >= 0)
        {
            // Each step matches direct children by name, not by id, and must find exactly one.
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
        var matches = target.Components.FindAll(c => ComponentTypes.Names(c.Type, componentName));
        if (matches.Count == 0)
        {
            var has = target.Components.Count == 0 ? "none" : string.Join(", ", target.Components.Select(c => c.Type.Name));
            throw at.Fail($"object '{target.Name}' has no component {componentName} (it has {has})");
        }
        if (matches.Count > 1) throw at.Fail($"object '{target.Name}' carries {matches.Count} {componentName} components; set cannot tell them apart");
        var component = matches[0];
        if (fieldName == "enabled" && !DesignerFields.Of(component.Type).TryGet(fieldName, out _))
        {
            component.Enabled = (bool)Plain(value, typeof(bool), at);
            return;
        }
        // Raw is null on a component whose fields were already compiled, as CompileFields leaves
        // it. The place is stored with the entry so that a fault found in the second pass names
        // this set key.
        component.Raw ??= new List<RawField>();
        component.Raw.Add(new RawField(fieldName, value, at.Line, Place: at));
    }

    /// <summary>
    /// Replaces only the parts that are written, so an include giving just a position keeps the
    /// template's rotation and scale. A scale of 2 becomes (2, 2, 2).
    /// </summary>
    private static void ReadTransform(ObjectPlan plan, ContentNode node, Where where)
    {
        if (node is not ContentMapping map) throw where.Fail($"expected a mapping with position, rotation, scale, found {Describe(node)}");
        foreach (var (key, value) in Entries(map, where))
        {
            var at = where.At("transform." + key, value.Line);
            switch (key)
            {
                case "position":
                    plan.Position = (Vector3)Vector(value, typeof(Vector3), at);
                    break;
                case "rotation":
                    plan.Rotation = (Vector3)Vector(value, typeof(Vector3), at);
                    break;
                case "scale":
                    // One number is a uniform scale.
                    plan.Scale = value is ContentScalar
                        ? new Vector3((float)Plain(value, typeof(float), at))
                        : (Vector3)Vector(value, typeof(Vector3), at);
                    break;
                default:
                    throw at.Fail($"unknown key '{key}'; a transform has position, rotation, scale");
            }
        }
    }

    /// <summary>
    /// Translates the short shape keys into field names of ShapeRenderer and queues them as raw
    /// fields, to be compiled in the second pass like those of any other component.
    /// </summary>
    private void ReadShape(ObjectPlan plan, ContentNode node, Where where)
    {
        if (node is not ContentMapping map) throw where.Fail($"expected a mapping with {ShapeKeys}, found {Describe(node)}");
        // On an include the template's shape stays and the keys written here replace its own.
        var component = plan.Components.Find(c => c.Type == typeof(ShapeRenderer));
        if (component == null) plan.Components.Add(component = new ComponentPlan(typeof(ShapeRenderer), where.Line));
        component.Raw ??= new List<RawField>();
        var hasKind = false;
        ContentNode? mesh = null;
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
                "material" => nameof(ShapeRenderer.Material),
                "materialScale" => nameof(ShapeRenderer.MaterialScale),
                _ => throw where.AtLine(value.Line).Fail($"unknown key '{key}'; a shape has {ShapeKeys}"),
            };
            hasKind |= key == "kind";
            if (key == "mesh") mesh = value;
            component.Raw!.Add(new RawField(fieldName, value, value.Line, "shape." + key));
        }
        if (mesh != null)
        {
            var at = where.At("shape.mesh", mesh.Line);
            values.CheckFile(Scalar(mesh, at, "mesh", "a content path"), at, "mesh");
            // A mesh without a kind implies the Mesh kind, queued as if the file had written it on
            // the mesh's line. A kind that is written stands.
            if (!hasKind) component.Raw!.Add(new RawField(nameof(ShapeRenderer.Shape), new ContentScalar(nameof(ShapeKind.Mesh), true, mesh.Line), mesh.Line));
        }
        else if (!hasKind && map.Entries.Count == 0)
        {
            // Only a mapping with no keys at all gets here. That holds on an include too, even
            // when its template already has a shape.
            throw where.Fail("an empty shape draws nothing; give at least its kind or mesh");
        }
    }

    /// <summary>
    /// Takes a bare type name or a mapping with exactly one entry; a type name followed by no value
    /// is the same as the bare name. Fields written level with the type name make a second entry
    /// and are refused.
    /// </summary>
    private void ReadComponent(ObjectPlan plan, ContentNode node, Where where)
    {
        string typeName;
        ContentNode? fields = null;
        if (node is ContentScalar scalar && !IsNull(node))
        {
            typeName = scalar.Value;
        }
        else if (node is ContentMapping map && map.Entries.Count == 1)
        {
            var entry = map.Entries[0];
            typeName = Scalar(entry.Key, where, "component", "a component type name");
            fields = entry.Value;
        }
        else
        {
            throw where.Fail($"expected a component written as 'TypeName' or 'TypeName: {{ field: value }}', found {Describe(node)}");
        }
        if (!library.Types.TryFind(typeName, out var type, out var error)) throw where.Fail(error);
        // Checked while reading, so the fault carries this file and line instead of appearing when
        // an instance is built.
        if (!TypeFacts.Of(type).HasDefaultConstructor) throw where.Fail($"{type.Name} has no public constructor without parameters");
        var component = new ComponentPlan(type, where.Line);
        if (fields != null && !IsNull(fields))
        {
            if (fields is not ContentMapping fieldMap) throw where.At(type.Name, fields.Line).Fail($"expected a mapping of {type.Name} fields, found {Describe(fields)}");
            var table = DesignerFields.Of(type);
            foreach (var (key, value) in Entries(fieldMap, where))
            {
                // "enabled" is the component's own switch unless the type has a field of that name.
                if (key == "enabled" && !table.TryGet(key, out _))
                    component.Enabled = (bool)Plain(value, typeof(bool), where.At($"{type.Name}.enabled", value.Line));
                else
                    component.Raw!.Add(new RawField(key, value, value.Line));
            }
        }
        // Appended without looking for one of the same type, so listing a type the template
        // already has gives a second component. Changing the template's own is done through set.
        plan.Components.Add(component);
    }

    /// <summary>
    /// Resolves each raw entry to a field and a compiled value, then merges them with the fields
    /// already there. With Range and Color compiled earlier and Range written again, the result is
    /// Color followed by the new Range.
    /// </summary>
    private void CompileFields(ObjectPlan plan, ComponentPlan component)
    {
        var raw = component.Raw!;
        var table = DesignerFields.Of(component.Type);
        var assignments = new FieldAssignment[raw.Count];
        for (var i = 0; i < raw.Count; i++)
        {
            var entry = raw[i];
            // The most exact place wins: the one stored by set, then a written path such as
            // "shape.color", then the component type and field name. A message thus uses the words
            // the author of the content wrote.
            var at = entry.Place ?? plan.Where.At(entry.Path ?? $"{component.Type.Name}.{entry.Name}", entry.Line);
            var field = ValueCompiler.Field(table, component.Type, entry.Name, at);
            assignments[i] = new FieldAssignment(field, values.CompileField(field, entry.Value, at));
        }
        // A component copied from a template keeps its fields; those written over it replace theirs.
        component.Fields = component.Fields.Length == 0
            ? assignments
            : component.Fields.Where(f => Array.FindIndex(assignments, a => a.Field == f.Field) < 0).Concat(assignments).ToArray();
        // Marks the component as compiled; Read skips it unless an include queues new entries on
        // it.
        component.Raw = null;
    }
}
