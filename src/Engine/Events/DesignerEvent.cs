using System.Reflection;
using Engine.Core;

namespace Engine.Events;

/// <summary>
/// One call bound in content: a method of a target component (or, with no component type, of the
/// first component on the target object that has it), with an optional argument. Content may call
/// a component's own entry points whatever their access, and the object's own methods (such as
/// SetActive) with the component type "SceneObject" or when no component has the method.
/// </summary>
public sealed class EventCall
{
    private const string ObjectItself = "SceneObject";
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private MethodInfo? method;
    private object? boundTo;
    private object?[]? arguments;

    public EventCall(SceneObject target, string componentType, string methodName, object? argument = null)
    {
        Target = target;
        ComponentType = componentType;
        MethodName = methodName;
        Argument = argument;
    }

    public SceneObject Target { get; }

    /// <summary>The component's type name; empty means the first component that has the method.</summary>
    public string ComponentType { get; }

    public string MethodName { get; }
    public object? Argument { get; }

    /// <summary>Finds the method now; false with a reason when the target lacks it.</summary>
    public bool TryResolve(out string error)
    {
        error = "";
        if (Resolve() != null) return true;
        var on = ComponentType.Length > 0 ? $"{ComponentType} on '{Target.Name}'" : $"'{Target.Name}'";
        error = Argument == null
            ? $"{on} has no method '{MethodName}' without parameters."
            : $"{on} has no method '{MethodName}' taking a {Argument.GetType().Name}.";
        return false;
    }

    /// <summary>Calls the bound method; a destroyed target is skipped.</summary>
    public void Invoke()
    {
        if (!Target.Exists()) return;
        var receiver = Resolve() ?? throw new MissingMethodException($"'{Target.Name}' has no method '{MethodName}'.");
        // The argument never changes, so one array serves every invocation.
        if (Argument != null) arguments ??= new[] { Argument };
        method!.Invoke(receiver, arguments);
    }

    private object? Resolve()
    {
        if (method != null && boundTo is Component live ? live.Exists() : boundTo != null) return boundTo;
        if (ComponentType != ObjectItself)
        {
            foreach (var c in Target.Components)
            {
                if (c.IsDestroyed) continue;
                var type = c.GetType();
                if (ComponentType.Length > 0 && type.Name != ComponentType && type.FullName != ComponentType) continue;
                var m = FindMethod(type, typeof(Component));
                if (m == null) continue;
                method = m;
                boundTo = c;
                return c;
            }
        }
        if (ComponentType.Length == 0 || ComponentType == ObjectItself)
        {
            var m = FindMethod(typeof(SceneObject), typeof(object));
            if (m != null && m.IsPublic)
            {
                method = m;
                boundTo = Target;
                return Target;
            }
        }
        return null;
    }

    /// <summary>The method on the type or a base below <paramref name="stopAt"/>, taking the argument if any.</summary>
    private MethodInfo? FindMethod(Type type, Type stopAt)
    {
        for (var t = type; t != null && t != stopAt; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
            {
                if (m.Name != MethodName || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (Argument == null && ps.Length == 0) return m;
                if (Argument != null && ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(Argument)) return m;
            }
        }
        return null;
    }
}

/// <summary>
/// An event with persistent calls bound in content and listeners added by code. Invoking runs
/// them as they stood when the invocation began: a listener added or removed meanwhile takes
/// effect from the next invocation.
/// </summary>
public sealed class DesignerEvent
{
    private readonly List<EventCall> persistent = new();
    private readonly List<Action> listeners = new();
    private Action[] snapshot = Array.Empty<Action>();
    private bool snapshotStale = true;

    public IReadOnlyList<EventCall> PersistentCalls => persistent;
    public int ListenerCount => listeners.Count;

    public void AddPersistent(EventCall call) => persistent.Add(call);

    public void AddListener(Action listener)
    {
        listeners.Add(listener);
        snapshotStale = true;
    }

    public void RemoveListener(Action listener)
    {
        if (listeners.Remove(listener)) snapshotStale = true;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshotStale = true;
    }

    public void Invoke()
    {
        // Persistent calls come from content and change only at load.
        var persistentCount = persistent.Count;
        if (snapshotStale)
        {
            snapshot = listeners.ToArray();
            snapshotStale = false;
        }
        var run = snapshot;
        for (var i = 0; i < persistentCount; i++) persistent[i].Invoke();
        foreach (var l in run) l();
    }
}
