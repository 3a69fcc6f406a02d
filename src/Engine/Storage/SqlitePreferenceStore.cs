using System.Globalization;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// The preference store kept in a SQLite file. Each write is its own transaction, in WAL mode with
/// synchronous=FULL: the write-ahead log is synced at every commit, and the folder is synced once
/// the log file exists, so a value is on the disk when the setter returns and survives a crash or
/// a power cut after it. A file at <see cref="Path"/> that is not a readable store (not SQLite,
/// damaged, another program's tables, a schema holding anything but the store's own table and plain
/// indices on it, a folder where the file or its log should be) is moved aside with an
/// "unreadable" timestamp suffix, never deleted, and a fresh store starts in its place. A link, a
/// FIFO or a device in place of the file or its log is refused (<see cref="RefusedFileException"/>)
/// and left as it is. The file is opened as untrusted, since players share save files: its schema
/// can run nothing.
/// Writes go to the file at once; what was read or written is kept in memory as well, so a value
/// read again (a volume at every sound) is no query, and the copy changes only once the file has
/// taken the write. Keys and values travel as statement parameters. Its methods throw
/// <see cref="SqliteFileException"/> for what SQLite refuses (a full or read-only disk):
/// <see cref="SafePreferenceStore"/> is what the game uses. Not thread-safe: use it from the main thread.
/// </summary>
public sealed partial class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>Kept in the file's user_version so that a SQLite file of some other program is not mistaken for ours.</summary>
    private const long SchemaVersion = 1;
    private const string Table = "preferences";
    private const string CreateTable = $"CREATE TABLE {Table} (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID";
    private const string SelectAll = $"SELECT key, kind, value FROM {Table}";
    // Only these mean the file itself is bad; a busy, locked or read-only file is left alone.
    private const int Corrupt = 11;
    private const int NotADatabase = 26;

    private readonly SqliteFile file;
    // Compiled once and kept for the store's life; ?1 is always the key.
    private readonly SqliteStatement select;
    private readonly SqliteStatement upsert;
    private readonly SqliteStatement delete;
    private readonly SqliteStatement deleteAll;
    private readonly SqliteStatement begin;
    private readonly SqliteStatement commit;
    private readonly SqliteStatement rollBack;
    // What the file holds for each key read or written so far; a key absent from the file is kept as Absent.
    private readonly Dictionary<string, Cached> cache = new(StringComparer.Ordinal);
    private bool inBatch;
    private bool disposed;

    /// <summary>Opens the store at <paramref name="path"/>, creating the file and its folder when absent.</summary>
    /// <param name="path">The store's file, usually in the player's data folder.</param>
    /// <param name="log">Told when an unreadable file is moved aside.</param>
    /// <param name="time">The clock that stamps the name of a file moved aside; the system clock when null.</param>
    public SqlitePreferenceStore(string path, Log log, TimeProvider? time = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(log);
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        CheckNothingButFiles(Path);
        SqliteFile? opened;
        string? problem;
        if (FolderInTheWay(Path) is { } folderProblem)
        {
            opened = null;
            problem = folderProblem;
        }
        else
        {
            try
            {
                opened = OpenChecked(Path, out problem);
            }
            catch (SqliteFileException ex) when (ex.ResultCode is NotADatabase or Corrupt)
            {
                opened = null;
                problem = ex.Message;
            }
        }
        if (opened == null)
        {
            MovedAsidePath = MoveAside(Path, (time ?? TimeProvider.System).GetUtcNow());
            log.Warning($"Preferences file '{Path}' is not a readable store ({problem}); moved it to '{MovedAsidePath}' and started a fresh one.");
            opened = OpenChecked(Path, out problem)
                ?? throw new IOException($"A fresh preferences file at '{Path}' could not be started: {problem}");
        }
        file = opened;
        var prepared = new List<SqliteStatement>(7);
        try
        {
            // The log file now exists; its name in the folder must survive a power cut too.
            FolderSync.Flush(folder);
            select = Prepare(prepared, $"SELECT kind, value FROM {Table} WHERE key = ?1");
            upsert = Prepare(prepared, $"INSERT INTO {Table} (key, kind, value) VALUES (?1, ?2, ?3) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
            delete = Prepare(prepared, $"DELETE FROM {Table} WHERE key = ?1");
            deleteAll = Prepare(prepared, $"DELETE FROM {Table}");
            begin = Prepare(prepared, "BEGIN IMMEDIATE");
            commit = Prepare(prepared, "COMMIT");
            rollBack = Prepare(prepared, "ROLLBACK");
        }
        catch
        {
            foreach (var statement in prepared) statement.Dispose();
            file.Dispose();
            throw;
        }
    }

    /// <summary>Full path of the store's file.</summary>
    public string Path { get; }

    /// <summary>Where an unreadable file found at open was moved; null when the file was fine or new.</summary>
    public string? MovedAsidePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        var found = Read(key);
        return found.Kind == Held.Int && found.Number is >= int.MinValue and <= int.MaxValue ? (int)found.Number : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        var found = Read(key);
        return found.Kind == Held.Float ? (float)found.Real : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        var found = Read(key);
        return found.Kind == Held.Text ? found.Text ?? defaultValue : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        BindWrite(key, PreferenceKind.Int);
        upsert.Bind(3, (long)value);
        Run(upsert);
        Remember(key, new Cached(Held.Int, value, 0.0, null));
    }

    // SQLite has no NaN; it is kept as NULL and read back as NaN.
    public void SetFloat(string key, float value)
    {
        BindWrite(key, PreferenceKind.Float);
        if (float.IsNaN(value)) upsert.BindNull(3);
        else upsert.Bind(3, (double)value);
        Run(upsert);
        // As the file gives it back: a double of the float.
        Remember(key, new Cached(Held.Float, 0, value, null));
    }

    public void SetString(string key, string value)
    {
        PreferenceArguments.CheckKey(key);
        PreferenceArguments.CheckText(key, value);
        BindWrite(key, PreferenceKind.Text);
        upsert.Bind(3, value);
        Run(upsert);
        Remember(key, new Cached(Held.Text, 0, 0.0, value));
    }

    public bool HasKey(string key) => Read(key).Kind != Held.Absent;

    public void DeleteKey(string key)
    {
        BindKey(delete, key);
        Run(delete);
        Remember(key, default);
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Run(deleteAll);
        cache.Clear();
    }

    /// <summary>
    /// Runs <paramref name="writes"/> (calls of this store's setters, made directly or through a
    /// caller's accessors) as one transaction: when it returns every write is in the file, and when
    /// it throws none is, and reads give what the file held before. A call inside another is part of it.
    /// </summary>
    public void WriteTogether(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (inBatch)
        {
            writes();
            return;
        }
        Run(begin);
        inBatch = true;
        try
        {
            writes();
            Run(commit);
        }
        catch
        {
            // A failed write may have ended the transaction already; what is left of it goes.
            if (file.InTransaction)
            {
                try
                {
                    Run(rollBack);
                }
                catch (SqliteFileException)
                {
                    // Closing the file without a commit rolls back all the same.
                }
            }
            // The copy in memory may hold writes the file no longer has: it is read again as needed.
            cache.Clear();
            throw;
        }
        finally
        {
            inBatch = false;
        }
    }

    /// <summary>Every key with its value, for carrying on in memory when the file can no longer be written.</summary>
    public void CopyTo(IPreferenceStore target)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        CopyAll(file, target);
    }

    /// <summary>Copies what a store file holds into <paramref name="target"/>, reading only; false when it cannot be read at all.</summary>
    internal static bool TryReadInto(string path, IPreferenceStore target)
    {
        if (!File.Exists(path) || DataFile.Problem(path) != null) return false;
        try
        {
            using var reader = SqliteFile.Open(path, readOnly: true);
            CopyAll(reader, target);
            return true;
        }
        catch (Exception e) when (e is SqliteFileException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void CopyAll(SqliteFile from, IPreferenceStore target)
    {
        using var all = from.Prepare(SelectAll);
        while (all.Step())
        {
            var key = all.Text(0);
            if (key == null) continue;
            switch ((PreferenceKind)all.Int64(1))
            {
                case PreferenceKind.Int:
                    var n = all.Int64(2);
                    if (n is >= int.MinValue and <= int.MaxValue) target.SetInt(key, (int)n);
                    break;
                case PreferenceKind.Float:
                    target.SetFloat(key, all.IsNull(2) ? float.NaN : (float)all.Double(2));
                    break;
                case PreferenceKind.Text:
                    if (all.Text(2) is { } text) target.SetString(key, text);
                    break;
            }
        }
    }

    /// <summary>Lets the file grow no further, which is what a full disk looks like to SQLite; the tests use it.</summary>
    internal void CapPages()
    {
        var pages = file.Int64("PRAGMA page_count");
        file.Execute(string.Create(CultureInfo.InvariantCulture, $"PRAGMA max_page_count = {pages}"));
    }

    /// <summary>The journal mode and synchronous level in force ("wal", 2 for FULL).</summary>
    internal (string JournalMode, long Synchronous) Durability =>
        (file.Text("PRAGMA journal_mode") ?? "", file.Int64("PRAGMA synchronous"));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Statements first: the file closes at once only when none is left.
        select.Dispose();
        upsert.Dispose();
        delete.Dispose();
        deleteAll.Dispose();
        begin.Dispose();
        commit.Dispose();
        rollBack.Dispose();
        file.Dispose();
    }

    /// <summary>What the file holds under <paramref name="key"/>: from memory when it was read or written before.</summary>
    private Cached Read(string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        PreferenceArguments.CheckKey(key);
        if (cache.TryGetValue(key, out var known)) return known;
        Cached found;
        try
        {
            BindKey(select, key);
            found = !select.Step() ? default : (PreferenceKind)select.Int64(0) switch
            {
                PreferenceKind.Int => new Cached(Held.Int, select.Int64(1), 0.0, null),
                PreferenceKind.Float => new Cached(Held.Float, 0, select.IsNull(1) ? double.NaN : select.Double(1), null),
                PreferenceKind.Text => new Cached(Held.Text, 0, 0.0, select.Text(1)),
                // A kind this build does not know reads as the default, as it always has.
                _ => new Cached(Held.Unknown, 0, 0.0, null),
            };
        }
        finally
        {
            select.Reset();
        }
        cache[key] = found;
        return found;
    }

    // Only once the file has taken the write: a write that failed leaves the copy as the file is.
    private void Remember(string key, Cached value) => cache[key] = value;

    /// <summary>One key's value as the file holds it; the default is a key the file does not have.</summary>
    private readonly record struct Cached(Held Kind, long Number, double Real, string? Text);

    private enum Held
    {
        Absent,
        Int,
        Float,
        Text,
        Unknown,
    }

    private void BindWrite(string key, PreferenceKind kind)
    {
        BindKey(upsert, key);
        upsert.Bind(2, (long)kind);
    }

    private void BindKey(SqliteStatement statement, string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        PreferenceArguments.CheckKey(key);
        statement.Bind(1, key);
    }

    // A single statement outside an explicit transaction commits on its own, so each write is one transaction.
    private static void Run(SqliteStatement statement)
    {
        try
        {
            statement.Step();
        }
        finally
        {
            statement.Reset();
        }
    }

    private SqliteStatement Prepare(List<SqliteStatement> prepared, string sql)
    {
        var statement = file.Prepare(sql);
        prepared.Add(statement);
        return statement;
    }
}
