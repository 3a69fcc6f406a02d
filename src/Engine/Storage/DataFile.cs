using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// Reads and writes the files of the player's data folder so that nothing found in the folder can
/// turn them against the player: a write never goes through a symbolic link (which could name any
/// file of the player's) or into anything but a plain file of one name, and a read takes a regular
/// file only, up to a size cap, without ever waiting on a FIFO or a device. Whatever is refused
/// comes out as an <see cref="IOException"/> whose message names the file and what stands there.
/// </summary>
/// <remarks>
/// Where the system allows it (Linux, macOS) the open itself refuses a link and does not block;
/// Linux also tells what an open file is, so a FIFO or device reached through a link is refused
/// before a byte is read. Elsewhere links and folders are looked for before the file is opened.
/// </remarks>
public static class DataFile
{
    /// <summary>The most a settings file of the data folder may hold.</summary>
    public const long SettingsLimit = 1 << 20;

    /// <summary>
    /// What stands at <paramref name="path"/> when it is not a file the game may write: "a symbolic
    /// link", "a FIFO (a named pipe)", "a folder", "a device", "a socket", or a file with more than
    /// one name. Null when nothing is there or it is a plain file.
    /// </summary>
    public static string? Problem(string path)
    {
        var kind = UnixFiles.AtPath(path);
        if (kind.Known) return kind.Type == UnixFiles.Kind.Regular && kind.Links <= 1 ? null : kind.Describe();
        var info = new FileInfo(path);
        if (info.LinkTarget != null) return "a symbolic link";
        if (Directory.Exists(path)) return "a folder";
        return null;
    }

