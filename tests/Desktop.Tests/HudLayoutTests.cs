using Engine.Core;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.UI;
using Game.Boot;
using Game.Core;

namespace Desktop.Tests;

/// <summary>
/// The gameplay HUD laid out by its anchors at window sizes from 1024x576 to 2560x1440 and
/// aspects from 4:3 to 21:9: no two of its panels overlap, and every text fits its rectangle and
/// the panel it sits on, at the normal and the large text size, measured in the window's own font.
/// </summary>
public sealed class HudLayoutTests : IDisposable
{
    private static readonly (int Width, int Height)[] Sizes =
    [
        (1024, 576), (1024, 768), (1280, 720), (1366, 768), (1440, 1080), (1600, 900),
        (1920, 1080), (1920, 1440), (1344, 576), (2560, 1080), (2560, 1440), (1920, 823),
    ];

    private static readonly float[] TextScales = [1f, UISystem.LargeTextScale];

    /// <summary>The panels that share the gameplay screen, by their names in the HUD.</summary>
    private static readonly string[] Panels =
    [
        "Objective panel", "Instruction panel", "Timer background", "Pause button", "Inventory slots",
        "Interact button", "Place button", "Hide button", "Controls", "Toast",
    ];

    /// <summary>Screens drawn over the gameplay one at a time; each alone must fit its texts.</summary>
    private static readonly string[] Screens = ["Tutorial panel", "Pause screen", "Level win screen", "Level fail screen", "Waiting background", "Caught screen"];

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so a session, its world and any
    /// panels switched on are never carried from one test to another.
    /// </summary>
    private readonly GameSession session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
    private readonly FontMetrics font = FontMetrics.ForContent(GameSession.DefaultContentRoot);
    /// <summary>
    /// Scratch lists shared by the checks. The code after each CollectDrawItems or TextWrap.Lines
    /// call reads them as that call's result alone, so use them before calling again.
    /// </summary>
    private readonly List<UIDrawItem> items = new();
    private readonly List<TextLine> lines = new();
    /// <summary>
    /// Null until StartLevel runs; LayOut, and Resize through it, depend on it being set.
    /// </summary>
    private HeadlessHost? host;

    /// <summary>
    /// The UI system gets the same font the checks measure with, before any level starts, so layout
    /// and checks agree on text widths.
    /// </summary>
    public HudLayoutTests() => session.World.GetSystem<UISystem>().TextMeasure = font;

    public void Dispose() => session.Dispose();

