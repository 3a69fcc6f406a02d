using System.Globalization;
using Engine.Input;

namespace Game.Settings;

/// <summary>
/// The settings popup's second page: audio, controls, display and game, one section at a time
/// behind a row of section buttons. It builds its widgets when it first opens, widens the popup
/// while it shows (the first page keeps the popup's own size), and stores and applies every
/// change at once through <see cref="GameSettings"/> and <see cref="SettingsSystem"/>.
/// </summary>
public sealed class SettingsPage : Component
{
    /// <summary>The popup's panel, widened while this page shows.</summary>
    public UIRect? panel;

    /// <summary>The popup's pages area, made taller while this page shows.</summary>
    public UIRect? pages;

    public Vector2 panelSize = new(1120f, 660f);
    public float pagesHeight = 470f;

    /// <summary>
    /// Under the volume sliders: where the sound and music switches are, which differs between the
    /// menu's popup (a page beside this one) and the one over the pause screen; none shows nothing.
    /// </summary>
    public string audioNote = "";

    private const float RowHeight = 44f;
    private const float LabelWidth = 330f;

    private readonly List<SceneObject> sections = new();
    private readonly List<Action> refreshers = new();
    private readonly List<BindingCell> cells = new();
    private UiBuilder ui = null!;
    private Vector2 panelSizeBefore;
    private Vector2 pagesSizeBefore;
    private int section;
    private InputAction? shownRebinding;
    private bool shownFullscreen;

    // Rows with a label on the left and their controls after it; a column widens to its widest label.
    private readonly List<LabelColumn> columns = new();
    private float laidOutTextScale;
    private bool laidOutMeasured;

    /// <summary>The section shown: 0 audio, 1 controls, 2 display, 3 game.</summary>
    public int Section => section;

    /// <summary>The section buttons, in order, once built.</summary>
    public List<Button> SectionButtons { get; } = new();

    protected override void OnEnabled()
    {
        if (sections.Count == 0) Build();
        if (panel.Exists())
        {
            panelSizeBefore = panel.SizeDelta;
            panel.SizeDelta = panelSize;
        }
        if (pages.Exists())
        {
            pagesSizeBefore = pages.SizeDelta;
            pages.SizeDelta = new Vector2(pagesSizeBefore.X, pagesHeight);
        }
        FitPanel();
        LayOutColumns(force: true);
        Refresh();
    }

    protected override void OnDisabled()
    {
        World.Input.Actions.CancelRebind();
        if (panel.Exists()) panel.Transform.LocalScale = Vector3.One;
        if (panel.Exists()) panel.SizeDelta = panelSizeBefore;
        if (pages.Exists()) pages.SizeDelta = pagesSizeBefore;
    }

    protected override void OnUpdate()
    {
        FitPanel();
        LayOutColumns();
        // A rebinding ends in the input's own frame start (a key, Escape), and F11 flips full screen: show the outcome.
        if (World.Input.Actions.Rebinding != shownRebinding || World.Screen.Fullscreen != shownFullscreen) Refresh();
    }

    /// <summary>
    /// Shrinks the widened panel to the canvas when a large UI scale (or a small window) would push
    /// it off screen, so every control stays in reach, the UI-scale slider included.
    /// </summary>
    private void FitPanel()
    {
        if (!panel.Exists()) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        var room = canvas.Size - new Vector2(24f, 24f);
        var fit = MathF.Min(1f, MathF.Min(room.X / panelSize.X, room.Y / panelSize.Y));
        if (!(fit > 0f)) return;
        var scale = new Vector3(fit, fit, 1f);
        if (panel.Transform.LocalScale != scale) panel.Transform.LocalScale = scale;
    }

    public void ShowSection(int index)
    {
        section = Math.Clamp(index, 0, sections.Count - 1);
        for (var i = 0; i < sections.Count; i++) sections[i].SetActive(i == section);
        for (var i = 0; i < SectionButtons.Count; i++)
            if (SectionButtons[i].Target is { } target) target.Color = i == section ? Color.White : new Color(0.6f, 0.6f, 0.6f);
        Refresh();
    }

