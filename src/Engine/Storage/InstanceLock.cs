namespace Engine.Storage;

/// <summary>
/// One running game per data folder: the lock is a file held open exclusively for the life of the
/// process (an advisory lock the system drops when the process ends, however it ends), so a second
/// game on the same folder is told at once instead of fighting the first for the store.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    private readonly FileStream stream;

    private InstanceLock(FileStream stream) => this.stream = stream;

    /// <summary>The held lock; null when another process (or another session of this one) holds it.</summary>
    /// <exception cref="RefusedFileException">Something but a plain file (a link, a folder, a FIFO) stands at the lock's name, so the folder cannot be held.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written, so there is nothing to lock.</exception>
    /// <exception cref="IOException">The lock file cannot be made for another reason (a read-only or full disk).</exception>
    public static InstanceLock? TryAcquire(string path)
    {
        FileStream stream;
        try
        {
            stream = DataFile.OpenForWriting(path, append: false, FileShare.None);
        }
        catch (RefusedFileException e)
        {
            throw DataFile.Refused(path, e.What, "the game cannot keep a second game off this data folder and does not start: remove it or choose another data folder");
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        if (!UnixFiles.Available) return new InstanceLock(stream);
        // Opened by hand, so the advisory lock the runtime takes for an exclusive share is taken here.
        if (UnixFiles.TryLock(stream.SafeFileHandle, out var error)) return new InstanceLock(stream);
        stream.Dispose();
        if (error == UnixFiles.WouldBlock) return null;
        throw new IOException($"'{path}' cannot be locked: {System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(error)}.");
    }

    // The lock is taken (EWOULDBLOCK where locks are advisory, a sharing violation on Windows); any
    // other failure says the folder cannot be written, which is no second game.
    private static bool IsHeldElsewhere(IOException e) => e.HResult == 11 || (e.HResult & 0xFFFF) is 32 or 33;

    public void Dispose() => stream.Dispose();
}
