using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

public class InputSystemTests
{
    private sealed class Scripted : IInputSource
    {
        public Action<InputState> Next = _ => { };

        public void Poll(InputState state) => Next(state);
    }

    private static (TestWorld, Scripted) Rig()
    {
        var t = new TestWorld();
        var source = new Scripted();
        t.World.Input.Source = source;
        return (t, source);
    }

    [Fact]
    public void Presses_and_releases_last_one_frame_and_move_merges_keys_before_the_stick()
    {
        var (t, source) = Rig();
        source.Next = s => { s.Keys[(int)Key.W] = true; s.Keys[(int)Key.D] = true; s.LeftStick = new Vector2(-1, 0); };
        t.Host.RunFrame();
        Assert.True(t.World.Input.WasPressed(Key.W));
        var move = t.World.Input.Move;
        Assert.Equal(1f, move.Length(), 3);
        Assert.True(move.X > 0 && move.Y > 0);

        t.Host.RunFrame();
        Assert.False(t.World.Input.WasPressed(Key.W));
        Assert.True(t.World.Input.IsDown(Key.W));

        source.Next = s => { s.Keys[(int)Key.W] = false; s.Keys[(int)Key.D] = false; s.LeftStick = new Vector2(0.1f, 0f); };
        t.Host.RunFrame();
        Assert.True(t.World.Input.WasReleased(Key.W));
        Assert.Equal(Vector2.Zero, t.World.Input.Move);
    }

    [Fact]
    public void The_mouse_turns_the_view_only_while_the_right_button_is_held_and_never_on_the_first_pointer_frame()
    {
        var (t, source) = Rig();
        var input = t.World.Input;
        source.Next = s => { s.HasPointer = true; s.PointerDelta = new Vector2(400, 300); s.MouseButtons[(int)MouseButton.Right] = true; };
        t.Host.RunFrame();
        Assert.Equal(Vector2.Zero, input.LookDegrees(1f / 60f));

        source.Next = s => s.PointerDelta = new Vector2(10, 0);
        t.Host.RunFrame();
        Assert.Equal(10 * input.MouseLookSensitivity, input.LookDegrees(1f / 60f).X, 4);

        source.Next = s => { s.PointerDelta = new Vector2(10, 0); s.MouseButtons[(int)MouseButton.Right] = false; };
        t.Host.RunFrame();
        Assert.Equal(Vector2.Zero, input.LookDegrees(1f / 60f));
        input.MouseLookNeedsRightButton = false;
        Assert.Equal(10 * input.MouseLookSensitivity, input.LookDegrees(1f / 60f).X, 4);
    }
}
