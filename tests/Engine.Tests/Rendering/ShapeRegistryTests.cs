/*
 * Checks that the registry's list holds just the enabled shapes on active objects, ordered by
 * creation and not by when each became active.
 */
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class ShapeRegistryTests
{
    [Fact]
    public void Lists_the_live_shapes_in_creation_order_as_objects_come_and_go()
    {
        var t = new TestWorld();
        var first = t.Add<ShapeRenderer>("first");
        var hidden = t.Add<ShapeRenderer>("hidden", active: false);
        var last = t.Add<ShapeRenderer>("last");
        // Fetched once and compared after every change, so this same object has to follow later
        // activations and removals.
        var live = t.World.GetSystem<ShapeRegistry>().Live;
        Assert.Equal(new[] { first, last }, live);

        // Woken after a later shape, it still takes its place in creation order.
        hidden.SceneObject.SetActive(true);
        Assert.Equal(new[] { first, hidden, last }, live);

        first.Enabled = false;
        last.SceneObject.SetActive(false);
        Assert.Equal(new[] { hidden }, live);

        // Enabled again, first returns to the list just as hidden leaves it through destruction.
        first.Enabled = true;
        t.World.Destroy(hidden.SceneObject);
        t.Host.RunFrame();
        Assert.Equal(new[] { first }, live);
    }
}