    [Fact]
    public void PanelsNeverOverlapAndTextsFitAtEverySizeAndTextScale()
    {
        var hud = StartLevel(0);
        // Forced on instead of waiting for play to bring them up, so they are compared with the
        // other panels all at once.
        foreach (var name in new[] { "Place button", "Hide button", "Instruction panel" }) Named(hud, name).SetActive(true);
        // CheckTexts passes over text with zero alpha, so the toast is shown at full alpha with a
        // long message to have it measured.
        Named(hud, "Toast").GetComponent<CanvasGroup>()!.Alpha = 1f;
        Named(hud, "Toast").Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Content = "The door is locked: find its key first.";

        var problems = new List<string>();
        foreach (var (width, height) in Sizes)
            foreach (var scale in TextScales)
            {
                Resize(width, height, scale);
                var where = $"{width}x{height}, text x{scale}";
                // Starting b after a compares each pair once and no panel with itself: ten panels
                // make 45 pairs for each of the 24 combinations of size and scale.
                for (var a = 0; a < Panels.Length; a++)
                    for (var b = a + 1; b < Panels.Length; b++)
                    {
                        var ra = Rect(hud, Panels[a]);
                        var rb = Rect(hud, Panels[b]);
                        if (Overlap(ra, rb)) problems.Add($"{where}: '{Panels[a]}' {ra} overlaps '{Panels[b]}' {rb}");
                    }
                foreach (var name in Panels)
                {
                    var r = Rect(hud, name);
                    // The right and bottom edges may pass the window by half a pixel of rounding;
                    // the left and top edges get no such allowance.
                    if (r.X < 0f || r.Y < 0f || r.Right > width + 0.5f || r.Bottom > height + 0.5f) problems.Add($"{where}: '{name}' {r} is not inside the window");
                }
                CheckTexts(where, problems);
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void EveryOverlayScreenFitsItsTexts()
    {
        var hud = StartLevel(0);
        // Drives the same world as the host field, which Resize goes on using below; frames run
        // through either one advance the same screens.
        var host = new HeadlessHost(session.World);
        var problems = new List<string>();
        foreach (var screen in Screens)
        {
            var shown = Named(hud, screen);
            shown.SetActive(true);
            // Past the panel's pop-in, as the player reads it.
            for (var i = 0; i < 180; i++) host.RunFrame();
            foreach (var (width, height) in Sizes)
                foreach (var scale in TextScales)
                {
                    Resize(width, height, scale);
                    CheckTexts($"{screen} at {width}x{height}, text x{scale}", problems);
                }
            // Hidden again before the next screen is shown, so that each one is checked without
            // the texts of the one before.
            shown.SetActive(false);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Every section of the settings popup, over the pause screen and in the menu: each label and
    /// value fits its rectangle at the normal and the large text size, so none runs under the
    /// control beside it, and everything stays inside the popup, down to an 800x600 window.
    /// </summary>
    [Fact]
    public void EverySettingsSectionFitsItsTextsAtEveryTextScale()
    {
        var problems = new List<string>();
        var hud = StartLevel(0);
        Named(hud, "Settings popup").SetActive(true);
        CheckSettings("over the pause screen", problems);

        session.World.Scenes.LoadImmediately(nameof(SceneNames.Menu));
        for (var i = 0; i < 3; i++) host!.RunFrame();
        var menu = session.World.Objects.FindComponent<Game.Frontend.MainMenu>()!;
        menu.showSettingPanel();
        host!.RunFrame();
        session.World.Objects.FindComponent<Game.Frontend.SettingsPages>(includeInactive: true)!.ShowPage(1);
        host.RunFrame();
        CheckSettings("in the menu", problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private void CheckSettings(string popup, List<string> problems)
    {
        var page = session.World.Objects.FindComponent<Game.Settings.SettingsPage>()!;
        for (var section = 0; section < page.SectionButtons.Count; section++)
        {
            page.ShowSection(section);
            foreach (var (width, height) in new[] { (800, 600), (1024, 576), (1280, 720), (1920, 1080) })
                foreach (var scale in TextScales)
                {
                    Resize(width, height, scale);
                    LayOut();
                    CheckTexts($"settings {popup}, section {section} at {width}x{height}, text x{scale}", problems, page.panel!.Transform);
                }
        }
    }

    /// <summary>Every level in the content, as its writers add them: its objective and each instruction fit their panels in large text.</summary>
    [Fact]
    public void EveryLevelsObjectiveAndInstructionsFitInLargeText()
    {
        var problems = new List<string>();
        var levels = 0;
        for (var level = 0; level < Constant.totalNumberOfLevels; level++)
        {
            // Level numbers that fail the check are skipped here, and the count asserted at the
            // end keeps the test from passing when hardly any level was found.
            if (!session.CheckLevel(level, out _)) continue;
            levels++;
            var hud = StartLevel(level);
            // Looked up afresh for each level, after StartLevel has loaded it, because the texts
            // to try come from that level's own data.
            var data = session.World.Objects.FindComponent<LevelData>() ?? throw new InvalidOperationException($"level {level} has no LevelData");
            var objective = Named(hud, "Objective text").GetComponent<Text>()!;
            Named(hud, "Instruction panel").SetActive(true);
            var instruction = Named(hud, "Instruction text").GetComponent<Text>()!;
            foreach (var (width, height) in new[] { (1024, 768), (1024, 576), (2560, 1080) })
            {
                Resize(width, height, UISystem.LargeTextScale);
                objective.Content = data.LevelObjective;
                // The panels take their height from their texts during a frame, so each change of
                // content needs another LayOut before CheckTexts reads the rectangles.
                LayOut();
                CheckTexts($"level {level} objective at {width}x{height}", problems);
                foreach (var text in data.LevelInstructions)
                {
                    instruction.Content = text;
                    LayOut();
                    CheckTexts($"level {level} instruction \"{text}\" at {width}x{height}", problems);
                }
            }
        }
        Assert.True(levels >= 2, $"only {levels} levels found in the content");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The objective and instruction panels are as tall as their texts' lines, no taller, and the instruction sits under the objective.</summary>
    [Fact]
    public void TopPanelsFitTheLinesTheirTextsTake()
    {
        var hud = StartLevel(0);
        Named(hud, "Instruction panel").SetActive(true);
        var objective = Named(hud, "Objective text").GetComponent<Text>()!;
        var instruction = Named(hud, "Instruction text").GetComponent<Text>()!;
        const string longText = "Go round the back of the house, past the shed and the bins, and wait by the kitchen window until the lights go out before you try the door.";
        var problems = new List<string>();
        foreach (var (width, height) in new[] { (1024, 576), (1280, 720), (2560, 1080) })
            foreach (var scale in TextScales)
                foreach (var (o, i) in new[] { ("Open the wardrobe.", "Take the cake (E)."), (longText, longText) })
                {
                    // Both texts are set before Resize because the frame that Resize runs is what
                    // fits the panels to them.
                    objective.Content = o;
                    instruction.Content = i;
                    Resize(width, height, scale);
                    var where = $"{width}x{height}, text x{scale}, {(o == longText ? "long" : "short")} texts";
                    foreach (var (panel, text) in new[] { ("Objective panel", "Objective text"), ("Instruction panel", "Instruction text") })
                    {
                        var p = Rect(hud, panel);
                        var t = Rect(hud, text);
                        var label = Named(hud, text).GetComponent<Text>()!;
                        // The panel's height on screen over its height in layout units gives the
                        // pixels per unit, which turns the font size into pixels. For example, a
                        // panel 50 units tall shown at 75 px has a factor of 1.5, so a font size
                        // of 20 becomes 30 px at text scale 1 before wrapping is measured.
                        var size = label.FontSize * (t.Height > 0f ? p.Height / Named(hud, panel).GetComponent<UIRect>()!.SizeDelta.Y : 1f) * scale;
                        TextWrap.Lines(label.Content, t.Width, size, label.Bold, font, lines);
                        var needed = TextWrap.Height(lines.Count, size);
                        // Bounded on both sides: more than half a pixel too short would cut the
                        // last line, and more than 1.5 px too tall means the panel did not shrink
                        // to its text.
                        if (t.Height < needed - 0.5f || t.Height > needed + 1.5f)
                            problems.Add($"{where}: '{text}' is {t.Height:F0} px tall for {lines.Count} lines that take {needed:F0} px");
                    }
                    var top = Rect(hud, "Objective panel");
                    var under = Rect(hud, "Instruction panel");
                    // The gap must lie between zero and 5% of the window's height, which is 28.8
                    // px at a height of 576.
                    if (under.Y < top.Bottom || under.Y > top.Bottom + 0.05f * height)
                        problems.Add($"{where}: the instruction panel {under} is not just under the objective panel {top}");
                }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Makes a new host over the same world, starts the level and runs 150 frames, then finds the
    /// HUD by its tag. Objects from an earlier call belong to the level before, so callers take the
    /// HUD again from the return value.
    /// </summary>
    private SceneObject StartLevel(int level)
    {
        host = new HeadlessHost(session.World);
        session.StartLevel(level);
        // Past the first instruction's delay, so the panels hold the texts a player sees.
        for (var i = 0; i < 150; i++) host.RunFrame();
        return session.World.Objects.FindWithTag("HUD") ?? throw new InvalidOperationException("the gameplay scene has no HUD");
    }

    /// <summary>
    /// Sets the window size and text scale, then runs one frame so that rectangles read afterwards
    /// belong to the new size. Call it only after StartLevel.
    /// </summary>
    private void Resize(int width, int height, float textScale)
    {
        session.World.Screen.Width = width;
        session.World.Screen.Height = height;
        session.World.GetSystem<UISystem>().TextScale = textScale;
        LayOut();
    }

    /// <summary>One frame, in which panels that follow their texts take their sizes, as the window's next frame would show them.</summary>
    private void LayOut() => host!.RunFrame();

    /// <summary>Each visible text, as the window would draw it: its lines inside its rectangle, and that inside the picture under it.</summary>
    private void CheckTexts(string where, List<string> problems, Transform? within = null)
    {
        session.World.GetSystem<UISystem>().CollectDrawItems(items);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Kind != UIDrawKind.Text || item.Text.Length == 0 || item.Color.A <= 0f) continue;
            if (within != null && !item.Source.Transform.IsChildOf(within)) continue;
            var r = item.Rect;
            float width, height;
            if (item.Wrap)
            {
                TextWrap.Lines(item.Text, r.Width, item.FontSize, item.Bold, font, lines);
                width = 0f;
                foreach (var line in lines) width = MathF.Max(width, font.Width(item.Text.AsSpan(line.Start, line.Length), item.FontSize, item.Bold));
                height = TextWrap.Height(lines.Count, item.FontSize);
            }
            else
            {
                width = font.Width(item.Text, item.FontSize, item.Bold);
                height = item.FontSize;
            }
            if (width > r.Width + 0.5f || height > r.Height + 0.5f)
                problems.Add($"{where}: \"{item.Text}\" needs {width:F0}x{height:F0} px but '{item.Source.Name}' is {r.Width:F0}x{r.Height:F0}");
            var panel = PanelUnder(item.Source.Transform);
            if (panel is { } p && !Inside(r, p))
                problems.Add($"{where}: '{item.Source.Name}' {r} reaches out of the panel under it {p}");
        }
    }

    /// <summary>The rectangle of the nearest image above a text in the hierarchy, or null when there is none.</summary>
    private static PixelRect? PanelUnder(Transform text)
    {
        // The walk starts at the parent, so an image on the text's own object is not taken for its
        // panel.
        for (var t = text.Parent; t != null; t = t.Parent)
        {
            // Tested before the image, so a picture on the canvas object itself never counts as a
            // panel. Images with zero alpha are passed over and the search goes on upwards.
            if (t.SceneObject.GetComponent<Canvas>() != null) return null;
            if (t.SceneObject.GetComponent<Image>() is { } image && image.Color.A > 0f && t.SceneObject.GetComponent<UIRect>() is { } rect)
                return rect.ScreenRect;
        }
        return null;
    }

    /// <summary>
    /// Gives the rectangle as of the last frame run, in window pixels; after a change, lay out
    /// first.
    /// </summary>
    private static PixelRect Rect(SceneObject hud, string name) => Named(hud, name).GetComponent<UIRect>()!.ScreenRect;

    private static SceneObject Named(SceneObject root, string name) =>
        SceneSearch.FindIn(root.Transform, name)?.SceneObject ?? throw new InvalidOperationException($"the HUD has no '{name}'");

    /// <summary>
    /// Strict comparisons let panels touch: one ending at x = 100 and another starting at 100 do
    /// not overlap.
    /// </summary>
    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// Each edge may stick out by half a pixel, which absorbs rounding in the layout.
    /// </summary>
    private static bool Inside(PixelRect inner, PixelRect outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;
}
