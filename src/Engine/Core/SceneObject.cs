namespace Engine.Core;

/// <summary>
/// A node of the scene: a name, tag, layer, active flag, a transform and components. Created
/// through <see cref="World.CreateObject"/>; belongs to the scene that was active then.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;

    /// <summary>The scene this object belongs to; survivors belong to no scene.</summary>
    public Scenes.Scene? Scene { get; internal set; }

    /// <summary>True once <see cref="World.Destroy(SceneObject)"/> was called; the teardown itself waits for the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether this object is carried across scene loads.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>It and every ancestor are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    internal bool HasBeenActive { get; private set; }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        World.Lifecycle.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>
    /// Attaches a component built elsewhere (the content loader fills designer fields first);
    /// its creation hooks run at once when this object is active in the hierarchy.
    /// </summary>
    public void AttachComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.Bind(this);
        components.Add(component);
        World.Lifecycle.Register(component);
        if (ActiveInHierarchy) World.Lifecycle.Activate(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>On this object, else on the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>On this object or a descendant, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var c = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Sets the flag without running hooks; only for objects not yet in the hierarchy.</summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;

    internal void DetachComponent(Component component) => components.Remove(component);

    internal bool ComputeActiveInHierarchy() =>
        activeSelf && (Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy);

    internal void SetActiveInHierarchy(bool value)
    {
        ActiveInHierarchy = value;
        if (value) HasBeenActive = true;
    }

    internal void OnParentChanged() => World.Lifecycle.RefreshActivation(this);

    public override string ToString() => Name;
}
