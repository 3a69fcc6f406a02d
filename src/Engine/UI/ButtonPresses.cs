using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Tells its listeners of every button press in the world (a click, a bound key or gamepad
/// button, a call of <see cref="Button.Press"/>), before the button's own calls run, so that a
/// game can answer every press alike, with a click sound for one.
/// </summary>
public sealed class ButtonPresses : WorldSystem
{
    public event Action<Button>? Pressed;

    internal void Raise(Button button) => Pressed?.Invoke(button);
}
