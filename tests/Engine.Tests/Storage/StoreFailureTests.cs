/*
 * Drives the preference store and the game's lock file against real files in a temporary folder,
 * breaking each file in one particular way and checking what the caller is left with. Most tests
 * open SafePreferenceStore, which answers a failure by moving the file aside or by going on in
 * memory; SqlitePreferenceStore used directly lets the refusal out as a SqliteFileException.
 * Damage is done before opening, through a raw connection or the file system, or during use, with
 * CapPages or a competing lock. Notices are counted in the log sink and through SavingStopped.
 * xUnit builds a new instance for each case, so cases share neither folder nor log.
 */
using Engine.Logging;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>Every way the store's file can fail, and what the game then has: a working store, or memory and one notice.</summary>
public sealed class StoreFailureTests : IDisposable
{
    /// <summary>
    /// Journals and files moved aside land in here beside the store, so deleting this one folder
    /// removes them as well.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("store-").FullName;
    private readonly MemoryLogSink lines = new();
    private readonly Log log = new();

    /// <summary>
    /// The sink is attached before a test body runs, so that lines logged while a store opens are
    /// captured too.
    /// </summary>
    public StoreFailureTests() => log.AddSink(lines);

    /// <summary>
    /// The reasons listed in InTheWay spell out this file name, so the two must change together.
    /// </summary>
    private string StorePath => Path.Combine(folder, "preferences.db");

