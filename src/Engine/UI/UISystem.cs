using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>
/// Turns the pointer, keys and gamepad into UI events at the start of each frame (before component
/// updates), and hands the renderer what to draw. Canvases draw and take the pointer in ascending
/// sort order; inside a canvas, elements follow the hierarchy depth first, a parent before its
/// children and later siblings over earlier ones. The pointer hits the topmost enabled graphic with
/// <see cref="Graphic.RaycastTarget"/> on an active object whose canvas groups all block raycasts;
/// the press goes to the nearest button or slider on that graphic's object or its parents, so a
/// graphic without one (a panel) swallows the press. Inside the topmost <see cref="FocusScope"/>
/// the keyboard and the gamepad move a focus over the buttons and sliders and click it; the keys
/// they use there are spent before buttons' own bindings see them, so nothing clicks twice. Each
/// walk runs over the live hierarchy into reused lists, so no frame allocates and no change of
/// hierarchy or activation can be missed.
/// </summary>
public sealed class UISystem : WorldSystem
{
    /// <summary>Screen pixels a press inside a scroll view must move before it becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly List<Canvas> canvases = new();
    private readonly List<Target> targets = new();
    private readonly List<ButtonEntry> buttons = new();
    private readonly List<Button> clicks = new();
    private readonly bool[] keyTaken = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] padTaken = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly List<Focusable> focusables = new();
    private readonly List<FocusScope> scopes = new();
    private List<UIDrawItem>? drawing;
    private Component? focused;
    private FocusScope? focusScope;
    private Vector2 lastStickStep;
    private PixelRect? focusRect;
    private bool collectingInput;

    private Button? pressedButton;
    private Slider? draggedSlider;
    private ScrollView? scrollCandidate;
    private bool scrolling;
    private Vector2 pressPoint;
    private Vector2 lastPointer;
    private Component? hoveredHandler;

    /// <summary>The text size the large-text setting asks for.</summary>
    public const float LargeTextScale = 1.25f;

    private float textScale = 1f;
    private float scale = 1f;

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

    /// <summary>The button or slider the keyboard and gamepad act on, inside the topmost <see cref="FocusScope"/>; null when no scope shows.</summary>
    public Component? Focused => focused;

    /// <summary>The scope the focus moves in, as of the start of this frame.</summary>
    public FocusScope? ActiveScope => focusScope;

    /// <summary>Where the focused control was drawn in the last <see cref="CollectDrawItems"/>, for the renderer's focus frame.</summary>
    public PixelRect? FocusRect => focusRect;

    /// <summary>Moves the focus to <paramref name="control"/> (a button or slider); it holds while the control stays in the active scope.</summary>
    public void SetFocus(Component? control) => focused = control;

    /// <summary>The topmost raycast target at <paramref name="screenPoint"/> in the hierarchy as it stands now.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        WalkForInput();
        return HitTest(screenPoint);
    }

    /// <summary>
    /// Clears <paramref name="items"/> and fills it with every visible element in drawing order, as
    /// the hierarchy stands now. Allocates nothing once the list has grown to the scene's size.
    /// </summary>
    public void CollectDrawItems(List<UIDrawItem> items)
    {
        items.Clear();
        drawing = items;
        collectingInput = false;
        focusRect = null;
        try
        {
            WalkAll();
        }
        finally
        {
            drawing = null;
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    protected internal override void PreUpdate()
    {
        WalkForInput();
        var input = World.Input;
        ForgetGone();

        var pointerOn = input.HasPointer && !input.PointerLocked;
        PointerTarget = pointerOn ? HitTest(input.Pointer) : null;
        hoveredHandler = PointerTarget == null ? null : HandlerOf(PointerTarget, out _);
        Array.Clear(keyTaken);
        Array.Clear(padTaken);
        HandlePointer(input, hoveredHandler, pointerOn);
        HandleFocus(input);
        HandleBindings(input);
        RefreshButtonStates();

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

    private void HandlePointer(InputSystem input, Component? handler, bool pointerOn)
    {
        var pointer = input.Pointer;
        // The mouse takes the focus where it moves or presses, so keys go on from there.
        if (pointerOn && handler != null && (pointer != lastPointer || input.WasPressed(MouseButton.Left)) && IsFocusable(handler)) focused = handler;
        if (pointerOn && input.WasPressed(MouseButton.Left))
        {
            pressPoint = pointer;
            pressedButton = handler is Button { IsInteractable: true } b ? b : null;
            draggedSlider = handler is Slider { IsInteractable: true } s ? s : null;
            draggedSlider?.DragTo(pointer);
            scrollCandidate = null;
            scrolling = false;
            if (PointerTarget != null)
            {
                HandlerOf(PointerTarget, out var scrollView);
                if (scrollView is { Draggable: true, Content: not null }) scrollCandidate = scrollView;
            }
        }
        else if (input.IsDown(MouseButton.Left))
        {
            if (draggedSlider != null && pointer != lastPointer) draggedSlider.DragTo(pointer);
            if (scrollCandidate != null)
            {
                if (!scrolling && Vector2.Distance(pointer, pressPoint) > DragThreshold)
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
            if (pressedButton != null && handler == pressedButton) clicks.Add(pressedButton);
            pressedButton = null;
            draggedSlider = null;
            scrollCandidate = null;
            scrolling = false;
        }
        lastPointer = pointer;
    }

    private void HandleFocus(InputSystem input)
    {
        focusScope = scopes.Count > 0 ? scopes[^1] : null;
        if (focusScope == null)
        {
            focused = null;
            return;
        }
        if (focused == null || !IsFocusable(focused)) focused = FirstOf(focusScope);
        if (input.Actions.Rebinding != null) return;

        var step = Vector2.Zero;
        if (Take(input, Key.Up, GamepadButton.DPadUp)) step = new Vector2(0f, -1f);
        else if (Take(input, Key.Down, GamepadButton.DPadDown)) step = new Vector2(0f, 1f);
        else if (Take(input, Key.Left, GamepadButton.DPadLeft)) step = new Vector2(-1f, 0f);
        else if (Take(input, Key.Right, GamepadButton.DPadRight)) step = new Vector2(1f, 0f);
        // The stick steps once each time it leaves the centre, in its strongest direction.
        var stick = input.LeftStick;
        var stickStep = MathF.Abs(stick.X) >= 0.5f || MathF.Abs(stick.Y) >= 0.5f
            ? (MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0f) : new Vector2(0f, -MathF.Sign(stick.Y)))
            : Vector2.Zero;
        if (step == Vector2.Zero && stickStep != lastStickStep) step = stickStep;
        lastStickStep = stickStep;

        if (step != Vector2.Zero && focused != null)
        {
            if (step.Y == 0f && focused is Slider { IsInteractable: true } slider) slider.Nudge(MathF.Sign(step.X));
            else MoveFocus(step);
        }
        if (focused is Button button && (Take(input, Key.Enter, GamepadButton.South) | Take(input, Key.Space, null)))
        {
            if (!clicks.Contains(button)) clicks.Add(button);
        }
        if (focusScope.Back is { } back && back.IsInteractable && Take(input, Key.Escape, GamepadButton.East))
        {
            if (!clicks.Contains(back)) clicks.Add(back);
        }
    }

    /// <summary>Whether the key or pad button went down this frame; either way both are spent for the buttons' own bindings.</summary>
    private bool Take(InputSystem input, Key key, GamepadButton? pad)
    {
        var pressed = input.WasPressed(key) && !keyTaken[(int)key];
        if (pad is { } p) pressed |= input.WasPressed(p) && !padTaken[(int)p];
        if (!pressed) return false;
        keyTaken[(int)key] = true;
        if (pad is { } q) padTaken[(int)q] = true;
        return true;
    }

    private bool IsFocusable(Component control)
    {
        for (var i = 0; i < focusables.Count; i++)
            if (focusables[i].Control == control) return focusables[i].Scope == focusScope;
        return false;
    }

    private Component? FirstOf(FocusScope scope)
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

    private void MoveFocus(Vector2 direction)
    {
        PixelRect? from = null;
        for (var i = 0; i < focusables.Count; i++)
            if (focusables[i].Control == focused) from = focusables[i].Rect;
        if (from is not { } origin) return;
        var start = origin.Center;
        Component? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < focusables.Count; i++)
        {
            var f = focusables[i];
            if (f.Scope != focusScope || f.Control == focused) continue;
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
        if (best != null) focused = best;
    }

    private void HandleBindings(InputSystem input)
    {
        for (var i = buttons.Count - 1; i >= 0; i--)
        {
            var entry = buttons[i];
            if (!entry.AnswersBindings) continue;
            var button = entry.Button;
            var fire = false;
            if (button.Action.Length > 0 && input.Actions.Find(button.Action) is { } action)
            {
                for (var k = 0; k < InputAction.KeySlots; k++)
                {
                    var key = action.Key(k);
                    if (key == Key.None || keyTaken[(int)key] || !input.WasPressed(key)) continue;
                    keyTaken[(int)key] = true;
                    fire = true;
                }
                if (action.Pad is { } pad && !padTaken[(int)pad] && input.WasPressed(pad))
                {
                    padTaken[(int)pad] = true;
                    fire = true;
                }
                if (fire && !clicks.Contains(button)) clicks.Add(button);
                continue;
            }
            for (var k = 0; k < button.Keys.Count; k++)
            {
                var key = button.Keys[k];
                if (key == Key.None || keyTaken[(int)key] || !input.WasPressed(key)) continue;
                keyTaken[(int)key] = true;
                fire = true;
            }
            for (var g = 0; g < button.GamepadButtons.Count; g++)
            {
                var pad = button.GamepadButtons[g];
                if (padTaken[(int)pad] || !input.WasPressed(pad)) continue;
                padTaken[(int)pad] = true;
                fire = true;
            }
            if (fire && !clicks.Contains(button)) clicks.Add(button);
        }
    }

    private void RefreshButtonStates()
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            var entry = buttons[i];
            entry.Button.State = StateOf(entry.Button, entry.Interactable);
        }
    }

    private ButtonState StateOf(Button button, bool interactable)
    {
        if (!interactable) return ButtonState.Disabled;
        if (button == pressedButton) return hoveredHandler == button ? ButtonState.Pressed : ButtonState.Highlighted;
        return hoveredHandler == button && pressedButton == null ? ButtonState.Highlighted : ButtonState.Normal;
    }

    private void ForgetGone()
    {
        if (pressedButton != null && !pressedButton.IsActiveAndEnabled) pressedButton = null;
        if (draggedSlider != null && !draggedSlider.IsActiveAndEnabled) draggedSlider = null;
        if (scrollCandidate != null && !scrollCandidate.IsActiveAndEnabled) scrollCandidate = null;
    }

    private Graphic? HitTest(Vector2 point)
    {
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            if (t.Rect.Contains(point)) return t.Graphic;
        }
        return null;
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

    private void WalkForInput()
    {
        targets.Clear();
        buttons.Clear();
        focusables.Clear();
        scopes.Clear();
        collectingInput = true;
        drawing = null;
        WalkAll();
        collectingInput = false;
    }

    private void WalkAll()
    {
        StableSort.Insertion(canvases, Before);
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            var space = UILayout.Root(canvas);
            Visit(canvas.Transform, space, 1f, true, true, null);
        }
    }

    private static readonly Func<Canvas, Canvas, bool> Before = static (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.CreationOrder < b.CreationOrder;

    private void Visit(Transform t, in LayoutSpace space, float alpha, bool interactable, bool blocks, FocusScope? scope)
    {
        // Groups and buttons first, so that a graphic on the same object draws with the state of this walk.
        var components = t.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is CanvasGroup { IsDestroyed: false, Enabled: true } group)
            {
                alpha *= group.EffectiveAlpha;
                interactable &= group.Interactable;
                blocks &= group.BlocksRaycasts;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not FocusScope { IsDestroyed: false, Enabled: true } s) continue;
            if (collectingInput && alpha > 0f) scopes.Add(s);
            scope = s;
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Button { IsDestroyed: false, Enabled: true } button) continue;
            button.ClaimTarget();
            var live = interactable && button.Interactable;
            button.State = StateOf(button, live);
            // A button faded out by its groups is not visible and does not answer its bindings.
            if (collectingInput) buttons.Add(new ButtonEntry(button, live, live && alpha > 0f));
            if (collectingInput && live && alpha > 0f && scope != null) focusables.Add(new Focusable(button, scope, space.ToScreen()));
            if (drawing != null && button == focused) focusRect = space.ToScreen();
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Slider { IsDestroyed: false, Enabled: true } slider) continue;
            var live = interactable && slider.Interactable;
            if (collectingInput && live && alpha > 0f && scope != null) focusables.Add(new Focusable(slider, scope, space.ToScreen()));
            if (drawing != null && slider == focused) focusRect = space.ToScreen();
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsDestroyed: false, Enabled: true } graphic) continue;
            if (drawing != null) drawing.Add(DrawItem(graphic, space, alpha));
            else if (collectingInput && blocks && graphic.RaycastTarget) targets.Add(new Target(graphic, space.ToScreen()));
        }
        var count = t.ChildCount;
        for (var i = 0; i < count; i++)
        {
            var child = t.GetChild(i);
            var obj = child.SceneObject;
            if (!obj.ActiveInHierarchy || obj.IsDestroyed || !LaidOutHere(obj, out var rect)) continue;
            var childSpace = UILayout.Child(space, rect, child.LocalScale);
            Visit(child, childSpace, alpha, interactable, blocks, scope);
        }
    }

    /// <summary>
    /// False for a nested canvas, which lays out and draws on its own; else the object's rect, if
    /// any. One pass over the components instead of two generic lookups for every child.
    /// </summary>
    private static bool LaidOutHere(SceneObject obj, out UIRect? rect)
    {
        rect = null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is Canvas) return false;
            if (rect == null && c is UIRect r) rect = r;
        }
        return true;
    }

    private UIDrawItem DrawItem(Graphic graphic, in LayoutSpace space, float alpha)
    {
        var tint = Color.White;
        var state = ButtonState.Normal;
        var button = graphic.TintedBy;
        if (button != null && button.IsActiveAndEnabled && button.Target == graphic)
        {
            state = button.State;
            tint = button.StateColor;
        }
        var c = graphic.Color;
        var item = new UIDrawItem
        {
            Source = graphic,
            Rect = space.ToScreen(),
            Color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, Math.Clamp(c.A * tint.A * alpha, 0f, 1f)),
            ButtonState = state,
            Sprite = "",
            Text = "",
        };
        if (graphic is Image image)
        {
            item.Kind = UIDrawKind.Image;
            item.Sprite = image.Sprite ?? "";
            item.ImageType = image.Type;
            item.FillMethod = image.FillMethod;
            item.FillOrigin = image.FillOrigin;
            item.FillClockwise = image.FillClockwise;
            item.FillAmount = image.Type == ImageType.Filled ? image.FillAmount : 1f;
            if (image.Type == ImageType.Sliced)
            {
                item.Border = new Vector4(Side(image.Border.X), Side(image.Border.Y), Side(image.Border.Z), Side(image.Border.W));
                item.BorderScale = space.Scale * Side(image.BorderScale);
            }
        }
        else if (graphic is Text text)
        {
            item.Kind = UIDrawKind.Text;
            item.Text = text.Content ?? "";
            item.FontSize = text.FontSize * space.Scale.Y * textScale;
            item.Wrap = text.Wrap;
            item.Alignment = text.Alignment;
            item.Bold = text.Bold;
        }
        return item;
    }

    private static float Bounded(float value) => float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;

    private static float Side(float value) => float.IsFinite(value) && value > 0f ? value : 0f;

    private readonly record struct Target(Graphic Graphic, PixelRect Rect);

    private readonly record struct Focusable(Component Control, FocusScope Scope, PixelRect Rect);

    private readonly record struct ButtonEntry(Button Button, bool Interactable, bool AnswersBindings);
}
