using Engine.Logging;

namespace Engine.Core;

/// <summary>
/// What happens when a component's hook, routine or timed call throws. In play the failure is
/// logged once with the object's path, the component and the stack, and the frame goes on; the
/// same failure again is counted and logged at 10, 100, 1000... repeats, so one that fails every
/// frame cannot fill the log. While a template or scene is being built the failure is raised
/// instead, as a <see cref="ComponentFailedException"/>, so the build can be refused whole.
/// </summary>
public sealed class ComponentFailures
{
    private readonly Log log;
    private readonly Dictionary<(Component, string), long> repeats = new();
    private int building;

    internal ComponentFailures(Log log) => this.log = log;

    /// <summary>True while a template or scene is being built, when a failure refuses the build.</summary>
    public bool IsBuilding => building > 0;

    /// <summary>Failures seen in play so far, repeats included.</summary>
    public long Count { get; private set; }

    /// <summary>While the returned scope is open, failures are raised rather than logged.</summary>
    public BuildScope Building()
    {
        building++;
        return new BuildScope(this);
    }

    /// <summary>Reports that <paramref name="what"/> (a hook, "routine Walk", "timed call Open") of <paramref name="component"/> threw.</summary>
    public void Report(Component component, string what, Exception error)
    {
        if (building > 0) throw error as ComponentFailedException ?? new ComponentFailedException(component, what, error);
        Count++;
        var key = (component, what);
        repeats.TryGetValue(key, out var n);
        repeats[key] = ++n;
        if (n == 1)
        {
            log.Error($"{PathOf(component.SceneObject)}: {component.GetType().Name}.{what} failed: {LogText.WithoutFolders(error.ToString())}");
        }
        else if (IsPowerOfTen(n))
        {
            log.Error($"{PathOf(component.SceneObject)}: {component.GetType().Name}.{what} failed again ({n} times so far): {LogText.WithoutFolders(error.Message)}");
        }
    }

    /// <summary>The object's place in the hierarchy, such as "Level 0/Kitchen/Door".</summary>
    public static string PathOf(SceneObject obj)
    {
        var path = obj.Name;
        for (var t = obj.Transform.Parent; t != null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
        return path;
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    public readonly struct BuildScope : IDisposable
    {
        private readonly ComponentFailures owner;
        internal BuildScope(ComponentFailures owner) => this.owner = owner;
        public void Dispose() => owner.building--;
    }
}

/// <summary>A component's hook, routine or timed call threw while its template or scene was being built.</summary>
public sealed class ComponentFailedException : Exception
{
    public ComponentFailedException(Component component, string what, Exception inner)
        : base($"{ComponentFailures.PathOf(component.SceneObject)}: {component.GetType().Name}.{what} failed: {inner.GetType().Name}: {inner.Message}", inner)
    {
        Component = component;
        What = what;
    }

    public Component Component { get; }
    public string What { get; }
}
