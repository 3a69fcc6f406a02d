/*
 * Checks how a ScrollView ties its normalized position to the place of its content, and how
 * dragging competes with clicking a button inside. Strip builds a 400-unit view over 1000 units of
 * content, which leaves 600 units of travel between position 0 and 1. The drag test moves the
 * pointer and runs a frame for each step, since the view sees only the pointer as it stands in a
 * frame.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollViewTests
{
    private static (UIFixture ui, ScrollView view, UIRect content, Button button) Strip(int screenWidth = 800)
    {
        // Keeping the 4:3 shape makes both screen ratios equal, so the canvas scale is simply the
        // width over 800.
        var ui = new UIFixture(screenWidth, screenWidth * 3 / 4);
        var canvas = ui.Canvas();
        var viewRect = ui.Rect("strip", canvas, 100, 100, 400, 100);
        viewRect.SceneObject.AddComponent<Image>();
        var view = viewRect.SceneObject.AddComponent<ScrollView>();
        var content = ui.Rect("content", viewRect, 0, 0, 1000, 100);
        view.Content = content;
        var button = ui.Button("level 1", content, 0, 0, 100, 100);
        return (ui, view, content, button);
    }

    [Theory]
    [InlineData(800)]
    [InlineData(1600)]
    public void PositionRunsFromLeftEdgeToRightEdge(int screenWidth)
    {
        var (_, view, content, _) = Strip(screenWidth);
        var s = screenWidth / 800f;

        view.HorizontalNormalizedPosition = 1f;
        // At 1 the content's right edge meets the view's, 100 + 400 = 500.
        Assert.Equal(500f * s, content.ScreenRect.Right, 3);
        Assert.Equal(1f, view.HorizontalNormalizedPosition, 4);

        view.HorizontalNormalizedPosition = 0.5f;
        // Half of the 600 units of travel shifts the content 300 to the left.
        Assert.Equal((100f - 300f) * s, content.ScreenRect.X, 3);

        view.HorizontalNormalizedPosition = -2f;
        Assert.Equal(100f * s, content.ScreenRect.X, 3);
        Assert.Equal(0f, view.HorizontalNormalizedPosition);
    }

    [Fact]
    public void DragMovesTheContentWithinItsRangeAndCancelsTheButtonClick()
    {
        var (ui, view, content, button) = Strip();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        view.HorizontalNormalizedPosition = 0f;
        var start = content.ScreenRect.X;

        ui.Input.Pointer = new Vector2(150, 150); // on the button
        ui.Input.LeftDown = true;
        ui.Frame();
        ui.Input.Pointer = new Vector2(145, 150); // under the threshold
        ui.Frame();
        Assert.Equal(start, content.ScreenRect.X);
        ui.Input.Pointer = new Vector2(110, 150);
        ui.Frame();
        // The full 40 pixels since the press count, including the 5 that stayed under the
        // threshold.
        Assert.Equal(start - 40f, content.ScreenRect.X, 3);
        ui.Input.Pointer = new Vector2(-2000, 150);
        ui.Frame();
        Assert.Equal(1f, view.HorizontalNormalizedPosition);
        ui.Input.Pointer = new Vector2(-1850, 150); // back 150 pixels from the far end
        ui.Frame();
        ui.Input.LeftDown = false;
        ui.Frame();
        Assert.Equal(0, clicks);
        // Pulling far past the end builds up no debt. Coming back 150 pixels moves the content at
        // once, to (600 - 150) / 600 = 0.75.
        Assert.Equal(0.75f, view.HorizontalNormalizedPosition, 4);

        view.HorizontalNormalizedPosition = 0f;
        // The cancelled click affects only that drag; a new press on the button works again.
        ui.Click(new Vector2(150, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void SettingThePositionWithoutContentNamesTheScrollView()
    {
        var (_, view, _, _) = Strip();
        view.Content = null;
        Assert.Equal(0f, view.HorizontalNormalizedPosition);
        // Reading without content gives 0, but setting throws even for that same value.
        var ex = Assert.Throws<InvalidOperationException>(() => view.HorizontalNormalizedPosition = 0f);
        Assert.Contains("'strip'", ex.Message);
    }
}
