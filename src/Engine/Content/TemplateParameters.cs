using System.Globalization;
using System.Text;
using static Engine.Content.ContentNodes;

namespace Engine.Content;

/// <summary>
/// The <c>parameters:</c> of a template file and their use in it. A parameter has a default; an
/// include gives its own values under <c>with:</c>. In the template's objects an unquoted value
/// <c>$name</c> stands for the parameter's value as written (a number, a text, a list, a reference),
/// and an unquoted value holding <c>$</c> in any other way is arithmetic over numbers and parameters
/// (<c>$width / 2 + 0.04</c>: + - * / and brackets). A default may use the parameters before it.
/// Quoted values are never touched, and a file without <c>parameters:</c> is read as written.
/// </summary>
internal static class TemplateParameters
{
    public const string Key = "parameters";
    public const string IncludeKey = "with";

    /// <summary>
    /// The value of each declared parameter, in order: the include's when it gives one, else the
    /// default; both may use the parameters declared before.
    /// </summary>
    public static Dictionary<string, ContentNode> Resolve(ContentMapping declared, ContentMapping? given, Where declaredAt, Where givenAt)
    {
        var names = new List<string>();
        foreach (var (name, _) in Entries(declared, declaredAt)) names.Add(name);
        var values = new Dictionary<string, ContentNode>(StringComparer.Ordinal);
        var chosen = new Dictionary<string, ContentNode>(StringComparer.Ordinal);
        if (given != null)
        {
            foreach (var (name, value) in Entries(given, givenAt))
            {
                if (!names.Contains(name))
                    throw givenAt.AtLine(value.Line).Fail($"the template has no parameter '{name}' (it has {string.Join(", ", names)})");
                chosen[name] = value;
            }
        }
        foreach (var (name, fallback) in Entries(declared, declaredAt))
        {
            // The include's own values are whole: they were written in its file, with its parameters already in.
            values[name] = chosen.TryGetValue(name, out var value) ? value : Substitute(fallback, values, declaredAt);
        }
        return values;
    }

    /// <summary><paramref name="node"/> with every use of a parameter replaced by its value.</summary>
    public static ContentNode Substitute(ContentNode node, IReadOnlyDictionary<string, ContentNode> values, Where at)
    {
        switch (node)
        {
            case ContentScalar { Plain: true } scalar when scalar.Value.Contains('$'):
                return Evaluate(scalar, values, at.AtLine(scalar.Line));
            case ContentList list:
                var items = new List<ContentNode>(list.Items.Count);
                foreach (var item in list.Items) items.Add(Substitute(item, values, at));
                return new ContentList(items, list.Line);
            case ContentMapping map:
                var entries = new List<KeyValuePair<ContentNode, ContentNode>>(map.Entries.Count);
                foreach (var entry in map.Entries) entries.Add(new(entry.Key, Substitute(entry.Value, values, at)));
                return new ContentMapping(entries, map.Line);
            default:
                return node;
        }
    }

    /// <summary>The values as one text, the same for the same values: a template read with them is kept under it.</summary>
    public static string Signature(IReadOnlyDictionary<string, ContentNode> values)
    {
        var text = new StringBuilder();
        foreach (var (name, value) in values)
        {
            text.Append(name).Append('=');
            Write(value, text);
            text.Append(';');
        }
        return text.ToString();
    }

    private static void Write(ContentNode node, StringBuilder text)
    {
        switch (node)
        {
            case ContentScalar s:
                if (s.Plain) text.Append(s.Value);
                else text.Append('"').Append(s.Value.Replace("\"", "\\\"")).Append('"');
                break;
            case ContentList list:
                text.Append('[');
                foreach (var item in list.Items)
                {
                    Write(item, text);
                    text.Append(',');
                }
                text.Append(']');
                break;
            case ContentMapping map:
                text.Append('{');
                foreach (var entry in map.Entries)
                {
                    Write(entry.Key, text);
                    text.Append(':');
                    Write(entry.Value, text);
                    text.Append(',');
                }
                text.Append('}');
                break;
        }
    }

