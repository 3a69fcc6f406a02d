using System.Reflection;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// The component types content may name, gathered from registered assemblies (the engine's own
/// from the start). A simple class name serves while it is unique; otherwise the full name.
/// </summary>
public sealed class ComponentTypes
{
    private readonly List<Assembly> assemblies = new() { typeof(Component).Assembly };
    private Dictionary<string, List<Type>>? bySimpleName;
    private Dictionary<string, Type>? byFullName;

    public IReadOnlyList<Assembly> Assemblies => assemblies;

    public void Register(Assembly assembly)
    {
        if (assemblies.Contains(assembly)) return;
        assemblies.Add(assembly);
        bySimpleName = null;
        byFullName = null;
    }

    /// <summary>The component type written as <paramref name="name"/>; false with the reason when none or several fit.</summary>
    public bool TryFind(string name, out Type type, out string error)
    {
        EnsureIndex();
        type = null!;
        error = "";
        if (byFullName!.TryGetValue(name, out var exact))
        {
            type = exact;
            return true;
        }
        if (bySimpleName!.TryGetValue(name, out var candidates))
        {
            if (candidates.Count == 1)
            {
                type = candidates[0];
                return true;
            }
            var names = new List<string>(candidates.Count);
            foreach (var c in candidates) names.Add(FullName(c));
            names.Sort(StringComparer.Ordinal);
            error = $"component type '{name}' is ambiguous ({string.Join(", ", names)}); write its full name";
            return false;
        }
        error = $"no component type is named '{name}' in the registered assemblies";
        return false;
    }

    private void EnsureIndex()
    {
        if (bySimpleName != null) return;
        var simple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var assembly in assemblies)
        {
            foreach (var t in LoadableTypes(assembly))
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                full[FullName(t)] = t;
                if (t.FullName != null) full[t.FullName] = t;
                if (!simple.TryGetValue(t.Name, out var list)) simple[t.Name] = list = new List<Type>(1);
                list.Add(t);
            }
        }
        byFullName = full;
        bySimpleName = simple;
    }

    /// <summary>Whether content may write <paramref name="t"/> as <paramref name="written"/>: its simple or its full name.</summary>
    internal static bool Names(Type t, string written) => t.Name == written || t.FullName == written || FullName(t) == written;

    // Nested types are written with dots, as a designer reads them.
    private static string FullName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            var loaded = new List<Type>();
            foreach (var t in e.Types)
                if (t != null) loaded.Add(t);
            return loaded;
        }
    }
}
