/*
 * Looks at the store's files from outside. One test opens a stored database and reads known
 * values, another writes with the store and reads the table through a plain SqliteConnection, and
 * a third lists the process's open descriptors after disposal. Tests dispose the store before they
 * reopen or inspect its files, so the results come from disk and not from memory. The descriptor
 * check reads /proc/self/fd and therefore needs Linux.
 */
using Engine.Logging;
using Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Engine.Tests.Storage;

/// <summary>
/// The store's file as other builds and other programs see it: players keep their files across
/// updates, so what one build wrote the next must read, and the other way round.
/// </summary>
public sealed class StoreFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("store-file-").FullName;

    private string StorePath => Path.Combine(folder, "preferences.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_file_written_by_an_earlier_build_reads_back_every_value_and_takes_new_ones()
    {
        // Written by the store when it still went through Microsoft.Data.Sqlite.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Storage", "Files", "preferences-from-an-earlier-build.db"), StorePath);

        using (var store = new SqlitePreferenceStore(StorePath, new Log()))
        {
            // Null means the file was accepted where it stood; a refused one would have been
            // replaced by an empty store.
            Assert.Null(store.MovedAsidePath);
            Assert.Equal(6, store.GetInt("levelNum"));
            Assert.Equal(int.MinValue, store.GetInt("Lowest"));
            Assert.Equal(0.1f, store.GetFloat("volume"));
            Assert.Equal(float.NegativeInfinity, store.GetFloat("Far"));
            // The fallback 3 differs from NaN, so a missing key would show. The "default" passed
            // for "Empty" does the same: a stored empty string is not a missing one.
            Assert.True(float.IsNaN(store.GetFloat("Odd", 3f)));
            Assert.Equal("Tue, 01 Jan 2030 00:00:00 GMT ✓", store.GetString("GDPR"));
            Assert.Equal("", store.GetString("Empty", "default"));
            // Key and value both contain a NUL, so text has to travel with its length; reading up
            // to the terminator would give "a".
            Assert.Equal("a\0b", store.GetString("with\0nul"));
            Assert.Equal("x\uFFFDy", store.GetString("lone"));
            Assert.False(store.HasKey("gone"));

            store.SetInt("levelNum", 7);
        }
        // A second store on the same path proves that the 7 reached the file.
        using var again = new SqlitePreferenceStore(StorePath, new Log());
        Assert.Equal(7, again.GetInt("levelNum"));
        Assert.Equal("a\0b", again.GetString("with\0nul"));
    }

    [Fact]
    public void What_the_store_writes_is_the_same_table_kinds_and_value_types_another_reader_expects()
    {
        using (var store = new SqlitePreferenceStore(StorePath, new Log()))
        {
            store.SetInt("levelNum", 3);
            store.SetFloat("volume", 0.25f);
            // SQLite has no NaN and stores NULL in its place, hence the "Odd|1|null|null" row
            // expected below.
            store.SetFloat("Odd", float.NaN);
            store.SetString("Empty", "");
            store.SetString("with\0nul", "a\0b");
            // A lone surrogate has no UTF-8 form, so it is written as U+FFFD.
            store.SetString("lone", "x\uD800y");
        }

        // Read-only, so the check cannot alter what it inspects, and unpooled, so the file is
        // released on disposal.
        using var db = new SqliteConnection($"Data Source={StorePath};Mode=ReadOnly;Pooling=False");
        db.Open();
        Assert.Equal(1L, Scalar(db, "PRAGMA user_version"));
        // WAL mode is recorded in the database file, which is why a new connection reports it.
        Assert.Equal("wal", Scalar(db, "PRAGMA journal_mode"));
        Assert.Equal(
            "CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID",
            Scalar(db, "SELECT sql FROM sqlite_schema WHERE name = 'preferences'"));

        var rows = new List<string>();
        // The value column has no declared type, so typeof shows the type the store really bound.
        // Keys sort by byte, which puts "Empty" and "Odd" before "levelNum".
        using var command = new SqliteCommand("SELECT key, kind, typeof(value), value FROM preferences ORDER BY key", db);
        using var reader = command.ExecuteReader();
        while (reader.Read())
            rows.Add($"{reader.GetString(0)}|{reader.GetInt64(1)}|{reader.GetString(2)}|{(reader.IsDBNull(3) ? "null" : reader.GetValue(3))}");
        // The second field is the kind: 0 for an int, 1 for a float, 2 for a string. Files already
        // on disk depend on these numbers.
        Assert.Equal(new[] { "Empty|2|text|", "Odd|1|null|null", "levelNum|0|integer|3", "lone|2|text|x\uFFFDy", "volume|1|real|0.25", "with\0nul|2|text|a\0b" }, rows);
    }

    public static TheoryData<string> Endings => new() { "closed", "moved aside", "stopped saving" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Once_disposed_no_file_of_the_store_stays_open(string ending)
    {
        // Text without a SQLite header makes the store move the file aside while opening.
        if (ending == "moved aside") File.WriteAllText(StorePath, "not a database");
        using (var store = SafePreferenceStore.Open(StorePath, new Log()))
        {
            store.SetInt("level", 1);
            // Proves that the listing does see the store's files; otherwise the empty result at
            // the end would mean nothing.
            Assert.NotEmpty(OpenFilesInFolder());
            if (ending == "stopped saving")
            {
                store.File!.CapPages();
                // Has no count of its own: it ends when the capped file refuses a write and
                // IsSaving turns false.
                for (var i = 0; store.IsSaving; i++) store.SetString("filler" + i, new string('x', 2000));
            }
        }
        Assert.Empty(OpenFilesInFolder());
    }

    /// <summary>Files of the test's folder this process holds open, by its descriptors.</summary>
    private List<string> OpenFilesInFolder()
    {
        var open = new List<string>();
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            string? target;
            try
            {
                // Entries in /proc/self/fd are symbolic links whose target is the open file's
                // path.
                target = new FileInfo(fd).LinkTarget;
            }
            catch (IOException)
            {
                // Closed by another thread since the listing.
                continue;
            }
            // The slash keeps out a sibling folder whose name merely starts the same. A file
            // deleted while open still matches, since Linux only appends a note to its path.
            if (target != null && target.StartsWith(folder + "/", StringComparison.Ordinal)) open.Add(target);
        }
        return open;
    }

    /// <summary>
    /// Returns the first column of the first row. SQLite integers arrive as long, so callers
    /// compare with 1L.
    /// </summary>
    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var command = new SqliteCommand(sql, db);
        return command.ExecuteScalar();
    }
}
