/*
 * Checks how one content file includes another as a template: overrides, settings, extra children,
 * nesting, parameters and the errors for bad input. Each test writes small YAML files to a content
 * folder, loads one through the library and then either inspects the built objects or compares the
 * message of the ContentException. Two ways of addressing run through the YAML: references use
 * ids, prefixed with the include's id, while the keys under set use child names.
 */
using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Content;

public sealed class IncludeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has a folder of its own. That
    /// is why two tests can both write Templates/Pair.yaml with different content.
    /// </summary>
    private readonly ContentFolder content = new();

    public IncludeTests()
    {
        // The template most tests include. Linker names the id pos for both obj and other, and the
        // type of the field decides what it gets: the object itself, or the Everything component
        // on it. The light sits two levels down, so tests can tell a path of names, Beacon/Light,
        // from an id, which does not mention the beacon.
        content.Write("Templates/Spot.yaml", """
            objects:
              - id: root
                name: Spot
                tag: Spot
                transform: { position: [1, 0, 0], scale: 2 }
                shape: { kind: Box, size: [1, 2, 3], color: "#FF0000" }
                components:
                  - Everything: { count: 1, label: spot }
                  - Linker: { obj: pos, other: pos }
                  - Clicker: { onClick: [{ target: pos, method: Ping }] }
                children:
                  - id: pos
                    name: Pos
                    components: [Receiver, Everything]
                  - id: beacon
                    name: Beacon
                    children:
                      - { id: light, name: Light, components: [{ Everything: { label: dim } }] }
            """);
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Throws on text that is not a colour, so a typing slip in a test cannot pass as a default
    /// colour.
    /// </summary>
    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new ArgumentException(text);

    /// <summary>
    /// Follows a path of names, not ids, one level of children at a time, so "Beacon/Light" is the
    /// child Light of the child Beacon.
    /// </summary>
    private static SceneObject Child(SceneObject obj, string path)
    {
        foreach (var name in path.Split('/'))
        {
            SceneObject? next = null;
            // The loop does not stop at a match, so of two children with the same name the later
            // one is taken.
            for (var i = 0; i < obj.Transform.ChildCount; i++)
                if (obj.Transform.GetChild(i).SceneObject.Name == name) next = obj.Transform.GetChild(i).SceneObject;
            // Inside the exception text obj is still the parent, as the assignment has not
            // happened yet.
            obj = next ?? throw new InvalidOperationException($"{obj.Name} has no child {name}");
        }
        return obj;
    }

    [Fact]
    public void An_include_builds_the_template_with_its_overrides_settings_and_extra_children()
    {
        // The first include overrides something of every kind and the second nothing, so the
        // second shows what the template gives by itself and that the first one's changes do not
        // leak into it. The marker comes last in the file, yet hide1 refers to it, so references
        // must resolve after all the objects are known.
        content.Write("Levels/Bath.yaml", """
            objects:
              - id: hide1
                template: Templates/Spot
                name: Shower hiding place
                layer: 3
                transform: { position: [3, 0, -2], rotation: [0, 90, 0] }
                shape: { color: "#00FF00" }
                set:
                  Everything.count: 5
                  Linker.where: hide1/pos
                  Linker.group: [hide1/pos, marker]
                  "Beacon/Light/Everything.label": bright
                  Clicker.enabled: false
                children:
                  - { id: extra, name: Extra }
              - id: hide2
                template: Templates/Spot
              - id: marker
                name: Marker
                components:
                  - Linker: { obj: hide1/pos, other: hide2/pos, others: [hide1/light, hide2] }
            """);
        var t = new TestWorld();
        var objects = content.Library.Load("Levels/Bath").InstantiateAll(t.World);
        // Top-level objects come back in the order of the file.
        var (first, second, marker) = (objects[0], objects[1], objects[2]);

        Assert.Equal(("Shower hiding place", "Spot", 3), (first.Name, first.Tag, first.Layer));
        Assert.Equal(("Spot", 0), (second.Name, second.Layer));
        Assert.Equal(new Vector3(3, 0, -2), first.Transform.LocalPosition);
        Assert.Equal(90f, first.Transform.LocalEulerAngles.Y, 3);
        // The include wrote a position and a rotation but no scale, so the template's 2 remains: a
        // transform is merged key by key, not replaced whole.
        Assert.Equal(new Vector3(2), first.Transform.LocalScale);
        Assert.Equal(new Vector3(1, 0, 0), second.Transform.LocalPosition);

        // Written fields replace the template's; the rest stay as the template wrote them.
        Assert.Equal((5, "spot"), (first.GetComponent<Everything>()!.count, first.GetComponent<Everything>()!.label));
        Assert.Equal(1, second.GetComponent<Everything>()!.count);
        var shape = first.GetComponent<ShapeRenderer>()!;
        // The shape is merged in the same way: the colour is the include's, the size still the
        // template's.
        Assert.Equal((Hex("#00FF00"), new Vector3(1, 2, 3)), (shape.Color, shape.Size));
        Assert.Equal(Hex("#FF0000"), second.GetComponent<ShapeRenderer>()!.Color);
        Assert.Equal("bright", Child(first, "Beacon/Light").GetComponent<Everything>()!.label);
        Assert.Equal("dim", Child(second, "Beacon/Light").GetComponent<Everything>()!.label);
        // The key "enabled" is no field of Clicker; it sets the component's own Enabled state.
        Assert.False(first.GetComponent<Clicker>()!.Enabled);
        Assert.True(second.GetComponent<Clicker>()!.Enabled);
        // Children added by the include come after those of the template.
        Assert.Equal(new[] { "Pos", "Beacon", "Extra" }, Enumerable.Range(0, first.Transform.ChildCount).Select(i => first.Transform.GetChild(i).SceneObject.Name));

        // References inside the template stay within each instance; those in set and in the file reach into them.
        var (pos1, pos2) = (Child(first, "Pos"), Child(second, "Pos"));
        var link = first.GetComponent<Linker>()!;
        Assert.Same(pos1, link.obj);
        Assert.Same(pos2, second.GetComponent<Linker>()!.obj);
        Assert.Same(pos1.Transform, link.where);
        Assert.Equal(new[] { pos1, marker }, link.group);
        var markerLink = marker.GetComponent<Linker>()!;
        Assert.Same(pos1, markerLink.obj);
        Assert.Same(pos2.GetComponent<Everything>(), markerLink.other);
        // The id of the light is hide1/light, without the beacon in between, because an include
        // adds its own id as a prefix and parents inside the template add nothing. A bare hide2 is
        // the root of that include, whatever id the template gave its root.
        Assert.Equal(new[] { Child(first, "Beacon/Light").GetComponent<Everything>(), second.GetComponent<Everything>() }, markerLink.others);

        // The template's click targets its own pos, so invoking it on the first instance must not
        // reach the second one's Receiver.
        first.GetComponent<Clicker>()!.onClick.Invoke();
        Assert.Equal(new[] { "ping" }, pos1.GetComponent<Receiver>()!.Calls);
        Assert.Empty(pos2.GetComponent<Receiver>()!.Calls);
    }

    [Fact]
    public void Includes_nest_and_their_ids_gather_every_prefix()
    {
        // The include a keeps the template's name, Spot, while b is renamed SpotB. That matters
        // below, where set keys and the Child helper find children by name.
        content.Write("Templates/Pair.yaml", """
            objects:
              - id: pair
                name: Pair
                components: [{ Linker: { obj: a/pos, other: b } }]
                children:
                  - { id: a, template: Templates/Spot, set: { Everything.count: 7 } }
                  - { id: b, template: Templates/Spot, name: SpotB, transform: { position: [0, 0, 5] } }
            """);
        // Each level of include adds its id in front: the pos of a, inside p, is p/a/pos. The set
        // key in the same file goes by name instead, through Spot.
        content.Write("Levels/Twice.yaml", """
            objects:
              - { id: p, template: Templates/Pair, set: { "Spot/Everything.label": first } }
              - { id: q, template: Templates/Pair }
              - { id: m, name: M, components: [{ Linker: { obj: p/a/pos, where: q/b/light } }] }
            """);
        var t = new TestWorld();
        var objects = content.Library.Load("Levels/Twice").InstantiateAll(t.World);
        var (p, q, m) = (objects[0], objects[1], objects[2]);

        Assert.Same(Child(p, "Spot/Pos"), p.GetComponent<Linker>()!.obj);
        Assert.Same(Child(q, "Spot/Pos"), q.GetComponent<Linker>()!.obj);
        Assert.Same(q.Transform.GetChild(1).SceneObject.GetComponent<Everything>(), q.GetComponent<Linker>()!.other);
        // The count of 7 is set by Pair and the label by the outer file, and both must hold: an
        // outer setting adds to the inner ones and does not discard them.
        Assert.Equal((7, "first"), (Child(p, "Spot").GetComponent<Everything>()!.count, Child(p, "Spot").GetComponent<Everything>()!.label));
        Assert.Equal((7, "spot"), (Child(q, "Spot").GetComponent<Everything>()!.count, Child(q, "Spot").GetComponent<Everything>()!.label));
        Assert.Equal(new Vector3(0, 0, 5), q.Transform.GetChild(1).LocalPosition);
        Assert.Same(Child(p, "Spot/Pos"), m.GetComponent<Linker>()!.obj);
        // By index: child 1 of q is SpotB, its child 1 is Beacon, and child 0 of that is Light.
        Assert.Same(q.Transform.GetChild(1).SceneObject.Transform.GetChild(1).GetChild(0), m.GetComponent<Linker>()!.where);
    }

    [Fact]
    public void A_cycle_and_a_chain_too_deep_are_refused_naming_the_chain()
    {
        // Ping includes Pong as a child and Pong includes Ping as its root, so the loop passes
        // through both places an include can stand.
        content.Write("Templates/Ping.yaml", "objects:\n  - { id: 1, name: Ping, children: [{ id: x, template: Templates/Pong }] }\n");
        content.Write("Templates/Pong.yaml", "objects:\n  - { id: 1, template: Templates/Ping }\n");
        var cycle = Assert.Throws<ContentException>(() => content.Library.Load("Templates/Ping"));
        Assert.Equal("Templates/Ping.yaml", cycle.File);
        Assert.Contains("'Templates/Ping.yaml' includes itself: Templates/Ping.yaml -> Templates/Pong.yaml -> Templates/Ping.yaml", cycle.Message);

        // Builds a chain from Deep0 to Deep11, each file including the next, with a plain object
        // at the end. From Deep0 that is 11 includes, which must be refused; from Deep5 it is 6,
        // which must load. The test holds while the limit lies between those two, so a change to
        // MaxIncludeDepth may call for a longer or shorter chain.
        for (var i = 0; i < 12; i++)
            content.Write($"Templates/Deep{i}.yaml", i == 11 ? "objects:\n  - { id: 1, name: Bottom }\n" : $"objects:\n  - {{ id: 1, template: Templates/Deep{i + 1} }}\n");
        var deep = Assert.Throws<ContentException>(() => content.Library.Load("Templates/Deep0"));
        Assert.Contains($"templates nest more than {ContentLibrary.MaxIncludeDepth} includes deep", deep.Message);
        Assert.True(content.Library.TryLoad("Templates/Deep5", out var shallow));
        // The name comes up from the last file through six includes, none of which writes one.
        Assert.Equal("Bottom", shallow.Instantiate(new TestWorld().World).Name);
    }

    /// <summary>
    /// Each row is one line of YAML added to an include of Spot, and the message it must cause. The
    /// row with a bare pos fails because, seen from the including file, that object's id is
    /// hide1/pos. The messages list the names that would have been valid, so adding a component to
    /// Spot or a key to includes changes the expected text.
    /// </summary>
    public static TheoryData<string, string> BadIncludes => new()
    {
        { "set: { Nothing.count: 1 }", "set Nothing.count: object 'Shower' has no component Nothing (it has ShapeRenderer, Everything, Linker, Clicker) (line 5)" },
        { "set: { Everything.cuont: 1 }", "set Everything.cuont: Everything has no designer field 'cuont'" },
        { "set: { Everything.count: many }", "set Everything.count: expected a whole number, found 'many' (line 5)" },
        { "set: { Linker.obj: nowhere }", "set Linker.obj: no object has id nowhere in this file (line 5)" },
        { "set: { Linker.obj: pos }", "set Linker.obj: no object has id pos in this file (line 5)" },
        { "set: { \"Lamp/Everything.label\": x }", "set Lamp/Everything.label: object 'Shower' has no child named 'Lamp' (it has Pos, Beacon) (line 5)" },
        { "set: { Everything: 1 }", "set Everything: expected a key \"<Component>.<field>\" or \"<child>/<Component>.<field>\" (line 5)" },
        { "set: { Clicker.enabled: maybe }", "set Clicker.enabled: expected true or false, found 'maybe' (line 5)" },
        { "colour: red", "unknown key 'colour'; an include has id, template, name, tag, layer, active, transform, shape, with, set, components, children (line 5)" },
        { "shape: { kind: Cube }", "shape.kind: expected a ShapeKind (Box, Plane, Sphere, Cylinder, Capsule, Mesh), found 'Cube' (line 5)" },
    };

    [Theory]
    [MemberData(nameof(BadIncludes))]
    public void A_bad_include_names_the_including_file_the_object_and_the_key(string extra, string problem)
    {
        content.Write("Levels/Bad.yaml", $"""
            objects:
              - id: hide1
                name: Shower
                template: Templates/Spot
                {extra}
            """);
        var e = Assert.Throws<ContentException>(() => content.Library.Load("Levels/Bad"));
        // StartsWith pins the order of the message: the including file, the object's id and name,
        // then the problem.
        Assert.StartsWith("Levels/Bad.yaml: object hide1 'Shower': " + problem, e.Message);
    }

    [Fact]
    public void A_missing_or_broken_template_is_reported_at_the_include()
    {
        content.Write("Levels/Missing.yaml", "objects:\n  - { id: h, template: Templates/Nope }\n");
        var missing = Assert.Throws<ContentException>(() => content.Library.Load("Levels/Missing"));
        // This object has no name, so the message gives its id alone.
        Assert.Equal("Levels/Missing.yaml: object h: template: no template file 'Templates/Nope.yaml' in the content folder (line 2)", missing.Message);

        content.Write("Templates/Broken.yaml", "objects:\n  - { id: 1, name: B, layer: top }\n");
        content.Write("Levels/Broken.yaml", "objects:\n  - { id: h, template: Templates/Broken }\n");
        var broken = Assert.Throws<ContentException>(() => content.Library.Load("Levels/Broken"));
        // The fault lies in the template, but File names the file that was loaded; the template's
        // own file, object and line follow inside the message.
        Assert.Equal("Levels/Broken.yaml", broken.File);
        Assert.Contains("template: the template cannot be used: Templates/Broken.yaml: object 1 'B': layer: expected a whole number, found 'top' (line 2)", broken.Message);

        // The include already yields an object with the id h/pos, so writing that id by hand
        // collides with it.
        content.Write("Levels/Clash.yaml", "objects:\n  - { id: h, template: Templates/Spot }\n  - { id: h/pos, name: Twin }\n");
        var clash = Assert.Throws<ContentException>(() => content.Library.Load("Levels/Clash"));
        Assert.Contains("id h/pos is already used by object 'Pos'", clash.Message);
    }

    /// <summary>A post and its panel, laid out from the width of the opening; one default builds on another.</summary>
    private void WriteGate() => content.Write("Templates/Gate.yaml", """
        parameters:
          width: 1
          reach: $width
          side: 1
          label: gate
          spots: [a]
        objects:
          - id: gate
            name: Gate
            components:
              - Everything: { speed: $width + 0.4, label: $label, words: $spots, offset: [$side * ($reach - 0.12), 1, -0.06] }
              - Linker: { obj: panel }
            children:
              - id: panel
                name: Panel
                transform: { position: [-$side * $width / 2, 0, 0] }
                components:
                  - Everything: { label: "$width stays as written", precise: (1 + $reach) * 2 }
        """);

    [Fact]
    public void A_template_with_parameters_is_built_with_each_includes_values_or_its_defaults()
    {
        WriteGate();
        // The three gates cover values given by the include, pure defaults, and a default that
        // depends on another parameter. The last object refers into them by id from outside.
        content.Write("Levels/Gates.yaml", """
            objects:
              - { id: wide, template: Templates/Gate, with: { width: 2, side: -1, label: wide, spots: [x, y] }, set: { Everything.count: 3 } }
              - { id: plain, template: Templates/Gate }
              - { id: half, template: Templates/Gate, with: { width: 2, reach: 1 } }
              - { id: m, name: M, components: [{ Linker: { obj: wide/panel, other: half } }] }
            """);
        var objects = content.Library.Load("Levels/Gates").InstantiateAll(new TestWorld().World);
        var (wide, plain, half) = (objects[0], objects[1], objects[2]);

        var w = wide.GetComponent<Everything>()!;
        // The speed is $width + 0.4, so 2 gives 2.4. The tuple is compared exactly, so the sum
        // must come out as the same float as the literal.
        Assert.Equal((2.4f, "wide", 3), (w.speed, w.label, w.count));
        // A parameter may hold a whole list, which replaces the default list and is not added to
        // it.
        Assert.Equal(new[] { "x", "y" }, w.words);
        // Reach is not given, so it follows width and is 2; with side -1 the first number is -1 *
        // (2 - 0.12) = -1.88.
        Assert.Equal(new Vector3(-1.88f, 1, -0.06f), w.offset);
        // -$side * $width / 2 is 1 * 2 / 2 = 1, so the minus sign applies to a parameter that is
        // itself negative.
        Assert.Equal(new Vector3(1, 0, 0), Child(wide, "Panel").Transform.LocalPosition);
        // (1 + $reach) * 2 with a reach of 2 is 6; without heeding the brackets it would be 5.
        Assert.Equal(6.0, Child(wide, "Panel").GetComponent<Everything>()!.precise, 6);
        // Quoted text is left alone even when it starts with a parameter's name; the unquoted
        // $label was replaced.
        Assert.Equal("$width stays as written", Child(wide, "Panel").GetComponent<Everything>()!.label);

        var p = plain.GetComponent<Everything>()!;
        Assert.Equal((1.4f, "gate"), (p.speed, p.label));
        // With the defaults, reach takes the width of 1 and side is 1, so the first number is 1 -
        // 0.12 = 0.88.
        Assert.Equal(new Vector3(0.88f, 1, -0.06f), p.offset);
        Assert.Equal(new Vector3(-0.5f, 0, 0), Child(plain, "Panel").Transform.LocalPosition);

        // A default that uses another parameter follows the value the include gave that one, unless the include sets it too.
        Assert.Equal(new Vector3(0.88f, 1, -0.06f), half.GetComponent<Everything>()!.offset);
        // Reach is set to 1 though width is 2, so the result is (1 + 1) * 2 = 4; had reach
        // followed width it would be 6.
        Assert.Equal(4.0, Child(half, "Panel").GetComponent<Everything>()!.precise, 6);

        // References inside stay within each instance, and the including file still reaches into them.
        Assert.Same(Child(plain, "Panel"), plain.GetComponent<Linker>()!.obj);
        Assert.Same(Child(wide, "Panel"), objects[3].GetComponent<Linker>()!.obj);
    }

    [Fact]
    public void Parameters_pass_down_through_nested_includes()
    {
        WriteGate();
        // In a with block $width means the parameter of this file, Pair, even though the Gate it
        // is handed to has a parameter of the same name.
        content.Write("Templates/Pair.yaml", """
            parameters:
              width: 1
            objects:
              - id: pair
                name: Pair
                children:
                  - { id: a, template: Templates/Gate, with: { width: $width, label: left } }
                  - { id: b, template: Templates/Gate, with: { width: $width * 2 } }
            """);
        content.Write("Levels/Pairs.yaml", "objects:\n  - { id: p, template: Templates/Pair, with: { width: 3 } }\n");
        var pair = content.Library.Load("Levels/Pairs").InstantiateAll(new TestWorld().World)[0];
        var first = pair.Transform.GetChild(0).SceneObject.GetComponent<Everything>()!;
        // The 3 given to Pair passes unchanged to the first gate: 3 + 0.4 = 3.4.
        Assert.Equal((3.4f, "left"), (first.speed, first.label));
        // The second gate gets 3 * 2 = 6, so its speed is 6.4.
        Assert.Equal(6.4f, pair.Transform.GetChild(1).SceneObject.GetComponent<Everything>()!.speed, 4);
    }

    /// <summary>
    /// Each row holds the file that carries the mistake, the faulty text, and a part of the
    /// expected message. A width of "wide" is reported with the expression that uses it, since a
    /// parameter may hold text and the trouble begins where it is used as a number.
    /// </summary>
    public static TheoryData<string, string, string> BadParameters => new()
    {
        { "Levels/Bad.yaml", "with: { height: 2 }", "Levels/Bad.yaml: object g 'G': with: the template has no parameter 'height' (it has width, reach, side, label, spots) (line 2)" },
        { "Levels/Bad.yaml", "with: { width: wide }", "'$width + 0.4': parameter 'width' is 'wide', not a number" },
        { "Levels/Bad.yaml", "with: 3", "Levels/Bad.yaml: object g 'G': with: expected a mapping of the template's parameters to values, found '3' (line 2)" },
        { "Templates/Gate.yaml", "speed: $width +", "'$width +' is not arithmetic over numbers and parameters: the value ends too soon" },
        { "Templates/Gate.yaml", "speed: ($width", "'($width' is not arithmetic over numbers and parameters: a bracket is not closed" },
        { "Templates/Gate.yaml", "speed: $depth", "no parameter 'depth' (the parameters here: width, reach, side, label, spots)" },
        { "Templates/Gate.yaml", "speed: $width / 0", "'$width / 0' comes to" },
    };

    [Theory]
    [MemberData(nameof(BadParameters))]
    public void A_bad_parameter_is_reported_where_it_is_written(string where, string text, string problem)
    {
        WriteGate();
        // For a mistake in the template, the gate written above is overwritten with a one-object
        // version that has the faulty speed, and the including file stays correct. Otherwise the
        // gate stays as it was and the faulty text goes into the include.
        if (where == "Templates/Gate.yaml")
        {
            content.Write("Templates/Gate.yaml", "parameters: { width: 1, reach: 1, side: 1, label: x, spots: [] }\nobjects:\n  - { id: g, name: G, components: [{ Everything: { " + text + " } }] }\n");
            content.Write("Levels/Bad.yaml", "objects:\n  - { id: g, name: G, template: Templates/Gate, with: { width: 2 } }\n");
        }
        else
        {
            content.Write("Levels/Bad.yaml", "objects:\n  - { id: g, name: G, template: Templates/Gate, " + text + " }\n");
        }
        var e = Assert.Throws<ContentException>(() => content.Library.Load("Levels/Bad"));
        // Holds for both kinds of row: File is the file that was loaded, even when the mistake is
        // in the template.
        Assert.Equal("Levels/Bad.yaml", e.File);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Values_for_a_template_without_parameters_are_refused()
    {
        // Spot declares no parameters, so the value must be refused with an error and not quietly
        // ignored.
        content.Write("Levels/Bad.yaml", "objects:\n  - { id: h, template: Templates/Spot, with: { width: 2 } }\n");
        var e = Assert.Throws<ContentException>(() => content.Library.Load("Levels/Bad"));
        Assert.Contains("with: 'Templates/Spot.yaml' has no parameters to set", e.Message);
    }
}
