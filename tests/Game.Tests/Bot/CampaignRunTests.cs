using Engine.Hosting;
using Game.Boot;
using Game.Core;
using Game.Playtest.Bot;

namespace Game.Tests.Bot;

/// <summary>
/// The bot's campaign on a copy of the game's content whose levels the test arranges: level 0
/// stands in for the levels it copies, so the runs are short and known to be winnable.
/// </summary>
public sealed class CampaignRunTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("campaign-content-").FullName;
    private GameSession? session;

    public CampaignRunTests()
    {
        foreach (var file in Directory.EnumerateFiles(GameSession.DefaultContentRoot, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(root, Path.GetRelativePath(GameSession.DefaultContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        foreach (var level in Directory.EnumerateFiles(Path.Combine(root, "Levels"), "Level *.yaml"))
            if (Path.GetFileName(level) != "Level 0.yaml") File.Delete(level);
    }

    public void Dispose()
    {
        // The session is closed first because its content root is the folder deleted next; it is
        // still null when a test fails before Play creates it.
        session?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private void LevelLikeLevel0(int level) =>
        File.Copy(Path.Combine(root, "Levels", "Level 0.yaml"), Path.Combine(root, "Levels", $"Level {level}.yaml"));

    private CampaignRun Play(int levels)
    {
        session = GameSession.Create(new BootOptions { ContentRoot = root, InMemory = true, ConsoleLog = false, Seed = 1 });
        var host = new HeadlessHost(session.World);
        session.World.Scenes.LoadImmediately(nameof(SceneNames.SplashScene));
        var campaign = new CampaignRun(session, levels, seed: 1);
        // 60 * 60 * 10 is 36,000 frames, ten minutes at 60 frames a second, so a campaign that
        // never ends fails here instead of hanging the test.
        Assert.True(host.RunUntil(campaign.AfterFrame, 60 * 60 * 10), "the campaign did not end within ten minutes of game time");
        return campaign;
    }

    [Fact]
    public void After_a_win_the_panels_continue_button_takes_the_bot_to_the_next_level()
    {
        LevelLikeLevel0(1);

        var campaign = Play(levels: 2);

        Assert.True(campaign.Won, campaign.Report());
        Assert.StartsWith("campaign: won 2 of 2 levels in ", campaign.Report());
        Assert.Equal(3, Game.Progress.PreferenceManager.UnlockedLevels);
        // Each line gives the time the win panel recorded (the level's own clock) as the level card shows it.
        for (var level = 0; level < 2; level++)
        {
            var recorded = Game.Records.LevelRecords.Get(level).BestTime;
            Assert.StartsWith($"level {level}: won in {Game.Records.LevelRecord.Seconds(recorded)} s of game time", campaign.Lines[level]);
        }
    }

    [Fact]
    public void A_missing_level_is_failed_and_the_campaign_goes_on_to_the_next()
    {
        // Levels 0 and 2 exist and 1 does not, so a campaign of three can win two at most.
        LevelLikeLevel0(2);

        var campaign = Play(levels: 3);

        Assert.False(campaign.Won);
        Assert.StartsWith("campaign: won 2 of 3 levels in ", campaign.Report());
    }
}
