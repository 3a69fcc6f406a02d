using System.Globalization;
using Engine.Logging;
using Microsoft.Data.Sqlite;

namespace Engine.Storage;

/// <summary>
/// The preference store kept in a SQLite file. Each write is its own transaction, in WAL mode with
/// synchronous=FULL: the write-ahead log is synced at every commit, and the folder is synced once
/// the log file exists, so a value is on the disk when the setter returns and survives a crash or
/// a power cut after it. A file at <see cref="Path"/> that is not a readable store (not SQLite,
/// damaged, another program's tables, a folder where the file or its log should be) is moved aside
/// with an "unreadable" timestamp suffix, never deleted, and a fresh store starts in its place.
/// Reads and writes go to the file at once; keys and values travel as statement parameters. Its
/// methods throw what SQLite throws (a full or read-only disk): <see cref="SafePreferenceStore"/>
/// is what the game uses. Not thread-safe: use it from the main thread.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>Kept in the file's user_version so that a SQLite file of some other program is not mistaken for ours.</summary>
    private const long SchemaVersion = 1;
    private const string Table = "preferences";
    // Only these mean the file itself is bad; a busy, locked or read-only file is left alone.
    private const int Corrupt = 11;
    private const int NotADatabase = 26;

    private readonly SqliteConnection connection;
    private readonly SqliteCommand select;
    private readonly SqliteCommand upsert;
    private readonly SqliteCommand exists;
    private readonly SqliteCommand delete;
    private readonly SqliteCommand deleteAll;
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

        SqliteConnection? opened;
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
            catch (SqliteException ex) when (ex.SqliteErrorCode is NotADatabase or Corrupt)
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
        connection = opened;
        // The log file now exists; its name in the folder must survive a power cut too.
        FolderSync.Flush(folder);

        select = Prepare($"SELECT kind, value FROM {Table} WHERE key = $key");
        upsert = Prepare($"INSERT INTO {Table} (key, kind, value) VALUES ($key, $kind, $value) ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
        upsert.Parameters.Add("$kind", SqliteType.Integer);
        upsert.Parameters.Add("$value", SqliteType.Blob);
        exists = Prepare($"SELECT 1 FROM {Table} WHERE key = $key");
        delete = Prepare($"DELETE FROM {Table} WHERE key = $key");
        deleteAll = new SqliteCommand($"DELETE FROM {Table}", connection);
    }

    /// <summary>Full path of the store's file.</summary>
    public string Path { get; }

    /// <summary>Where an unreadable file found at open was moved; null when the file was fine or new.</summary>
    public string? MovedAsidePath { get; }

    public int GetInt(string key, int defaultValue = 0)
    {
        using var reader = Find(key, PreferenceKind.Int);
        if (reader == null) return defaultValue;
        var value = reader.GetInt64(1);
        return value is >= int.MinValue and <= int.MaxValue ? (int)value : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        using var reader = Find(key, PreferenceKind.Float);
        if (reader == null) return defaultValue;
        return reader.IsDBNull(1) ? float.NaN : (float)reader.GetDouble(1);
    }

    public string GetString(string key, string defaultValue = "")
    {
        using var reader = Find(key, PreferenceKind.Text);
        return reader == null ? defaultValue : reader.GetString(1);
    }

    public void SetInt(string key, int value) => Write(key, PreferenceKind.Int, value);

    // SQLite has no NaN; it is kept as NULL and read back as NaN.
    public void SetFloat(string key, float value) => Write(key, PreferenceKind.Float, float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value)
    {
        PreferenceArguments.CheckKey(key);
        PreferenceArguments.CheckText(key, value);
        Write(key, PreferenceKind.Text, value);
    }

    public bool HasKey(string key)
    {
        Bind(exists, key);
        return exists.ExecuteScalar() != null;
    }

    public void DeleteKey(string key)
    {
        Bind(delete, key);
        delete.ExecuteNonQuery();
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        deleteAll.ExecuteNonQuery();
    }

    /// <summary>Every key with its value, for carrying on in memory when the file can no longer be written.</summary>
    public void CopyTo(IPreferenceStore target)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        using var command = new SqliteCommand($"SELECT key, kind, value FROM {Table}", connection);
        using var reader = command.ExecuteReader();
        while (reader.Read()) Copy(reader, target);
    }

    /// <summary>Copies what a store file holds into <paramref name="target"/>, reading only; false when it cannot be read at all.</summary>
    internal static bool TryReadInto(string path, IPreferenceStore target)
    {
        if (!File.Exists(path)) return false;
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        try
        {
            using var connection = new SqliteConnection(builder.ToString());
            connection.Open();
            using var command = new SqliteCommand($"SELECT key, kind, value FROM {Table}", connection);
            using var reader = command.ExecuteReader();
            while (reader.Read()) Copy(reader, target);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException)
        {
            return false;
        }
    }

    private static void Copy(SqliteDataReader reader, IPreferenceStore target)
    {
        var key = reader.GetString(0);
        switch ((PreferenceKind)reader.GetInt64(1))
        {
            case PreferenceKind.Int:
                var n = reader.GetInt64(2);
                if (n is >= int.MinValue and <= int.MaxValue) target.SetInt(key, (int)n);
                break;
            case PreferenceKind.Float:
                target.SetFloat(key, reader.IsDBNull(2) ? float.NaN : (float)reader.GetDouble(2));
                break;
            case PreferenceKind.Text:
                target.SetString(key, reader.GetString(2));
                break;
        }
    }

    /// <summary>Lets the file grow no further, which is what a full disk looks like to SQLite; the tests use it.</summary>
    internal void CapPages()
    {
        var pages = (long)Scalar(connection, "PRAGMA page_count")!;
        Scalar(connection, $"PRAGMA max_page_count = {pages}");
    }

    /// <summary>The journal mode and synchronous level in force ("wal", 2 for FULL).</summary>
    internal (string JournalMode, long Synchronous) Durability =>
        ((string)Scalar(connection, "PRAGMA journal_mode")!, (long)Scalar(connection, "PRAGMA synchronous")!);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        select.Dispose();
        upsert.Dispose();
        exists.Dispose();
        delete.Dispose();
        deleteAll.Dispose();
        connection.Dispose();
    }

    private SqliteDataReader? Find(string key, PreferenceKind kind)
    {
        Bind(select, key);
        var reader = select.ExecuteReader();
        if (reader.Read() && reader.GetInt64(0) == (long)kind) return reader;
        reader.Dispose();
        return null;
    }

    // A single statement outside an explicit transaction commits on its own, so each write is one transaction.
    private void Write(string key, PreferenceKind kind, object value)
    {
        Bind(upsert, key);
        upsert.Parameters["$kind"].Value = (long)kind;
        var parameter = upsert.Parameters["$value"];
        parameter.SqliteType = kind switch
        {
            PreferenceKind.Int => SqliteType.Integer,
            PreferenceKind.Float => SqliteType.Real,
            _ => SqliteType.Text,
        };
        parameter.Value = value;
        upsert.ExecuteNonQuery();
    }

    private void Bind(SqliteCommand command, string key)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        PreferenceArguments.CheckKey(key);
        command.Parameters["$key"].Value = key;
    }

    private SqliteCommand Prepare(string sql)
    {
        var command = new SqliteCommand(sql, connection);
        command.Parameters.Add("$key", SqliteType.Text);
        return command;
    }

    /// <summary>An open connection to a store that passed its checks, or null with the reason it is not one.</summary>
    private static SqliteConnection? OpenChecked(string path, out string? problem)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, and a file moved aside must be let go.
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            // Another process may hold the file for a moment (a checkpoint); wait rather than fail.
            Execute(connection, "PRAGMA busy_timeout = 2000");
            problem = Check(connection);
            if (problem == null)
            {
                var mode = (string?)Scalar(connection, "PRAGMA journal_mode = WAL");
                if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase)) throw new IOException($"the store cannot keep a write-ahead log here (journal mode '{mode}')");
                Execute(connection, "PRAGMA synchronous = FULL");
            }
            if (problem == null) return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        connection.Dispose();
        return null;
    }

    private static string? Check(SqliteConnection connection)
    {
        var health = (string?)Scalar(connection, "PRAGMA quick_check");
        if (health != "ok") return $"integrity check says: {health}";

        var version = (long)Scalar(connection, "PRAGMA user_version")!;
        var tables = new List<string>();
        using (var command = new SqliteCommand("SELECT name FROM sqlite_schema WHERE type = 'table' ORDER BY name", connection))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read()) tables.Add(reader.GetString(0));
        }

        if (tables.Count == 0 && version == 0)
        {
            using var transaction = connection.BeginTransaction();
            Execute(connection, $"CREATE TABLE {Table} (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID", transaction);
            Execute(connection, $"PRAGMA user_version = {SchemaVersion}", transaction);
            transaction.Commit();
            return null;
        }
        if (version != SchemaVersion) return $"schema version {version}, expected {SchemaVersion}";

        var columns = new List<string>();
        using (var command = new SqliteCommand($"SELECT name FROM pragma_table_info('{Table}') ORDER BY cid", connection))
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read()) columns.Add(reader.GetString(0));
        }
        var expected = "key, kind, value";
        var found = string.Join(", ", columns);
        if (found != expected)
            return columns.Count == 0
                ? $"no '{Table}' table; tables: {string.Join(", ", tables)}"
                : $"table '{Table}' has columns ({found}), expected ({expected})";
        // Every write is an upsert on the key, which needs the key to be the table's primary key.
        var keyIsPrimary = (long)Scalar(connection, $"SELECT pk FROM pragma_table_info('{Table}') WHERE name = 'key'")!;
        if (keyIsPrimary != 1) return $"table '{Table}' has no primary key on 'key'";
        return null;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = new SqliteCommand(sql, connection);
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = new SqliteCommand(sql, connection, transaction);
        command.ExecuteNonQuery();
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
