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
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written, so there is nothing to lock.</exception>
    /// <exception cref="IOException">The lock file cannot be made for another reason (a read-only or full disk).</exception>
    public static InstanceLock? TryAcquire(string path)
    {
        try
        {
            return new InstanceLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
    }

    // The lock is taken (EWOULDBLOCK where locks are advisory, a sharing violation on Windows); any
    // other failure says the folder cannot be written, which is no second game.
    private static bool IsHeldElsewhere(IOException e) => e.HResult == 11 || (e.HResult & 0xFFFF) is 32 or 33;

    public void Dispose() => stream.Dispose();
}
