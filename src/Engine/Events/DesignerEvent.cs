using System.Reflection;
using Engine.Core;

namespace Engine.Events;

/// <summary>
/// One call bound in content: a public method of a target component (or, with no component type,
/// of any component on the target object that has it), with an optional argument.
/// </summary>
public sealed class EventCall
{
    private MethodInfo? method;
    private Component? boundTo;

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
        var on = ComponentType.Length > 0 ? $"{ComponentType} on '{Target.Name}'" : $"any component of '{Target.Name}'";
        error = Argument == null
            ? $"{on} has no public method '{MethodName}' without parameters."
            : $"{on} has no public method '{MethodName}' taking a {Argument.GetType().Name}.";
        return false;
    }

    /// <summary>Calls the bound method; a destroyed target is skipped.</summary>
    public void Invoke()
    {
        if (!Target.Exists()) return;
        var component = Resolve();
        if (component == null) throw new MissingMethodException($"'{Target.Name}' has no component with a public method '{MethodName}'.");
        method!.Invoke(component, Argument == null ? null : new[] { Argument });
    }

    private Component? Resolve()
    {
        if (boundTo.Exists() && method != null) return boundTo;
        foreach (var c in Target.Components)
        {
            if (c.IsDestroyed) continue;
            var type = c.GetType();
            if (ComponentType.Length > 0 && type.Name != ComponentType && type.FullName != ComponentType) continue;
            var m = FindMethod(type);
            if (m == null) continue;
            method = m;
            boundTo = c;
            return c;
        }
        return null;
    }

    private MethodInfo? FindMethod(Type type)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != MethodName) continue;
            var ps = m.GetParameters();
            if (Argument == null && ps.Length == 0) return m;
            if (Argument != null && ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(Argument)) return m;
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
