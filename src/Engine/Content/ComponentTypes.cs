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

    // Indexing loads every type of the assemblies, which takes a while on a cold start, so it
    // begins on a worker as soon as an assembly is registered and is waited for at the first lookup.
    private Task<Index>? index;

    public IReadOnlyList<Assembly> Assemblies => assemblies;

    public void Register(Assembly assembly)
    {
        if (assemblies.Contains(assembly)) return;
        assemblies.Add(assembly);
        var snapshot = assemblies.ToArray();
        index = Task.Run(() => new Index(snapshot));
    }

    /// <summary>The component type written as <paramref name="name"/>; false with the reason when none or several fit.</summary>
    public bool TryFind(string name, out Type type, out string error)
    {
        var types = (index ??= Task.FromResult(new Index(assemblies.ToArray()))).GetAwaiter().GetResult();
        type = null!;
        error = "";
        if (types.ByFullName.TryGetValue(name, out var exact))
        {
            type = exact;
            return true;
        }
        if (types.BySimpleName.TryGetValue(name, out var candidates))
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

    /// <summary>Every component type content may name, with the name it is written by: the simple one while it is unique.</summary>
    public IReadOnlyList<(string Name, Type Type)> Named()
    {
        var types = (index ??= Task.FromResult(new Index(assemblies.ToArray()))).GetAwaiter().GetResult();
        var named = new List<(string, Type)>();
        foreach (var (name, list) in types.BySimpleName)
        {
            if (list.Count == 1) named.Add((name, list[0]));
            else foreach (var t in list) named.Add((FullName(t), t));
        }
        named.Sort(static (a, b) => string.CompareOrdinal(a.Item1, b.Item1));
        return named;
    }

    /// <summary>The component types of some assemblies by full and by simple name.</summary>
    private sealed class Index
    {
        public Index(Assembly[] assemblies)
        {
            foreach (var assembly in assemblies)
            {
                foreach (var t in LoadableTypes(assembly))
                {
                    if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                    ByFullName[FullName(t)] = t;
                    if (t.FullName != null) ByFullName[t.FullName] = t;
                    if (!BySimpleName.TryGetValue(t.Name, out var list)) BySimpleName[t.Name] = list = new List<Type>(1);
                    list.Add(t);
                }
            }
        }

        public Dictionary<string, Type> ByFullName { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, List<Type>> BySimpleName { get; } = new(StringComparer.Ordinal);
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
