namespace Engine.Content;

/// <summary>Templates with parameters: a file's declared parameters apart from its objects, and the file read once per set of values an include gives.</summary>
public sealed partial class ContentLibrary
{
    // Templates with parameters: their nodes by file, and each read with an include's values, by file and values.
    private readonly Dictionary<string, (ContentNode Objects, ContentMapping? Declared)> parameterised = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> variants = new(StringComparer.Ordinal);

    /// <summary>The template read with the values an include gives its parameters; each set of values is read once and kept.</summary>
    private Template LoadWith(string file, ContentMapping with, Where at)
    {
        if (!parameterised.TryGetValue(file, out var parts))
        {
            var full = ContentPaths.Resolve(Root, file);
            if (!File.Exists(full)) throw at.Fail($"no template file '{file}' in the content folder");
            parameterised[file] = parts = SplitParameters(file, ReadNodes(file, full));
        }
        if (parts.Declared == null) throw at.At(TemplateParameters.IncludeKey, with.Line).Fail($"'{file}' has no parameters to set");
        var values = TemplateParameters.Resolve(parts.Declared, with,
            new Where(file, null, null, TemplateParameters.Key, parts.Declared.Line), at.At(TemplateParameters.IncludeKey, with.Line));
        var key = file + "\n" + TemplateParameters.Signature(values);
        if (variants.TryGetValue(key, out var template)) return template;
        template = Read(file, parts.Objects, values);
        variants[key] = template;
        return template;
    }

    /// <summary>A template file's own nodes, apart from its <c>parameters:</c> when it has them.</summary>
    private static (ContentNode Objects, ContentMapping? Declared) SplitParameters(string file, ContentNode root)
    {
        if (root is not ContentMapping top) return (root, null);
        ContentMapping? declared = null;
        var rest = new List<KeyValuePair<ContentNode, ContentNode>>(top.Entries.Count);
        foreach (var entry in top.Entries)
        {
            if (entry.Key is ContentScalar { Value: TemplateParameters.Key })
            {
                declared = entry.Value as ContentMapping
                    ?? throw new Where(file, null, null, TemplateParameters.Key, entry.Value.Line).Fail($"expected a mapping of parameter names to their defaults, found {ContentNodes.Describe(entry.Value)}");
                continue;
            }
            rest.Add(entry);
        }
        return declared == null ? (root, null) : (new ContentMapping(rest, top.Line), declared);
    }
}
