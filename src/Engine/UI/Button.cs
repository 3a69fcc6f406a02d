using Engine.Core;
using Engine.Events;
using Engine.Input;
using Engine.Mathematics;

namespace Engine.UI;

public enum ButtonState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>
/// A pressable element. A click is a left press and release over the same button; a key or
/// gamepad button bound in <see cref="Keys"/>, <see cref="GamepadButtons"/> or <see cref="Action"/> clicks it on the
/// frame it goes down, while the button is interactable and visible (when several visible buttons
/// share a binding, only the topmost takes it). A click runs <see cref="OnClick"/>: its content
/// calls, then its run-time listeners as they stood when the click began. The button's state
/// colour multiplies the colour of <see cref="TargetGraphic"/> (by default a graphic on its own object).
/// </summary>
public sealed class Button : Component
{
    /// <summary>A non-interactable button ignores clicks and bindings and shows <see cref="DisabledColor"/>.</summary>
    public bool Interactable = true;

    public DesignerEvent OnClick = new();

    public Graphic? TargetGraphic;

    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public List<Key> Keys = new();
    public List<GamepadButton> GamepadButtons = new();

    /// <summary>
    /// The name of an action in the world's <see cref="InputActions"/> whose bindings click this
    /// button instead of <see cref="Keys"/> and <see cref="GamepadButtons"/> once that action is
    /// defined (until then the lists hold); empty for none. A rebound action moves the button with it.
    /// </summary>
    public string Action = "";

    /// <summary>The look the button had when the UI was last walked (input at the start of the frame, or drawing).</summary>
    public ButtonState State { get; internal set; }

    /// <summary>Interactable, enabled on an active object, and no canvas group above forbids it.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            UILayout.GroupsAbove(Transform, out _, out var groupsAllow, out _);
            return groupsAllow;
        }
    }

    public Color StateColor => State switch
    {
        ButtonState.Highlighted => HighlightedColor,
        ButtonState.Pressed => PressedColor,
        ButtonState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    /// <summary>The graphic this button colours: <see cref="TargetGraphic"/>, else the first image or text on its object.</summary>
    public Graphic? Target => TargetGraphic.Exists() ? TargetGraphic : (Graphic?)GetComponent<Image>() ?? GetComponent<Text>();

    /// <summary>
    /// Clicks the button as a press would, telling the world's <see cref="ButtonPresses"/> first;
    /// false (and nothing runs) when it is not interactable.
    /// </summary>
    public bool Press()
    {
        if (!IsInteractable) return false;
        World.GetSystem<ButtonPresses>().Raise(this);
        OnClick.Invoke();
        return true;
    }

    protected internal override void OnEnabled() => ClaimTarget();

    internal void ClaimTarget()
    {
        var target = Target;
        if (target != null) target.TintedBy = this;
    }
}
