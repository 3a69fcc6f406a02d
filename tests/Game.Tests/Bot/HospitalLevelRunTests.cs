using Engine.Hosting;
using Engine.UI;
using Game.Boot;
using Game.Core;
using Game.Playtest.Bot;

namespace Game.Tests.Bot;

/// <summary>
/// The bot plays the hospital's levels from the game's own content: it wins, the
/// instructions come up one after another in the order written, and the clock is sized so that
/// a quick player still has a fair part of it left while a careful one is not rushed.
/// </summary>
public sealed class HospitalLevelRunTests : IDisposable
{
    private GameSession? session;

    public void Dispose() => session?.Dispose();

    [Theory]
    [InlineData(6, 1)]
    [InlineData(7, 5)]
    [InlineData(8, 1)]
    [InlineData(9, 1)]
    public void TheBotWinsInOrderWithAFairShareOfTheClockLeft(int level, int seed)
    {
        session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = seed });
        Assert.True(session.CheckLevel(level, out var problem), problem);
        var host = new HeadlessHost(session.World);
        session.StartLevel(level);
        var run = new AutoplayRun(session.World, new GameLevelView(session.World), seed);

        var shown = new List<string>();
        var clock = 0f;
        Game.UI.Timer? timer = null;
        while (!run.AfterFrame())
        {
            host.RunFrame();
            var text = InstructionText();
            if (text != null && text.Length > 0 && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
            if (timer == null)
            {
                timer = session.World.Objects.FindComponent<Game.UI.Timer>();
                if (timer != null) clock = timer.timeRemaining;
            }
        }

        Assert.True(run.Won, run.Report(level));
        var data = LevelManager.Instance!.currentLevel!;
        Assert.Equal(data.LevelInstructions, shown);
        Assert.NotNull(timer);
        var left = timer!.timeRemaining / clock;
        Assert.True(left is >= 0.30f and <= 0.75f, $"{run.Report(level)}: {left:P0} of {clock:0} s left");
    }

    /// <summary>The instruction on the panel as the level wrote it, before its controls are named.</summary>
    private static string? InstructionText()
    {
        var hud = GameManager.Instance?.mhud;
        if (hud == null || hud.instructions is not { ActiveInHierarchy: true }) return null;
        return hud.instructions.GetComponentInChildren<Game.Settings.ControlText>()?.Wording ?? hud.instructions.GetComponentInChildren<Text>()?.Content;
    }
}
