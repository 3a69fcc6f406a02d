/*
 * For each level the bot plays twenty seeds, every one in a new in-memory session, and the times
 * of its wins are gathered. Each win is also compared with the outcome held by the win screen's
 * panel and with the stored record. After the last seed the median time is set against the level's
 * par, and a failure message names a par to use instead.
 */
using Engine.Hosting;
using Game.Boot;
using Game.Core;
using Game.Playtest.Bot;
using Game.Records;
using Game.Tests.Reliability;

namespace Game.Tests.Records;

/// <summary>
/// Each level's par follows the levels: the bot plays seeds 1 to 20 and the par in the descriptor
/// must stay within a quarter of its median winning time. Each win also goes through the real win
/// screen, which must record what the bot's run reports.
/// </summary>
public sealed class ParTimeTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Seeds = 20;
    private const double Tolerance = 0.25;

    [Theory]
    [MemberData(nameof(ReplayHashTests.Levels), MemberType = typeof(ReplayHashTests))]
    public void The_par_is_within_a_quarter_of_the_bots_median(int level)
    {
        var times = new List<double>();
        var par = 0f;
        for (var seed = 1; seed <= Seeds; seed++)
        {
            using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = seed });
            Assert.True(session.StartLevel(level, out var problem), problem);
            var host = new HeadlessHost(session.World);
            var run = new AutoplayRun(session.World, new GameLevelView(session.World), seed);
            while (!run.AfterFrame()) host.RunFrame();
            par = session.World.Objects.FindComponent<LevelData>(includeInactive: true)!.ParTime;
            // A lost seed adds no time; the check on the number of wins below limits how many may
            // be lost.
            if (!run.Won) continue;
            times.Add(run.ReportedTime);

            var panel = session.World.Objects.FindComponent<WinRecordPanel>(includeInactive: true);
            Assert.NotNull(panel?.Outcome);
            var outcome = panel.Outcome.Value;
            Assert.Equal((float)run.ReportedTime, outcome.Time, 3);
            Assert.Equal(par, outcome.Par);
            Assert.Equal(run.TimesSpotted == 0, (outcome.Earned & Stars.Unspotted) != 0);
            // This equality needs a level without an earlier record, since a better time or more
            // stars from another seed would be merged in.
            Assert.Equal(new LevelRecord(outcome.Time, outcome.Earned), LevelRecords.Get(level));
        }

        // More than half must be won: 11 of 20 passes, 10 fails.
        Assert.True(times.Count * 2 > Seeds, $"level {level}: the bot won only {times.Count} of {Seeds} seeds, too few for a par");
        times.Sort();
        var mid = times.Count / 2;
        // With 11 times this is the sixth; with 12 it is the mean of the sixth and seventh. The
        // list has to be sorted first.
        var median = times.Count % 2 == 1 ? times[mid] : (times[mid - 1] + times[mid]) / 2;
        // Rounded up to the next five seconds, so a median of 21.3 suggests 25.
        var suggested = Math.Ceiling(median / 5) * 5;
        output.WriteLine($"level {level}: the bot won {times.Count} of {Seeds} seeds, median {median:0.00} s, ParTime {par} (rounded up: {suggested})");
        Assert.True(par > 0f, $"level {level} has no ParTime; the bot's median is {median:0.0} s, so ParTime: {suggested}");
        // The margin is a share of the median, not of the par: a median of 24 s allows 18 to 30 s.
        Assert.True(Math.Abs(par - median) <= Tolerance * median,
            $"level {level}: ParTime {par} is {Math.Abs(par - median) / median:P0} from the bot's median of {median:0.0} s; set ParTime: {suggested}");
    }
}
