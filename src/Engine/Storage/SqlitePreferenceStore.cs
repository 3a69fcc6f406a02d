using System.Globalization;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// The preference store kept in a SQLite file. Each write is its own transaction, in WAL mode with
/// synchronous=FULL: the write-ahead log is synced at every commit, and the folder is synced once
/// the log file exists, so a value is on the disk when the setter returns and survives a crash or
/// a power cut after it. A file at <see cref="Path"/> that is not a readable store (not SQLite,
/// damaged, another program's tables, a folder where the file or its log should be) is moved aside
/// with an "unreadable" timestamp suffix, never deleted, and a fresh store starts in its place.
/// Reads and writes go to the file at once; keys and values travel as statement parameters. Its
/// methods throw <see cref="SqliteFileException"/> for what SQLite refuses (a full or read-only
/// disk): <see cref="SafePreferenceStore"/> is what the game uses. Not thread-safe: use it from the
/// main thread.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>Kept in the file's user_version so that a SQLite file of some other program is not mistaken for ours.</summary>
    private const long SchemaVersion = 1;
    private const string Table = "preferences";
    private const string SelectAll = $"SELECT key, kind, value FROM {Table}";
    // Only these mean the file itself is bad; a busy, locked or read-only file is left alone.
    private const int Corrupt = 11;
    private const int NotADatabase = 26;

    private readonly SqliteFile file;
    // Compiled once and kept for the store's life; ?1 is always the key.
    private readonly SqliteStatement select;
    private readonly SqliteStatement upsert;
    private readonly SqliteStatement exists;
    private readonly SqliteStatement delete;
    private readonly SqliteStatement deleteAll;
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
        var prepared = new List<SqliteStatement>(5);
        try
        {
            // The log file now exists; its name in the folder must survive a power cut too.
            FolderSync.Flush(folder);
            select = Prepare(prepared, $"SELECT kind, value FROM {Table} WHERE key = ?1");
            upsert = Prepare(prepared, $"INSERT INTO {Table} (key, kind, value) VALUES (?1, ?2, ?3) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
            exists = Prepare(prepared, $"SELECT 1 FROM {Table} WHERE key = ?1");
            delete = Prepare(prepared, $"DELETE FROM {Table} WHERE key = ?1");
            deleteAll = Prepare(prepared, $"DELETE FROM {Table}");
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
        try
        {
            if (!Find(key, PreferenceKind.Int)) return defaultValue;
            var value = select.Int64(1);
            return value is >= int.MinValue and <= int.MaxValue ? (int)value : defaultValue;
        }
        finally
        {
            select.Reset();
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        try
        {
            if (!Find(key, PreferenceKind.Float)) return defaultValue;
            return select.IsNull(1) ? float.NaN : (float)select.Double(1);
        }
        finally
        {
            select.Reset();
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        try
        {
            return Find(key, PreferenceKind.Text) ? select.Text(1) ?? defaultValue : defaultValue;
        }
        finally
        {
            select.Reset();
        }
    }

    public void SetInt(string key, int value)
    {
        BindWrite(key, PreferenceKind.Int);
        upsert.Bind(3, (long)value);
        Run(upsert);
    }

    // SQLite has no NaN; it is kept as NULL and read back as NaN.
    public void SetFloat(string key, float value)
    {
        BindWrite(key, PreferenceKind.Float);
        if (float.IsNaN(value)) upsert.BindNull(3);
        else upsert.Bind(3, (double)value);
        Run(upsert);
    }

    public void SetString(string key, string value)
    {
        PreferenceArguments.CheckKey(key);
        PreferenceArguments.CheckText(key, value);
        BindWrite(key, PreferenceKind.Text);
        upsert.Bind(3, value);
        Run(upsert);
    }

    public bool HasKey(string key)
    {
        try
        {
            BindKey(exists, key);
            return exists.Step();
        }
        finally
        {
            exists.Reset();
        }
    }

    public void DeleteKey(string key)
    {
        BindKey(delete, key);
        Run(delete);
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Run(deleteAll);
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
        if (!File.Exists(path)) return false;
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
        exists.Dispose();
        delete.Dispose();
        deleteAll.Dispose();
        file.Dispose();
    }

    /// <summary>Binds the key and steps the select onto its row; true when the key holds a value of <paramref name="kind"/>. The caller resets the select.</summary>
    private bool Find(string key, PreferenceKind kind)
    {
        BindKey(select, key);
        return select.Step() && select.Int64(0) == (long)kind;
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

    /// <summary>An open file holding a store that passed its checks, or null with the reason it is not one.</summary>
    private static SqliteFile? OpenChecked(string path, out string? problem)
    {
        var opened = SqliteFile.Open(path, readOnly: false);
        try
        {
            // Another process may hold the file for a moment (a checkpoint); wait rather than fail.
            opened.Execute("PRAGMA busy_timeout = 2000");
            problem = Check(opened);
            if (problem == null)
            {
                var mode = opened.Text("PRAGMA journal_mode = WAL");
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase)) throw new IOException($"the store cannot keep a write-ahead log here (journal mode '{mode}')");
                opened.Execute("PRAGMA synchronous = FULL");
                return opened;
            }
        }
        catch
        {
            opened.Dispose();
            throw;
        }
        opened.Dispose();
        return null;
    }

    private static string? Check(SqliteFile file)
    {
        var health = file.Text("PRAGMA quick_check");
        if (health != "ok") return $"integrity check says: {health}";

        var version = file.Int64("PRAGMA user_version");
        var tables = Texts(file, "SELECT name FROM sqlite_schema WHERE type = 'table' ORDER BY name");

        if (tables.Count == 0 && version == 0)
        {
            // Closing the file uncommitted, as any failure here does, rolls this back.
            file.Execute("BEGIN IMMEDIATE");
            file.Execute($"CREATE TABLE {Table} (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            file.Execute($"PRAGMA user_version = {SchemaVersion}");
            file.Execute("COMMIT");
            return null;
        }
        if (version != SchemaVersion) return $"schema version {version}, expected {SchemaVersion}";

        var columns = Texts(file, $"SELECT name FROM pragma_table_info('{Table}') ORDER BY cid");
        var expected = "key, kind, value";
        var found = string.Join(", ", columns);
        if (found != expected)
            return columns.Count == 0
                ? $"no '{Table}' table; tables: {string.Join(", ", tables)}"
                : $"table '{Table}' has columns ({found}), expected ({expected})";
        // Every write is an upsert on the key, which needs the key to be the table's primary key.
        var keyIsPrimary = file.Int64($"SELECT pk FROM pragma_table_info('{Table}') WHERE name = 'key'");
        if (keyIsPrimary != 1) return $"table '{Table}' has no primary key on 'key'";
        return null;
    }

    private static List<string> Texts(SqliteFile file, string sql)
    {
        var texts = new List<string>();
        using var statement = file.Prepare(sql);
        while (statement.Step()) texts.Add(statement.Text(0) ?? "");
        return texts;
    }

    /// <summary>Why the store cannot open where a folder stands in place of its file or a journal; null when none does.</summary>
    private static string? FolderInTheWay(string path)
    {
        if (Directory.Exists(path)) return "a folder stands where the file should be";
        foreach (var suffix in SidecarSuffixes)
            if (Directory.Exists(path + suffix)) return $"a folder stands where its journal '{System.IO.Path.GetFileName(path + suffix)}' should be";
        return null;
    }

    /// <summary>Renames the file (and any journal beside it, file or folder) to a free name stamped with <paramref name="now"/>.</summary>
    private static string MoveAside(string path, DateTimeOffset now)
    {
        var stem = $"{path}.unreadable-{now.UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        var target = stem;
        for (var n = 2; System.IO.Path.Exists(target); n++) target = $"{stem}-{n}";
        try
        {
            Move(path, target);
            foreach (var suffix in SidecarSuffixes) Move(path + suffix, target + suffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Preferences file '{path}' is not a readable store and could not be moved aside to '{target}': {ex.Message}", ex);
        }
        return target;
    }

    private static void Move(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else if (File.Exists(from)) File.Move(from, to);
    }

    private static readonly string[] SidecarSuffixes = { "-journal", "-wal", "-shm" };
}