    /// <summary>
    /// The text of a settings file (UTF-8, or as its byte-order mark says); null when there is no
    /// such file. A link is followed to a regular file.
    /// </summary>
    /// <exception cref="IOException">It is not a regular file, is bigger than <paramref name="limit"/> bytes, or cannot be read.</exception>
    public static string? ReadText(string path, long limit = SettingsLimit)
    {
        FileStream? stream;
        try
        {
            stream = OpenForReading(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        if (stream == null) return null;
        using (stream)
        {
            var bytes = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                bytes.Write(buffer, 0, read);
                if (bytes.Length > limit) throw new IOException($"'{path}' is bigger than {Size(limit)}, so the game does not read it");
            }
            bytes.Position = 0;
            using var reader = new StreamReader(bytes, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
    }

    /// <summary>Appends <paramref name="text"/> (UTF-8) to the file, made when absent.</summary>
    /// <exception cref="IOException">A link, a folder, a FIFO or anything but a plain file stands there, or the disk refused.</exception>
    public static void Append(string path, string text)
    {
        using var stream = OpenForWriting(path, append: true);
        var bytes = Encoding.UTF8.GetBytes(text);
        stream.Write(bytes, 0, bytes.Length);
    }

    /// <summary>
    /// Makes <paramref name="text"/> the file's whole content: written to <paramref name="path"/>
    /// + ".new", synced, then renamed over the file, so a crash leaves the old text or the new one.
    /// The rename replaces whatever stood at the name (a link itself, never what it names).
    /// </summary>
    /// <exception cref="IOException">Something but a plain file stands at the temporary's name, or the disk refused.</exception>
    public static void Replace(string path, string text)
    {
        var temporary = path + ".new";
        using (var stream = OpenForWriting(temporary, append: false))
        {
            stream.SetLength(0);
            var bytes = Encoding.UTF8.GetBytes(text);
            stream.Write(bytes, 0, bytes.Length);
            stream.Flush(flushToDisk: true);
        }
        try
        {
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder at the name, say: the old text stays and no half-done copy is left beside it.
            File.Delete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Opens the file for writing, made when absent, without following a link: positioned at its
    /// end when <paramref name="append"/>, at its start otherwise (nothing is cut; the caller sets the length).
    /// </summary>
    /// <param name="path">The file.</param>
    /// <param name="append">Every write goes to the end.</param>
    /// <param name="share">How others may open it meanwhile where the system enforces it (Windows); advisory locks elsewhere are the caller's.</param>
    /// <exception cref="IOException">A link, a folder, a FIFO or anything but a plain file stands there, or the disk refused.</exception>
    public static FileStream OpenForWriting(string path, bool append, FileShare share = FileShare.Read)
    {
        if (!UnixFiles.Available)
        {
            if (Problem(path) is { } problem) throw Refused(path, problem);
            var managed = new FileStream(path, append ? FileMode.Append : FileMode.OpenOrCreate, FileAccess.Write, share);
            return managed;
        }
        var flags = UnixFiles.WriteOnly | UnixFiles.NoFollow | UnixFiles.NonBlocking | UnixFiles.CloseOnExec | (append ? UnixFiles.Append : 0);
        var fd = UnixFiles.Open(path, flags);
        if (fd < 0 && Marshal.GetLastPInvokeError() == UnixFiles.NoSuchFile)
        {
            // Made by an exclusive create, which fails on a link rather than making what it names.
            try
            {
                new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite).Dispose();
            }
            catch (IOException) when (Path.Exists(path) || new FileInfo(path).LinkTarget != null)
            {
                // Something came meanwhile: the open below says what.
            }
            fd = UnixFiles.Open(path, flags);
        }
        if (fd < 0) throw OpenFailed(path, Marshal.GetLastPInvokeError());
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = UnixFiles.Of(handle);
            if (kind.Known && (kind.Type != UnixFiles.Kind.Regular || kind.Links > 1)) throw Refused(path, kind.Describe());
            var stream = new FileStream(handle, FileAccess.Write, bufferSize: 0);
            if (append) stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Checks that a file someone else opened by name for writing (a library's) is the plain file
    /// that stands at <paramref name="path"/>: not reached through a link, not a FIFO or device, of one name.
    /// </summary>
    /// <exception cref="IOException">It is not.</exception>
    public static void CheckOpened(string path, SafeFileHandle handle)
    {
        if (Problem(path) is { } problem) throw Refused(path, problem);
        var atPath = UnixFiles.AtPath(path);
        var opened = UnixFiles.Of(handle);
        if (!atPath.Known || !opened.Known) return;
        if (opened.Type != UnixFiles.Kind.Regular || opened.Links > 1) throw Refused(path, opened.Describe());
        if (opened.Device != atPath.Device || opened.Inode != atPath.Inode) throw Refused(path, "another file than the one opened (it was replaced meanwhile)");
    }

    /// <summary>The refusal of <paramref name="path"/>, where <paramref name="what"/> stands.</summary>
    public static RefusedFileException Refused(string path, string what, string? consequence = null) => new(path, what, consequence);

    private static FileStream? OpenForReading(string path)
    {
        if (!UnixFiles.Available)
        {
            if (!File.Exists(path)) return Directory.Exists(path) ? throw Refused(path, "a folder") : null;
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        var fd = UnixFiles.Open(path, UnixFiles.ReadOnly | UnixFiles.NonBlocking | UnixFiles.CloseOnExec);
        if (fd < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            if (error == UnixFiles.NoSuchFile) return null;
            throw OpenFailed(path, error);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = UnixFiles.Of(handle);
            if (kind.Known && kind.Type != UnixFiles.Kind.Regular) throw Refused(path, kind.Describe());
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static Exception OpenFailed(string path, int error)
    {
        if (error == UnixFiles.TooManyLinks) return Refused(path, "a symbolic link");
        if (error == UnixFiles.IsFolder) return Refused(path, "a folder");
        if (error == UnixFiles.NoDevice) return Refused(path, Problem(path) ?? "a FIFO or a device with nothing at its other end");
        if (error == UnixFiles.NoSuchFile) return new DirectoryNotFoundException($"'{path}' cannot be made: its folder does not exist.");
        var reason = Marshal.GetPInvokeErrorMessage(error);
        return error is 1 or 13
            ? new UnauthorizedAccessException($"'{path}' cannot be opened: {reason}.")
            : new IOException($"'{path}' cannot be opened: {reason}.");
    }

    private static string Size(long bytes) => bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : $"{bytes} bytes";
}

/// <summary>A file of the data folder that the game will not use, for what stands at its name; the message names both.</summary>
public sealed class RefusedFileException : IOException
{
    public RefusedFileException(string path, string what, string? consequence = null)
        : base($"'{path}' is {what}, not a plain file, so {consequence ?? "the game does not use it"}")
    {
        FilePath = path;
        What = what;
    }

    /// <summary>The file refused.</summary>
    public string FilePath { get; }

    /// <summary>What stands there: "a symbolic link", "a FIFO (a named pipe)", "a folder", ...</summary>
    public string What { get; }
}
