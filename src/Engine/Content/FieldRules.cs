using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Content;

/// <summary>
/// What a designer field's attributes ask of the values written for it, read once per field:
/// every value a file writes is checked against them, and attribute lookups are slow to repeat.
/// </summary>
internal sealed class FieldRules
{
    private static readonly ConcurrentDictionary<FieldInfo, FieldRules> Cache = new();

    private FieldRules(FieldInfo field)
    {
        File = field.FieldType == typeof(string) ? field.GetCustomAttribute<ContentFileAttribute>() : null;
        NotNegative = field.IsDefined(typeof(NotNegativeAttribute));
    }

    /// <summary>The kind of content file a text field names, or null when it names none.</summary>
    public ContentFileAttribute? File { get; }

    /// <summary>Whether numbers (and each part of a vector) must be 0 or more.</summary>
    public bool NotNegative { get; }

    public static FieldRules Of(FieldInfo field) => Cache.GetOrAdd(field, static f => new FieldRules(f));
}
