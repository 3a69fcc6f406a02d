using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

public class UIAllocationTests
{
    [Fact]
    public void SteadyFramesOfInputAndDrawingAllocateNothing()
    {
        var ui = new UIFixture();
        var canvas = ui.Canvas();
        var clicks = 0;
        for (var i = 0; i < 8; i++)
        {
            var button = ui.Button($"button {i}", canvas, i * 100, 0, 90, 90);
            button.Keys.Add(Key.Enter);
            button.OnClick.AddListener(() => clicks++);
            ui.Rect("label", button, 0, 0, 90, 90).SceneObject.AddComponent<Text>().Content = "Go";
        }
        var group = ui.Rect("group", canvas, 0, 200, 800, 400);
        group.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var slider = ui.Rect("slider", group, 0, 0, 400, 20).SceneObject.AddComponent<Slider>();
        slider.SceneObject.AddComponent<Image>();
        var panel = ui.Image("panel", group, 0, 100, 400, 60);
        (panel.Type, panel.Sprite) = (ImageType.Sliced, "Pictures/panel.png");

        var items = new List<UIDrawItem>();
        var frame = 0;
        void Step()
        {
            frame++;
            ui.Input.Pointer = new Vector2(frame * 37 % 800, frame * 11 % 300);
            ui.Input.LeftDown = frame % 4 < 2;
            if (frame % 10 == 0) ui.Input.KeysDown.Add(Key.Enter);
            else ui.Input.KeysDown.Clear();
            ui.Frame();
            ui.System.CollectDrawItems(items);
        }
        // Long enough for the runtime to finish re-compiling the hot paths, which allocates a little.
        for (var i = 0; i < 3000; i++) Step();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++) Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(clicks > 20, $"the sweep should click buttons, clicked {clicks}");
        Assert.Equal(0, allocated);
    }
}
