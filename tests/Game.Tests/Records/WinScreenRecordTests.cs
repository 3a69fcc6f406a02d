/*
 * Lets the bot win level 0 in an in-memory session whose preference store has been wrapped in
 * RetryingStore, then looks at which keys were written together. The wrapper runs every grouped
 * write twice, so the win's code must give the same result when repeated. The test finds the one
 * group holding the win and compares it with the outcome on the win panel and the stored record.
 */
using Engine.Hosting;
using Engine.Storage;
using Game.Boot;
using Game.Playtest.Bot;
using Game.Progress;
using Game.Records;

namespace Game.Tests.Records;

/// <summary>The real win screen stores the level's record in the same write as the win's progress.</summary>
public sealed class WinScreenRecordTests
{
    /// <summary>A store that runs each write-together twice, as a store does after the disk refused the first, and notes the keys of each.</summary>
    private sealed class RetryingStore(IPreferenceStore inner) : IPreferenceStore
    {
        /// <summary>
        /// Null outside WriteTogether, so keys set on their own are passed on but not noted.
        /// </summary>
        private List<string>? group;

        public List<List<string>> Groups { get; } = [];

        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public bool HasKey(string key) => inner.HasKey(key);
        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void DeleteAll() => inner.DeleteAll();

        public void SetInt(string key, int value)
        {
            group?.Add(key);
            inner.SetInt(key, value);
        }

        public void SetFloat(string key, float value)
        {
            group?.Add(key);
            inner.SetFloat(key, value);
        }

        public void SetString(string key, string value)
        {
            group?.Add(key);
            inner.SetString(key, value);
        }

        public void WriteTogether(Action writes)
        {
            // Both passes add to this one list, so a key set once by the action appears twice in
            // its group.
            group = [];
            writes();
            writes();
            Groups.Add(group);
            group = null;
        }
    }

    [Fact]
    public void The_record_goes_in_the_wins_write_and_a_write_run_twice_still_finds_its_stars_new()
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        // The wrapper goes in before the level starts, so the win's writes pass through it.
        var store = new RetryingStore(PrefsStore.Current);
        PrefsStore.Current = store;
        Assert.True(session.StartLevel(0, out var problem), problem);
        var host = new HeadlessHost(session.World);
        var run = new AutoplayRun(session.World, new GameLevelView(session.World), 1);
        while (!run.AfterFrame()) host.RunFrame();
        Assert.True(run.Won, run.Report(0));

        var win = Assert.Single(store.Groups, g => g.Contains("levelNum"));
        Assert.Contains(LevelRecords.Key(0), win);
        Assert.Contains("UnlockedLevels", win);
        var outcome = session.World.Objects.FindComponent<WinRecordPanel>(includeInactive: true)!.Outcome!.Value;
        Assert.True(outcome.IsNewBest);
        // The second pass runs when the first has already stored the record. Stars compared with
        // that stored record would no longer count as new, and New would fall short of Earned.
        Assert.Equal(outcome.Earned, outcome.New);
        Assert.Equal(new LevelRecord(outcome.Time, outcome.Earned), LevelRecords.Get(0));
    }
}