    /// <summary>
    /// Widens each label column to its widest label at the text size in use, so no label runs
    /// under the controls beside it (large text makes them longer), and moves the controls along.
    /// Without a window there is no font to measure, and the columns keep their designed widths.
    /// </summary>
    private void LayOutColumns(bool force = false)
    {
        var ui = World.GetSystem<UISystem>();
        var measure = ui.TextMeasure;
        if (!force && ui.TextScale == laidOutTextScale && (measure != null) == laidOutMeasured) return;
        laidOutTextScale = ui.TextScale;
        laidOutMeasured = measure != null;
        foreach (var column in columns)
        {
            var width = column.Width;
            if (measure != null)
                foreach (var row in column.Rows)
                    width = MathF.Max(width, measure.Width(row.Label.Content ?? "", row.Label.FontSize * ui.TextScale, row.Label.Bold) + LabelGap);
            foreach (var row in column.Rows)
            {
                var label = row.Label.GetComponent<UIRect>()!;
                label.SizeDelta = label.SizeDelta with { X = width };
                foreach (var (control, offset) in row.Controls) control.AnchoredPosition = control.AnchoredPosition with { X = width + offset };
            }
        }
    }

    private const float LabelGap = 14f;

    /// <summary>Every label, value and binding shown as stored now.</summary>
    public void Refresh()
    {
        shownRebinding = World.Input.Actions.Rebinding;
        shownFullscreen = World.Screen.Fullscreen;
        for (var i = 0; i < refreshers.Count; i++) refreshers[i]();
    }

    private void Build()
    {
        ui = new UiBuilder();
        var root = Transform;
        string[] names = ["Audio", "Controls", "Display", "Game"];
        for (var i = 0; i < names.Length; i++)
        {
            var index = i;
            var (button, _) = ui.Button("settings.section." + names[i], root, i * 170f, 0f, 160f, 40f, names[i], () => ShowSection(index), 20f);
            SectionButtons.Add(button);
        }
        GameActions.Define(World.Input.Actions);
        BuildAudio(AddSection("audio"));
        BuildControls(AddSection("controls"));
        BuildDisplay(AddSection("display"));
        BuildGame(AddSection("game"));
        ShowSection(0);
    }

