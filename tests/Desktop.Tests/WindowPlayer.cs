using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// The game in a window of its own on a virtual display of its own, played as a person plays it:
/// real key presses and mouse clicks go through the X server (xdotool), and what the game did is
/// read back from its log file. Each player has its own display, so players may run side by side.
/// </summary>
public sealed class WindowPlayer : IDisposable
{
    /// <summary>How long a step may take on a busy machine before the test gives up on it.</summary>
    public static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(40);

    private readonly Process display;
    private readonly Process game;
    private readonly string displayName;
    private readonly string log;
    private int readUpTo;

    public WindowPlayer(string dataFolder, params string[] args)
    {
        Data = dataFolder;
        log = Path.Combine(dataFolder, "game.log");
        // The server picks a free display and writes its number on the descriptor given.
        display = Start(Tool("Xvfb"), ["-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"], null, readOutput: true);
        var number = display.StandardOutput.ReadLine() ?? throw new InvalidOperationException("Xvfb gave no display number.");
        displayName = ":" + number.Trim();
        string[] gameArgs = [GameProcess.LauncherBuild(), "--data-dir", dataFolder, "--window", "1280x720", .. args];
        game = Start("dotnet", gameArgs, displayName, readOutput: false);
        // The window is there and has the keyboard once the search finds it.
        var window = Xdotool("search", "--sync", "--onlyvisible", "--name", ".").Split('\n')[0].Trim();
        if (window.Length > 0) Xdotool("windowactivate", "--sync", window);
    }

    public string Data { get; }

    /// <summary>Presses and releases <paramref name="key"/> (an X key name: Return, Down, Tab, e) as a finger would, a tenth of a second down.</summary>
    public void Tap(string key) => Hold(key, 0.1);

    public void Hold(string key, double seconds)
    {
        Xdotool("keydown", key);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Xdotool("keyup", key);
        Thread.Sleep(150);
    }

    public void MoveTo(int x, int y) => Xdotool("mousemove", x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Xdotool("mousedown", "1");
        Thread.Sleep(120);
        Xdotool("mouseup", "1");
        Thread.Sleep(150);
    }

    /// <summary>Waits until the log gains a line holding <paramref name="text"/> after what earlier waits read; the line, or a failure that shows the log's end.</summary>
    public string WaitForLog(string text) => WaitForLog(text, StepTimeout);

    public string WaitForLog(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var lines = ReadLog();
            for (var i = readUpTo; i < lines.Length; i++)
            {
                if (!lines[i].Contains(text, StringComparison.Ordinal)) continue;
                readUpTo = i + 1;
                return lines[i];
            }
            if (game.HasExited) throw new Xunit.Sdk.XunitException($"The game stopped (exit {game.ExitCode}) before \"{text}\".\n{Tail(lines)}");
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"No \"{text}\" in the log within {timeout.TotalSeconds} s.\n{Tail(lines)}");
            Thread.Sleep(100);
        }
    }

    /// <summary>Waits until the keyboard's focus, as the log last gave it, is on <paramref name="control"/> (by its object's name).</summary>
    public void WaitForFocus(string control)
    {
        var until = DateTime.UtcNow + StepTimeout;
        while (true)
        {
            var lines = ReadLog();
            var last = Array.FindLastIndex(lines, l => l.Contains("UI focus: ", StringComparison.Ordinal));
            if (last >= 0 && lines[last].EndsWith("UI focus: " + control, StringComparison.Ordinal))
            {
                readUpTo = Math.Max(readUpTo, last + 1);
                // A screen that has just come up may still be easing in; a player looks before pressing.
                Thread.Sleep(500);
                return;
            }
            if (game.HasExited) throw new Xunit.Sdk.XunitException($"The game stopped (exit {game.ExitCode}) before the focus reached {control}.\n{Tail(lines)}");
            if (DateTime.UtcNow > until) throw new Xunit.Sdk.XunitException($"The focus did not reach {control} within {StepTimeout.TotalSeconds} s.\n{Tail(lines)}");
            Thread.Sleep(100);
        }
    }

    /// <summary>Whether a line holding <paramref name="text"/> comes within <paramref name="timeout"/>; nothing is consumed when it does not.</summary>
    public bool Sees(string text, TimeSpan timeout)
    {
        var from = readUpTo;
        try
        {
            WaitForLog(text, timeout);
            return true;
        }
        catch (Xunit.Sdk.XunitException)
        {
            readUpTo = from;
            return false;
        }
    }

    public void Dispose()
    {
        foreach (var p in new[] { game, display })
        {
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }
            p.Dispose();
        }
    }

    private string[] ReadLog()
    {
        if (!File.Exists(log)) return [];
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n');
    }

    private static string Tail(string[] lines) => string.Join('\n', lines.TakeLast(25));

    private string Xdotool(params string[] args)
    {
        using var p = Start(Tool("xdotool"), args, displayName, readOutput: true);
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(StepTimeout)) throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish.");
        return output;
    }

    private static Process Start(string file, IEnumerable<string> args, string? displayName, bool readOutput)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = readOutput, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (displayName != null) start.Environment["DISPLAY"] = displayName;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "stealth-house-tests", Guid.NewGuid().ToString("N"));
        return Process.Start(start) ?? throw new InvalidOperationException($"Could not start {file}.");
    }

    private static string Tool(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate)) return candidate;
        }
        throw new InvalidOperationException($"No {name} on the PATH: install xvfb and xdotool (apt-get install xvfb xdotool) to play the game in a window.");
    }
}
