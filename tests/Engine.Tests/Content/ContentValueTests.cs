/*
 * Follows content from YAML text to live objects and compares the values that arrive. One test
 * loads a scene that writes each sort of field, another links objects by id across a file, and the
 * last picks between component types with the same simple name. Both the final field values and
 * the text that components captured in OnCreate are checked, which shows that fields and
 * references are in place before creation hooks run.
 */
using System.Numerics;
using Engine.Content;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Content;

public sealed class ContentValueTests : IDisposable
{
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The values differ from the fields' defaults, so a field that was skipped fails its
    /// assertion. Some also probe a limit: big does not fit an int, label holds a colon and so
    /// needs its quotes, and scale is one number standing for three axes.
    /// </summary>
    private const string EveryKind = """
        objects:
          - id: 1
            name: Holder
            tag: Interactable
            layer: 8
            transform:
              position: [1, 2, -3]
              rotation: [0, 90, 0]
              scale: 2
            shape: { kind: Sphere, size: [0.5, 0.5, 0.5], colour: "#FF000080", centre: [0, 0.25, 0], material: Wood, materialScale: 0.5 }
            components:
              - Everything:
                  count: 7
                  big: 9000000000
                  speed: 2.5
                  precise: 0.125
                  flag: true
                  label: "door: front"
                  mood: Alert
                  size2: [3, 4]
                  offset: [1, -1, 0.5]
                  turn: [0, 45, 0]
                  hex: "#336699"
                  rgba: [0.1, 0.2, 0.3, 0.4]
                  numbers: [1, 2, 3]
                  words: [a, "b c"]
                  tasks:
                    - { taskName: Calm, taskNumberInSequence: 0 }
                    - { taskName: Alert, taskNumberInSequence: 2 }
                  span: { min: -1, max: 1 }
                  palette: Palettes/Warm
                  secret: 42
            children:
              - id: 2
                name: Hidden
                active: false
                transform: { position: [0, 1, 0] }
        """;

    /// <summary>
    /// Colours come in both accepted forms, hex text and a list of parts, and fallback makes this
    /// asset load a second one.
    /// </summary>
    private const string WarmPalette = """
        title: Warm
        colors: ["#FF0000", [1, 0.5, 0]]
        fallback: Palettes/Plain
        """;

    [Fact]
    public void A_scene_file_sets_every_kind_of_value_before_creation_runs()
    {
        content.Write("Scenes/Every.yaml", EveryKind)
            .Write("Palettes/Warm.yaml", WarmPalette)
            .Write("Palettes/Plain.yaml", "title: Plain\n");
        var t = new TestWorld();
        // The source lets the scene manager find "Every" by its bare name, although the file is
        // Scenes/Every.yaml.
        t.World.Scenes.AddSource(new ContentSceneSource(content.Library));
        t.World.Scenes.LoadImmediately("Every");

        var holder = t.World.Objects.Find("Holder")!;
        Assert.Equal(t.World.Scenes.Active, holder.Scene);
        Assert.Equal("Interactable", holder.Tag);
        Assert.Equal(8, holder.Layer);
        Assert.Equal(new Vector3(1, 2, -3), holder.Transform.LocalPosition);
        // The rotation is written in degrees but stored as a quaternion, so the angle read back is
        // compared to three decimals only.
        Assert.Equal(90f, holder.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), holder.Transform.LocalScale);

        var shape = holder.GetComponent<ShapeRenderer>()!;
        Assert.Equal(ShapeKind.Sphere, shape.Shape);
        Assert.Equal(new Vector3(0.5f), shape.Size);
        Assert.Equal(new Vector3(0, 0.25f, 0), shape.Center);
        // The last hex pair of #FF000080 is alpha: 0x80 is 128, giving 128 / 255, about 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), shape.Color);
        Assert.Equal((SurfaceMaterial.Wood, 0.5f), (shape.Material, shape.MaterialScale));

