/*
 * Checks that broken scene and asset files are refused with a message that leads an author to the
 * mistake. A test writes YAML into a temporary content folder, loads it through the library and
 * examines the ContentException: its file, object, field, problem and line. Most inputs come from
 * Cases, a table of YAML and expected message that feeds one theory; Door builds the common scene
 * around a single component. The remaining tests cover the exception's separate properties, syntax
 * errors, and mistakes inside an asset that a scene refers to.
 */
using Engine.Content;

namespace Engine.Tests.Content;

public sealed class BrokenContentTests : IDisposable
{
    /// <summary>
    /// Messages and the exception's File property give this path with its extension, whereas Load
    /// is called with the same path without it.
    /// </summary>
    private const string File = "Levels/Broken.yaml";
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so a case gets its own folder and
    /// cannot see files written by another.
    /// </summary>
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    /// <summary>Object 12 'Door' carrying the given component (line 5), and object 2 'Plain' with none.</summary>
    private static string Door(string component) => $"""
        objects:
          - id: 12
            name: Door
            components:
              - {component}
          - id: 2
            name: Plain
        """;

    public static TheoryData<string, string> Cases => new()
    {
        { Door("Everything: { speed: fast }"), "object 12 'Door': Everything.speed: expected a number, found 'fast' (line 5)" },
        { Door("Everything: { count: 1.5 }"), "object 12 'Door': Everything.count: expected a whole number, found '1.5' (line 5)" },
        { Door("Everything: { flag: yes }"), "object 12 'Door': Everything.flag: expected true or false, found 'yes' (line 5)" },
        { Door("Everything: { mood: Angry }"), "object 12 'Door': Everything.mood: expected a Mood (Calm, Alert), found 'Angry' (line 5)" },
        { Door("Everything: { offset: [1, 2] }"), "object 12 'Door': Everything.offset: expected a list of 3 numbers [x, y, z], found a list (line 5)" },
        { Door("Everything: { offset: [1, x, 2] }"), "object 12 'Door': Everything.offset: expected a list of 3 numbers [x, y, z], found 'x' at place 2 (line 5)" },
        { Door("Everything: { hex: red }"), "object 12 'Door': Everything.hex: expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], found 'red' (line 5)" },
        { Door("Everything: { numbers: 5 }"), "object 12 'Door': Everything.numbers: expected a list, found '5' (line 5)" },
        { Door("Everything: { label: [a] }"), "object 12 'Door': Everything.label: expected a text, found a list (line 5)" },
        { Door("Everything: { tasks: [{ taskName: Calm }, { bogus: 1 }] }"), "object 12 'Door': Everything.tasks[1].bogus: TaskEntry has no designer field 'bogus' (it has taskName, taskNumberInSequence) (line 5)" },
        { Door("Everything: { span: 3 }"), "object 12 'Door': Everything.span: expected a mapping of Span fields, found '3' (line 5)" },
        { Door("Everything: { sped: 2 }"), "object 12 'Door': Everything.sped: Everything has no designer field 'sped' (it has big, count, fixedValue, flag, hex, label, mood, numbers, offset, palette, precise, rgba, secret, size2, span, speed, tasks, turn, words) (line 5)" },
        { Door("Everything: { NotAField: 2 }"), "object 12 'Door': Everything.NotAField: Everything has no designer field 'NotAField'" },
        { Door("Everything: { fixedValue: 2 }"), "object 12 'Door': Everything.fixedValue: Everything.fixedValue is read-only (line 5)" },
        { Door("Everything: { palette: Palettes/None }"), "object 12 'Door': Everything.palette: no Palette file 'Palettes/None.yaml' in the content folder (line 5)" },
        { Door("Everything: { palette: ../Palettes/Warm }"), "object 12 'Door': Everything.palette: '..' is refused; content paths cannot leave the content folder (line 5)" },
        { Door("Nope"), "object 12 'Door': no component type is named 'Nope' in the registered assemblies (line 5)" },
        { Door("Twin"), "object 12 'Door': component type 'Twin' is ambiguous (Engine.Tests.Content.Left.Twin, Engine.Tests.Content.Right.Twin); write its full name (line 5)" },
        { Door("[Everything]"), "object 12 'Door': expected a component written as 'TypeName' or 'TypeName: { field: value }', found a list (line 5)" },
        { Door("Linker: { obj: 99 }"), "object 12 'Door': Linker.obj: no object has id 99 in this file (line 5)" },
        { Door("Linker: { group: [2, 98] }"), "object 12 'Door': Linker.group[1]: no object has id 98 in this file (line 5)" },
        { Door("Linker: { other: 2 }"), "object 12 'Door': Linker.other: object 2 'Plain' has no Everything component (line 5)" },
        { Door("Clicker: { onClick: [{ target: 12, method: Ping }] }"), "object 12 'Door': Clicker.onClick[0]: no component of object 12 'Door' has a method 'Ping' without parameters (line 5)" },
        { Door("Clicker: { onClick: [{ target: 2, method: Ping, component: Receiver }] }"), "object 12 'Door': Clicker.onClick[0]: object 2 'Plain' has no component Receiver (line 5)" },
        { Door("Clicker: { onClick: [{ method: Ping }] }"), "object 12 'Door': Clicker.onClick[0]: missing key 'target' (line 5)" },
        { Door("Clicker: { onClick: [{ target: 12, method: Ping, when: now }] }"), "object 12 'Door': Clicker.onClick[0]: unknown key 'when'; a call has target, method, component, argument (line 5)" },
        { Door("Clicker: { onClick: Ping }"), "object 12 'Door': Clicker.onClick: expected a list of calls (target, method, component, argument), found 'Ping' (line 5)" },
        { "objects:\n  - id: 1\n    name: A\n  - id: 1\n    name: B\n", "object 1 'B': id 1 is already used by object 'A' on line 2 (line 4)" },
        { "objects:\n  - name: Lost\n", "object 'Lost' is missing key 'id' (line 2)" },
        { "objects:\n  - id: 3\n", "object 3: missing key 'name' (line 2)" },
        { "objects:\n  - { id: 3, name: A, colour: red }\n", "object 3 'A': unknown key 'colour'; an object has id, name, tag, layer, active, transform, shape, components, children, template (line 2)" },
        { "objects:\n  - { id: 3, name: A, transform: { position: [0, 0] } }\n", "object 3 'A': transform.position: expected a list of 3 numbers [x, y, z], found a list (line 2)" },
        { "objects:\n  - { id: 3, name: A, layer: top }\n", "object 3 'A': layer: expected a whole number, found 'top' (line 2)" },
        { "objects:\n  - { id: 3, name: A, shape: { kind: Cube } }\n", "object 3 'A': shape.kind: expected a ShapeKind (Box, Plane, Sphere, Cylinder, Capsule, Mesh), found 'Cube' (line 2)" },
        { "objects:\n  - { id: 3, name: A, shape: { kind: Box, material: Marble } }\n", "object 3 'A': shape.material: expected a SurfaceMaterial (Plain, Wood, Tiles, Carpet, Paint, Wallpaper, Panels, Checker, Metal, Fabric, Glow), found 'Marble' (line 2)" },
        { "objects:\n  - { id: 3, name: A, shape: { mesh: Meshes/chair.obj } }\n", "object 3 'A': shape.mesh: no mesh file 'Meshes/chair.obj' in the content folder (line 2)" },
        { "things: []\n", "unknown key 'things'; a scene or template file has 'objects' (line 1)" },
        { "objects: 3\n", "'objects' expected a list of objects, found '3' (line 1)" },
        { "objects:\n  - { id: 1, name: [unclosed\n", "YAML syntax:" },
        { "objects:\n  - id: 1\n    id: 2\n    name: A\n", "YAML syntax: Duplicate key id" },
        { "", "the file is empty" },
    };

