using System.Numerics;
using Engine.Character;
using Engine.Cutscenes;
using Engine.Hosting;
using Engine.Rendering;
using Game.Boot;
using Game.Core;
using Game.Playtest.Bot;

namespace Game.Tests.Bot;

/// <summary>
/// The cut-scenes of every level that has them, over a bot's run to the win, as a wide and a
/// square window would show them: a shot may frame the player or leave him out, but it does not
/// slice his head off at an edge while the rest of him shows (but for a moment as it pans past),
/// and it ends either without him or with the whole figure near the middle, tall enough to read.
/// </summary>
public sealed class ClosingShotTests
{
    private const float HeadHeight = 1.64f;

    private static readonly Screen[] Pictures = [new() { Width = 1280, Height = 720 }, new() { Width = 800, Height = 600 }];

    /// <summary>The least share of the picture's height the player takes when a shot ends on him.</summary>
    private const float LeastHeight = 0.10f;

    /// <summary>How far from the middle the figure's centre may end, as a share of the picture's width and height.</summary>
    private const float MostOffCentre = 0.25f;

    /// <summary>Seconds a shot may show the player with his head cut off, as it pans past him.</summary>
    private const float LongestSliced = 0.5f;

    public static TheoryData<int> LevelsWithCutscenes()
    {
        var levels = new TheoryData<int>();
        var root = Path.Combine(AppContext.BaseDirectory, "content", "Levels");
        foreach (var file in Directory.EnumerateFiles(root, "Level *.yaml"))
            if (File.ReadAllText(file).Contains(nameof(CutscenePlayer), StringComparison.Ordinal)
                && int.TryParse(Path.GetFileNameWithoutExtension(file)["Level ".Length..], out var n)) levels.Add(n);
        return levels;
    }

    [Theory]
    [MemberData(nameof(LevelsWithCutscenes))]
    public void A_shot_never_slices_the_player_and_ends_without_him_or_on_him_whole_and_readable(int level)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var world = session.World;
        var host = new HeadlessHost(world);
        session.StartLevel(level);
        var run = new AutoplayRun(world, new GameLevelView(world), world.Random.Seed);
        var playerView = world.Objects.FindComponent<ThirdPersonCamera>()!.SceneObject.GetComponent<Camera>()!;
        var player = LevelManager.Instance!.player!;
        var problems = new List<string>();
        Camera? shot = null;
        var sliced = new float[Pictures.Length];
        var ending = new (Vector2 Head, Vector2 Feet, bool Seen)[Pictures.Length];

        void EndShot()
        {
            if (shot == null) return;
            for (var p = 0; p < Pictures.Length; p++)
            {
                var picture = $"'{shot.SceneObject.Name}' at {Pictures[p].Width}x{Pictures[p].Height}";
                if (sliced[p] > LongestSliced) problems.Add($"{picture} shows the player with his head cut off for {sliced[p]:0.0} s");
                var (head, feet, seen) = ending[p];
                if (!seen) continue;
                var centre = (head + feet) / 2f;
                var tall = (feet.Y - head.Y) / Pictures[p].Height;
                if (!Inside(head, Pictures[p]) || !Inside(feet, Pictures[p]))
                    problems.Add($"{picture} ends with the player cut by the picture's edge (head {head}, feet {feet})");
                else if (MathF.Abs(centre.X / Pictures[p].Width - 0.5f) > MostOffCentre || MathF.Abs(centre.Y / Pictures[p].Height - 0.5f) > MostOffCentre)
                    problems.Add($"{picture} ends with the player off towards a corner at {centre}");
                else if (tall < LeastHeight)
                    problems.Add($"{picture} ends with the player {tall:P0} of the picture's height, a blob");
            }
            shot = null;
            Array.Clear(sliced);
            Array.Clear(ending);
        }

        while (!run.AfterFrame())
        {
            host.RunFrame();
            var main = Camera.MainOf(world);
            if (main == null || ReferenceEquals(main, playerView))
            {
                EndShot();
                continue;
            }
            if (!ReferenceEquals(main, shot)) EndShot();
            shot = main;
            var feet = player.Transform.Position;
            for (var p = 0; p < Pictures.Length; p++)
            {
                ending[p] = default;
                if (!player.ActiveInHierarchy) continue;
                var headIn = main.WorldToScreen(feet + new Vector3(0f, HeadHeight, 0f), Pictures[p], out var head) && Inside(head, Pictures[p]);
                var feetIn = main.WorldToScreen(feet, Pictures[p], out var foot) && Inside(foot, Pictures[p]);
                if (feetIn && !headIn) sliced[p] += world.Clock.UnscaledDeltaTime;
                ending[p] = (head, foot, headIn || feetIn);
            }
        }
        EndShot();

        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(run.Won, run.Report(level));
    }

    private static bool Inside(Vector2 p, Screen picture) => p.X >= 0f && p.Y >= 0f && p.X < picture.Width && p.Y < picture.Height;
}
