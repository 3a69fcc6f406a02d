/*
 * Checks the game's content folder in two ways: by running the designers' content check, and by
 * holding the written JSON schema against both the component types and the YAML files. Tests that
 * only read work on the checkout's own folder, while those that break something first call
 * CopySource and edit the copy, which Dispose removes. The schema tests lean on one another: one
 * ties the schema file to what the types generate, one uses reflection to look for fields it
 * lacks, and one evaluates the scenes and templates against it after ToJson has turned their YAML
 * into JSON.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Content;
using Engine.Core;
using Game.Boot;
using Game.Playtest;
using Json.Schema;
using YamlDotNet.RepresentationModel;

namespace Game.Tests.Content;

/// <summary>The designers' check of a content folder, and the schema their editor reads.</summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// Found by starting from the test binaries' folder. A null result throws while the class is
    /// being initialised, so outside a checkout the tests here fail instead of passing on nothing.
    /// </summary>
    private static readonly string Source = ContentFolders.Source(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("The tests run inside a checkout, whose src/Game/content they check.");

    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each its own folder and
    /// parallel runs cannot collide. The folder does not exist until CopySource runs.
    /// </summary>
    private readonly string copy = Path.Combine(Path.GetTempPath(), "content-check-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never copy leave no folder behind, and Directory.Delete throws on a missing
        // one.
        if (Directory.Exists(copy)) Directory.Delete(copy, recursive: true);
    }

    [Fact]
    public void The_games_own_content_has_no_problem()
    {
        Assert.Empty(ContentCheck.Run(Source).Select(p => p.ToString()));
    }

    /// <summary>
    /// Each row holds the file, the text to find, its replacement and the start of the expected
    /// problem. An empty find replaces the whole file. Where a row gives a line and column, such as
    /// 25:18 for the timer, adding or removing lines above that spot in the real content means
    /// updating the row.
    /// </summary>
    public static TheoryData<string, string, string, string> Breakages => new()
    {
        { "Levels/Level 1.yaml", "timeRemaining: 80", "timeRemaining: soon", "Levels/Level 1.yaml:25:18: object l1 'Level 1': Timer.timeRemaining: expected a number, found 'soon'" },
        { "Templates/HidingPlace.yaml", "- HidingPlace", "- HidingPlaces", "Templates/HidingPlace.yaml:" },
        { "Services/ad-network.json", "\"interstitial\": { \"fillRate\": 0.9", "\"interstitial\": { \"fillRate\": 3", "Services/ad-network.json:8:21: \"interstitial.fillRate\" must be between 0 and 1, not 3." },
        { "Services/ad-network.json", "\"seed\": null,", "\"seed\": null,,", "Services/ad-network.json:2:" },
        { "Sounds/door_open.wav", "", "not a sound", "Sounds/door_open.wav:1:1: " },
        { "Animators/KeyTurn.yaml", "", "states: [", "Animators/KeyTurn.yaml:" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_file_is_named_with_its_line_and_column(string file, string find, string replace, string expected)
    {
        CopySource();
        var path = Path.Combine(copy, file);
        var text = File.ReadAllText(path);
        if (find.Length == 0) text = replace;
        else
        {
            // Replace does nothing when the text is absent, so without this a change in the
            // content would leave the file unbroken and the later failure would point at the
            // checker.
            Assert.Contains(find, text);
            text = text.Replace(find, replace, StringComparison.Ordinal);
        }
        File.WriteAllText(path, text);

        // A broken template or sound is named again in every file that uses it.
        var problems = ContentCheck.Run(copy).Select(p => p.ToString()).ToList();
        Assert.Contains(problems, p => p.StartsWith(expected, StringComparison.Ordinal));
        // Problems must name files relative to the content folder, so the temporary path may not
        // show up in them.
        Assert.All(problems, p => Assert.DoesNotContain(copy, p));
    }

    [Fact]
    public void The_command_prints_each_problem_and_fails_only_when_there_is_one()
    {
        CopySource();
        var output = new StringWriter();
        Assert.Equal(0, ContentCheck.Print(copy, output));
        Assert.StartsWith("content: no problems", output.ToString());

        File.WriteAllText(Path.Combine(copy, "Templates", "Stray.yaml"), "name: not an object file\n");
        // A fresh writer, since StartsWith would otherwise still see the first run's output.
        output = new StringWriter();
        Assert.Equal(1, ContentCheck.Print(copy, output));
        Assert.StartsWith("Templates/Stray.yaml:1:1: neither a scene or template", output.ToString());
        Assert.Contains("content: 1 problem in", output.ToString());
    }

    [Fact]
    public void The_schema_in_the_content_folder_is_the_one_the_component_types_give()
    {
        var types = new ComponentTypes();
        types.Register(typeof(GameSession).Assembly);
        // A checkout may hold the file with CRLF endings, so they are normalised before the exact
        // comparison.
        var written = File.ReadAllText(Path.Combine(Source, ContentSchema.FileName)).ReplaceLineEndings("\n");
        Assert.True(written == ContentSchema.Write(types),
            "src/Game/content/content.schema.json is out of date: run `dotnet run --project src/Game.Desktop -- --content-schema src/Game/content/content.schema.json`");
    }

    [Fact]
    public void Every_field_a_component_offers_content_is_in_the_schema()
    {
        var definitions = JsonNode.Parse(File.ReadAllText(Path.Combine(Source, ContentSchema.FileName)))!["definitions"]!.AsObject();
        var missing = new List<string>();
        foreach (var type in new[] { typeof(Component).Assembly, typeof(GameSession).Assembly }.SelectMany(a => a.GetTypes()))
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(type) || !type.IsPublic) continue;
            // A definition is looked up by the short type name first, as in component.Timer, and
            // then by the full name with its namespace.
            var properties = definitions["component." + type.Name]?["properties"]?.AsObject()
                ?? definitions["component." + type.FullName]?["properties"]?.AsObject();
            if (properties == null)
            {
                missing.Add(type.FullName!);
                continue;
            }
            // GetFields on a derived type leaves out its bases' private fields, so each class is
            // asked for its own declared ones, going up and stopping before Component.
            for (var t = type; t != typeof(Component); t = t.BaseType!)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var marked = f.GetCustomAttribute<DesignerFieldAttribute>();
                    var name = marked?.Name ?? f.Name;
                    // A public field counts without the attribute, a non-public one only with it,
                    // and the attribute's name wins over the field's own.
                    if ((f.IsPublic || marked != null) && Settable(f.FieldType) && !properties.ContainsKey(name))
                        missing.Add($"{type.Name}.{name}");
                }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_scene_and_template_names_the_schema_and_passes_it()
    {
        var schema = JsonSchema.FromText(File.ReadAllText(Path.Combine(Source, ContentSchema.FileName)));
        var checkedFiles = 0;
        foreach (var file in Directory.EnumerateFiles(Source, "*.yaml", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            // YAML without a top-level objects key is neither scene nor template, so it is
            // skipped.
            if (!text.Split('\n').Any(l => l.StartsWith("objects:", StringComparison.Ordinal))) continue;
            var relative = Path.GetRelativePath(Source, file);
            // The path is relative to the file's own folder: Levels/Level 1.yaml must name
            // ../content.schema.json, with forward slashes on Windows too.
            var expected = "# yaml-language-server: $schema=" + Path.GetRelativePath(Path.GetDirectoryName(file)!, Path.Combine(Source, ContentSchema.FileName)).Replace('\\', '/');
            Assert.True(text.StartsWith(expected + "\n", StringComparison.Ordinal), $"{relative} does not start with \"{expected}\"");

            var result = schema.Evaluate(Element(ToJson(text)), new EvaluationOptions { OutputFormat = OutputFormat.List });
            Assert.True(result.IsValid, $"{relative}: {string.Join("; ", (result.Details ?? []).Where(d => d.Errors is { Count: > 0 }).SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}")).Take(5))}");
            checkedFiles++;
        }
        // Keeps the loop from passing because it found few files or none.
        Assert.True(checkedFiles > 30);

        // The misspelt field must be rejected; a schema that accepted anything would pass the loop
        // above.
        var typo = ToJson("objects:\n  - id: 1\n    name: Door\n    components:\n      - Timer: { timeRemainig: 5 }\n");
        Assert.False(schema.Evaluate(Element(typo)).IsValid);
    }

    /// <summary>The kinds of value content can certainly set: numbers, flags, texts, names, vectors, references, and lists of them.</summary>
    private static bool Settable(Type t)
    {
        // Arrays and lists count when their elements do, so a List of float[] comes down to float.
        // A type that gives false is merely not demanded of the schema.
        if (t.IsArray) return Settable(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return Settable(t.GetGenericArguments()[0]);
        return t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(string) || t.IsEnum
            || t == typeof(System.Numerics.Vector2) || t == typeof(System.Numerics.Vector3) || t == typeof(System.Numerics.Quaternion) || t == typeof(Engine.Mathematics.Color)
            || t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);
    }

    private static JsonElement Element(JsonNode? node) => JsonSerializer.SerializeToElement(node);

    /// <summary>A YAML text as the JSON a language server checks: plain scalars that read as numbers, flags or nothing become those.</summary>
    private static JsonNode? ToJson(string yaml)
    {
        var stream = new YamlStream();
        stream.Load(new StringReader(yaml));
        return Convert(stream.Documents[0].RootNode);

        // The order of the arms matters: plain 80 becomes an integer before the double arm sees
        // it, and 0.5 falls through to double. A quoted "80" is not plain, so it stays text. The
        // invariant culture keeps results the same on machines that write a decimal comma.
        static JsonNode? Convert(YamlNode node) => node switch
        {
            YamlMappingNode map => new JsonObject(map.Children.Select(c => KeyValuePair.Create(((YamlScalarNode)c.Key).Value!, Convert(c.Value)))),
            YamlSequenceNode list => new JsonArray(list.Children.Select(Convert).ToArray()),
            YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain } s when s.Value is null or "" or "~" or "null" => null,
            YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain } s when s.Value is "true" or "false" => JsonValue.Create(s.Value == "true"),
            YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain } s when long.TryParse(s.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) => JsonValue.Create(n),
            YamlScalarNode { Style: YamlDotNet.Core.ScalarStyle.Plain } s when double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) => JsonValue.Create(d),
            YamlScalarNode s => JsonValue.Create(s.Value),
            _ => throw new InvalidDataException($"unexpected YAML node {node.NodeType}"),
        };
    }

    /// <summary>
    /// Call it once per test, because File.Copy throws when the target already exists.
    /// </summary>
    private void CopySource()
    {
        foreach (var file in Directory.EnumerateFiles(Source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(Source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
