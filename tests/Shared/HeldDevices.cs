using Engine.Input;

namespace Tests.Shared;

/// <summary>Keys and pad buttons a test holds down for as long as it likes; each frame reads them as they are.</summary>
public sealed class HeldDevices : IInputSource
{
    public readonly HashSet<Key> Down = new();
    public readonly HashSet<GamepadButton> Pad = new();

    public void Poll(InputState state)
    {
        Array.Clear(state.Keys);
        foreach (var k in Down) state.Keys[(int)k] = true;
        Array.Clear(state.GamepadButtons);
        foreach (var b in Pad) state.GamepadButtons[(int)b] = true;
    }
}
