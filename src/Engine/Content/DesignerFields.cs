using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// The fields content may set on a type: public instance fields and private ones marked
/// <see cref="DesignerFieldAttribute"/>, inherited ones included. Built once per type.
/// </summary>
internal sealed class DesignerFields
{
    private static readonly ConcurrentDictionary<Type, DesignerFields> Cache = new();
    private readonly Dictionary<string, FieldInfo> fields = new(StringComparer.Ordinal);

    private DesignerFields(Type type)
    {
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!f.IsPublic && f.GetCustomAttribute<DesignerFieldAttribute>() == null) continue;
                // A field redeclared lower down hides the one above it.
                fields.TryAdd(f.Name, f);
            }
        }
        var names = new List<string>(fields.Keys);
        names.Sort(StringComparer.Ordinal);
        Listing = names.Count == 0 ? "it has none" : "it has " + string.Join(", ", names);
    }

    /// <summary>The field names for an error message.</summary>
    public string Listing { get; }

    public static DesignerFields Of(Type type) => Cache.GetOrAdd(type, static t => new DesignerFields(t));

    public bool TryGet(string name, out FieldInfo field) => fields.TryGetValue(name, out field!);

    /// <summary>Every field content may set, by name.</summary>
    public IReadOnlyDictionary<string, FieldInfo> All => fields;
}
