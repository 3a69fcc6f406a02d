using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Engine.Content;

/// <summary>A content file's YAML text read into <see cref="ContentNode"/>s, with the limits that bound what a file may cost.</summary>
internal static class YamlText
{
    /// <summary>How deep lists and mappings may sit inside one another; the deepest level file uses about a dozen.</summary>
    public const int MaxDepth = 64;

    /// <summary>How many values a file may hold once its aliases are expanded, which bounds the time a load can take.</summary>
    public const int MaxValues = 500_000;

    /// <summary>
    /// The single document of <paramref name="text"/>; syntax errors give their line. Nesting and
    /// alias expansion are measured as the parser's events arrive, before anything is walked.
    /// </summary>
    public static ContentNode Parse(string file, string text)
    {
        var nul = text.IndexOf('\0');
        if (nul >= 0) throw new ContentException(file, null, null, null, 1 + text.AsSpan(0, nul).Count('\n'), "the file holds a NUL byte, so it is not a text file");
        try
        {
            return Build(file, new Parser(new StringReader(text)));
        }
        catch (YamlException e)
        {
            throw Syntax(file, (int)e.Start.Line, SyntaxProblem(e), e);
        }
        catch (Exception e) when (e is not ContentException)
        {
            // The parser can fail in its own ways on bytes that are no text at all.
            throw new ContentException(file, null, null, null, 0, "the file cannot be read as YAML: " + e.Message, e);
        }
    }

    /// <summary>A list or mapping whose end has not been reached yet.</summary>
    private sealed class Open
    {
        public required string? Anchor;
        public required long FirstValue;
        public required int Line;
        public List<ContentNode>? Items;
        public List<KeyValuePair<ContentNode, ContentNode>>? Entries;
        public ContentNode? Key;

        public ContentNode Close() => Items != null ? new ContentList(Items, Line) : new ContentMapping(Entries!, Line);
    }

    private static ContentNode Build(string file, IParser parser)
    {
        var open = new List<Open>();
        var anchors = new Dictionary<string, (ContentNode Node, long Size)>(StringComparer.Ordinal);
        ContentNode? root = null;
        var documents = 0;
        long values = 0;
        while (parser.MoveNext())
        {
            var current = parser.Current!;
            ContentNode? done = null;
            string? anchor = null;
            long size = 0;
            switch (current)
            {
                case DocumentStart:
                    if (++documents > 1)
                    {
                        var line = parser.MoveNext() ? (int)parser.Current!.Start.Line : (int)current.Start.Line;
                        throw new ContentException(file, null, null, null, line, "a content file holds one document");
                    }
                    break;
                case MappingStart or SequenceStart:
                    var start = (NodeEvent)current;
                    if (open.Count == MaxDepth)
                        throw new ContentException(file, null, null, null, (int)start.Start.Line, $"lists and mappings nest more than {MaxDepth} deep");
                    var frame = new Open { Anchor = start.Anchor.IsEmpty ? null : start.Anchor.Value, FirstValue = values, Line = (int)start.Start.Line };
                    if (current is SequenceStart) frame.Items = new List<ContentNode>();
                    else frame.Entries = new List<KeyValuePair<ContentNode, ContentNode>>();
                    open.Add(frame);
                    values++;
                    break;
                case MappingEnd or SequenceEnd:
                    var closed = open[^1];
                    open.RemoveAt(open.Count - 1);
                    done = closed.Close();
                    anchor = closed.Anchor;
                    size = values - closed.FirstValue;
                    break;
                case YamlDotNet.Core.Events.Scalar scalar:
                    done = new ContentScalar(scalar.Value, scalar.Style is ScalarStyle.Plain or ScalarStyle.Any, (int)scalar.Start.Line);
                    anchor = scalar.Anchor.IsEmpty ? null : scalar.Anchor.Value;
                    size = 1;
                    values++;
                    break;
                case AnchorAlias alias:
                    // What an alias names is shared, not copied; it still counts as often as it is used.
                    if (!anchors.TryGetValue(alias.Value.Value, out var named))
                    {
                        // Inside its own anchor an alias would make the value endless, and reading it would never stop.
                        if (open.Exists(o => o.Anchor == alias.Value.Value))
                            throw new ContentException(file, null, null, null, (int)alias.Start.Line, $"the alias *{alias.Value.Value} stands inside the value it names, which would make it endless");
                        throw Syntax(file, (int)alias.Start.Line, $"Anchor '{alias.Value.Value}' not found", null);
                    }
                    done = named.Node;
                    values += named.Size;
                    break;
            }
            if (values > MaxValues)
                throw new ContentException(file, null, null, null, (int)current.Start.Line,
                    current is AnchorAlias ? $"aliases expand this file to more than {MaxValues} values" : $"the file holds more than {MaxValues} values");
            if (done == null) continue;
            if (anchor != null) anchors[anchor] = (done, size);
            if (open.Count == 0) root = done;
            else Add(file, open[^1], done);
        }
        return root ?? throw new ContentException(file, null, null, null, 0, "the file is empty");
    }

    private static void Add(string file, Open into, ContentNode node)
    {
        if (into.Items != null)
        {
            into.Items.Add(node);
            return;
        }
        if (into.Key == null)
        {
            if (node is ContentScalar key)
                foreach (var entry in into.Entries!)
                    if (entry.Key is ContentScalar other && other.Value == key.Value)
                        throw Syntax(file, key.Line, "Duplicate key " + key.Value, null);
            into.Key = node;
            return;
        }
        into.Entries!.Add(new KeyValuePair<ContentNode, ContentNode>(into.Key, node));
        into.Key = null;
    }

    private static ContentException Syntax(string file, int line, string problem, Exception? inner) =>
        new(file, null, null, null, line, "YAML syntax: " + problem, inner);

    private static string SyntaxProblem(YamlException e)
    {
        // The parser's message starts with its own "(Line: .., Col: ..) - (..): " prefix.
        var message = e.Message;
        var cut = message.LastIndexOf("): ", StringComparison.Ordinal);
        return cut >= 0 ? message[(cut + 3)..] : message;
    }
}
