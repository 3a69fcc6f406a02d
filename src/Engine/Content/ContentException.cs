namespace Engine.Content;

/// <summary>
/// A content file that cannot be used as written. The message reads
/// <c>File: object Id 'Name': Field: problem (line N)</c>, leaving out the parts that do not apply.
/// </summary>
public class ContentException : Exception
{
    public ContentException(string file, string? objectId, string? objectName, string? field, int line, string problem, Exception? inner = null)
        : base(Compose(file, objectId, objectName, field, line, problem), inner)
    {
        File = file;
        ObjectId = objectId;
        ObjectName = objectName;
        Field = field;
        Line = line;
        Problem = problem;
    }

    /// <summary>The file's path relative to the content folder (or the path as asked, when it was refused).</summary>
    public string File { get; }

    public string? ObjectId { get; }
    public string? ObjectName { get; }

    /// <summary>Component and field path, such as <c>LevelData.tasks[1].taskName</c>.</summary>
    public string? Field { get; }

    /// <summary>One-based line in the file, 0 when the problem has no place in it.</summary>
    public int Line { get; }

    /// <summary>What was wrong, without the place.</summary>
    public string Problem { get; }

    private static string Compose(string file, string? objectId, string? objectName, string? field, int line, string problem)
    {
        var where = file;
        if (objectId != null) where += objectName != null ? $": object {objectId} '{objectName}'" : $": object {objectId}";
        if (field != null) where += $": {field}";
        return line > 0 ? $"{where}: {problem} (line {line})" : $"{where}: {problem}";
    }
}

/// <summary>A content file that is not there; the game may catch this to treat the resource as absent.</summary>
public sealed class ContentNotFoundException : ContentException
{
    public ContentNotFoundException(string file, string root)
        : base(file, null, null, null, 0, "no such file in the content folder")
    {
        Root = root;
    }

    /// <summary>The content folder that was searched; kept out of the message, which players may read.</summary>
    public string Root { get; }
}
