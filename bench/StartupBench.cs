using System.Diagnostics;
using System.Globalization;
using Engine.Desktop.Baselines;

namespace Bench;

/// <summary>
/// Start-up and memory of the game's window against a bare raylib window (Engine.Desktop's
/// <see cref="BareWindow"/>), each in a fresh process, in alternating turns, several times:
/// <c>start.window.ratio</c> is the median of the game's process-start-to-first-frame over the
/// bare window's; <c>rss.window.over.bare</c> is the game's resident memory in level 6 after two
/// seconds of frames minus the bare window's after as many frames, and
/// <c>rss.window.over.bare.settled</c> the same after half a minute, once the runtime has
/// recompiled the code that play keeps calling: a figure taken before that would not be the
/// memory a level is played in.
/// </summary>
public sealed class StartupBench : IBenchmark
{
    private const string BareVariable = "STARTUP_BENCH_BARE";
    private const int Rounds = 5;
    private const int MemoryFrames = 120;
    private const int SettledFrames = 1800;

    public void Run(Action<string> report)
    {
        if (Environment.GetEnvironmentVariable(BareVariable) is { Length: > 0 } frames)
        {
            var result = BareWindow.Run(int.Parse(frames, CultureInfo.InvariantCulture));
            Console.WriteLine(FormattableString.Invariant($"start to first frame: {result.StartToFirstFrameMilliseconds:0} ms"));
            Console.WriteLine(FormattableString.Invariant($"resident memory: {result.ResidentBytes / (1024.0 * 1024.0):0.0} MB"));
            return;
        }

        var ratios = new List<double>();
        var game = new List<double>();
        var bare = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            // Which starts first changes with the round, so a machine that speeds up or slows down favours neither.
            var theirs = round % 2 == 1 ? Read(RunBare(2), "start to first frame") : 0;
            var ours = Read(RunGame("--frames", "2", "--stats"), "start to first frame");
            if (round % 2 == 0) theirs = Read(RunBare(2), "start to first frame");
            game.Add(ours);
            bare.Add(theirs);
            ratios.Add(ours / theirs);
        }
        report($"start.window.ratio: {Median(ratios):F2} (game {Median(game):F0} ms, bare raylib window {Median(bare):F0} ms, process start to first frame)");
        ReportMemory(report, "rss.window.over.bare", MemoryFrames);
        ReportMemory(report, "rss.window.over.bare.settled", SettledFrames);
    }

    private static void ReportMemory(Action<string> report, string name, int frames)
    {
        var gameMemory = new List<double>();
        var bareMemory = new List<double>();
        for (var round = 0; round < 3; round++)
        {
            if (round % 2 == 1) bareMemory.Add(Read(RunBare(frames), "resident memory"));
            gameMemory.Add(Read(RunGame("--level", "6", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--stats"), "resident memory"));
            if (round % 2 == 0) bareMemory.Add(Read(RunBare(frames), "resident memory"));
        }
        report($"{name}: {Median(gameMemory) - Median(bareMemory):F1} MB (game in level 6 {Median(gameMemory):F1} MB, bare window {Median(bareMemory):F1} MB, after {frames} frames)");
    }

    internal static string RunGame(params string[] args) => RunChild(LauncherBuild(), new Dictionary<string, string>(), args);

    /// <summary>
    /// The launcher as the play command builds it (ahead-of-time compiled, in its own output), not
    /// the plain copy beside the benchmark: the figure is the start a player gets.
    /// </summary>
    internal static string LauncherBuild()
    {
        var configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent?.Name ?? "Release";
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Game.slnx"))) continue;
            var launcher = Path.Combine(dir.FullName, "src", "Game.Desktop", "bin", configuration, "net10.0", "Game.Desktop.dll");
            if (File.Exists(launcher)) return launcher;
        }
        return Path.Combine(AppContext.BaseDirectory, "Game.Desktop.dll");
    }

    private static string RunBare(int frames) =>
        RunChild(typeof(StartupBench).Assembly.Location,
            new Dictionary<string, string> { [BareVariable] = frames.ToString(CultureInfo.InvariantCulture) }, nameof(StartupBench));

    private static string RunChild(string assembly, Dictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(assembly);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment) start.Environment[k] = v;
        // A data folder of its own, so a start-up never reads the player's preferences.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "startup-bench");
        using var child = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {assembly}.");
        var errors = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(assembly)} {string.Join(' ', args)} exited with {child.ExitCode}: {errors.Result}");
        return output;
    }

    internal static double Read(string output, string label)
    {
        foreach (var line in output.Split('\n'))
        {
            if (!line.StartsWith(label + ": ", StringComparison.Ordinal)) continue;
            var value = line[(label.Length + 2)..].Split(' ')[0];
            return double.Parse(value, CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException($"No '{label}' line in:\n{output}");
    }

    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
