using System.Diagnostics;

namespace Engine.Tests.Storage;

/// <summary>
/// A file no process can open for writing while this lives. Taking the write bits away is enough
/// for a user; root ignores them, so there the file is made immutable instead.
/// </summary>
internal sealed class ReadOnlyFile : IDisposable
{
    private readonly string path;
    private readonly bool immutable;

    private ReadOnlyFile(string path, bool immutable)
    {
        this.path = path;
        this.immutable = immutable;
    }

    public static ReadOnlyFile Make(string path)
    {
        if (!Environment.IsPrivilegedProcess || OperatingSystem.IsWindows())
        {
            File.SetAttributes(path, File.GetAttributes(path) | FileAttributes.ReadOnly);
            return new ReadOnlyFile(path, immutable: false);
        }
        Attributes(path, "+i");
        return new ReadOnlyFile(path, immutable: true);
    }

    public void Dispose()
    {
        if (immutable) Attributes(path, "-i");
        else File.SetAttributes(path, File.GetAttributes(path) & ~FileAttributes.ReadOnly);
    }

    private static void Attributes(string path, string change)
    {
        var start = new ProcessStartInfo("chattr") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(change);
        start.ArgumentList.Add(path);
        using var chattr = Process.Start(start) ?? throw new InvalidOperationException("chattr did not start");
        var error = chattr.StandardError.ReadToEnd();
        chattr.WaitForExit();
        if (chattr.ExitCode != 0) throw new InvalidOperationException($"chattr {change} {path}: {error.Trim()}");
    }
}
