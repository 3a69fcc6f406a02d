using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// The preference store the game uses: the SQLite file while the disk takes it, and memory from
/// the first failure on (a read-only or full disk, a folder that cannot be written, a file held by
/// something else). Nothing it does throws into game code for a disk's sake. Play goes on with
/// every value read so far; one log line says what happened, and <see cref="SavingStopped"/> lets
/// the game tell the player once that progress will not be saved.
/// </summary>
public sealed class SafePreferenceStore : IPreferenceStore, IDisposable
{
    private readonly Log log;
    private readonly MemoryPreferenceStore memory = new();
    private SqlitePreferenceStore? file;

    private SafePreferenceStore(string path, Log log)
    {
        Path = path;
        this.log = log;
    }

    /// <summary>Opens the store at <paramref name="path"/>; when the file cannot be opened at all, it starts in memory with what could be read.</summary>
    public static SafePreferenceStore Open(string path, Log log, TimeProvider? time = null)
    {
        var store = new SafePreferenceStore(System.IO.Path.GetFullPath(path), log);
        try
        {
            store.file = new SqlitePreferenceStore(path, log, time);
        }
        catch (Exception e) when (IsDiskFailure(e))
        {
            SqlitePreferenceStore.TryReadInto(store.Path, store.memory);
            store.Stop(e);
        }
        return store;
    }

    /// <summary>The store's file.</summary>
    public string Path { get; }

    /// <summary>True while values go to the file; false once play goes on in memory.</summary>
    public bool IsSaving => file != null;

    /// <summary>Why values are no longer saved; null while they are.</summary>
    public string? Problem { get; private set; }

    /// <summary>Where an unreadable file found at open was moved; null when there was none.</summary>
    public string? MovedAsidePath => file?.MovedAsidePath;

    /// <summary>Raised once, with <see cref="Problem"/>, when values stop being saved; at once for a store that opened in memory.</summary>
    public event Action<string>? SavingStopped
    {
        add
        {
            stopped += value;
            if (Problem != null) value?.Invoke(Problem);
        }
        remove => stopped -= value;
    }

    private Action<string>? stopped;

    // While the file runs a transaction, a failure inside it goes out to WriteTogether, which ends it.
    private bool batching;

    /// <summary>The file store underneath, while there is one; tests look at its settings.</summary>
    internal SqlitePreferenceStore? File => file;

    public int GetInt(string key, int defaultValue = 0)
    {
        if (file != null)
        {
            try
            {
                return file.GetInt(key, defaultValue);
            }
            catch (Exception e) when (IsDiskFailure(e) && !batching)
            {
                Stop(e);
            }
        }
        return memory.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (file != null)
        {
            try
            {
                return file.GetFloat(key, defaultValue);
            }
            catch (Exception e) when (IsDiskFailure(e) && !batching)
            {
                Stop(e);
            }
        }
        return memory.GetFloat(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (file != null)
        {
            try
            {
                return file.GetString(key, defaultValue);
            }
            catch (Exception e) when (IsDiskFailure(e) && !batching)
            {
                Stop(e);
            }
        }
        return memory.GetString(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        if (Write(Op.Int, key, value, 0f, null)) return;
        memory.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        if (Write(Op.Float, key, 0, value, null)) return;
        memory.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        PreferenceArguments.CheckKey(key);
        PreferenceArguments.CheckText(key, value);
        if (Write(Op.Text, key, 0, 0f, value)) return;
        memory.SetString(key, value);
    }

    public bool HasKey(string key)
    {
        if (file != null)
        {
            try
            {
                return file.HasKey(key);
            }
            catch (Exception e) when (IsDiskFailure(e) && !batching)
            {
                Stop(e);
            }
        }
        return memory.HasKey(key);
    }

    public void DeleteKey(string key)
    {
        if (Write(Op.Delete, key, 0, 0f, null)) return;
        memory.DeleteKey(key);
    }

    public void DeleteAll()
    {
        if (Write(Op.DeleteAll, "", 0, 0f, null)) return;
        memory.DeleteAll();
    }

    /// <summary>
    /// The writes as one transaction of the file; when the disk refuses any of them, the file keeps
    /// none, play goes on in memory from what the file held, and the writes are made there.
    /// </summary>
    public void WriteTogether(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        if (file == null || batching)
        {
            writes();
            return;
        }
        Exception failure;
        batching = true;
        try
        {
            file.WriteTogether(writes);
            return;
        }
        catch (Exception e) when (IsDiskFailure(e))
        {
            failure = e;
        }
        finally
        {
            batching = false;
        }
        Stop(failure);
        writes();
    }

    public void Dispose()
    {
        var f = file;
        file = null;
        f?.Dispose();
    }

    private enum Op
    {
        Int,
        Float,
        Text,
        Delete,
        DeleteAll,
    }

    /// <summary>Runs a write on the file; false when there is none or it just failed, so the caller writes to memory.</summary>
    private bool Write(Op op, string key, int i, float f, string? text)
    {
        if (file == null) return false;
        try
        {
            switch (op)
            {
                case Op.Int: file.SetInt(key, i); break;
                case Op.Float: file.SetFloat(key, f); break;
                case Op.Text: file.SetString(key, text!); break;
                case Op.Delete: file.DeleteKey(key); break;
                default: file.DeleteAll(); break;
            }
            return true;
        }
        catch (Exception e) when (IsDiskFailure(e) && !batching)
        {
            Stop(e);
            return false;
        }
    }

    /// <summary>Carries on in memory with whatever the file still gives, says so once, and lets the file go.</summary>
    private void Stop(Exception cause)
    {
        var f = file;
        file = null;
        if (f != null)
        {
            try
            {
                f.CopyTo(memory);
            }
            catch (Exception e) when (IsDiskFailure(e))
            {
                // Not even readable now: play goes on with what memory has.
            }
            try
            {
                f.Dispose();
            }
            catch (Exception e) when (IsDiskFailure(e))
            {
                // Closing a failing file can fail as well; nothing more to do with it.
            }
        }
        if (Problem != null) return;
        Problem = LogText.WithoutFolders(cause is SqliteFileException s ? $"SQLite error {s.ResultCode}: {s.Message}" : cause.Message);
        log.Warning($"Preferences cannot be saved to '{Path}' ({Problem}); the game goes on and keeps them in memory until it closes.");
        stopped?.Invoke(Problem);
    }

    private static bool IsDiskFailure(Exception e) =>
        e is SqliteFileException or IOException or UnauthorizedAccessException;
}
