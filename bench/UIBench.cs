/*
 * Times one frame of a synthetic menu and counts the bytes it allocates. Run builds the whole tree
 * at fixed coordinates through the Canvas and Rect helpers, with Sweep set as the world's input
 * source before any frame runs. Each pass then runs a host frame and collects the draw items. The
 * buttons share one click counter, which tells at the end whether the sweep reached them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;

namespace Bench;

/// <summary>
/// A menu-sized UI: two canvases, 40 buttons with labels under canvas groups, a slider and a
/// scroll strip, 137 drawn elements. The pointer sweeps across it pressing and releasing, and a
/// bound key goes down now and then: the cost of the input walk plus the renderer's walk.
/// </summary>
public sealed class UIBench : IBenchmark
{
    public void Run(Action<string> report)
    {
        var world = new World(seed: 1);
        var host = new HeadlessHost(world);
        var sweep = new Sweep();
        world.Input.Source = sweep;
        var clicks = 0;

        var hud = Canvas(world, "hud", 0);
        var popup = Canvas(world, "popup", 1);
        for (var panel = 0; panel < 4; panel++)
        {
            var group = Rect(world, $"panel {panel}", hud.Transform, panel * 300f, 0f, 300f, 700f);
            group.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
            group.SceneObject.AddComponent<Image>();
            for (var i = 0; i < 10; i++)
            {
                // Rows are 68 apart and 60 high, which leaves a gap of 8: row 9 spans 622 to 682,
                // inside the panel's 700.
                var b = Rect(world, $"button {panel}.{i}", group.Transform, 10f, 10f + i * 68f, 280f, 60f);
                var face = b.SceneObject.AddComponent<Image>();
                (face.Sprite, face.Type) = ("Pictures/button.png", ImageType.Sliced);
                var button = b.SceneObject.AddComponent<Button>();
                button.OnClick.AddListener(() => clicks++);
                if (i == 0) button.Keys.Add(Key.E);
                var label = Rect(world, "label", b.Transform, 0f, 0f, 280f, 60f).SceneObject.AddComponent<Text>();
                label.Content = "Button";
                // The label covers the button's whole face, so it is kept out of pointer hits to
                // let them reach the button.
                label.RaycastTarget = false;
                var icon = Rect(world, "icon", b.Transform, 4f, 4f, 52f, 52f).SceneObject.AddComponent<Image>();
                icon.Type = ImageType.Filled;
                icon.FillAmount = 0.5f;
            }
        }
        var sliderRect = Rect(world, "slider", popup.Transform, 100f, 650f, 400f, 30f);
        sliderRect.SceneObject.AddComponent<Image>();
        var slider = sliderRect.SceneObject.AddComponent<Slider>();
        slider.FillRect = Rect(world, "fill", sliderRect.Transform, 0f, 0f, 0f, 0f);
        slider.FillRect.SceneObject.AddComponent<Image>();
        var strip = Rect(world, "strip", popup.Transform, 700f, 600f, 500f, 100f);
        strip.SceneObject.AddComponent<Image>();
        var scroll = strip.SceneObject.AddComponent<ScrollView>();
        // Ten levels at a spacing of 100 need 1000 across, twice the strip's width, so there is
        // something to scroll.
        scroll.Content = Rect(world, "content", strip.Transform, 0f, 0f, 1000f, 100f);
        for (var i = 0; i < 10; i++)
        {
            var level = Rect(world, $"level {i}", scroll.Content.Transform, i * 100f, 0f, 90f, 90f);
            level.SceneObject.AddComponent<Image>();
            level.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        }

        var ui = world.GetSystem<UISystem>();
        var items = new List<UIDrawItem>();
        void Frame()
        {
            host.RunFrame();
            ui.CollectDrawItems(items);
        }
        // Lets code compile and buffers grow before measuring; 600 frames include 12 taps of E.
        for (var i = 0; i < 600; i++) Frame();

        var ns = Measure.MedianMicroseconds(2001, Frame) * 1000.0;
        var bytes = Measure.BytesPerRun(10_000, Frame);
        report($"ui.frame.{items.Count}elements: {ns:F0} ns");
        report($"ui.frame.alloc: {bytes} bytes");
        // If a layout or input change made the sweep miss the buttons, the figures above would
        // still look plausible.
        if (clicks == 0) report("ui.frame: the sweep clicked nothing");
    }

    private static Canvas Canvas(World world, string name, int sortOrder)
    {
        var canvas = world.CreateObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    private static UIRect Rect(World world, string name, Transform parent, float x, float y, float width, float height)
    {
        var rect = world.CreateObject(name, parent).AddComponent<UIRect>();
        // Anchors and pivot share the parent's zero corner, so x and y are offsets from it and
        // SizeDelta is the full size.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    /// <summary>Walks the pointer across the screen, pressing for 3 frames of every 6, and taps E every 50 frames.</summary>
    private sealed class Sweep : IInputSource
    {
        private int frame;

        public void Poll(InputState state)
        {
            frame++;
            state.HasPointer = true;
            // The steps 7 and 13 share no factor with 1280 and 720, so each axis visits every
            // whole coordinate, and the pair repeats only after 11,520 frames.
            state.Pointer = new Vector2(frame * 7 % 1280, frame * 13 % 720);
            // Down on frames 6 to 8 and up on 9, when the pointer has moved 21 by 39 since the
            // press: less than a button's 280 by 60, so both can fall on the same one.
            state.MouseButtons[(int)MouseButton.Left] = frame % 6 < 3;
            state.Keys[(int)Key.E] = frame % 50 == 0;
        }
    }
}
