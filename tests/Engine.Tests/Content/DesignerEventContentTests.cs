/*
 * Checks that method calls written as data in a content file turn into working listeners on a
 * component's event. A test writes YAML into its ContentFolder, instantiates it through
 * content.Library, invokes the Clicker's onClick and compares what the Receiver components
 * recorded in Calls. xUnit builds a new instance of the class for each test and disposes it
 * afterwards, so no test sees another's files.
 */
namespace Engine.Tests.Content;

public sealed class DesignerEventContentTests : IDisposable
{
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void Calls_written_in_content_are_resolved_at_load_and_run_in_order_with_their_arguments()
    {
        // The entries differ in what picks the method: a bare 3 ends as "int 3", the quoted "3" as
        // "say 3", and Alert as "mood Alert". The last entry targets panel, the object that owns
        // the Clicker.
        content.Write("Popups/Buttons.yaml", """
            objects:
              - id: panel
                name: Panel
                components:
                  - Clicker:
                      onClick:
                        - { target: sink, method: Ping }
                        - { target: sink, method: Take, argument: 3 }
                        - { target: sink, method: Say, component: Receiver, argument: "3" }
                        - { target: sink, method: Pick, argument: Alert }
                        - { target: panel, method: Ping }
                  - Receiver
                children:
                  - id: sink
                    name: Sink
                    components: [Everything, Receiver]
            """);
        var panel = content.Library.Instantiate("Popups/Buttons", new TestWorld().World);
        var clicker = panel.GetComponent<Clicker>()!;
        var sink = panel.Transform.GetChild(0).SceneObject.GetComponent<Receiver>()!;
        var added = 0;
        clicker.onClick.AddListener(() => added++);

        clicker.onClick.Invoke();

        // PersistentCalls counts the five written entries and not the listener added in code,
        // which is why that one is counted through added.
        Assert.Equal(5, clicker.onClick.PersistentCalls.Count);
        Assert.Equal(new[] { "ping", "int 3", "say 3", "mood Alert" }, sink.Calls);
        Assert.Equal(new[] { "ping" }, panel.GetComponent<Receiver>()!.Calls);
        Assert.Equal(1, added);
    }

    [Fact]
    public void Each_instance_binds_its_calls_to_its_own_objects()
    {
        content.Write("Popups/One.yaml", """
            objects:
              - id: 1
                name: Button
                components:
                  - Clicker: { onClick: [{ target: 1, method: Ping }] }
                  - Receiver
            """);
        var world = new TestWorld().World;
        var a = content.Library.Instantiate("Popups/One", world);
        var b = content.Library.Instantiate("Popups/One", world);
        a.GetComponent<Clicker>()!.onClick.Invoke();
        // Both instances carry id 1 from the same file, so a binding made per file rather than per
        // instance would show up in b.
        Assert.Single(a.GetComponent<Receiver>()!.Calls);
        Assert.Empty(b.GetComponent<Receiver>()!.Calls);
    }

    [Fact]
    public void Content_reaches_private_entry_points_and_the_objects_own_activation()
    {
        // Objects 2 and 3 list no components, so SetActive has to land on the object itself,
        // whether component is left out or names SceneObject. They start in opposite states, so
        // neither check can pass unless its call ran.
        content.Write("Popups/Close.yaml", """
            objects:
              - id: 1
                name: Panel
                components:
                  - Clicker:
                      onClick:
                        - { target: 1, method: Hush }
                        - { target: 2, method: SetActive, argument: false }
                        - { target: 3, method: SetActive, component: SceneObject, argument: true }
                  - Receiver
                children:
                  - { id: 2, name: Shown }
                  - { id: 3, name: Hidden, active: false }
            """);
        var panel = content.Library.Instantiate("Popups/Close", new TestWorld().World);
        panel.GetComponent<Clicker>()!.onClick.Invoke();
        Assert.Equal(new[] { "hush" }, panel.GetComponent<Receiver>()!.Calls);
        Assert.False(panel.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.True(panel.Transform.GetChild(1).SceneObject.ActiveSelf);
    }
}
