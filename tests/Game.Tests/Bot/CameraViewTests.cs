using System.Numerics;
using Engine.Character;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Boot;
using Game.Core;
using Game.Playtest.Bot;
using Game.UI;

namespace Game.Tests.Bot;

/// <summary>
/// The player camera over a bot's whole run of every level in the content (as their writers add
/// them): in every frame it shows him (not while he hides), the player's head is on screen, clear of the HUD's panels, and
/// no solid-looking shape stands between the camera and the head, once walls in the way are cut
/// down or faded as the window draws them. What he is to reach next stays clear of the panels
/// too whenever it is on screen, but for the moments the view takes to glide clear.
/// </summary>
public sealed class CameraViewTests
{
    /// <summary>The HUD's panels that the player must never be under, by their names in the HUD.</summary>
    private static readonly string[] Panels =
    [
        "Objective panel", "Instruction panel", "Timer background", "Pause button", "Inventory slots",
        "Interact button", "Place button", "Hide button", "Controls", "Toast",
    ];

    /// <summary>The opacity below which the window draws a shape see-through (its faded walls are far below it).</summary>
    private const float Opaque = 0.99f;

    /// <summary>
    /// Of the frames in which the next target is on screen, the share it may spend under a panel:
    /// the view glides to a new framing rather than jumping, so a target that comes into view under
    /// a panel (a new step, the player turning a corner) takes a few frames to clear it.
    /// </summary>
    private const float MostTargetUnderPanels = 0.10f;

    /// <summary>Seconds the next target may stay under a panel at one stretch while the view glides clear.</summary>
    private const float LongestTargetUnderPanels = 0.5f;

    /// <summary>Height of the player's head above his feet, as the character is built.</summary>
    private const float HeadHeight = 1.64f;

    public static TheoryData<int> Levels()
    {
        var levels = new TheoryData<int>();
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        for (var level = 0; level < Constant.totalNumberOfLevels; level++)
            if (session.CheckLevel(level, out _)) levels.Add(level);
        return levels;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void ThePlayersHeadAndTheNextTargetStayInViewAndClearOfTheHudThroughTheWholeRun(int level)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var world = session.World;
        world.Screen.Width = 1280;
        world.Screen.Height = 720;
        var host = new HeadlessHost(world);
        session.StartLevel(level);
        var run = new AutoplayRun(world, new GameLevelView(world), world.Random.Seed);
        var orbit = world.Objects.FindComponent<ThirdPersonCamera>() ?? throw new InvalidOperationException("no player camera");
        var view = orbit.SceneObject.GetComponent<Camera>()!;
        var player = orbit.Target!.SceneObject;
        var headShape = Find(player.Transform, "Head")?.SceneObject.GetComponent<ShapeRenderer>() ?? throw new InvalidOperationException("the player has no head");
        var hud = world.Objects.FindWithTag("HUD")!;
        var framing = orbit.SceneObject.GetComponent<HudFraming>() ?? throw new InvalidOperationException("the player camera frames nothing clear of the HUD");
        var shapes = new List<ShapeRenderer>();
        var problems = new List<string>();
        var checkedFrames = 0;
        var targetFrames = 0;
        var targetUnder = 0;
        var underFor = 0f;
        var longestUnder = 0f;
        var longestAt = "";

        while (!run.AfterFrame())
        {
            host.RunFrame();
            // Cut-scenes take over the view, and a player in a hiding place is meant to be out of
            // sight: the player camera is judged while it is the one drawn and he is shown.
            if (!player.ActiveInHierarchy || !headShape.IsActiveAndEnabled || !ReferenceEquals(Camera.MainOf(world), view)) continue;
            checkedFrames++;
            var head = player.Transform.Position + new Vector3(0f, HeadHeight, 0f);
            var frame = world.Clock.FrameCount;
            if (!view.WorldToScreen(head, out var at) || at.X < 0f || at.Y < 0f || at.X >= 1280f || at.Y >= 720f)
                problems.Add($"frame {frame}: the head projects to {at}, off the screen");
            else if (PanelOver(hud, at) is { } panel)
                problems.Add($"frame {frame}: the head at {at} is under the HUD's '{panel}'");
            // The next target is judged while it projects onto the screen in front of the camera.
            if (framing.Target is { } target && view.WorldToScreen(target.Transform.Position, out var seen)
                && seen.X >= 0f && seen.Y >= 0f && seen.X < 1280f && seen.Y < 720f)
            {
                targetFrames++;
                if (PanelOver(hud, seen) is { } over)
                {
                    targetUnder++;
                    underFor += world.Clock.UnscaledDeltaTime;
                    if (underFor > longestUnder) (longestUnder, longestAt) = (underFor, $"frame {frame}: '{target.Name}' at {seen} under the HUD's '{over}'");
                }
                else underFor = 0f;
            }
            if (ShapeBetween(world, orbit, player.Transform, view.Transform.Position, head, shapes) is { } shape)
                problems.Add($"frame {frame}: '{shape.Name}' ({shape.SceneObject.Transform.Parent?.SceneObject.Name}) stands between the camera and the head at {player.Transform.Position}");
            if (problems.Count > 20) break;
        }

        // Whether the bot wins is the bot tests' business; the view is judged over the run it played.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(checkedFrames > 600, $"only {checkedFrames} frames with the player camera ({run.Report(level)})");
        Assert.True(targetFrames >= checkedFrames / 4, $"the next target was on screen in only {targetFrames} of {checkedFrames} frames");
        var share = targetUnder / (float)targetFrames;
        Assert.True(share <= MostTargetUnderPanels, $"the next target was under a panel in {share:P1} of the {targetFrames} frames it was on screen");
        Assert.True(longestUnder <= LongestTargetUnderPanels, $"the next target stayed under a panel for {longestUnder:0.00} s, until {longestAt}");
    }

