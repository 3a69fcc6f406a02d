/*
 * Checks how a YAML template becomes live objects: references, copied values, creation hooks,
 * refusals and lookup by path. Each test writes its own files into a content folder, then loads or
 * instantiates them through that folder's library into a TestWorld. Tests that use Hooked
 * components register a list of strings as a world service, and the hooks write their calls there,
 * so the order of entries is the order of creation.
 */
using System.Numerics;
using Engine.Content;

namespace Engine.Tests.Content;

public sealed class TemplateTests : IDisposable
{
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The Linker names id 2 in three ways: as an object, as a component on that object and as a
    /// list entry. All three must end up at the chair of the same instance.
    /// </summary>
    private const string Room = """
        objects:
          - id: 1
            name: Room
            transform: { position: [10, 0, 0], rotation: [0, 180, 0] }
            components:
              - Linker: { obj: 2, other: 2, group: [2] }
            children:
              - id: 2
                name: Chair
                transform: { position: [0, 0, 1] }
                components:
                  - Everything: { count: 1, numbers: [1, 2], tasks: [{ taskNumberInSequence: 4 }] }
        """;

    [Fact]
    public void Each_instance_is_a_new_tree_whose_references_stay_inside_it()
    {
        content.Write("Rooms/Room.yaml", Room);
        var t = new TestWorld();
        var holder = t.Create("holder");
        holder.Transform.LocalPosition = new Vector3(0, 5, 0);
        var template = content.Library.Load("Rooms/Room");
        // The extension is optional, and both spellings reach one cached template.
        Assert.Same(template, content.Library.Load("Rooms/Room.yaml"));

        var first = template.Instantiate(t.World);
        var second = template.Instantiate(t.World, holder.Transform);

        Assert.NotSame(first, second);
        // Two instances of a room and a chair make 4 objects; the 1 taken off is the holder.
        Assert.Equal(4, t.World.Objects.Count - 1);
        Assert.Null(first.Transform.Parent);
        Assert.Same(holder.Transform, second.Transform.Parent);
        Assert.Equal(new Vector3(10, 0, 0), first.Transform.Position);
        // The template's position is local to the given parent: (0, 5, 0) plus (10, 0, 0) gives
        // (10, 5, 0).
        Assert.Equal(new Vector3(10, 5, 0), second.Transform.Position);
        Assert.Equal(180f, second.Transform.LocalEulerAngles.Y, 3);

        var chairs = new[] { first, second }.Select(r => r.Transform.GetChild(0).SceneObject).ToArray();
        var links = new[] { first, second }.Select(r => r.GetComponent<Linker>()!).ToArray();
        for (var i = 0; i < 2; i++)
        {
            Assert.Same(chairs[i], links[i].obj);
            Assert.Same(chairs[i].GetComponent<Everything>(), links[i].other);
            Assert.Equal(new[] { chairs[i] }, links[i].group);
        }

        // Lists and records are the instance's own, not shared with the template or each other.
        var a = chairs[0].GetComponent<Everything>()!;
        var b = chairs[1].GetComponent<Everything>()!;
        a.numbers.Add(3);
        a.tasks[0].taskNumberInSequence = 9;
        Assert.Equal(new[] { 1, 2 }, b.numbers);
        Assert.Equal(4, b.tasks[0].taskNumberInSequence);
        // This third instance is made after the first one's list grew to three numbers. A count of
        // 2 shows that the change did not reach the template.
        Assert.Equal(2, template.Instantiate(t.World).Transform.GetChild(0).SceneObject.GetComponent<Everything>()!.numbers.Count);
    }

    [Fact]
    public void Creation_runs_once_over_the_finished_tree_and_respects_active_and_enabled_flags()
    {
        content.Write("Rooms/Hooks.yaml", """
            objects:
              - id: 1
                name: Root
                components: [{ Hooked: { label: root, partner: 3 } }]
                children:
                  - id: 2
                    name: Off
                    active: false
                    components: [{ Hooked: { label: off } }]
                  - id: 3
                    name: Quiet
                    components: [{ Hooked: { label: quiet, partner: 1, enabled: false } }]
            """);
        var t = new TestWorld();
        var journal = new List<string>();
        // The list must be registered before instantiating, because the creation hooks write to
        // it.
        t.World.SetService(journal);

        var root = content.Library.Instantiate("Rooms/Hooks", t.World);

        // The root already sees its partner, which comes later in the file, so references are set
        // before hooks run. Quiet is disabled but on an active object, so it is created without
        // being enabled; off sits on an inactive object and gets neither call.
        Assert.Equal(new[] { "root.create partner=quiet", "root.enable", "quiet.create partner=root" }, journal);
        Assert.False(root.Transform.GetChild(1).SceneObject.GetComponent<Hooked>()!.Enabled);
        journal.Clear();
        // Activating the object runs the hooks that were held back. The journal was cleared first,
        // so a repeated call on the root would show up here as well.
        root.Transform.GetChild(0).SceneObject.SetActive(true);
        Assert.Equal(new[] { "off.create partner=", "off.enable" }, journal);
    }

