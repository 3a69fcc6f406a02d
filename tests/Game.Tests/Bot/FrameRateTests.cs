using Engine.Hosting;
using Game.Boot;
using Game.Playtest.Bot;

namespace Game.Tests.Bot;

/// <summary>
/// Play does not hang on the frame rate: the bot plays a level stepped at a slow, a common and a
/// fast monitor's rate and gets the same result. The window runs faster than the headless 60, and
/// the store room of level 8 is where a press that came before the game had bound the button
/// (physics binds at 50 Hz) used to work the door behind the player instead of the fuse.
/// </summary>
public sealed class FrameRateTests
{
    [Theory]
    [InlineData(8, 1)]
    [InlineData(5, 2)]
    public void TheBotWinsAtThirtySixtyAndAHundredAndFortyFourFramesASecond(int level, int seed)
    {
        var reports = new List<string>();
        foreach (var fps in new[] { 30, 60, 144 })
        {
            using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = seed });
            var host = new HeadlessHost(session.World, 1f / fps);
            session.StartLevel(level);
            var run = new AutoplayRun(session.World, new GameLevelView(session.World), seed);
            while (!run.AfterFrame()) host.RunFrame();
            reports.Add($"{fps} fps: {run.Report(level)}");
        }
        Assert.All(reports, r => Assert.Contains(": won in ", r));
    }
}
