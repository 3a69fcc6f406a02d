using Engine.Core;

namespace Engine.Content;

/// <summary>
/// A checked content file (a template or a scene) that builds new objects each time it is
/// instantiated. Every reference and designer event stays within one instantiation.
/// </summary>
public sealed class Template
{
    private readonly List<ObjectPlan> roots;
    private readonly ObjectPlan[] all;

    internal Template(ContentLibrary library, string path, string file, List<ObjectPlan> roots, ObjectPlan[] all, string[] files, string[] includes)
    {
        Includes = includes;
        Library = library;
        Path = path;
        File = file;
        this.roots = roots;
        this.all = all;
        Files = files;
    }

    /// <summary>The library that read it; its files are resolved there.</summary>
    public ContentLibrary Library { get; }

    /// <summary>
    /// The content files its objects name (pictures, meshes, sounds), those of its includes too,
    /// relative to the content folder: each instance's scene holds them while it is loaded.
    /// </summary>
    public IReadOnlyList<string> Files { get; }

    /// <summary>The template files it builds on, those its includes build on too ("Templates/Door.yaml").</summary>
    public IReadOnlyList<string> Includes { get; }

    /// <summary>The resource path it was loaded by, such as "Levels/Level 3".</summary>
    public string Path { get; }

    /// <summary>The file, relative to the content folder.</summary>
    public string File { get; }

    public int RootCount => roots.Count;
    public int ObjectCount => all.Length;

    /// <summary>
    /// Copies of every plan for a file that includes this template, placed from <paramref name="offset"/>
    /// on in its object list; the first is the root. References between them stay among the copies.
    /// </summary>
    internal ObjectPlan[] CopyPlans(int offset)
    {
        var copies = new ObjectPlan[all.Length];
        for (var i = 0; i < all.Length; i++) copies[i] = all[i].CopyAt(offset);
        for (var i = 0; i < all.Length; i++)
            foreach (var child in all[i].Children) copies[i].Children.Add(copies[child.Index]);
        return copies;
    }

    /// <summary>
    /// Builds the file's one top-level object and its subtree under <paramref name="parent"/> (or at
    /// the root of the active scene), at the local position, rotation and scale written in the file.
    /// Creation hooks run once the whole tree is built, its fields set and its references wired.
    /// </summary>
    public SceneObject Instantiate(World world, Transform? parent = null)
    {
        if (roots.Count != 1)
            throw new ContentException(File, null, null, null, 0, $"a template holds one top-level object, this file holds {roots.Count}");
        return Build(world, parent)[0];
    }

    /// <summary>Builds every top-level object of the file (a scene's), activating them in file order once all are wired.</summary>
    public IReadOnlyList<SceneObject> InstantiateAll(World world, Transform? parent = null) => Build(world, parent);

    private SceneObject[] Build(World world, Transform? parent)
    {
        world.GetService<SceneContent>()?.Hold(this);
        var objects = new SceneObject[all.Length];
        var made = new SceneObject[roots.Count];
        try
        {
            // Roots start inactive so that no hook sees a half-built tree; a hook that throws while
            // the tree comes alive refuses the whole build, as a bad field would.
            using (world.Failures.Building())
            {
                for (var i = 0; i < roots.Count; i++) made[i] = Create(world, roots[i], parent, objects, root: true);
                var context = new BuildContext(objects);
                foreach (var plan in all) Fill(plan, objects[plan.Index], context);
                foreach (var plan in all) CheckFields(objects[plan.Index]);
                for (var i = 0; i < roots.Count; i++) made[i].SetActive(roots[i].Active);
            }
        }
        catch (Exception e)
        {
            // A root may be half built when its creation threw; its object is already in the array.
            foreach (var root in roots)
            {
                var obj = objects[root.Index];
                if (obj != null) world.Lifecycle.DestroyNow(obj);
            }
            if (e is ContentException) throw;
            throw Refusal(e, objects);
        }
        return made;
    }

    /// <summary>A failure while building, as a content error at the object (and component) where it happened.</summary>
    private ContentException Refusal(Exception e, SceneObject[] objects)
    {
        var failed = e as ComponentFailedException;
        var at = failed?.Component.SceneObject;
        ObjectPlan? plan = null;
        for (var t = at?.Transform; t != null && plan == null; t = t.Parent)
        {
            var index = Array.IndexOf(objects, t.SceneObject);
            if (index >= 0) plan = all[index];
        }
        var problem = failed != null
            ? $"{failed.What} failed: {failed.InnerException!.GetType().Name}: {Logging.LogText.WithoutFolders(failed.InnerException.Message)}"
            : $"building failed: {e.GetType().Name}: {Logging.LogText.WithoutFolders(e.Message)}";
        return plan == null
            ? new ContentException(File, null, null, null, 0, problem, e)
            : new ContentException(plan.File, plan.Id, plan.Name, failed?.Component.GetType().Name, plan.Line, problem, e);
    }

    private static SceneObject Create(World world, ObjectPlan plan, Transform? parent, SceneObject[] objects, bool root)
    {
        var obj = world.CreateObject(plan.Name, parent, active: !root && plan.Active);
        objects[plan.Index] = obj;
        obj.Tag = plan.Tag;
        obj.Layer = plan.Layer;
        var t = obj.Transform;
        t.LocalPosition = plan.Position;
        t.LocalEulerAngles = plan.Rotation;
        t.LocalScale = plan.Scale;
        foreach (var c in plan.Components)
        {
            var component = (Component)Activator.CreateInstance(c.Type)!;
            component.Enabled = c.Enabled;
            obj.AttachComponent(component);
        }
        foreach (var child in plan.Children) Create(world, child, t, objects, root: false);
        return obj;
    }

    private static void CheckFields(SceneObject obj)
    {
        foreach (var component in obj.Components)
        {
            if (component is not ICheckedFields checkedFields) continue;
            try
            {
                checkedFields.CheckFields();
            }
            catch (InvalidOperationException e)
            {
                throw new ComponentFailedException(component, "field check", e);
            }
        }
    }

    private static void Fill(ObjectPlan plan, SceneObject obj, BuildContext context)
    {
        var components = obj.Components;
        for (var i = 0; i < plan.Components.Count; i++)
        {
            var component = components[i];
            foreach (var f in plan.Components[i].Fields) f.Field.SetValue(component, f.Value.Build(context));
        }
    }
}