    public void Dispose()
    {
        // Pooled connections keep their file handles after they are disposed, and on Windows an
        // open handle makes the delete below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Commits_go_through_a_write_ahead_log_synced_in_full()
    {
        using var store = SafePreferenceStore.Open(StorePath, log);
        store.SetInt("level", 3);
        Assert.Equal(("wal", 2L), store.File!.Durability);
        // Checked while the store is still open, because SQLite normally removes the write-ahead
        // log when the last connection closes.
        Assert.True(File.Exists(StorePath + "-wal"));
    }

    /// <summary>
    /// Each row pairs the suffix added to StorePath with the text the log must hold; the empty
    /// suffix means the store's own file.
    /// </summary>
    public static TheoryData<string, string> InTheWay => new()
    {
        { "", "a folder stands where the file should be" },
        { "-wal", "a folder stands where its journal 'preferences.db-wal' should be" },
        { "-journal", "a folder stands where its journal 'preferences.db-journal' should be" },
        { "-shm", "a folder stands where its journal 'preferences.db-shm' should be" },
    };

    [Theory]
    [MemberData(nameof(InTheWay))]
    public void A_folder_in_place_of_the_file_or_a_journal_is_moved_aside_and_a_fresh_store_works(string suffix, string reason)
    {
        // The earlier store has to be closed before the folder is made: CreateDirectory throws if
        // a plain file, such as a leftover journal, already has the name.
        using (var earlier = new SqlitePreferenceStore(StorePath, log)) earlier.SetInt("kept", 1);
        // With no suffix the folder needs the very name of the file just written, so that file is
        // renamed first.
        if (suffix.Length == 0) File.Move(StorePath, StorePath + ".old");
        Directory.CreateDirectory(StorePath + suffix);

        using var store = SafePreferenceStore.Open(StorePath, log);
        store.SetInt("level", 4);
        Assert.True(store.IsSaving);
        Assert.Equal(4, store.GetInt("level"));
        Assert.NotNull(store.MovedAsidePath);
        Assert.Contains(".unreadable-", store.MovedAsidePath);
        // MovedAsidePath is the new base name and the suffix is kept: a folder at
        // 'preferences.db-wal' ends up at MovedAsidePath followed by '-wal'.
        Assert.True(Directory.Exists(store.MovedAsidePath + suffix));
        Assert.True(lines.Contains(reason));
    }

    [Fact]
    public void A_table_without_its_primary_key_is_not_taken_for_the_store()
    {
        // Without pooling the handle is released at the end of this block, before the store
        // inspects and renames the file.
        using (var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            connection.Open();
            using var command = new SqliteCommand("CREATE TABLE preferences (key TEXT NOT NULL, kind INTEGER NOT NULL, value); PRAGMA user_version = 1;", connection);
            command.ExecuteNonQuery();
        }
        using var store = SafePreferenceStore.Open(StorePath, log);
        // Writing one key twice shows that the second value replaces the first, which relies on
        // the key being unique.
        store.SetInt("level", 2);
        store.SetInt("level", 5);
        Assert.Equal(5, store.GetInt("level"));
        Assert.NotNull(store.MovedAsidePath);
        Assert.True(lines.Contains("has no primary key on 'key'"));
    }

    /// <summary>
    /// Each statement is added to a schema that is otherwise accepted. The trigger would add
    /// another row for an insert, and the zeroblob index would have a 100,000,000-byte value
    /// computed for a row. The last two rows are an index on an expression and an index with a
    /// WHERE clause; a plain index on a column is accepted, as a test below shows.
    /// </summary>
    public static TheoryData<string, string> ForeignSchemas => new()
    {
        { "CREATE TRIGGER grow AFTER INSERT ON preferences BEGIN INSERT INTO preferences SELECT key || 'x', kind, value FROM preferences; END", "its schema holds trigger 'grow'" },
        { "CREATE VIEW everything AS SELECT * FROM preferences", "its schema holds view 'everything'" },
        { "CREATE TABLE other (x)", "its schema holds table 'other'" },
        { "CREATE INDEX big ON preferences (zeroblob(100000000))", "its schema holds index 'big'" },
        { "CREATE INDEX some ON preferences (kind) WHERE kind > 0", "its schema holds index 'some'" },
    };

    [Theory]
    [MemberData(nameof(ForeignSchemas))]
    public void A_file_whose_schema_holds_more_than_the_store_is_kept_aside_before_any_of_it_runs(string extra, string reason)
    {
        using (var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            connection.Open();
            // The row goes in before the extra statement, so the trigger does not fire for it. Its
            // value 4 marks the old file: reading 0 for 'levelNum' at the end proves that the
            // store works on a fresh one.
            using var command = new SqliteCommand($"CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID; PRAGMA user_version = 1; INSERT INTO preferences VALUES ('levelNum', 0, 4); {extra};", connection);
            command.ExecuteNonQuery();
        }
        using var store = SafePreferenceStore.Open(StorePath, log);
        store.SetInt("level", 2);

        Assert.True(store.IsSaving);
        Assert.NotNull(store.MovedAsidePath);
        // The second argument prints the captured log when the expected reason is missing.
        Assert.True(lines.Contains(reason), string.Join("\n", lines.Lines));
        Assert.Equal(0, store.GetInt("levelNum"));
    }

    /// <summary>
    /// Counterpart to the foreign schemas: the same table with an index on a bare column is opened
    /// in place, and its row is still readable.
    /// </summary>
    [Fact]
    public void A_plain_index_on_the_table_is_no_reason_to_keep_a_file_aside()
    {
        using (var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            connection.Open();
            using var command = new SqliteCommand("CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID; PRAGMA user_version = 1; INSERT INTO preferences VALUES ('levelNum', 0, 4); CREATE INDEX kinds ON preferences (kind);", connection);
            command.ExecuteNonQuery();
        }
        using var store = new SqlitePreferenceStore(StorePath, log);
        Assert.Null(store.MovedAsidePath);
        Assert.Equal(4, store.GetInt("levelNum"));
    }

    [Fact]
    public void Writes_made_together_are_all_kept_or_none_when_the_disk_fills_between_them()
    {
        using var store = SafePreferenceStore.Open(StorePath, log);
        store.SetInt("levelNum", 0);
        var file = store.File!;
        file.CapPages();
        // Fill the page until a key as long as the second write's no longer fits; the first write changes a key in place.
        Assert.Throws<SqliteFileException>(() =>
        {
            // "filler" and eight digits make 14 characters, the length of "UnlockedLevels", so
            // once a filler is refused that key is refused too. Writing through the file and not
            // the safe store lets the refusal surface here as an exception; 10,000 is only an
            // upper bound for the loop.
            for (var i = 0; i < 10_000; i++) file.SetInt($"filler{i:D8}", 2);
        });
        var told = new List<string>();
        store.SavingStopped += told.Add;

        // The first write alone would succeed, since it only replaces 0 with 1 in place. The
        // second one fails, and the file must then give up the first as well.
        store.WriteTogether(() =>
        {
            store.SetInt("levelNum", 1);
            store.SetInt("UnlockedLevels", 2);
        });

        // Play goes on with both, in memory; the file kept neither.
        Assert.False(store.IsSaving);
        Assert.Equal((1, 2), (store.GetInt("levelNum"), store.GetInt("UnlockedLevels")));
        Assert.Single(told);
        // Closed early so that the reader sees only what reached the file. The using declaration
        // disposes the store again at the end, so Dispose has to bear a second call.
        store.Dispose();
        using var reader = new SqlitePreferenceStore(StorePath, new Log());
        // The default of -1 tells a missing key from a stored 0: 'levelNum' is still 0 in the
        // file, while 'UnlockedLevels' was never written.
        Assert.Equal((0, -1), (reader.GetInt("levelNum", -1), reader.GetInt("UnlockedLevels", -1)));
    }

    [Fact]
    public void A_write_the_file_refused_leaves_what_the_store_reads_as_the_file_holds()
    {
        using var store = new SqlitePreferenceStore(StorePath, log);
        store.SetInt("Sound", 1);
        Assert.Equal(1, store.GetInt("Sound"));
        store.CapPages();
        Assert.Throws<SqliteFileException>(() =>
        {
            for (var i = 0; i < 10_000; i++) store.SetString("filler" + i, new string('x', 500));
        });
        // Both refusals touch a key that already holds 1: first a longer value of another type,
        // then a pair whose first write fits and whose second does not.
        Assert.Throws<SqliteFileException>(() => store.SetString("Sound", new string('y', 3000)));
        Assert.Throws<SqliteFileException>(() => store.WriteTogether(() =>
        {
            store.SetInt("Sound", 0);
            store.SetString("Music", new string('z', 3000));
        }));

        // The key must still be the integer it was. Reading it as text gives the empty default, so
        // neither the refused string nor the 0 from the undone pair shows through.
        Assert.Equal(1, store.GetInt("Sound"));
        Assert.Equal("", store.GetString("Sound"));
        Assert.False(store.HasKey("Music"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("link")]
    public void A_lock_that_is_no_plain_file_stops_the_start_with_its_name(string what)
    {
        var path = Path.Combine(folder, "game.lock");
        var elsewhere = Path.Combine(folder, "elsewhere");
        if (what == "folder") Directory.CreateDirectory(path);
        else File.CreateSymbolicLink(path, elsewhere);

        var refused = Assert.Throws<RefusedFileException>(() => InstanceLock.TryAcquire(path));
        Assert.Contains($"'{path}' is a {(what == "folder" ? "folder" : "symbolic link")}, not a plain file, so the game cannot keep a second game off", refused.Message);
        Assert.False(File.Exists(elsewhere));
    }

    [Fact]
    public void A_disk_that_fills_during_play_never_throws_into_the_game_and_play_goes_on_in_memory()
    {
        using var store = SafePreferenceStore.Open(StorePath, log);
        store.SetInt("level", 1);
        store.SetString("name", "Tavo");
        var told = new List<string>();
        store.SavingStopped += told.Add;
        store.File!.CapPages();

        // These 400,000 characters outgrow the capped file partway through, so the later fillers,
        // 'filler199' among them, are written after saving has stopped.
        for (var i = 0; i < 200; i++) store.SetString("filler" + i, new string('x', 2000));
        store.SetInt("level", 7);

        Assert.False(store.IsSaving);
        Assert.Equal(7, store.GetInt("level"));
        Assert.Equal("Tavo", store.GetString("name"));
        Assert.Equal(new string('x', 2000), store.GetString("filler199"));
        Assert.Single(told);
        // 13 is SQLite's code for a full database or disk.
        Assert.Contains("SQLite error 13", told[0]);
        Assert.Equal(1, lines.Count("Preferences cannot be saved"));
    }

    /// <summary>
    /// These strings must match the case labels below; the switch has no default, so an unknown one
    /// would write nothing.
    /// </summary>
    public static TheoryData<string> Writes => new() { "int", "float", "text", "delete", "delete all" };

    [Theory]
    [MemberData(nameof(Writes))]
    public void Every_kind_of_write_after_the_disk_filled_lands_in_memory(string write)
    {
        using var store = SafePreferenceStore.Open(StorePath, log);
        store.SetInt("level", 1);
        store.SetFloat("volume", 0.5f);
        store.SetString("name", "Tavo");
        store.File!.CapPages();
        // The loop ends with the first refused write, so the write under test is made when the
        // store has already gone over to memory. The assertion after it fails if the cap was not
        // reached.
        for (var i = 0; i < 200 && store.IsSaving; i++) store.SetString("filler" + i, new string('x', 2000));
        Assert.False(store.IsSaving);

        switch (write)
        {
            case "int": store.SetInt("level", 4); break;
            case "float": store.SetFloat("volume", 0.25f); break;
            case "text": store.SetString("name", "Ana"); break;
            case "delete": store.DeleteKey("name"); break;
            case "delete all": store.DeleteAll(); break;
        }

        var cleared = write == "delete all";
        // Each case changes only its own value and the rest must survive the move to memory: "int"
        // expects 4, 0.5 and "Tavo", while "delete all" expects 0, 0 and an empty name.
        Assert.Equal(cleared ? 0 : write == "int" ? 4 : 1, store.GetInt("level"));
        Assert.Equal(cleared ? 0f : write == "float" ? 0.25f : 0.5f, store.GetFloat("volume"));
        Assert.Equal(cleared || write == "delete" ? "" : write == "text" ? "Ana" : "Tavo", store.GetString("name"));
        Assert.Equal(!cleared && write != "delete", store.HasKey("name"));
    }

    [Fact]
    public void A_file_another_program_keeps_locked_for_writing_sends_play_on_in_memory_after_a_short_wait()
    {
        using var store = SafePreferenceStore.Open(StorePath, log);
        store.SetInt("level", 1);
        using var other = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        other.Open();
        // The transaction is left open, so the write lock is held until the other connection is
        // disposed at the end of the test.
        using (var command = new SqliteCommand("BEGIN EXCLUSIVE", other)) command.ExecuteNonQuery();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        store.SetInt("level", 2);

        // The lower bound shows that the write waited for the lock instead of giving up at once,
        // the upper one that the wait ends.
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.5, 10);
        Assert.False(store.IsSaving);
        Assert.Equal(2, store.GetInt("level"));
        // 5 is SQLite's code for a database that is busy.
        Assert.Contains("SQLite error 5", store.Problem);
        Assert.Equal(1, lines.Count("Preferences cannot be saved"));
    }

    [Fact]
    public void A_store_that_cannot_be_opened_at_all_starts_in_memory_and_says_so_once()
    {
        // Under /proc nothing can be created, whoever runs the tests.
        using var store = SafePreferenceStore.Open("/proc/self/no-such-folder/preferences.db", log);
        // The handler is added after opening has already failed, so the one notice has to reach a
        // late subscriber.
        var told = new List<string>();
        store.SavingStopped += told.Add;
        store.SetInt("level", 3);
        Assert.Equal(3, store.GetInt("level"));
        Assert.False(store.IsSaving);
        Assert.Single(told);
        Assert.Equal(1, lines.Count("Preferences cannot be saved"));
    }

    [Fact]
    public void One_game_per_data_folder_holds_the_lock_until_it_lets_go()
    {
        var path = Path.Combine(folder, "game.lock");
        using (var first = InstanceLock.TryAcquire(path))
        {
            Assert.NotNull(first);
            // A lock already held gives null, even within the same process, whereas a path that is
            // no plain file throws.
            Assert.Null(InstanceLock.TryAcquire(path));
        }
        using var again = InstanceLock.TryAcquire(path);
        Assert.NotNull(again);
    }
}
