/*
 * Runs a busy UI scene through a repeating script of pointer and key input, and requires that a
 * settled frame, including collecting its draw items, allocates no managed memory. The local step
 * function sets the fake devices, runs one frame and collects into a shared list; it runs first as
 * warm-up and then under measurement.
 */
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
        group.SceneObject.AddComponent<FocusScope>();
        ui.World.Input.Actions.Define("Go", "Go", Key.G);
        ui.Button("action button", group, 500, 0, 90, 90).Action = "Go";
        var slider = ui.Rect("slider", group, 0, 0, 400, 20).SceneObject.AddComponent<Slider>();
        slider.SceneObject.AddComponent<Image>();
        var panel = ui.Image("panel", group, 0, 100, 400, 60);
        (panel.Type, panel.Sprite) = (ImageType.Sliced, "Pictures/panel.png");

        // One list serves all steps, since a new one per frame would itself count as an
        // allocation.
        var items = new List<UIDrawItem>();
        var frame = 0;
        void Step()
        {
            frame++;
            ui.Input.Pointer = new Vector2(frame * 37 % 800, frame * 11 % 300);
            ui.Input.LeftDown = frame % 4 < 2;
            // Clearing first keeps each key down for a single frame, so its next turn is a new
            // press.
            ui.Input.KeysDown.Clear();
            if (frame % 10 == 0) ui.Input.KeysDown.Add(Key.Enter);
            // The focus walks the scope and steps the slider; the action's key clicks its button.
            else if (frame % 10 == 3) ui.Input.KeysDown.Add(frame % 20 < 10 ? Key.Right : Key.Left);
            else if (frame % 10 == 6) ui.Input.KeysDown.Add(Key.G);
            ui.Frame();
            ui.System.CollectDrawItems(items);
        }
        // Long enough for the runtime to finish re-compiling the hot paths, which allocates a little.
        for (var i = 0; i < 3000; i++) Step();

        var allocated = SteadyAllocations.LeastPerWindow(Step, 125);

        // Guards against an empty pass: zero allocations prove nothing if the input never reached
        // the buttons.
        Assert.True(clicks > 20, $"the sweep should click buttons, clicked {clicks}");
        Assert.Equal(0, allocated);
    }
}
