/*
 * Runs the same expectations against several IPreferenceStore implementations, then checks what
 * only the file store does: surviving a reopen, answering from memory and moving an unreadable
 * file aside. Theory rows name a kind of store, and Open or OpenFile turns that word into an
 * instance. File stores are remembered in a list so that Dispose can close them before it deletes
 * the temporary folder. Tests that need SqlitePreferenceStore's own members, such as
 * MovedAsidePath, build it directly.
 */
using Engine.Logging;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>The behaviour every preference store shares, run on the file store and the in-memory one.</summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("prefs-").FullName;
    private readonly List<IDisposable> opened = new();

    /// <summary>
    /// "sqlite" and "safe" both work on a file and "memory" does not, which is why tests about
    /// reopening take the shorter list below.
    /// </summary>
    public static TheoryData<string> Stores => new() { "sqlite", "safe", "memory" };

    public static TheoryData<string> FileStores => new() { "sqlite", "safe" };

    public void Dispose()
    {
        // Files are closed before the folder goes, since Windows refuses to delete an open file. A
        // store that a test has closed itself is disposed a second time here, so Dispose must
        // allow that.
        foreach (var d in opened) d.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private IPreferenceStore Open(string kind)
    {
        // A memory store has nothing to close, so it is not put in the list.
        if (kind == "memory") return new MemoryPreferenceStore();
        return OpenFile(kind, Path.Combine(folder, "prefs.db"));
    }

    /// <summary>The file store itself, or the game's store over it (which falls back to memory when the disk fails).</summary>
    private IPreferenceStore OpenFile(string kind, string path)
    {
        IPreferenceStore store = kind == "safe" ? SafePreferenceStore.Open(path, new Log()) : new SqlitePreferenceStore(path, new Log());
        opened.Add((IDisposable)store);
        return store;
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Absent_keys_read_as_the_default_given(string kind)
    {
        var store = Open(kind);
        Assert.Equal(0, store.GetInt("levelNum"));
        Assert.Equal(1, store.GetInt("Sound", 1));
        Assert.Equal(0.5f, store.GetFloat("volume", 0.5f));
        Assert.Equal("", store.GetString("name"));
        Assert.Equal("none", store.GetString("name", "none"));
        // The reads above gave a default for this key, and that must not have stored it.
        Assert.False(store.HasKey("levelNum"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Values_read_back_by_their_own_type_and_keys_are_case_sensitive(string kind)
    {
        var store = Open(kind);
        store.SetInt("Level", int.MinValue);
        store.SetFloat("Gain", -0.125f);
        store.SetFloat("Far", float.PositiveInfinity);
        store.SetFloat("Odd", float.NaN);
        store.SetString("Date", "Tue, 01 Jan 2030 00:00:00 GMT ✓");
        store.SetString("Empty", "");

        Assert.Equal(int.MinValue, store.GetInt("Level"));
        Assert.Equal(-0.125f, store.GetFloat("Gain"));
        Assert.Equal(float.PositiveInfinity, store.GetFloat("Far"));
        // The default of 3 shows up a NaN that was lost on the way. IsNaN is needed because NaN
        // never equals itself with the == operator.
        Assert.True(float.IsNaN(store.GetFloat("Odd", 3f)));
        Assert.Equal("Tue, 01 Jan 2030 00:00:00 GMT ✓", store.GetString("Date"));
        // An empty text is a stored value, not an absent one, so the default is not used.
        Assert.Equal("", store.GetString("Empty", "default"));
        Assert.True(store.HasKey("Empty"));
        Assert.False(store.HasKey("level"));
        Assert.Equal(7, store.GetInt("LEVEL", 7));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_value_read_as_another_type_gives_the_default_and_a_new_type_replaces_the_old(string kind)
    {
        var store = Open(kind);
        store.SetInt("k", 5);
        // Nothing is converted between types: the stored 5 does not read as 5.0 or "5", and
        // further down the text "5" does not read as the number 5.
        Assert.Equal(9f, store.GetFloat("k", 9f));
        Assert.Equal("d", store.GetString("k", "d"));

        store.SetString("k", "5");
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal("5", store.GetString("k"));

        store.SetFloat("k", 2.5f);
        // A key holds one value at a time, so the 5 stored first as an integer must not come back
        // once the text is replaced.
        Assert.Equal(-1, store.GetInt("k", -1));
        Assert.Equal(2.5f, store.GetFloat("k"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Delete_removes_one_key_and_delete_all_removes_every_key(string kind)
    {
        var store = Open(kind);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetString("c", "3");
        store.DeleteKey("a");
        // Deleting a key that was never set does nothing and does not throw.
        store.DeleteKey("never-set");
        Assert.False(store.HasKey("a"));
        Assert.Equal(10, store.GetInt("a", 10));
        Assert.Equal(2, store.GetInt("b"));

        store.DeleteAll();
        Assert.False(store.HasKey("b"));
        Assert.False(store.HasKey("c"));
        // The store has to stay usable after everything is deleted, and for a key it held before.
        store.SetInt("b", 4);
        Assert.Equal(4, store.GetInt("b"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Null_keys_and_texts_are_refused_with_the_key_named(string kind)
    {
        var store = Open(kind);
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => store.SetFloat(null!, 1f));
        // Null is refused as a text, whereas an empty text is accepted. The message names the key
        // so that the caller can find the faulty setting.
        var ex = Assert.Throws<ArgumentNullException>(() => store.SetString("Name", null!));
        Assert.Contains("'Name'", ex.Message);
    }

    [Fact]
    public void Keys_that_look_like_sql_are_plain_keys()
    {
        var store = Open("sqlite");
        // Pasted into the text of a command, the quote would end the string early and the rest
        // would run as SQL, so keys and values have to travel as parameters.
        const string key = "x'); DROP TABLE preferences; --";
        store.SetString(key, "'; DELETE FROM preferences; --");
        store.SetInt("other", 1);
        Assert.Equal("'; DELETE FROM preferences; --", store.GetString(key));
        Assert.Equal(1, store.GetInt("other"));
    }

    [Fact]
    public void A_setting_read_at_every_sound_is_answered_from_memory_without_allocating()
    {
        var store = (SqlitePreferenceStore)Open("sqlite");
        store.SetString("name", "Tavo");
        store.SetInt("Sound", 0);
        var bytes = SteadyAllocations.LeastPerWindow(() =>
        {
            store.GetInt("Sound", 1);
            // "Music" was never set, so the path that ends in the default is measured along with
            // the two that find a value.
            store.GetInt("Music", 1);
            store.GetString("name");
        }, 1000);
        Assert.Equal(0, bytes);
        // And the copy follows every write.
        store.SetInt("Sound", 1);
        store.DeleteKey("name");
        // GetInt falls back to 0 here, so the 1 can only be the value just written, and "gone"
        // shows that the deleted name has left the copy too.
        Assert.Equal((1, "gone"), (store.GetInt("Sound"), store.GetString("name", "gone")));
    }

    [Theory]
    [MemberData(nameof(FileStores))]
    public void Values_and_deletions_survive_closing_and_reopening_the_file(string kind)
    {
        // The "nested" folder does not exist yet, so the store has to make it.
        var path = Path.Combine(folder, "nested", "prefs.db");
        var first = OpenFile(kind, path);
        first.SetInt("UnlockedLevels", 4);
        first.SetFloat("f", 0.1f);
        first.SetString("GDPR", "yes");
        first.SetInt("gone", 1);
        // Set and deleted before closing, so a deletion made only in memory would bring the key
        // back in the second store.
        first.DeleteKey("gone");
        ((IDisposable)first).Dispose();

        var second = OpenFile(kind, path);
        Assert.Equal(4, second.GetInt("UnlockedLevels"));
        Assert.Equal(0.1f, second.GetFloat("f"));
        Assert.Equal("yes", second.GetString("GDPR"));
        Assert.False(second.HasKey("gone"));
        second.DeleteAll();
        ((IDisposable)second).Dispose();

        // Opened as the plain file store because the safe one could hide a bad file by falling
        // back to memory. The null MovedAsidePath matters: had the file been moved aside, the
        // missing keys below would prove nothing.
        using var third = new SqlitePreferenceStore(path, new Log());
        Assert.Null(third.MovedAsidePath);
        Assert.False(third.HasKey("UnlockedLevels"));
        Assert.False(third.HasKey("GDPR"));
    }

    [Fact]
    public void A_write_is_in_the_file_before_the_store_is_closed()
    {
        using var store = new SqlitePreferenceStore(Path.Combine(folder, "prefs.db"), new Log());
        store.SetInt("levelNum", 3);
        // A second reader sees the committed value while the first connection is still open, as a crash would leave it.
        using var other = new SqlitePreferenceStore(store.Path, new Log());
        Assert.Equal(3, other.GetInt("levelNum"));
    }

    /// <summary>
    /// The second text is the reason expected in the log line, so each row must be refused for its
    /// own cause.
    /// </summary>
    public static TheoryData<string, string> UnreadableFiles => new()
    {
        { "garbage bytes", "file is not a database" },
        { "another program's tables", "no 'preferences' table" },
        { "our table name with other columns", "has columns (name, score)" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void An_unreadable_file_is_moved_aside_with_a_log_line_and_a_fresh_store_works(string what, string reason)
    {
        var path = Path.Combine(folder, "prefs.db");
        byte[] original;
        if (what == "garbage bytes")
        {
            original = new byte[4096];
            // The fixed seed gives the same bytes at each run, so a failure can be repeated.
            new Random(7).NextBytes(original);
            File.WriteAllBytes(path, original);
        }
        else
        {
            // Both rows create the columns name and score and differ only in the table's name:
            // "scores" leaves the expected table missing, while "preferences" has it with the
            // wrong columns.
            var table = what == "another program's tables" ? "scores" : "preferences";
            // With pooling on, the disposed connection could keep the file open, which would get
            // in the way of reading and moving it.
            using (var db = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                db.Open();
                using var cmd = db.CreateCommand();
                cmd.CommandText = $"CREATE TABLE {table} (name TEXT, score INTEGER); PRAGMA user_version = 1;";
                cmd.ExecuteNonQuery();
            }
            original = File.ReadAllBytes(path);
        }

        var log = new MemoryLogSink();
        var engineLog = new Log();
        engineLog.AddSink(log);
        var clock = new FixedTime(new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero));
        using (var store = new SqlitePreferenceStore(path, engineLog, clock))
        {
            // The suffix is the clock's time to the second: 2031-05-06 07:08:09 becomes
            // 20310506-070809.
            Assert.Equal(path + ".unreadable-20310506-070809", store.MovedAsidePath);
            // The old file is kept byte for byte, so its content can still be recovered by hand.
            Assert.Equal(original, File.ReadAllBytes(store.MovedAsidePath!));
            Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, log.Lines[0].Level);
            Assert.Contains(path, log.Lines[0].Message);
            Assert.Contains(store.MovedAsidePath!, log.Lines[0].Message);
            Assert.Contains(reason, log.Lines[0].Message);

            Assert.Equal(1, store.GetInt("Sound", 1));
            store.SetInt("Sound", 0);
        }
        using var reopened = new SqlitePreferenceStore(path, engineLog, clock);
        Assert.Null(reopened.MovedAsidePath);
        Assert.Equal(0, reopened.GetInt("Sound", 1));
        // Still the one line from the first opening: the fresh file opens without another warning.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_keeps_the_first_one()
    {
        var path = Path.Combine(folder, "prefs.db");
        var clock = new FixedTime(new DateTimeOffset(2031, 5, 6, 7, 8, 9, TimeSpan.Zero));
        File.WriteAllText(path, "first");
        // Opening moves the first file aside and leaves a new database at the path. It is closed
        // at once so that the next line can overwrite it with unreadable text.
        new SqlitePreferenceStore(path, new Log(), clock).Dispose();
        File.WriteAllText(path, "second");
        using var store = new SqlitePreferenceStore(path, new Log(), clock);
        // The clock stands still, so the plain stamped name is already taken and "-2" is added
        // instead of overwriting the earlier file.
        Assert.Equal(path + ".unreadable-20310506-070809-2", store.MovedAsidePath);
        Assert.Equal("first", File.ReadAllText(path + ".unreadable-20310506-070809"));
        Assert.Equal("second", File.ReadAllText(store.MovedAsidePath!));
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
