using Engine.Core;
using Engine.Desktop;
using Engine.Hosting;
using Engine.UI;
using Game.Boot;
using Game.Core;
using Platform.Ads;

namespace Desktop.Tests;

/// <summary>
/// The banner's strip against every screen of the game: at each window size from 640x480 up, at
/// the normal and the large text size, nothing a game canvas draws (a button, a slider, a panel,
/// a HUD element) reaches under the loaded banner, whichever menu, popup or panel is open.
/// </summary>
/// <remarks>Alone, as a game session's statics are the process's.</remarks>
[Collection("Window")]
public sealed class BannerStripTests : IDisposable
{
    private static readonly (int Width, int Height)[] Sizes =
    [
        (640, 480), (700, 700), (800, 600), (1024, 576), (1024, 768), (1280, 720),
        (1366, 768), (1920, 1080), (2560, 1080), (720, 1280),
    ];

    private static readonly float[] TextScales = [1f, UISystem.LargeTextScale];

    /// <summary>What can be open over each scene, one at a time; null is the scene as it starts.</summary>
    private static readonly Dictionary<string, string?[]> Screens = new()
    {
        [nameof(SceneNames.Menu)] = [null, "Mode selection", "Level selection", "Settings popup", "Controls and access page", "Rate us popup", "Quit popup", "All levels screen"],
        [nameof(SceneNames.LevelSelectionScreen)] = [null],
        [nameof(SceneNames.Gameplay)] = [null, "Place button", "Hide button", "Instruction panel", "Tutorial panel", "Pause screen", "Level win screen", "Level fail screen", "Caught screen"],
    };

    private readonly GameSession session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
    private readonly List<UIDrawItem> items = new();
    private readonly HeadlessHost host;

    public BannerStripTests()
    {
        session.World.GetSystem<UISystem>().TextMeasure = FontMetrics.ForContent(GameSession.DefaultContentRoot);
        session.World.RequireService<AdNetwork>().Settings.Banner.FillRate = 1;
        host = new HeadlessHost(session.World);
        Assert.True(session.CreateServices());
    }

    public void Dispose() => session.Dispose();

    [Fact]
    public void NothingTheGameDrawsIsUnderTheBannerAtAnySizeOrTextScale()
    {
        var problems = new List<string>();
        var checkedControls = 0;
        foreach (var (scene, screens) in Screens)
        {
            if (scene == nameof(SceneNames.Gameplay)) session.StartLevel(0);
            else session.World.Scenes.LoadImmediately(scene);
            // Past the banner's load and the panels' pop-in.
            for (var i = 0; i < 150; i++) host.RunFrame();
            foreach (var screen in screens)
            {
                var opened = screen == null ? [] : Open(screen);
                for (var i = 0; i < 60; i++) host.RunFrame();
                foreach (var (width, height) in Sizes)
                    foreach (var scale in TextScales)
                    {
                        session.World.Screen.Width = width;
                        session.World.Screen.Height = height;
                        session.World.GetSystem<UISystem>().TextScale = scale;
                        host.RunFrame();
                        var banner = Banner($"{scene} at {width}x{height}");
                        session.World.GetSystem<UISystem>().CollectDrawItems(items);
                        foreach (var item in items)
                        {
                            if (item.Color.A <= 0f || item.Rect.Width <= 0f || item.Rect.Height <= 0f || !IsGames(item.Source)) continue;
                            if (IsControl(item.Source)) checkedControls++;
                            if (Overlap(item.Rect, banner))
                                problems.Add($"{scene}{(screen == null ? "" : " with " + screen)} at {width}x{height}, text x{scale}: '{item.Source.Name}' {item.Rect} is under the banner {banner}");
                        }
                    }
                foreach (var obj in opened) obj.SetActive(false);
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(40)));
        Assert.True(checkedControls > 1000, $"only {checkedControls} control rectangles were checked");
    }

    private PixelRect Banner(string where)
    {
        foreach (var view in session.World.RequireService<AdNetwork>().Banners)
            if (view.Size == AdSize.SmartBanner && view.IsVisible) return view.ScreenRect;
        throw new InvalidOperationException($"{where}: no banner is on screen");
    }

    /// <summary>Activates <paramref name="name"/> and whatever above it is off; the objects it switched on, to switch off again.</summary>
    private List<SceneObject> Open(string name)
    {
        var canvases = new List<Canvas>();
        session.World.Objects.FindComponents(canvases, includeInactive: true);
        var target = canvases.Select(c => SceneSearch.FindIn(c.Transform, name)).FirstOrDefault(t => t != null)?.SceneObject
            ?? throw new InvalidOperationException($"no '{name}' in {session.World.Scenes.Active.Name}");
        var opened = new List<SceneObject>();
        for (var t = target.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.ActiveSelf) continue;
            opened.Add(t.SceneObject);
        }
        for (var i = opened.Count - 1; i >= 0; i--) opened[i].SetActive(true);
        return opened;
    }

    /// <summary>Drawn by one of the game's canvases, not by an SDK's own screen.</summary>
    private static bool IsGames(Graphic graphic)
    {
        for (var t = graphic.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas) return canvas.KeepsSafeArea && canvas.ReservesTop <= 0f;
        return false;
    }

    private static bool IsControl(Graphic graphic)
    {
        for (var t = graphic.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Button>() != null || t.SceneObject.GetComponent<Slider>() != null) return true;
            if (t.SceneObject.GetComponent<Canvas>() != null) return false;
        }
        return false;
    }

    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
