using System.Globalization;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>What a file must be to be taken for the store, and moving aside one that is not.</summary>
public sealed partial class SqlitePreferenceStore
{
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

        var foreign = ForeignObject(file);
        var version = file.Int64("PRAGMA user_version");
        var tables = Texts(file, "SELECT name FROM sqlite_schema WHERE type = 'table' ORDER BY name");

        if (tables.Count == 0 && version == 0 && foreign == null)
        {
            // Closing the file uncommitted, as any failure here does, rolls this back.
            file.Execute("BEGIN IMMEDIATE");
            file.Execute(CreateTable);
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
        // Nothing more than the columns either: no check, default or generated value that would run at each write.
        var sql = file.Text($"SELECT sql FROM sqlite_schema WHERE type = 'table' AND name = '{Table}'");
        if (sql != CreateTable) return $"table '{Table}' is not made as the store makes it: {sql}";
        return foreign;
    }

    /// <summary>
    /// The first thing in the schema that is neither the store's table nor a plain index on it (a
    /// trigger, a view, another table, an index on an expression or of part of the rows), or null.
    /// </summary>
    private static string? ForeignObject(SqliteFile file)
    {
        using var objects = file.Prepare("SELECT type, name, tbl_name FROM sqlite_schema ORDER BY rowid");
        while (objects.Step())
        {
            var type = objects.Text(0) ?? "";
            var name = objects.Text(1) ?? "";
            var table = objects.Text(2) ?? "";
            if (type == "table" && name == Table) continue;
            if (type == "index" && table == Table && IsPlainIndex(file, name)) continue;
            return $"its schema holds {type} '{name}', which is not the store's";
        }
        return null;
    }

    private static bool IsPlainIndex(SqliteFile file, string index)
    {
        using var list = file.Prepare($"SELECT partial FROM pragma_index_list('{Table}') WHERE name = ?1");
        list.Bind(1, index);
        if (!list.Step() || list.Int64(0) != 0) return false;
        using var columns = file.Prepare("SELECT count(*) FROM pragma_index_xinfo(?1) WHERE key = 1 AND cid = -2");
        columns.Bind(1, index);
        return columns.Step() && columns.Int64(0) == 0;
    }

    private static List<string> Texts(SqliteFile file, string sql)
    {
        var texts = new List<string>();
        using var statement = file.Prepare(sql);
        while (statement.Step()) texts.Add(statement.Text(0) ?? "");
        return texts;
    }

    /// <summary>
    /// Refuses a link, a FIFO, a device or a socket in place of the file or a journal: SQLite would
    /// write through the link or wait on the FIFO for ever. A folder is left to <see cref="FolderInTheWay"/>.
    /// </summary>
    private static void CheckNothingButFiles(string path)
    {
        foreach (var suffix in AllSuffixes)
        {
            var problem = DataFile.Problem(path + suffix);
            if (problem != null && problem != "a folder" && !problem.StartsWith("a file with", StringComparison.Ordinal))
                throw DataFile.Refused(path + suffix, problem, "the store does not open it");
        }
    }

    private static readonly string[] AllSuffixes = { "", "-journal", "-wal", "-shm" };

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
