using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;

namespace Engine.Content;

/// <summary>
/// A JSON Schema of the scene and template files, written from the component types content can
/// name: each type with its designer fields and the kind of value each takes. An editor with a
/// YAML language server completes and checks fields from it as the designer types; the loader's
/// own checks stay the final word (references, files, ranges).
/// </summary>
public static class ContentSchema
{
    /// <summary>The schema's file name in the content folder; object files name it in their first line.</summary>
    public const string FileName = "content.schema.json";

    /// <summary>The schema for every component type of <paramref name="types"/>, as indented JSON.</summary>
    public static string Write(ComponentTypes types)
    {
        var defs = new JsonObject();
        var records = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        var componentItems = new JsonArray();
        var componentNames = new JsonArray();
        foreach (var (name, type) in types.Named())
        {
            componentNames.Add(name);
            var fields = FieldsOf(type, records);
            // "enabled" is the component's own switch unless the type has a field of that name.
            if (!fields.ContainsKey("enabled")) fields["enabled"] = new JsonObject { ["type"] = "boolean", ["description"] = "whether the component starts enabled" };
            defs["component." + name] = new JsonObject
            {
                ["type"] = new JsonArray("object", "null"),
                ["description"] = type.FullName,
                ["properties"] = fields,
                ["additionalProperties"] = false,
            };
            componentItems.Add(new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject { [name] = Ref("component." + name) },
                ["required"] = new JsonArray(name),
                ["additionalProperties"] = false,
            });
        }
        // Records found in fields may hold further records: settle them until none is new.
        var written = new HashSet<string>(StringComparer.Ordinal);
        while (records.Count > written.Count)
        {
            foreach (var (key, type) in records.ToArray())
            {
                if (!written.Add(key)) continue;
                defs[key] = new JsonObject
                {
                    ["type"] = "object",
                    ["description"] = type.FullName,
                    ["properties"] = FieldsOf(type, records),
                    ["additionalProperties"] = false,
                };
            }
        }
        componentItems.Add(new JsonObject { ["type"] = "string", ["enum"] = componentNames });