        var e = holder.GetComponent<Everything>()!;
        // Captured in OnCreate: count 7, the label and two tasks. It proves that even the list was
        // filled before the hook ran.
        Assert.Equal("7 door: front 2", e.SeenAtCreate);
        Assert.Equal(9000000000L, e.big);
        Assert.Equal(2.5f, e.speed);
        Assert.Equal(0.125, e.precise);
        Assert.True(e.flag);
        Assert.Equal(Mood.Alert, e.mood);
        Assert.Equal(new Vector2(3, 4), e.size2);
        Assert.Equal(new Vector3(1, -1, 0.5f), e.offset);
        Assert.Equal(45f, Angles.ToEuler(e.turn).Y, 3);
        // Each hex pair is divided by 255, so 0x33, which is 51, gives 0.2. With no fourth pair,
        // the colour must equal one built without an alpha.
        Assert.Equal(new Color(0x33 / 255f, 0x66 / 255f, 0x99 / 255f), e.hex);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), e.rgba);
        Assert.Equal(new[] { 1, 2, 3 }, e.numbers);
        Assert.Equal(new[] { "a", "b c" }, e.words);
        // TaskEntry is a class without value equality, so its fields are compared as tuples.
        Assert.Equal(new[] { (Mood.Calm, 0), (Mood.Alert, 2) }, e.tasks.Select(x => (x.taskName, x.taskNumberInSequence)));
        Assert.Equal((-1f, 1f), (e.span.min, e.span.max));
        Assert.Equal(42, e.Secret);

        Assert.NotNull(e.palette);
        Assert.Equal("Warm", e.palette.title);
        Assert.Equal(new[] { Color.Red, new Color(1, 0.5f, 0) }, e.palette.colors);
        Assert.Equal("Plain", e.palette.fallback!.title);
        // Asking the library again returns the instance the component already holds, so users of
        // one asset share it, and a change made through one is seen by the others.
        Assert.Same(e.palette, content.Library.LoadAsset<Palette>("Palettes/Warm"));

        // The child is looked up through its parent's transform, which finds it although it is
        // inactive. Its own switch must not affect the parent.
        var hidden = holder.Transform.Find("Hidden")!.SceneObject;
        Assert.False(hidden.ActiveSelf);
        Assert.True(holder.ActiveInHierarchy);
        Assert.Equal(new Vector3(0, 1, 0), hidden.Transform.LocalPosition);
    }

    [Fact]
    public void References_resolve_to_objects_transforms_and_components_anywhere_in_the_file()
    {
        // The linker comes first and points forward, at a child and at a later root.
        content.Write("Levels/Links.yaml", """
            objects:
              - id: a
                name: Linker
                components:
                  - Linker:
                      obj: c
                      where: b
                      other: c
                      group: [b, c, a]
                      others: [c, b]
                children:
                  - id: b
                    name: Child
                    components: [{ Everything: { count: 2 } }]
              - id: c
                name: Later
                components:
                  - Everything: { count: 3 }
                  - Linker: { obj: ~, other: null }
            """);
        var t = new TestWorld();
        var roots = content.Library.Load("Levels/Links").InstantiateAll(t.World);

        var linker = roots[0].GetComponent<Linker>()!;
        var child = roots[0].Transform.GetChild(0).SceneObject;
        var later = roots[1];
        // The linker is the first object in the file, yet at creation it already sees the name
        // Later, the name Child, the count 3 from object c and a group of 3. So objects and their
        // plain fields must be ready across the file before its hook runs.
        Assert.Equal("Later Child 3 3", linker.SeenAtCreate);
        Assert.Same(later, linker.obj);
        Assert.Same(child.Transform, linker.where);
        // The file gives only the object id c; the field's type decides that the Everything
        // component on that object is meant.
        Assert.Same(later.GetComponent<Everything>(), linker.other);
        // References keep the order of the file, b, c, a, not the order of the objects, and a list
        // may include the object that holds it.
        Assert.Equal(new[] { child, later, roots[0] }, linker.group);
        Assert.Equal(new[] { later.GetComponent<Everything>(), child.GetComponent<Everything>() }, linker.others);

        var empty = later.GetComponent<Linker>()!;
        // Both spellings of nothing, "~" and "null", leave a reference unset instead of being
        // looked up as ids.
        Assert.Null(empty.obj);
        Assert.Null(empty.other);
    }

    [Fact]
    public void A_component_named_by_full_name_settles_an_ambiguous_simple_name()
    {
        // Twin is a nested type, and its full name is accepted with either a dot or .NET's own
        // plus sign before it. The second entry is a bare name without fields, so that component
        // keeps its default side of 1.
        content.Write("Levels/Twins.yaml", """
            objects:
              - id: 1
                name: Pair
                components:
                  - Engine.Tests.Content.Right.Twin: { side: 5 }
                  - Engine.Tests.Content.Left+Twin
            """);
        var pair = content.Library.Instantiate("Levels/Twins", new TestWorld().World);
        Assert.Equal(5, pair.GetComponent<Right.Twin>()!.side);
        Assert.Equal(1, pair.GetComponent<Left.Twin>()!.side);
    }
}
