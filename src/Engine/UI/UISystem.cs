using System.Numerics;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// Turns the pointer, keys and gamepad into UI events at the start of each frame (before component
/// updates), and hands the renderer what to draw. Canvases draw and take the pointer in ascending
/// sort order; inside a canvas, elements follow the hierarchy depth first, a parent before its
/// children and later siblings over earlier ones (<see cref="UIHierarchyWalk"/>). The pointer hits
/// the topmost enabled graphic with <see cref="Graphic.RaycastTarget"/> on an active object whose
/// canvas groups all block raycasts; the press goes to the nearest button or slider on that
/// graphic's object or its parents, so a graphic without one (a panel) swallows the press
/// (<see cref="UIPointerRouting"/>). Inside the topmost <see cref="FocusScope"/> the keyboard and
/// the gamepad move a focus over the buttons and sliders and click it (<see cref="UIFocusNavigation"/>);
/// the keys they use there are spent before buttons' own bindings see them, so nothing clicks twice
/// (<see cref="UIKeyRouting"/>). While a <see cref="Canvas.Modal"/> canvas shows, only it and what
/// is above it take input, and the rest of the game sees no key or pad button
/// (<see cref="InputSystem.HideHeld"/>). Canvases that keep the safe area lay out below the strip
/// a <see cref="Canvas.ReservesTop"/> canvas holds. Each walk runs over the live hierarchy into
/// reused lists, so no frame allocates and no change of hierarchy or activation can be missed.
/// </summary>
public sealed class UISystem : WorldSystem
{
    /// <summary>Screen pixels a press inside a scroll view must move before it becomes a drag.</summary>
    public const float DragThreshold = 10f;

    /// <summary>The text size the large-text setting asks for.</summary>
    public const float LargeTextScale = 1.25f;

    private readonly List<Canvas> canvases = new();
    private readonly List<Button> clicks = new();
    private readonly UIHierarchyWalk walk;
    private readonly UIPointerRouting pointer = new();
    private readonly UIFocusNavigation focus = new();
    private readonly UIKeyRouting keys = new();
    private float textScale = 1f;
    private float scale = 1f;
    private Component? tracedFocus;
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<Component, string> focusLines = new();

    public UISystem() => walk = new UIHierarchyWalk(this);

    /// <summary>
    /// Multiplies the size of every text (1 as designed, <see cref="LargeTextScale"/> for large
    /// text), kept within 0.5..2; the texts' rectangles keep their size.
    /// </summary>
    public float TextScale
    {
        get => textScale;
        set => textScale = Bounded(value);
    }

    /// <summary>
    /// Multiplies every canvas's scale, so the whole UI is drawn larger or smaller at the same
    /// window size; kept within 0.5..2. Anchors still hold, so the layout keeps its corners.
    /// </summary>
    public float Scale
    {
        get => scale;
        set => scale = Bounded(value);
    }

    /// <summary>
    /// The widths of the font the window draws texts in, for layout that follows the lines a text
    /// takes; the window sets it, and it stays null without one.
    /// </summary>
    public ITextMeasure? TextMeasure { get; set; }

    /// <summary>The enabled canvases in drawing order, as of the last walk.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The graphic under the pointer at the start of this frame, or null.</summary>
    public Graphic? PointerTarget { get; private set; }

    /// <summary>True when the pointer is over a raycast target this frame, so the game can ignore the press for the world.</summary>
    public bool IsPointerOverUI => PointerTarget != null;

    /// <summary>True when a canvas that takes all input showed at the start of this frame.</summary>
    public bool IsModalShown => walk.ModalShown;

    /// <summary>The button or slider the keyboard and gamepad act on, inside the topmost <see cref="FocusScope"/>; null when no scope shows.</summary>
    public Component? Focused => focus.Focused;

    /// <summary>The scope the focus moves in, as of the start of this frame.</summary>
    public FocusScope? ActiveScope => focus.Scope;

    /// <summary>Where the focused control was drawn in the last <see cref="CollectDrawItems"/>, for the renderer's focus frame.</summary>
    public PixelRect? FocusRect => walk.FocusRect;

    /// <summary>
    /// Screen pixels along the top of the screen that the canvases keeping the safe area leave
    /// free: the tallest strip an enabled canvas reserves, at most half the screen.
    /// </summary>
    public float ReservedTop
    {
        get
        {
            var top = 0f;
            for (var i = 0; i < canvases.Count; i++)
            {
                var c = canvases[i];
                if (c.ReservesTop > 0f && c.IsActiveAndEnabled) top = MathF.Max(top, c.ReservesTop * c.ScaleFactor);
            }
            return MathF.Min(top, World.Screen.Height * 0.5f);
        }
    }

    /// <summary>Moves the focus to <paramref name="control"/> (a button or slider); it holds while the control stays in the active scope.</summary>
    public void SetFocus(Component? control) => focus.Focused = control;

    /// <summary>The topmost raycast target at <paramref name="screenPoint"/> in the hierarchy as it stands now.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        walk.ForInput(canvases);
        return HitTest(screenPoint);
    }

    /// <summary>
    /// Clears <paramref name="items"/> and fills it with every visible element in drawing order, as
    /// the hierarchy stands now, the focus frame among them. Allocates nothing once the list has
    /// grown to the scene's size.
    /// </summary>
    public void CollectDrawItems(List<UIDrawItem> items) => walk.ForDrawing(canvases, items, focus.Focused);

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal ButtonState StateOf(Button button, bool interactable) => pointer.StateOf(button, interactable);

    protected internal override void PreUpdate()
    {
        walk.ForInput(canvases);
        var input = World.Input;
        var pointerOn = input.HasPointer && !input.PointerLocked;
        PointerTarget = pointerOn ? HitTest(input.Pointer) : null;
        keys.BeginFrame();
        pointer.Handle(input, PointerTarget, pointerOn, focus, walk.Focusables, clicks);
        focus.Handle(input, keys, walk.Focusables, walk.Scopes, clicks);
        keys.Bindings(input, walk.Buttons, clicks);
        RefreshButtonStates();
        TraceFocus();
        // What the screen on top did not take is not the game's beneath it, this frame or while held.
        if (walk.ModalShown) input.HideHeld();

        // Click handlers may show, hide or destroy anything, so they run once this frame's input is
        // decided, and each button checks again that it may still be clicked.
        try
        {
            for (var i = 0; i < clicks.Count; i++) clicks[i].Press();
        }
        finally
        {
            clicks.Clear();
        }
    }

    /// <summary>Where the keyboard's focus went, for the log file: what a keyboard or pad player was on when something went wrong.</summary>
    private void TraceFocus()
    {
        if (focus.Focused == tracedFocus) return;
        tracedFocus = focus.Focused;
        if (tracedFocus == null)
        {
            World.Log.Debug("UI focus: none");
            return;
        }
        // Each control's line is made once, so a focus walking a menu allocates nothing.
        if (!focusLines.TryGetValue(tracedFocus, out var line))
        {
            line = "UI focus: " + tracedFocus.Name;
            focusLines.Add(tracedFocus, line);
        }
        World.Log.Debug(line);
    }

    private void RefreshButtonStates()
    {
        var buttons = walk.Buttons;
        for (var i = 0; i < buttons.Count; i++)
        {
            var entry = buttons[i];
            entry.Button.State = pointer.StateOf(entry.Button, entry.Interactable);
        }
    }

    private Graphic? HitTest(Vector2 point)
    {
        var targets = walk.Targets;
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            if (t.Rect.Contains(point)) return t.Graphic;
        }
        return null;
    }

    private static float Bounded(float value) => float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
}
