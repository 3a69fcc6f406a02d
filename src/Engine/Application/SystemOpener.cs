using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Application;

/// <summary>Starts the program that opens an address; tests replace it to see what would be launched.</summary>
public interface ISystemOpener
{
    void Launch(ProcessStartInfo start);
}

/// <summary>Starts the process for real.</summary>
public sealed class ProcessSystemOpener : ISystemOpener
{
    public void Launch(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
    }
}

/// <summary>How each desktop system opens an address in the player's browser.</summary>
public static class OpenerCommand
{
    /// <summary>
    /// The launch of <paramref name="address"/> for the operating system named: xdg-open on Linux
    /// and the other Unix systems, open on macOS, each with the address as its one argument and no
    /// shell between; on Windows the shell's file association opens the address itself.
    /// </summary>
    public static ProcessStartInfo For(string address, OSPlatform platform)
    {
        if (platform == OSPlatform.Windows)
            return new ProcessStartInfo { FileName = address, UseShellExecute = true };
        var start = new ProcessStartInfo
        {
            FileName = platform == OSPlatform.OSX ? "open" : "xdg-open",
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(address);
        return start;
    }

    public static OSPlatform Current =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;
}
