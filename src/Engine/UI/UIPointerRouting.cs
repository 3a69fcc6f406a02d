using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// The pointer over the UI: it hovers the nearest button or slider above the graphic it is on and
/// takes the focus there; a left press and release on the same button clicks it; a press on a
/// slider drags it; a press inside a draggable scroll view becomes a scroll once it has moved
/// <see cref="UISystem.DragThreshold"/> pixels, and then clicks nothing.
/// </summary>
internal sealed class UIPointerRouting
{
    private Button? pressedButton;
    private Slider? draggedSlider;
    private ScrollView? scrollCandidate;
    private bool scrolling;
    private Vector2 pressPoint;
    private Vector2 lastPointer;

    /// <summary>The button or slider under the pointer this frame.</summary>
    public Component? Hovered { get; private set; }

    public void Handle(InputSystem input, Graphic? target, bool pointerOn, UIFocusNavigation focus, List<UIFocusable> focusables, List<Button> clicks)
    {
        ForgetGone();
        Hovered = target == null ? null : HandlerOf(target, out _);
        var pointer = input.Pointer;
        // The mouse takes the focus where it moves or presses, so keys go on from there.
        if (pointerOn && Hovered != null && (pointer != lastPointer || input.WasPressed(MouseButton.Left)) && focus.IsFocusable(Hovered, focusables)) focus.Focused = Hovered;
        if (pointerOn && input.WasPressed(MouseButton.Left))
        {
            pressPoint = pointer;
            pressedButton = Hovered is Button { IsInteractable: true } b ? b : null;
            draggedSlider = Hovered is Slider { IsInteractable: true } s ? s : null;
            draggedSlider?.DragTo(pointer);
            scrollCandidate = null;
            scrolling = false;
            if (target != null)
            {
                HandlerOf(target, out var scrollView);
                if (scrollView is { Draggable: true, Content: not null }) scrollCandidate = scrollView;
            }
        }
        else if (input.IsDown(MouseButton.Left))
        {
            if (draggedSlider != null && pointer != lastPointer) draggedSlider.DragTo(pointer);
            if (scrollCandidate != null)
            {
                if (!scrolling && Vector2.Distance(pointer, pressPoint) > UISystem.DragThreshold)
                {
                    scrolling = true;
                    pressedButton = null;
                    scrollCandidate.ScrollBy(pointer.X - pressPoint.X);
                }
                else if (scrolling && pointer.X != lastPointer.X)
                {
                    scrollCandidate.ScrollBy(pointer.X - lastPointer.X);
                }
            }
        }
        if (input.WasReleased(MouseButton.Left))
        {
            if (pressedButton != null && Hovered == pressedButton) clicks.Add(pressedButton);
            pressedButton = null;
            draggedSlider = null;
            scrollCandidate = null;
            scrolling = false;
        }
        lastPointer = pointer;
    }

    /// <summary>How <paramref name="button"/> shows now: pressed while held under the pointer, highlighted under it.</summary>
    public ButtonState StateOf(Button button, bool interactable)
    {
        if (!interactable) return ButtonState.Disabled;
        if (button == pressedButton) return Hovered == button ? ButtonState.Pressed : ButtonState.Highlighted;
        return Hovered == button && pressedButton == null ? ButtonState.Highlighted : ButtonState.Normal;
    }

    private void ForgetGone()
    {
        if (pressedButton != null && !pressedButton.IsActiveAndEnabled) pressedButton = null;
        if (draggedSlider != null && !draggedSlider.IsActiveAndEnabled) draggedSlider = null;
        if (scrollCandidate != null && !scrollCandidate.IsActiveAndEnabled) scrollCandidate = null;
    }

    /// <summary>The nearest button or slider from the graphic up to its canvas, and the nearest scroll view on the way.</summary>
    private static Component? HandlerOf(Graphic graphic, out ScrollView? scrollView)
    {
        Component? handler = null;
        scrollView = null;
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed || !c.Enabled) continue;
                if (handler == null && c is Button or Slider) handler = c;
                else if (scrollView == null && c is ScrollView sv) scrollView = sv;
            }
            if (handler != null && scrollView != null) break;
            if (t.SceneObject.GetComponent<Canvas>() != null) break;
        }
        return handler;
    }
}
