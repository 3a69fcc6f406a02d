using System.Text;
using SQLitePCL;

namespace Engine.Storage;

/// <summary>
/// One open SQLite database, on the library's raw calls. The preference store runs a handful of
/// fixed statements; a data-access layer on top of them would cost more start time and memory
/// than the store itself. Failures come out as <see cref="SqliteFileException"/>.
/// </summary>
internal sealed class SqliteFile : IDisposable
{
    // The native library is bound once per process; a static constructor runs exactly once,
    // whichever thread opens the first file.
    static SqliteFile() => Batteries_V2.Init();

    private readonly sqlite3 db;

    private SqliteFile(sqlite3 db) => this.db = db;

    // The file must not be reached through a symbolic link (SQLite 3.31 and later).
    private const int NoFollow = 0x01000000;

    /// <summary>
    /// Opens the database at <paramref name="path"/>; read-write, created when absent, unless
    /// <paramref name="readOnly"/>. The file is taken as untrusted, whoever made it: a link is not
    /// followed, and its schema can run nothing (no trigger, no view, no function it names that
    /// could have side effects), nor can it be edited by a statement.
    /// </summary>
    public static SqliteFile Open(string path, bool readOnly)
    {
        var flags = (readOnly ? raw.SQLITE_OPEN_READONLY : raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE) | NoFollow;
        var rc = raw.sqlite3_open_v2(path, out var db, flags, null);
        if (rc != raw.SQLITE_OK)
        {
            // A failed open still hands back a handle (holding the error) that must be closed.
            var failure = db == null || db.IsInvalid ? new SqliteFileException(rc, raw.sqlite3_errstr(rc).utf8_to_string()) : Failure(db, rc);
            db?.Dispose();
            throw failure;
        }
        var file = new SqliteFile(db);
        try
        {
            file.Configure(raw.SQLITE_DBCONFIG_DEFENSIVE, 1);
            file.Configure(raw.SQLITE_DBCONFIG_TRUSTED_SCHEMA, 0);
            file.Configure(raw.SQLITE_DBCONFIG_ENABLE_TRIGGER, 0);
            file.Configure(raw.SQLITE_DBCONFIG_ENABLE_VIEW, 0);
            file.Execute("PRAGMA trusted_schema = OFF");
            return file;
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>True while an explicit transaction is open (SQLite may end one itself when a write fails).</summary>
    public bool InTransaction => raw.sqlite3_get_autocommit(db) == 0;

    private void Configure(int option, int value)
    {
        var rc = raw.sqlite3_db_config(db, option, value, out _);
        if (rc != raw.SQLITE_OK) throw Failure(rc);
    }

    /// <summary>Compiles one statement; its parameters are numbered ?1, ?2, ...</summary>
    public SqliteStatement Prepare(string sql)
    {
        var rc = raw.sqlite3_prepare_v2(db, sql, out var stmt);
        if (rc == raw.SQLITE_OK) return new SqliteStatement(this, stmt);
        stmt?.Dispose();
        throw Failure(rc);
    }

    /// <summary>Runs one statement to its end, ignoring any rows.</summary>
    public void Execute(string sql)
    {
        using var statement = Prepare(sql);
        while (statement.Step())
        {
        }
    }

    /// <summary>The first column of the first row as an integer; 0 when there is no row.</summary>
    public long Int64(string sql)
    {
        using var statement = Prepare(sql);
        return statement.Step() ? statement.Int64(0) : 0;
    }

    /// <summary>The first column of the first row as text; null when there is no row or it is NULL.</summary>
    public string? Text(string sql)
    {
        using var statement = Prepare(sql);
        return statement.Step() ? statement.Text(0) : null;
    }

    /// <summary>The error SQLite reports for <paramref name="rc"/>, with its message, taken at once before another call replaces it.</summary>
    public SqliteFileException Failure(int rc) => Failure(db, rc);

    /// <summary>Closes the file. Statements still open keep the native database alive until they are finalized.</summary>
    public void Dispose() => db.Dispose();

    private static SqliteFileException Failure(sqlite3 db, int rc) => new(rc, raw.sqlite3_errmsg(db).utf8_to_string());
}

/// <summary>A compiled statement, kept for reuse: bind, step, read, then <see cref="Reset"/>.</summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly SqliteFile file;
    private readonly sqlite3_stmt stmt;
    // Texts are encoded here before binding (SQLite copies them), so a bind allocates nothing once it is big enough.
    private byte[] utf8 = new byte[128];

    internal SqliteStatement(SqliteFile file, sqlite3_stmt stmt)
    {
        this.file = file;
        this.stmt = stmt;
    }

    public void Bind(int index, long value) => Check(raw.sqlite3_bind_int64(stmt, index, value));

    public void Bind(int index, double value) => Check(raw.sqlite3_bind_double(stmt, index, value));

    public void BindNull(int index) => Check(raw.sqlite3_bind_null(stmt, index));

    /// <summary>Binds <paramref name="text"/> as UTF-8 with its length, so a NUL inside it is kept and "" is an empty text, not NULL.</summary>
    public void Bind(int index, string text)
    {
        if (text.Length == 0)
        {
            Check(raw.sqlite3_bind_text(stmt, index, ""));
            return;
        }
        var most = Encoding.UTF8.GetMaxByteCount(text.Length);
        if (utf8.Length < most) utf8 = new byte[Math.Max(most, utf8.Length * 2)];
        var count = Encoding.UTF8.GetBytes(text, utf8);
        Check(raw.sqlite3_bind_text(stmt, index, utf8.AsSpan(0, count)));
    }

    /// <summary>Steps once: true with a row to read, false at the end.</summary>
    public bool Step()
    {
        var rc = raw.sqlite3_step(stmt);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        throw file.Failure(rc);
    }

    public long Int64(int column) => raw.sqlite3_column_int64(stmt, column);

    public double Double(int column) => raw.sqlite3_column_double(stmt, column);

    public bool IsNull(int column) => raw.sqlite3_column_type(stmt, column) == raw.SQLITE_NULL;

    /// <summary>The column as text, NULs inside it kept; null for NULL.</summary>
    public string? Text(int column) => IsNull(column) ? null : raw.sqlite3_column_text(stmt, column).utf8_to_string();

    /// <summary>Ends the statement's run and drops its bindings, so it holds no read or write open on the file.</summary>
    public void Reset()
    {
        if (stmt.IsClosed) return;
        // What a reset reports is the last step's error, already thrown.
        raw.sqlite3_reset(stmt);
        raw.sqlite3_clear_bindings(stmt);
    }

    /// <summary>Finalizes the statement.</summary>
    public void Dispose() => stmt.Dispose();

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw file.Failure(rc);
    }
}