    [Fact]
    public void An_inactive_template_root_builds_without_running_creation()
    {
        content.Write("Popups/Closed.yaml", """
            objects:
              - { id: 1, name: Popup, active: false, components: [{ Hooked: { label: popup } }] }
            """);
        var t = new TestWorld();
        var journal = new List<string>();
        t.World.SetService(journal);
        var popup = content.Library.Instantiate("Popups/Closed", t.World);
        Assert.False(popup.ActiveSelf);
        // With the root inactive the component exists but no hook has run; SetActive below
        // triggers create, then enable.
        Assert.Empty(journal);
        popup.SetActive(true);
        Assert.Equal(new[] { "popup.create partner=", "popup.enable" }, journal);
    }

    [Fact]
    public void A_template_refused_while_it_comes_alive_leaves_nothing_under_its_parent()
    {
        content.Write("Props/Lamp.yaml", """
            objects:
              - id: 1
                name: Lamp
                components: [{ Hooked: { label: lamp } }]
                children:
                  - { id: 2, name: Shade }
            """);
        var t = new TestWorld();
        var shelf = t.World.CreateObject("Shelf");
        // Counted with the shelf already present, so an equal count afterwards means that neither
        // the lamp nor its child stayed behind.
        var before = t.World.Objects.Count;

        // Without the journal it writes to, the lamp's creation hook throws.
        Assert.ThrowsAny<Exception>(() => content.Library.Instantiate("Props/Lamp", t.World, shelf.Transform));

        Assert.Empty(shelf.Transform.Children);
        Assert.Equal(before, t.World.Objects.Count);
        // Shade has no component that could fail, so its absence shows that the whole tree is
        // taken back, not just the object whose hook threw.
        Assert.Null(t.World.Objects.Find("Shade"));
    }

    [Fact]
    public void A_template_must_hold_exactly_one_top_level_object()
    {
        content.Write("Rooms/Two.yaml", "objects:\n  - { id: 1, name: A }\n  - { id: 2, name: B }\n");
        var t = new TestWorld();
        var e = Assert.Throws<ContentException>(() => content.Library.Instantiate("Rooms/Two", t.World));
        Assert.Equal("Rooms/Two.yaml: a template holds one top-level object, this file holds 2", e.Message);
        // Loading the same file succeeds, so the limit of one object belongs to Instantiate.
        // InstantiateAll accepts the file and returns both top-level objects.
        Assert.Equal(2, content.Library.Load("Rooms/Two").InstantiateAll(t.World).Count);
    }

    [Fact]
    public void Scenes_come_from_the_scenes_folder_and_missing_ones_are_not_listed()
    {
        content.Write("Scenes/Menu.yaml", "objects:\n  - { id: 1, name: Title }\n");
        var t = new TestWorld();
        var source = new ContentSceneSource(content.Library);
        t.World.Scenes.AddSource(source);
        // Scenes are asked for by bare name, without the folder or the extension.
        Assert.True(t.World.Scenes.Exists("Menu"));
        Assert.False(t.World.Scenes.Exists("Gameplay"));
        t.World.Scenes.LoadImmediately("Menu");
        Assert.Equal("Menu", t.World.Scenes.Active.Name);
        Assert.Equal(t.World.Scenes.Active, t.World.Objects.Find("Title")!.Scene);
    }

    [Fact]
    public void A_missing_template_raises_not_found_and_try_load_answers_false()
    {
        // TryLoad reports a missing file through its result and a null out value, where Load
        // throws. The exception names the file with the extension added to the path that was asked
        // for.
        Assert.False(content.Library.TryLoad("Levels/Level 42", out var none));
        Assert.Null(none);
        var e = Assert.Throws<ContentNotFoundException>(() => content.Library.Load("Levels/Level 42"));
        Assert.Equal("Levels/Level 42.yaml", e.File);
        Assert.StartsWith("Levels/Level 42.yaml: no such file", e.Message);
    }
}
