/*
 * Checks which graphic the pointer hits when several overlap, and which button then receives the
 * click. Raycast returns the topmost eligible graphic, judged by canvas sort order and then by
 * tree order, with children above their parents. Most tests query it directly and toggle one
 * property at a time between queries; the last two send whole clicks through the fixture and count
 * them.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RaycastTests
{
    /// <summary>
    /// Lies inside the rectangles that the tests stack on each other, so only the order and the
    /// blocking rules decide the hit.
    /// </summary>
    private static readonly Vector2 Overlap = new(150, 150);

    [Fact]
    public void LaterSiblingIsOnTopUnlessItIsNoTarget()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var first = ui.Image("first", canvas, 100, 100, 100, 100);
        var second = ui.Image("second", canvas, 120, 120, 100, 100);

        Assert.Same(second, ui.System.Raycast(Overlap));
        // Only first covers this point, as second starts at 120.
        Assert.Same(first, ui.System.Raycast(new Vector2(110, 110)));
        Assert.Null(ui.System.Raycast(new Vector2(50, 50)));

        second.RaycastTarget = false;
        Assert.Same(first, ui.System.Raycast(Overlap));
    }

    [Fact]
    public void ChildIsOverItsParentAndParentTakesTheRest()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var panel = ui.Image("panel", canvas, 100, 100, 200, 200);
        var inner = ui.Image("inner", panel, 10, 10, 50, 50);
        // A later sibling of the panel's that lies over the panel's child but outside the panel.
        var after = ui.Image("after", canvas, 0, 0, 90, 90);

        Assert.Same(inner, ui.System.Raycast(new Vector2(120, 120)));
        // Outside inner, which spans 110 to 160 on screen, so the parent itself is hit.
        Assert.Same(panel, ui.System.Raycast(new Vector2(250, 250)));
        Assert.Same(after, ui.System.Raycast(new Vector2(50, 50)));
    }

    [Fact]
    public void HigherSortOrderCanvasWinsWhateverItsCreationOrder()
    {
        var ui = new UIFixture();
        // The front canvas is created first, so creation order alone would put it underneath.
        var front = ui.Canvas("front", sortOrder: 5);
        var back = ui.Canvas("back", sortOrder: 0);
        var onFront = ui.Image("onFront", front, 100, 100, 100, 100);
        var onBack = ui.Image("onBack", back, 100, 100, 100, 100);

        Assert.Same(onFront, ui.System.Raycast(Overlap));
        // Draw lists items from back to front, so the one the pointer hits comes last.
        Assert.Equal([onBack, onFront], ui.Draw().Select(i => i.Source));

        back.SortOrder = 10;
        Assert.Same(onBack, ui.System.Raycast(Overlap));

        back.SortOrder = 5; // equal orders: the later canvas is on top
        Assert.Same(onBack, ui.System.Raycast(Overlap));
    }

    [Fact]
    public void GroupThatDoesNotBlockLetsThePointerThroughItsWholeSubtree()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var below = ui.Image("below", canvas, 100, 100, 100, 100);
        var overlay = ui.Rect("overlay", canvas, 0, 0, 800, 600);
        var group = overlay.SceneObject.AddComponent<CanvasGroup>();
        // The image sits two levels below the group, so the setting has to reach past the holder
        // in between.
        var deep = ui.Image("deep", ui.Rect("holder", overlay, 0, 0, 800, 600), 100, 100, 100, 100);

        Assert.Same(deep, ui.System.Raycast(Overlap));
        group.BlocksRaycasts = false;
        Assert.Same(below, ui.System.Raycast(Overlap));
        // A disabled group has no say: its BlocksRaycasts is still false, but deep can be hit
        // again.
        group.Enabled = false;
        Assert.Same(deep, ui.System.Raycast(Overlap));
    }

    [Fact]
    public void InactiveObjectsDisabledGraphicsAndDisabledCanvasesAreNotHit()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var below = ui.Image("below", canvas, 100, 100, 100, 100);
        var parent = ui.Rect("parent", canvas, 0, 0, 800, 600);
        var above = ui.Image("above", parent, 100, 100, 100, 100);

        parent.SceneObject.SetActive(false);
        Assert.Same(below, ui.System.Raycast(Overlap));
        parent.SceneObject.SetActive(true);
        Assert.Same(above, ui.System.Raycast(Overlap));
        above.Enabled = false;
        Assert.Same(below, ui.System.Raycast(Overlap));

        // Deactivating the canvas's object takes everything beneath it out of both the raycast and
        // the drawing.
        canvas.SceneObject.SetActive(false);
        Assert.Null(ui.System.Raycast(Overlap));
        Assert.Empty(ui.Draw());
    }

    [Fact]
    public void PanelWithoutAButtonSwallowsTheClickOfAButtonBelow()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var button = ui.Button("button", canvas, 100, 100, 100, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Added after the button, so it is on top. Neither it nor its parent is a button, and the
        // click is not handed on to what lies behind.
        var blocker = ui.Image("modal", canvas, 0, 0, 800, 600);

        ui.Click(Overlap);
        Assert.Equal(0, clicks);
        // The pointer counts as over the UI although no button reacted.
        Assert.True(ui.System.IsPointerOverUI);

        blocker.RaycastTarget = false;
        ui.Click(Overlap);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ClickOnAButtonsLabelReachesTheButton()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var button = ui.Button("button", canvas, 100, 100, 100, 100);
        ui.Rect("label", button, 0, 0, 100, 100).SceneObject.AddComponent<Text>().Content = "Play";
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The label covers the whole button and is what the ray hits; the click then goes to the
        // button above it in the tree.
        ui.Click(Overlap);
        Assert.Equal(1, clicks);
    }
}
