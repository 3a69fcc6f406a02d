using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Devices a test holds in whatever state it likes; each frame reads them as they are.</summary>
public sealed class FakeInput : IInputSource
{
    public Vector2 Pointer;
    public bool LeftDown;
    public readonly HashSet<Key> KeysDown = new();
    public readonly HashSet<GamepadButton> PadDown = new();

    public void Poll(InputState state)
    {
        state.HasPointer = true;
        state.Pointer = Pointer;
        state.MouseButtons[(int)MouseButton.Left] = LeftDown;
        // Wiping the array before setting the held keys is what releases a key that has left the
        // set.
        Array.Clear(state.Keys);
        foreach (var k in KeysDown) state.Keys[(int)k] = true;
        Array.Clear(state.GamepadButtons);
        foreach (var b in PadDown) state.GamepadButtons[(int)b] = true;
    }
}

/// <summary>A world with a screen, a fake input source and builders for UI trees.</summary>
public sealed class UIFixture
{
    public UIFixture(int screenWidth = 800, int screenHeight = 600)
    {
        World.Screen.Width = screenWidth;
        World.Screen.Height = screenHeight;
        // The world keeps this same instance, so later changes to its fields reach the following
        // frames.
        World.Input.Source = Input;
    }

    public TestWorld Test { get; } = new();
    public World World => Test.World;
    public FakeInput Input { get; } = new();
    public UISystem System => World.GetSystem<UISystem>();

    public Canvas Canvas(string name = "canvas", int sortOrder = 0, float referenceWidth = 800f, float referenceHeight = 600f, float match = 0f) =>
        UIBuilder.Canvas(World, name, referenceWidth, referenceHeight, match, sortOrder);

    /// <summary>A rect placed at (x, y) from the parent's top left with the given size.</summary>
    public UIRect Rect(string name, Component parent, float x, float y, float width, float height) =>
        UIBuilder.TopLeft(parent.Transform, name, x, y, width, height);

    public Image Image(string name, Component parent, float x, float y, float width, float height) =>
        Rect(name, parent, x, y, width, height).SceneObject.AddComponent<Image>();

    public Button Button(string name, Component parent, float x, float y, float width, float height) =>
        UIBuilder.AddButton(Image(name, parent, x, y, width, height).SceneObject);

    public void Frame() => Test.Host.RunFrame();

    /// <summary>Moves the pointer to <paramref name="at"/>, presses on one frame and releases on the next.</summary>
    public void Click(Vector2 at) => Click(at, at);

    /// <summary>
    /// Different points make a drag: the pointer jumps in the same frame that releases the button,
    /// and stays there afterwards.
    /// </summary>
    public void Click(Vector2 pressAt, Vector2 releaseAt)
    {
        Input.Pointer = pressAt;
        Input.LeftDown = true;
        Frame();
        Input.Pointer = releaseAt;
        Input.LeftDown = false;
        Frame();
    }

    /// <summary>
    /// Other held keys are left alone, but a key already held gets no new press and ends up
    /// released.
    /// </summary>
    public void Tap(Key key)
    {
        Input.KeysDown.Add(key);
        Frame();
        Input.KeysDown.Remove(key);
        Frame();
    }

    /// <summary>
    /// Runs no frame, so it shows the tree as it stands now.
    /// </summary>
    public List<UIDrawItem> Draw()
    {
        var items = new List<UIDrawItem>();
        System.CollectDrawItems(items);
        return items;
    }
}
