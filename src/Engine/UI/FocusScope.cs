using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Marks a menu, popup or panel whose buttons and sliders the keyboard and the gamepad walk
/// through: while it is the topmost visible scope, the arrow keys, the pad's cross or the left
/// stick move the focus among the controls under it (nearest in that direction), Enter, Space or
/// the pad's south button clicks the focused button, left and right change a focused slider, and
/// Escape or the pad's east button clicks <see cref="Back"/>. A scope inside another (a popup over
/// its menu) takes over while it shows. Without any scope on screen (the HUD in play) the keys
/// stay the game's.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Clicked by Escape or B; none leaves those keys to the buttons bound to them.</summary>
    public Button? Back;

    /// <summary>
    /// The control focused when the scope takes over, named by any component on its object (a
    /// reference in content lands on the object's first component); the first control in drawing
    /// order when unset.
    /// </summary>
    public Component? First;
}
