using System.Numerics;
using Engine.Content;
using Engine.Core;
using Engine.Events;

namespace Engine.UI;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> that the pointer sets by pressing and
/// dragging across the slider's rectangle (left is <see cref="Min"/>). Every change of the value
/// runs <see cref="OnValueChanged"/>, whose listeners read <see cref="Value"/>; setting the value
/// it already has runs nothing. The optional fill and handle rects are anchored to follow the value.
/// </summary>
public sealed class Slider : Component
{
    public float Min;
    public float Max = 1f;

    /// <summary>Values round to the nearest integer, halves away from zero.</summary>
    public bool WholeNumbers;

    public bool Interactable = true;

    /// <summary>How far one press of left or right moves the value; 0 moves a twentieth of the range (1 for whole numbers).</summary>
    public float Step;

    public DesignerEvent OnValueChanged = new();

    /// <summary>Stretched from the left edge of its parent to the value's place.</summary>
    public UIRect? FillRect;

    /// <summary>Anchored at the value's place across the height of its parent.</summary>
    public UIRect? HandleRect;

    [DesignerField]
    private float value;

    /// <summary>Always within Min..Max and whole when <see cref="WholeNumbers"/> is set; setting clamps and rounds. Content sets it as <c>value</c>.</summary>
    public float Value
    {
        get => Constrain(value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 at <see cref="Min"/>; 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get
        {
            var range = Max - Min;
            return range == 0f ? 0f : Math.Clamp((Value - Min) / range, 0f, 1f);
        }
        set => Value = Min + (Max - Min) * Math.Clamp(value, 0f, 1f);
    }

    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            UILayout.GroupsAbove(Transform, out _, out var groupsAllow, out _);
            return groupsAllow;
        }
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    /// <summary>Moves the value one <see cref="Step"/> up (positive) or down, as the keyboard and the pad do.</summary>
    public void Nudge(int direction)
    {
        var step = Step > 0f ? Step : WholeNumbers ? MathF.Max(1f, MathF.Round((Max - Min) / 20f)) : (Max - Min) / 20f;
        Value += step * direction;
    }

    protected internal override void OnCreate()
    {
        if (float.IsNaN(Min) || float.IsNaN(Max))
            throw new InvalidOperationException($"Slider on '{Name}': Min and Max must be numbers, got {Min} and {Max}.");
    }

    protected internal override void OnEnabled() => PlaceVisuals();

    /// <summary>Screen pixels from either end within which a press or drag lands on that end exactly.</summary>
    public const float EndSnapPixels = 6f;

    /// <summary>
    /// Sets the value from a pointer position over the slider's rectangle on screen. Within
    /// <see cref="EndSnapPixels"/> of an end it is that end, so a press at the left of a volume
    /// slider gives nothing at all rather than a sliver a pointer cannot see.
    /// </summary>
    internal void DragTo(Vector2 pointer)
    {
        var rect = UILayout.Resolve(Transform).ToScreen();
        if (rect.Width <= 0f) return;
        var x = pointer.X - rect.X;
        var snap = MathF.Min(EndSnapPixels, rect.Width / 4f);
        NormalizedValue = x <= snap ? 0f : x >= rect.Width - snap ? 1f : x / rect.Width;
    }

    private void Set(float newValue, bool notify)
    {
        var constrained = Constrain(newValue);
        var changed = constrained != value;
        value = constrained;
        // Placed even when the value stays: a slider built at its default value and given the
        // same one must still draw it (0 as an empty bar, not at the fill's own size).
        PlaceVisuals();
        if (changed && notify) OnValueChanged.Invoke();
    }

    private float Constrain(float v)
    {
        var low = MathF.Min(Min, Max);
        var high = MathF.Max(Min, Max);
        v = float.IsNaN(v) ? low : Math.Clamp(v, low, high);
        return WholeNumbers ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;
    }

    private void PlaceVisuals()
    {
        var n = NormalizedValue;
        if (FillRect.Exists())
        {
            FillRect.AnchorMin = Vector2.Zero;
            FillRect.AnchorMax = new Vector2(n, 1f);
        }
        if (HandleRect.Exists())
        {
            HandleRect.AnchorMin = new Vector2(n, 0f);
            HandleRect.AnchorMax = new Vector2(n, 1f);
        }
    }
}
