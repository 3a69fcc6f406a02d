namespace Engine.Storage;

/// <summary>An error SQLite reported on the preference store's file: a full or read-only disk, a damaged file, a lock held elsewhere.</summary>
public sealed class SqliteFileException : Exception
{
    public SqliteFileException(int resultCode, string? message)
        : base(string.IsNullOrEmpty(message) ? $"SQLite result code {resultCode}" : message)
    {
        ResultCode = resultCode;
    }

    /// <summary>SQLite's primary result code (13 for a full disk, 26 for a file that is not a database, ...).</summary>
    public int ResultCode { get; }
}
