using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// The keyboard's and the gamepad's focus inside the topmost <see cref="FocusScope"/>: the arrows,
/// the pad's cross or the left stick move it to the nearest control in that direction, Tab to the
/// next control in drawing order and Shift+Tab to the one before (both wrap), left and right nudge
/// a focused slider, Enter, Space or the pad's south button click the focused button, and Escape or
/// the pad's east button click the scope's back button.
/// </summary>
internal sealed class UIFocusNavigation
{
    private Vector2 lastStickStep;

    public Component? Focused { get; set; }

    public FocusScope? Scope { get; private set; }

    public void Handle(InputSystem input, UIKeyRouting keys, List<UIFocusable> focusables, List<FocusScope> scopes, List<Button> clicks)
    {
        Scope = scopes.Count > 0 ? scopes[^1] : null;
        if (Scope == null)
        {
            Focused = null;
            return;
        }
        if (Focused == null || !IsFocusable(Focused, focusables)) Focused = FirstOf(Scope, focusables);
        if (input.Actions.Rebinding != null) return;

        var step = Vector2.Zero;
        if (keys.Take(input, Key.Up, GamepadButton.DPadUp)) step = new Vector2(0f, -1f);
        else if (keys.Take(input, Key.Down, GamepadButton.DPadDown)) step = new Vector2(0f, 1f);
        else if (keys.Take(input, Key.Left, GamepadButton.DPadLeft)) step = new Vector2(-1f, 0f);
        else if (keys.Take(input, Key.Right, GamepadButton.DPadRight)) step = new Vector2(1f, 0f);
        // The stick steps once each time it leaves the centre, in its strongest direction.
        var stick = input.LeftStick;
        var stickStep = MathF.Abs(stick.X) >= 0.5f || MathF.Abs(stick.Y) >= 0.5f
            ? (MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, -MathF.Sign(stick.Y)))
            : Vector2.Zero;
        if (step == Vector2.Zero && stickStep != lastStickStep) step = stickStep;
        lastStickStep = stickStep;

        if (step != Vector2.Zero && Focused != null)
        {
            if (step.Y == 0f && Focused is Slider { IsInteractable: true } slider) slider.Nudge(MathF.Sign(step.X));
            else MoveFocus(step, focusables);
        }
        if (keys.Take(input, Key.Tab, null))
            Cycle(focusables, input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift) ? -1 : 1);
        if (Focused is Button button && (keys.Take(input, Key.Enter, GamepadButton.South) | keys.Take(input, Key.Space, null)))
        {
            if (!clicks.Contains(button)) clicks.Add(button);
        }
        if (Scope.Back is { } back && back.IsInteractable && keys.Take(input, Key.Escape, GamepadButton.East))
        {
            if (!clicks.Contains(back)) clicks.Add(back);
        }
    }

    /// <summary>Whether <paramref name="control"/> can hold the focus in the scope that has it now.</summary>
    public bool IsFocusable(Component control, List<UIFocusable> focusables)
    {
        for (var i = 0; i < focusables.Count; i++)
            if (focusables[i].Control == control) return focusables[i].Scope == Scope;
        return false;
    }

    private static Component? FirstOf(FocusScope scope, List<UIFocusable> focusables)
    {
        Component? first = null;
        for (var i = 0; i < focusables.Count; i++)
        {
            var f = focusables[i];
            if (f.Scope != scope) continue;
            // Content names the control's object, so any component on it marks the control.
            if (scope.First != null && f.Control.SceneObject == scope.First.SceneObject) return f.Control;
            first ??= f.Control;
        }
        return first;
    }

    /// <summary>Moves the focus <paramref name="by"/> controls along the scope's drawing order, round from the last to the first.</summary>
    private void Cycle(List<UIFocusable> focusables, int by)
    {
        var count = 0;
        var at = -1;
        for (var i = 0; i < focusables.Count; i++)
        {
            if (focusables[i].Scope != Scope) continue;
            if (focusables[i].Control == Focused) at = count;
            count++;
        }
        if (count == 0) return;
        var target = ((at < 0 ? 0 : at + by) % count + count) % count;
        for (int i = 0, n = 0; i < focusables.Count; i++)
        {
            if (focusables[i].Scope != Scope) continue;
            if (n++ != target) continue;
            Focused = focusables[i].Control;
            return;
        }
    }

    private void MoveFocus(Vector2 direction, List<UIFocusable> focusables)
    {
        PixelRect? from = null;
        for (var i = 0; i < focusables.Count; i++)
            if (focusables[i].Control == Focused) from = focusables[i].Rect;
        if (from is not { } origin) return;
        var start = origin.Center;
        Component? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < focusables.Count; i++)
        {
            var f = focusables[i];
            if (f.Scope != Scope || f.Control == Focused) continue;
            var delta = f.Rect.Center - start;
            var along = Vector2.Dot(delta, direction);
            if (along <= 1f) continue;
            var across = MathF.Abs(delta.X * direction.Y - delta.Y * direction.X);
            // Straight ahead wins over nearer controls off to the side.
            var score = along + across * 2f;
            if (score < bestScore)
            {
                bestScore = score;
                best = f.Control;
            }
        }
        if (best != null) Focused = best;
    }
}