    private static string? PanelOver(SceneObject hud, Vector2 point)
    {
        foreach (var name in Panels)
        {
            var panel = Find(hud.Transform, name);
            if (panel == null || !panel.SceneObject.ActiveInHierarchy) continue;
            if (panel.SceneObject.GetComponent<CanvasGroup>() is { Alpha: <= 0f }) continue;
            if (panel.SceneObject.GetComponent<UIRect>()!.ScreenRect.Contains(point)) return name;
        }
        return null;
    }

    /// <summary>The first shape drawn opaque, as the window would draw it this frame, that the sight line crosses.</summary>
    private static bool IsOnResident(ShapeRenderer s)
    {
        for (var t = s.Transform; t != null; t = t.Parent)
            if (t.SceneObject.CompareTag(Constant.TAG.ENEMY)) return true;
        return false;
    }

    private static ShapeRenderer? ShapeBetween(World world, ThirdPersonCamera orbit, Transform player, Vector3 eye, Vector3 head, List<ShapeRenderer> shapes)
    {
        shapes.Clear();
        world.Objects.FindComponents(shapes);
        foreach (var s in shapes)
        {
            if (!s.IsActiveAndEnabled || s.Color.A < Opaque || s.Transform.IsChildOf(player)) continue;
            // The resident coming up to the player passes the lens for a moment; the view is judged on the level's own shapes.
            if (IsOnResident(s)) continue;
            var bounds = ShapeGeometry.WorldBounds(s);
            if (!ShapeGeometry.SegmentHitsBounds(bounds, eye, head)) continue;
            if (s.Shape is ShapeKind.Box or ShapeKind.Plane)
            {
                var box = ShapeGeometry.BoxMatrix(s);
                if (orbit.Occluding.Contains(s))
                {
                    var cut = ShapeGeometry.CutDown(s.Shape, ref box, orbit.CutawayTop);
                    if (cut is CutawayResult.Hidden or CutawayResult.Faded) continue;
                }
                if (ShapeGeometry.SegmentHitsBox(box, eye, head)) return s;
            }
            else if (!orbit.Occluding.Contains(s))
            {
                return s;
            }
        }
        return null;
    }

    private static Transform? Find(Transform t, string name)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.SceneObject.Name == name) return child;
            if (Find(child, name) is { } found) return found;
        }
        return null;
    }
}
