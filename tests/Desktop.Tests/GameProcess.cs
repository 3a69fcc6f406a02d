using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// Runs the game as a child process, since raylib holds one window per process. Without a
/// DISPLAY the game runs under xvfb-run.
/// </summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors);

    public static Result Run(bool window, params string[] args) => Run(window, new Dictionary<string, string>(), args);

    /// <summary>Runs the game with <paramref name="environment"/> added to this process's variables.</summary>
    public static Result Run(bool window, IReadOnlyDictionary<string, string> environment, params string[] args) => Run(window, environment, null, args);

    /// <summary>Runs the game, calling <paramref name="meanwhile"/> on this thread once it has started.</summary>
    public static Result Run(bool window, Action? meanwhile, params string[] args) => Run(window, new Dictionary<string, string>(), meanwhile, args);

    private static Result Run(bool window, IReadOnlyDictionary<string, string> environment, Action? meanwhile, string[] args)
    {
        var game = LauncherBuild();
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var xvfb = FindOnPath("xvfb-run")
                ?? throw new InvalidOperationException("No DISPLAY and no xvfb-run: install xvfb (apt-get install xvfb) to run the window tests.");
            start.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "dotnet";
        }
        // A data folder of the run's own unless the caller gives one: the player's folder is never
        // touched, and a game already running there (one per data folder) cannot refuse the run.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "stealth-house-tests", Guid.NewGuid().ToString("N"));
        foreach (var (name, value) in environment) start.Environment[name] = value;
        start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {start.FileName}.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        meanwhile?.Invoke();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not stop within two minutes: {string.Join(' ', args)}");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>
    /// The launcher as the build of the same configuration wrote it: the tests never compile
    /// against the executable, they only make the build order run it first.
    /// </summary>
    public static string LauncherBuild()
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Debug";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) continue;
            var launcher = Path.Combine(dir.FullName, "src", "Game.Desktop", "bin", configuration, "net10.0", "Game.Desktop.dll");
            if (File.Exists(launcher)) return launcher;
            throw new FileNotFoundException($"The launcher was not built: {launcher}");
        }
        throw new FileNotFoundException($"No checkout above {AppContext.BaseDirectory}");
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