    private static ContentNode Evaluate(ContentScalar scalar, IReadOnlyDictionary<string, ContentNode> values, Where at)
    {
        var text = scalar.Value.Trim();
        if (IsName(text, 1, out var end) && end == text.Length)
        {
            var value = Lookup(text[1..], values, at);
            // A scalar keeps the line of its use, so a bad value is reported where it is used.
            return value is ContentScalar s ? new ContentScalar(s.Value, s.Plain, scalar.Line) : value;
        }
        var reader = new Arithmetic(text, values, at);
        var result = reader.Read();
        if (!double.IsFinite(result)) throw at.Fail($"'{text}' comes to {result}, not a number");
        return new ContentScalar(result.ToString("R", CultureInfo.InvariantCulture), true, scalar.Line);
    }

    private static ContentNode Lookup(string name, IReadOnlyDictionary<string, ContentNode> values, Where at)
    {
        if (values.TryGetValue(name, out var value)) return value;
        var known = values.Count == 0 ? "none before this one" : string.Join(", ", values.Keys);
        throw at.Fail($"no parameter '{name}' (the parameters here: {known})");
    }

    private static bool IsName(string text, int start, out int end)
    {
        end = start;
        if (start == 0 || text[start - 1] != '$') return false;
        while (end < text.Length && (char.IsLetterOrDigit(text[end]) || text[end] == '_')) end++;
        return end > start && !char.IsDigit(text[start]);
    }

    /// <summary>A reader of one arithmetic value: sums of products of numbers, parameters and bracketed values, with unary minus.</summary>
    private ref struct Arithmetic
    {
        private readonly string text;
        private readonly IReadOnlyDictionary<string, ContentNode> values;
        private readonly Where at;
        private int at0;

        public Arithmetic(string text, IReadOnlyDictionary<string, ContentNode> values, Where at)
        {
            this.text = text;
            this.values = values;
            this.at = at;
        }

        public double Read()
        {
            var value = Sum();
            Skip();
            if (at0 < text.Length) throw Fault($"unexpected '{text[at0]}'");
            return value;
        }

        private double Sum()
        {
            var value = Product();
            while (true)
            {
                Skip();
                if (Take('+')) value += Product();
                else if (Take('-')) value -= Product();
                else return value;
            }
        }

        private double Product()
        {
            var value = Unary();
            while (true)
            {
                Skip();
                if (Take('*')) value *= Unary();
                else if (Take('/')) value /= Unary();
                else return value;
            }
        }

        private double Unary()
        {
            Skip();
            if (Take('-')) return -Unary();
            if (Take('+')) return Unary();
            if (Take('('))
            {
                var inner = Sum();
                Skip();
                if (!Take(')')) throw Fault("a bracket is not closed");
                return inner;
            }
            if (Take('$'))
            {
                if (!IsName(text, at0, out var end)) throw Fault("'$' is not followed by a parameter's name");
                var name = text[at0..end];
                at0 = end;
                var node = Lookup(name, values, at);
                if (node is ContentScalar { IsNull: false } s && double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)) return number;
                throw at.Fail($"'{text}': parameter '{name}' is {Describe(node)}, not a number");
            }
            var start = at0;
            while (at0 < text.Length && (char.IsDigit(text[at0]) || text[at0] == '.' || text[at0] == 'e' || text[at0] == 'E'
                || ((text[at0] == '-' || text[at0] == '+') && at0 > start && (text[at0 - 1] == 'e' || text[at0 - 1] == 'E'))))
                at0++;
            if (at0 > start && double.TryParse(text.AsSpan(start, at0 - start), NumberStyles.Float, CultureInfo.InvariantCulture, out var literal)) return literal;
            throw Fault(at0 < text.Length || start < at0 ? $"expected a number or a parameter at '{text[start..]}'" : "the value ends too soon");
        }

        private void Skip()
        {
            while (at0 < text.Length && text[at0] == ' ') at0++;
        }

        private bool Take(char c)
        {
            if (at0 >= text.Length || text[at0] != c) return false;
            at0++;
            return true;
        }

        private readonly ContentException Fault(string problem) =>
            at.Fail($"'{text}' is not arithmetic over numbers and parameters: {problem}");
    }
}
