using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Engine.Content;

/// <summary>Parsing a content file into YAML nodes, and the small questions every reader asks of a node.</summary>
internal static class YamlNodes
{
    /// <summary>How deep lists and mappings may sit inside one another; the deepest level file uses about a dozen.</summary>
    public const int MaxDepth = 64;

    /// <summary>How many values a file may hold once its aliases are expanded, which bounds the time a load can take.</summary>
    public const int MaxValues = 500_000;

    /// <summary>
    /// The single document of <paramref name="text"/>; syntax errors give their line. Nesting and
    /// alias expansion are measured on the event stream first, since building nodes recurses.
    /// </summary>
    public static YamlNode Parse(string file, string text)
    {
        var nul = text.IndexOf('\0');
        if (nul >= 0) throw new ContentException(file, null, null, null, 1 + text.AsSpan(0, nul).Count('\n'), "the file holds a NUL byte, so it is not a text file");
        var stream = new YamlStream();
        try
        {
            stream.Load(new BoundedParser(file, new Parser(new StringReader(text))));
        }
        catch (YamlException e)
        {
            throw new ContentException(file, null, null, null, (int)e.Start.Line, "YAML syntax: " + SyntaxProblem(e), e);
        }
        catch (Exception e) when (e is not ContentException)
        {
            // The parser can fail in its own ways on bytes that are no text at all.
            throw new ContentException(file, null, null, null, 0, "the file cannot be read as YAML: " + e.Message, e);
        }
        if (stream.Documents.Count == 0) throw new ContentException(file, null, null, null, 0, "the file is empty");
        if (stream.Documents.Count > 1)
            throw new ContentException(file, null, null, null, Line(stream.Documents[1].RootNode), "a content file holds one document");
        return stream.Documents[0].RootNode;
    }

    /// <summary>
    /// The parser's events as they pass to the node builder, measured on the way: the builder
    /// recurses per level, so nesting is stopped here before it can exhaust the stack, and each alias
    /// adds the size of what it names, so an alias bomb is stopped before it is ever walked.
    /// </summary>
    private sealed class BoundedParser : IParser
    {
        private readonly string file;
        private readonly IParser inner;
        private readonly Stack<(string? Anchor, long Start)> open = new();
        private readonly Dictionary<string, long> sizes = new(StringComparer.Ordinal);
        private long values;

        public BoundedParser(string file, IParser inner)
        {
            this.file = file;
            this.inner = inner;
        }

        public ParsingEvent? Current => inner.Current;

        public bool MoveNext()
        {
            if (!inner.MoveNext()) return false;
            switch (inner.Current)
            {
                case MappingStart or SequenceStart:
                    var start = (NodeEvent)inner.Current;
                    if (open.Count == MaxDepth)
                        throw new ContentException(file, null, null, null, (int)start.Start.Line, $"lists and mappings nest more than {MaxDepth} deep");
                    open.Push((start.Anchor.IsEmpty ? null : start.Anchor.Value, values));
                    values++;
                    break;
                case MappingEnd or SequenceEnd:
                    var (anchor, from) = open.Pop();
                    if (anchor != null) sizes[anchor] = values - from;
                    break;
                case YamlDotNet.Core.Events.Scalar scalar:
                    if (!scalar.Anchor.IsEmpty) sizes[scalar.Anchor.Value] = 1;
                    values++;
                    break;
                case AnchorAlias alias:
                    values += sizes.TryGetValue(alias.Value.Value, out var size) ? size : 1;
                    break;
            }
            if (values > MaxValues)
                throw new ContentException(file, null, null, null, (int)inner.Current!.Start.Line,
                    inner.Current is AnchorAlias ? $"aliases expand this file to more than {MaxValues} values" : $"the file holds more than {MaxValues} values");
            return true;
        }
    }

    public static IEnumerable<(string Key, YamlNode Value)> Entries(YamlMappingNode map, Where at)
    {
        foreach (var entry in map.Children)
        {
            if (entry.Key is not YamlScalarNode key || key.Value == null)
                throw at.AtLine(Line(entry.Key)).Fail($"expected a plain key, found {Describe(entry.Key)}");
            yield return (key.Value, entry.Value);
        }
    }

    public static string Scalar(YamlNode node, Where at, string? key, string expected)
    {
        if (node is YamlScalarNode scalar && !IsNull(node)) return scalar.Value ?? "";
        var prefix = key == null ? "" : $"'{key}' ";
        throw at.Fail($"{prefix}expected {expected}, found {Describe(node)}");
    }

    /// <summary>An unquoted empty value, "~" or "null".</summary>
    public static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any } s && (string.IsNullOrEmpty(s.Value) || s.Value == "~" || s.Value == "null");

    public static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s when IsNull(s) => "nothing",
        YamlScalarNode s => $"'{s.Value}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "an alias",
    };

    public static int Line(YamlNode node) => (int)node.Start.Line;

    private static string SyntaxProblem(YamlException e)
    {
        // The parser's message starts with its own "(Line: .., Col: ..) - (..): " prefix.
        var message = e.Message;
        var cut = message.LastIndexOf("): ", StringComparison.Ordinal);
        return cut >= 0 ? message[(cut + 3)..] : message;
    }
}