        defs["vector"] = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number" }, ["minItems"] = 2, ["maxItems"] = 4 };
        defs["color"] = new JsonObject
        {
            ["oneOf"] = new JsonArray(
                new JsonObject { ["type"] = "string", ["pattern"] = "^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$" },
                new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "number", ["minimum"] = 0, ["maximum"] = 1 }, ["minItems"] = 3, ["maxItems"] = 4 }),
        };
        defs["reference"] = new JsonObject { ["type"] = new JsonArray("string", "integer", "null"), ["description"] = "an object's id in this file, or ~ for none" };
        defs["calls"] = new JsonObject
        {
            ["type"] = new JsonArray("array", "null"),
            ["items"] = new JsonObject
            {
                ["type"] = "object",
                ["properties"] = new JsonObject
                {
                    ["target"] = Ref("reference"),
                    ["method"] = new JsonObject { ["type"] = "string" },
                    ["component"] = new JsonObject { ["type"] = "string", ["enum"] = componentNames.DeepClone() },
                    ["argument"] = new JsonObject { ["type"] = new JsonArray("string", "number", "boolean") },
                },
                ["required"] = new JsonArray("target", "method"),
                ["additionalProperties"] = false,
            },
        };
        defs["components"] = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["anyOf"] = componentItems } };
        defs["transform"] = new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["position"] = Ref("vector"),
                ["rotation"] = Ref("vector"),
                ["scale"] = new JsonObject { ["oneOf"] = new JsonArray(new JsonObject { ["type"] = "number" }, Ref("vector")) },
            },
            ["additionalProperties"] = false,
        };
        defs["shape"] = new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["kind"] = new JsonObject { ["type"] = "string" },
                ["size"] = new JsonObject { ["oneOf"] = new JsonArray(new JsonObject { ["type"] = "number" }, Ref("vector")) },
                ["color"] = Ref("color"),
                ["center"] = Ref("vector"),
                ["mesh"] = new JsonObject { ["type"] = "string" },
                ["occludes"] = new JsonObject { ["type"] = "boolean" },
                ["material"] = new JsonObject { ["type"] = "string" },
                ["materialScale"] = new JsonObject { ["type"] = "number" },
            },
            ["additionalProperties"] = false,
        };
        defs["object"] = new JsonObject
        {
            ["type"] = "object",
            ["description"] = "an object, or with 'template' an object built from a template file",
            ["properties"] = new JsonObject
            {
                ["id"] = new JsonObject { ["type"] = new JsonArray("string", "integer") },
                ["name"] = new JsonObject { ["type"] = "string" },
                ["tag"] = new JsonObject { ["type"] = "string" },
                ["layer"] = new JsonObject { ["type"] = "integer" },
                ["active"] = new JsonObject { ["type"] = "boolean" },
                ["transform"] = Ref("transform"),
                ["shape"] = Ref("shape"),
                ["components"] = Ref("components"),
                ["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
                ["template"] = new JsonObject { ["type"] = "string", ["description"] = "the template's resource path, such as Templates/HidingPlace" },
                ["with"] = new JsonObject { ["type"] = "object", ["description"] = "values for the template's parameters, by name" },
                ["set"] = new JsonObject { ["type"] = "object", ["description"] = "\"<Component>.<field>\" or \"<child>/<Component>.<field>\" to a value" },
            },
            ["required"] = new JsonArray("id"),
            ["additionalProperties"] = false,
        };

        AllowParameters(defs);
        defs["parameter"] = new JsonObject { ["type"] = "string", ["pattern"] = "\\$", ["description"] = "in a template with parameters: $name, or a sum over numbers and parameters" };

        var schema = new JsonObject
        {
            ["$schema"] = "http://json-schema.org/draft-07/schema#",
            ["title"] = "Scene and template files",
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["objects"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
                // Values written with parameters ("$width + 0.4") are texts here; the loader checks what they come to.
                ["parameters"] = new JsonObject { ["type"] = "object", ["description"] = "a template's parameters with their defaults, used in its values as $name" },
            },
            ["required"] = new JsonArray("objects"),
            ["additionalProperties"] = false,
            ["definitions"] = defs,
        };
        return schema.ToJsonString(new JsonSerializerOptions { WriteIndented = true }).ReplaceLineEndings("\n") + "\n";
    }

    /// <summary>
    /// Lets every value the schemas of <paramref name="defs"/> describe be written as a parameter
    /// of its template instead, a text holding '$': each value but an object also accepts one, and
    /// an object's fields and a list's items take them one by one.
    /// </summary>
    private static void AllowParameters(JsonObject defs)
    {
        foreach (var (_, schema) in defs.ToArray())
            if (schema is JsonObject map) AllowParameterIn(map);
    }

    private static void AllowParameterIn(JsonObject schema)
    {
        // A choice between forms takes a parameter as a whole; each form stays as strict as it was.
        var choice = schema.ContainsKey("oneOf") || schema.ContainsKey("anyOf");
        var type = schema["type"]?.ToJsonString();
        var isObject = type != null && type.Contains("\"object\"", StringComparison.Ordinal);
        if (!choice)
        {
            if (schema["items"] is JsonObject items) AllowParameterIn(items);
            if (schema["properties"] is JsonObject fields)
                foreach (var (_, field) in fields.ToArray())
                    if (field is JsonObject f) AllowParameterIn(f);
        }
        if (isObject || (type == null && !choice)) return;
        var own = new JsonObject();
        foreach (var (key, value) in schema.ToArray())
        {
            schema.Remove(key);
            own[key] = value;
        }
        schema["anyOf"] = new JsonArray(own, Ref("parameter"));
    }

    /// <summary>Each designer field of <paramref name="type"/> with its kind of value, in name order.</summary>
    private static JsonObject FieldsOf(Type type, SortedDictionary<string, Type> records)
    {
        var properties = new JsonObject();
        var all = DesignerFields.Of(type).All;
        var names = all.Keys.ToList();
        names.Sort(StringComparer.Ordinal);
        foreach (var name in names)
            if (ValueOf(all[name].FieldType, all[name], records) is { } value) properties[name] = value;
        return properties;
    }

    /// <summary>The schema of a value of <paramref name="t"/>; null for a type content cannot set.</summary>
    private static JsonNode? ValueOf(Type t, FieldInfo? field, SortedDictionary<string, Type> records)
    {
        var facts = TypeFacts.Of(t);
        switch (facts.Kind)
        {
            case ValueKind.Event: return Ref("calls");
            case ValueKind.ObjectReference or ValueKind.TransformReference or ValueKind.ComponentReference: return Ref("reference");
            case ValueKind.Asset or ValueKind.Clip: return new JsonObject { ["type"] = "string", ["description"] = "a path in the content folder" };
            case ValueKind.Vector: return t == typeof(Engine.Mathematics.Color) ? Ref("color") : Ref("vector");
            case ValueKind.Array or ValueKind.List:
                var item = ValueOf(facts.Element!, null, records);
                return item == null ? null : new JsonObject { ["type"] = new JsonArray("array", "null"), ["items"] = item };
            case ValueKind.Record:
                var key = "record." + t.FullName;
                records.TryAdd(key, t);
                return Ref(key);
            case ValueKind.Plain:
                if (t == typeof(bool)) return new JsonObject { ["type"] = "boolean" };
                if (t == typeof(string)) return new JsonObject { ["type"] = new JsonArray("string", "number", "boolean", "null") };
                if (t.IsEnum) return new JsonObject { ["type"] = "string", ["enum"] = new JsonArray(Enum.GetNames(t).Select(n => (JsonNode)n).ToArray()) };
                var number = new JsonObject { ["type"] = t == typeof(int) || t == typeof(long) ? "integer" : "number" };
                if (field?.GetCustomAttribute<NotNegativeAttribute>() != null) number["minimum"] = 0;
                return number;
            default: return null;
        }
    }

    private static JsonObject Ref(string definition) => new() { ["$ref"] = "#/definitions/" + definition };
}
