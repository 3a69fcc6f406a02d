namespace Engine.Content;

/// <summary>
/// One value of a content file as written: a scalar, a list or a mapping, with the line it starts
/// on. What the readers check and build from, whether it came from the YAML text or its cooked copy.
/// </summary>
internal abstract class ContentNode
{
    protected ContentNode(int line) => Line = line;

    /// <summary>The line the value starts on, from 1.</summary>
    public int Line { get; }
}

/// <summary>A scalar; <see cref="Plain"/> when it was written unquoted (only then can it mean "nothing").</summary>
internal sealed class ContentScalar : ContentNode
{
    public ContentScalar(string value, bool plain, int line) : base(line)
    {
        Value = value;
        Plain = plain;
    }

    public string Value { get; }
    public bool Plain { get; }

    /// <summary>An unquoted empty value, "~" or "null".</summary>
    public bool IsNull => Plain && (Value.Length == 0 || Value == "~" || Value == "null");
}

internal sealed class ContentList : ContentNode
{
    public ContentList(List<ContentNode> items, int line) : base(line) => Items = items;

    public List<ContentNode> Items { get; }
}

/// <summary>A mapping, its entries in the order they were written; keys are unique.</summary>
internal sealed class ContentMapping : ContentNode
{
    public ContentMapping(List<KeyValuePair<ContentNode, ContentNode>> entries, int line) : base(line) => Entries = entries;

    public List<KeyValuePair<ContentNode, ContentNode>> Entries { get; }
}

/// <summary>The small questions every reader asks of a node.</summary>
internal static class ContentNodes
{
    public static IEnumerable<(string Key, ContentNode Value)> Entries(ContentMapping map, Where at)
    {
        foreach (var entry in map.Entries)
        {
            if (entry.Key is not ContentScalar key)
                throw at.AtLine(entry.Key.Line).Fail($"expected a plain key, found {Describe(entry.Key)}");
            yield return (key.Value, entry.Value);
        }
    }

    public static string Scalar(ContentNode node, Where at, string? key, string expected)
    {
        if (node is ContentScalar { IsNull: false } scalar) return scalar.Value;
        var prefix = key == null ? "" : $"'{key}' ";
        throw at.Fail($"{prefix}expected {expected}, found {Describe(node)}");
    }

    /// <summary>An unquoted empty value, "~" or "null".</summary>
    public static bool IsNull(ContentNode node) => node is ContentScalar { IsNull: true };

    public static string Describe(ContentNode node) => node switch
    {
        ContentScalar { IsNull: true } => "nothing",
        ContentScalar s => $"'{s.Value}'",
        ContentList => "a list",
        _ => "a mapping",
    };
}
