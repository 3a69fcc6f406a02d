/*
 * Plays real levels headless, with two kinds of player. One test drives a careless player into a
 * first sighting, which only teaches, and then on until she is caught; the other lets the bot play
 * levels 0 and 6 with five seeds each and expects a win. Both begin with Start, which replaces the
 * shared session, and then read that session's world and the manager singletons.
 */
using Engine.Core;
using Engine.Hosting;
using Game.Boot;
using Game.Core;
using Game.Playtest.Bot;
using Game.Stealth;

namespace Game.Tests.Stealth;

/// <summary>The real levels with the resident watching: a careless player is caught; the bot, playing carefully, wins.</summary>
public sealed class StealthLevelTests : IDisposable
{
    private GameSession? session;

    public void Dispose() => session?.Dispose();

    private HeadlessHost Start(int level, int seed)
    {
        session?.Dispose();
        session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = seed });
        var host = new HeadlessHost(session.World);
        session.StartLevel(level);
        return host;
    }

    [Fact]
    public void HerFirstSightingInTheFirstLevelSendsThePlayerBackWithALessonAndTheNextOneIsAChase()
    {
        var host = Start(0, seed: 1);
        host.RunFrames(2);
        var world = session!.World;
        var player = LevelManager.Instance!.player!;
        var watcher = world.Objects.FindComponent<Watcher>()!;
        var lesson = world.Objects.FindComponent<SightingLesson>()!;
        var caught = world.Objects.FindComponent<CaughtScreen>()!;
        var spawn = LevelManager.Instance.currentLevel!.playerSpawnPoint!.Transform.Position;
        var careless = new CarelessPlayer.Run(world, host);

        Assert.True(careless.Until(() => lesson.Taught, 60 * 60), "she never saw the player");
        host.RunFrame();
        Assert.True(BotSteering.Flat(player.Transform.Position, spawn) < 0.2f, "the player was not sent back to the front door");
        Assert.Equal(WatchState.Calm, watcher.State);
        // The sighting that teaches is not counted, so the check for at least one below can only
        // be met by the later chase.
        Assert.Equal(0, watcher.TimesSpotted);
        Assert.Equal(lesson.caption, ToastText(world));
        // Waits just past the lesson's own delay, when the toast has changed from the caption to
        // the key hint.
        host.RunSeconds(lesson.promptDelay + 0.1f);
        Assert.Contains("press H", ToastText(world));
        Assert.False(LevelManager.Instance.IsLevelOver);

        // The lesson is given once: seen again, she gives chase and catches a player who keeps running at her.
        Assert.True(careless.Until(() => caught.Shown, 90 * 60), "she never caught the player");
        host.RunSeconds(1.5f);
        Assert.True(watcher.TimesSpotted >= 1);
        Assert.True(GameManager.Instance!.mhud!.levelFailScreen!.ActiveInHierarchy);
        Assert.Equal("You were caught!", caught.failTitle!.Content);
    }

    /// <summary>
    /// Inactive children are searched too, so the text is found even while that part of the toast
    /// is hidden.
    /// </summary>
    private static string ToastText(World world) => world.Objects.Find("Toast")!.GetComponentInChildren<Engine.UI.Text>(includeInactive: true)!.Content;

    public static TheoryData<int, int> LevelsAndSeeds()
    {
        var data = new TheoryData<int, int>();
        foreach (var level in new[] { 0, 6 })
            for (var seed = 1; seed <= 5; seed++) data.Add(level, seed);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndSeeds))]
    public void TheBotWinsWithHerWatching(int level, int seed)
    {
        var host = Start(level, seed);
        // The loop ends when the run says it is over, not when it is won, so Won is checked
        // afterwards with the report as the failure message.
        var run = new AutoplayRun(session!.World, new GameLevelView(session.World), seed);
        while (!run.AfterFrame()) host.RunFrame();

        Assert.True(run.Won, run.Report(level));
        // The pattern takes a single digit for the level, which fits 0 and 6; a level of two
        // digits would not match.
        Assert.Matches(@"^level \d: won in [\d.]+ s of game time \(spotted \d+ times?\)$", run.Report(level));
        Assert.True(session.World.Objects.FindComponent<Watcher>()!.Enabled);
    }
}
