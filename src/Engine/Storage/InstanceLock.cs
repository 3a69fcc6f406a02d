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
    public static InstanceLock? TryAcquire(string path)
    {
        try
        {
            return new InstanceLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException) && File.Exists(path))
        {
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