    private Transform AddSection(string name)
    {
        var rect = ui.Rect("settings." + name, Transform, 0f, 56f, 0f, 0f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.SizeDelta = new Vector2(0f, -56f);
        sections.Add(rect.SceneObject);
        return rect.Transform;
    }

    private void BuildAudio(Transform parent)
    {
        SliderRow(parent, 0, "Effects volume", 0f, 1f, 0.05f, () => GameSettings.EffectsVolume, v =>
        {
            GameSettings.EffectsVolume = v;
            // A click at the new level, so the player hears what he set.
            if (SoundManager.instance.Exists()) SoundManager.instance.PlaySound(SoundManager.SoundEfect.BUTTONCLICKSOUND);
        }, Percent);
        SliderRow(parent, 1, "Music volume", 0f, 1f, 0.05f, () => GameSettings.MusicVolume, v => GameSettings.MusicVolume = v, Percent);
        if (audioNote.Length > 0)
            ui.Label("settings.audio.note", parent, 0f, RowHeight * 2f + 8f, 900f, 30f, audioNote, 16f, TextAlignment.MiddleLeft, new Color(0.85f, 0.88f, 0.9f));
    }

    private void BuildControls(Transform parent)
    {
        var map = World.Input.Actions;
        const float rowHeight = 30f;
        ui.Label("settings.controls.key1", parent, 220f, 0f, 130f, 24f, "Key", 16f, TextAlignment.MiddleCenter);
        ui.Label("settings.controls.key2", parent, 356f, 0f, 130f, 24f, "Other key", 16f, TextAlignment.MiddleCenter);
        ui.Label("settings.controls.pad", parent, 492f, 0f, 130f, 24f, "Gamepad", 16f, TextAlignment.MiddleCenter);
        for (var i = 0; i < map.All.Count; i++)
        {
            var action = map.All[i];
            var y = 26f + i * rowHeight;
            ui.Label("settings.controls." + action.Name, parent, 0f, y, 214f, rowHeight - 4f, action.Label, 16f);
            Cell(parent, action, BindingSlot.FirstKey, 220f, y, rowHeight - 4f);
            Cell(parent, action, BindingSlot.SecondKey, 356f, y, rowHeight - 4f);
            Cell(parent, action, BindingSlot.Pad, 492f, y, rowHeight - 4f);
        }
        var right = ui.Rect("settings.controls.camera", parent, 640f, 0f, 400f, 420f).Transform;
        // Under the camera settings, where two lines have room; under the list it would leave the page.
        var help = ui.Label("settings.controls.help", right, 0f, RowHeight * 5f + 16f, 400f, 64f, "", 14f, TextAlignment.UpperLeft, new Color(0.85f, 0.88f, 0.9f));
        help.Wrap = true;
        refreshers.Add(() => help.Content = map.Rebinding is { } a
            ? $"Rebinding \"{a.Label}\": press a {(map.RebindingSlot == BindingSlot.Pad ? "gamepad button" : "key")}. Esc cancels, Backspace clears."
            : HasAnyConflict(map) ? "Bindings marked ! in red are shared by two actions." : "Choose a binding to change it.");

        SliderRow(right, 0, "Mouse sensitivity", GameSettings.MinSensitivity, GameSettings.MaxSensitivity, 0.25f,
            () => GameSettings.MouseSensitivity, v => GameSettings.MouseSensitivity = v, Number, labelWidth: 220f, sliderWidth: 100f, labelSize: 17f);
        SliderRow(right, 1, "Stick sensitivity", GameSettings.MinSensitivity, GameSettings.MaxSensitivity, 0.25f,
            () => GameSettings.StickSensitivity, v => GameSettings.StickSensitivity = v, Number, labelWidth: 220f, sliderWidth: 100f, labelSize: 17f);
        ToggleRow(right, 2, "Invert camera Y", () => GameSettings.InvertY, v => GameSettings.InvertY = v, labelWidth: 220f, labelSize: 17f);
        ToggleRow(right, 3, "Free mouse look", () => GameSettings.MouseLookWithoutButton, v => GameSettings.MouseLookWithoutButton = v, labelWidth: 220f, labelSize: 17f);
        ui.Button("settings.controls.reset", right, 0f, RowHeight * 4f + 10f, 330f, 40f, "Reset controls to defaults", () =>
        {
            map.ResetToDefaults();
            Refresh();
        }, 16f);
    }

    private void BuildDisplay(Transform parent)
    {
        ToggleRow(parent, 0, "Full screen (F11)", () => GameSettings.Fullscreen, v => GameSettings.Fullscreen = v);
        ToggleRow(parent, 1, "Vertical sync", () => GameSettings.VSync, v => GameSettings.VSync = v);
        ChoiceRow(parent, 2, "Frame cap (vsync off)", GameSettings.FrameCaps.Length,
            () => Array.IndexOf(GameSettings.FrameCaps, GameSettings.FrameCap),
            i => GameSettings.FrameCap = GameSettings.FrameCaps[i],
            i => GameSettings.FrameCaps[i] == 0 ? "None" : GameSettings.FrameCaps[i].ToString(CultureInfo.InvariantCulture) + " fps");
        SliderRow(parent, 3, "Render scale", Engine.Rendering.Screen.MinRenderScale, 1f, 0.05f, () => GameSettings.RenderScale, v => GameSettings.RenderScale = v, Percent);
        SliderRow(parent, 4, "UI scale", GameSettings.MinUIScale, GameSettings.MaxUIScale, 0.05f, () => GameSettings.UIScale, v => GameSettings.UIScale = v, Percent);
        ToggleRow(parent, 5, "Large text", () => GameSettings.LargeText, v => GameSettings.LargeText = v);
        // The same choice as the first page's quality row, under the same key.
        ChoiceRow(parent, 6, "Quality", QualityNames.Length,
            () => (int)World.Screen.Quality,
            i => PrefsStore.Current.SetInt(SettingManager.QualityKey, i),
            i => QualityNames[i]);
    }

    private static readonly string[] QualityNames = ["Low", "Medium", "High"];

    private void BuildGame(Transform parent)
    {
        ToggleRow(parent, 0, "Pause when the window loses focus", () => GameSettings.PauseOnFocusLoss, v => GameSettings.PauseOnFocusLoss = v);
        ToggleRow(parent, 1, "Relaxed mode (never caught)", () => GameSettings.RelaxedMode, v => GameSettings.RelaxedMode = v);
        ToggleRow(parent, 2, "Captions for sound cues", () => GameSettings.Captions, v => GameSettings.Captions = v);
        ToggleRow(parent, 3, "Subtitles for dialogue", () => GameSettings.Subtitles, v => GameSettings.Subtitles = v);
        ToggleRow(parent, 4, "Show her view on the floor", () => GameSettings.SightCone, v => GameSettings.SightCone = v);
    }

    private void SliderRow(Transform parent, int row, string label, float min, float max, float step, Func<float> get, Action<float> set, Func<float, string> show, float labelWidth = LabelWidth, float sliderWidth = 320f, float labelSize = 20f)
    {
        var y = row * RowHeight;
        var name = ui.Label("settings.row." + label, parent, 0f, y, labelWidth, RowHeight - 6f, label, labelSize);
        var slider = ui.Slider("settings.slider." + label, parent, labelWidth, y + 8f, sliderWidth, RowHeight - 22f, min, max, step);
        slider.SetValueWithoutNotify(get());
        var value = ui.Label("settings.value." + label, parent, labelWidth + sliderWidth + 10f, y, 70f, RowHeight - 6f, show(get()), labelSize);
        Column(parent, labelWidth).Add(name, (slider.GetComponent<UIRect>()!, 0f), (value.GetComponent<UIRect>()!, sliderWidth + 10f));
        slider.OnValueChanged.AddListener(() =>
        {
            set(slider.Value);
            Applied();
        });
        refreshers.Add(() =>
        {
            slider.SetValueWithoutNotify(get());
            value.Content = show(get());
        });
    }

    private void ToggleRow(Transform parent, int row, string label, Func<bool> get, Action<bool> set, float labelWidth = LabelWidth, float labelSize = 20f)
    {
        var y = row * RowHeight;
        var name = ui.Label("settings.row." + label, parent, 0f, y, labelWidth, RowHeight - 6f, label, labelSize);
        var (button, text) = ui.Button("settings.toggle." + label, parent, labelWidth, y, 110f, RowHeight - 6f, "", () =>
        {
            set(!get());
            Applied();
        });
        Column(parent, labelWidth).Add(name, (button.GetComponent<UIRect>()!, 0f));
        refreshers.Add(() => text.Content = get() ? "On" : "Off");
    }

    private void ChoiceRow(Transform parent, int row, string label, int count, Func<int> get, Action<int> set, Func<int, string> show)
    {
        var y = row * RowHeight;
        var name = ui.Label("settings.row." + label, parent, 0f, y, LabelWidth, RowHeight - 6f, label);
        var (button, text) = ui.Button("settings.choice." + label, parent, LabelWidth, y, 140f, RowHeight - 6f, "", () =>
        {
            set((Math.Max(0, get()) + 1) % count);
            Applied();
        });
        Column(parent, LabelWidth).Add(name, (button.GetComponent<UIRect>()!, 0f));
        refreshers.Add(() => text.Content = show(Math.Max(0, get())));
    }

    private void Cell(Transform parent, InputAction action, BindingSlot slot, float x, float y, float height)
    {
        var map = World.Input.Actions;
        var (button, text) = ui.Button($"settings.bind.{action.Name}.{slot}", parent, x, y, 130f, height, "", () =>
        {
            map.BeginRebind(action, slot);
            Refresh();
        }, 15f);
        var cell = new BindingCell(action, slot, button, text);
        cells.Add(cell);
        refreshers.Add(() =>
        {
            var waiting = map.Rebinding == action && map.RebindingSlot == slot;
            var conflict = !waiting && map.HasConflict(action, slot);
            text.Content = waiting ? "Press..." : conflict ? ControlNames.Describe(action, slot) + " !" : ControlNames.Describe(action, slot);
            text.Color = conflict ? UiBuilder.Warning : UiBuilder.Ink;
        });
    }

    /// <summary>The binding cell of one action's slot, for tests and the bot.</summary>
    public Button? BindingButton(string action, BindingSlot slot)
    {
        foreach (var c in cells)
            if (c.Action.Name == action && c.Slot == slot) return c.Button;
        return null;
    }

    private void Applied()
    {
        World.GetSystem<SettingsSystem>().Apply();
        Refresh();
    }

    private static bool HasAnyConflict(InputActions map)
    {
        foreach (var a in map.All)
            if (map.HasConflict(a, BindingSlot.FirstKey) || map.HasConflict(a, BindingSlot.SecondKey) || map.HasConflict(a, BindingSlot.Pad)) return true;
        return false;
    }

    // A level over nothing but under 1 % still sounds, so it is never shown as 0 %.
    private static string Percent(float v) =>
        v > 0f && v < 0.01f ? "<1%" : ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static string Number(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    private LabelColumn Column(Transform parent, float width)
    {
        foreach (var column in columns)
            if (column.Parent == parent && column.Width == width) return column;
        var made = new LabelColumn(parent, width);
        columns.Add(made);
        return made;
    }

    /// <summary>The rows under one parent whose labels share a width, the least they take.</summary>
    private sealed class LabelColumn(Transform parent, float width)
    {
        public Transform Parent { get; } = parent;
        public float Width { get; } = width;
        public List<LabelRow> Rows { get; } = new();

        public void Add(Text label, params (UIRect Rect, float Offset)[] controls) => Rows.Add(new LabelRow(label, controls));
    }

    /// <summary>A label and its controls, each at an offset from the label column's right edge.</summary>
    private readonly record struct LabelRow(Text Label, (UIRect Rect, float Offset)[] Controls);

    private readonly record struct BindingCell(InputAction Action, BindingSlot Slot, Button Button, Text Text);
}