    /// <summary>
    /// Assert.Throws demands exactly ContentException, so a parser or conversion error that escapes
    /// unwrapped fails the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_file_is_refused_with_a_message_naming_the_place(string yaml, string expected)
    {
        content.Write(File, yaml);
        var e = Assert.Throws<ContentException>(() => content.Library.Load("Levels/Broken"));
        // Compares only the start, so a row may leave out the tail of a message: the rows for YAML
        // syntax stop before the parser's own wording, and the one for NotAField before the list
        // of fields.
        Assert.StartsWith($"{File}: {expected}", e.Message);
        Assert.Equal(File, e.File);
    }

    /// <summary>
    /// Code that catches the exception can read the place from its properties without parsing the
    /// message. The object id is text, '12', while the line is a number.
    /// </summary>
    [Fact]
    public void The_exception_carries_the_file_object_field_and_line()
    {
        content.Write(File, Door("Everything: { speed: fast }"));
        var e = Assert.Throws<ContentException>(() => content.Library.Load("Levels/Broken"));
        Assert.Equal(("12", "Door", "Everything.speed", 5), (e.ObjectId, e.ObjectName, e.Field, e.Line));
        // Problem holds the bare complaint; the file, object, field and line appear only in the
        // full message.
        Assert.Equal("expected a number, found 'fast'", e.Problem);
    }

    [Fact]
    public void A_syntax_error_gives_its_line()
    {
        // The fourth line is indented by 3 spaces, which matches neither the list item at 2 nor
        // its keys at 4, so the parser fails there.
        content.Write(File, "objects:\n  - id: 1\n    name: A\n   bad: indent\n");
        var e = Assert.Throws<ContentException>(() => content.Library.Load("Levels/Broken"));
        Assert.Equal(4, e.Line);
        // The line must be in the text as well as in the property, in the same closing form as for
        // other mistakes.
        Assert.EndsWith("(line 4)", e.Message);
    }

    /// <summary>
    /// The scene itself is correct here; the colour in the palette it refers to has two digits
    /// where six or eight are needed.
    /// </summary>
    [Fact]
    public void A_broken_asset_names_the_asset_file()
    {
        content.Write("Palettes/Bad.yaml", "title: Bad\ncolors: [\"#12\"]\n")
            .Write(File, Door("Everything: { palette: Palettes/Bad }"));
        var e = Assert.Throws<ContentException>(() => content.Library.Load("Levels/Broken"));
        Assert.Equal("Palettes/Bad.yaml: colors[0]: expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], found '#12' (line 2)", e.Message);
    }

    /// <summary>
    /// Following such references without a check would never end, so the loader has to notice an
    /// asset that is still being loaded.
    /// </summary>
    [Fact]
    public void An_asset_that_leads_back_to_itself_is_refused()
    {
        // The door asks for Loop, whose fallback asks for Next, whose fallback asks for Loop
        // again.
        content.Write("Palettes/Loop.yaml", "title: Loop\nfallback: Palettes/Next\n")
            .Write("Palettes/Next.yaml", "fallback: Palettes/Loop\n")
            .Write(File, Door("Everything: { palette: Palettes/Loop }"));
        var e = Assert.Throws<ContentException>(() => content.Library.Load("Levels/Broken"));
        // The file named is Next, where the reference that closes the circle is written, and not
        // Loop, where the chain began.
        Assert.Equal("Palettes/Next.yaml: fallback: 'Palettes/Loop.yaml' refers back to itself through its assets (line 1)", e.Message);
    }
}
