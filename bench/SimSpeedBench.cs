using System.Diagnostics;
using Engine.Hosting;
using Game.Boot;

namespace Bench;

/// <summary>
/// How fast the game simulates headless: level 0 at 60 frames per game second with the resident
/// walking her loop, in game seconds per wall second. The main figure is the steady state over
/// twenty minutes of play after the first ten; the first two minutes after the level starts, which include the runtime
/// compiling the code as it first runs, are reported beside it. Each is measured in a process of
/// its own, in alternating turns, once with the benchmarks' runtime settings and once with the
/// launcher's (its runtimeconfig.json), so the two are compared in the same minute.
/// </summary>
public sealed class SimSpeedBench : IBenchmark
{
    private const string ChildVariable = "SIM_SPEED_BENCH_CHILD";
    private const float GameSeconds = 120f;

    // A steady frame takes a few microseconds: twenty minutes of play are about a third of a second.
    private const float SteadySeconds = 1200f;
    private const int Turns = 5;

    public void Run(Action<string> report)
    {
        if (Environment.GetEnvironmentVariable(ChildVariable) != null)
        {
            Measure();
            return;
        }
        var own = Path.Combine(AppContext.BaseDirectory, "Bench.runtimeconfig.json");
        var launcher = Path.Combine(Path.GetDirectoryName(StartupBench.LauncherBuild())!, "Game.Desktop.runtimeconfig.json");
        var bench = new List<(double Steady, double First)>();
        var game = new List<(double Steady, double First)>();
        for (var turn = 0; turn < Turns; turn++)
        {
            // Which goes first changes with the turn, so a machine that speeds up or slows down favours neither.
            if (turn % 2 == 0) bench.Add(RunChild(own));
            game.Add(RunChild(launcher));
            if (turn % 2 == 1) bench.Add(RunChild(own));
        }
        var steady = Median(bench.Select(r => r.Steady));
        var launcherSteady = Median(game.Select(r => r.Steady));
        report($"sim.level0.speed: {steady:F0} game s per wall s ({1e6 / (steady * 60):F1} us a frame; the benchmarks' runtime settings)");
        report($"sim.level0.speed.first2min: {Median(bench.Select(r => r.First)):F0} game s per wall s");
        report($"sim.level0.speed.launcher: {launcherSteady:F0} game s per wall s ({launcherSteady / steady:F2} of the benchmarks' settings; the launcher's runtime settings)");
        report($"sim.level0.speed.launcher.first2min: {Median(game.Select(r => r.First)):F0} game s per wall s");
    }

    private static void Measure()
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var host = new HeadlessHost(session.World);
        session.StartLevel(0);

        var first = Time(host, GameSeconds);
        host.RunSeconds(480f);
        var steady = Time(host, SteadySeconds);
        Console.WriteLine(FormattableString.Invariant($"steady: {SteadySeconds / steady:F1}"));
        Console.WriteLine(FormattableString.Invariant($"first: {GameSeconds / first:F1}"));
    }

    private static (double Steady, double First) RunChild(string runtimeConfig)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", "--runtimeconfig", runtimeConfig, typeof(SimSpeedBench).Assembly.Location, nameof(SimSpeedBench) }) start.ArgumentList.Add(a);
        start.Environment[ChildVariable] = "1";
        using var child = Process.Start(start) ?? throw new InvalidOperationException("Could not start the simulation's child process.");
        var errors = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"The simulation's child process with {runtimeConfig} exited with {child.ExitCode}: {errors.Result}");
        return (StartupBench.Read(output, "steady"), StartupBench.Read(output, "first"));
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static double Time(HeadlessHost host, float seconds)
    {
        var start = Stopwatch.GetTimestamp();
        host.RunSeconds(seconds);
        return Stopwatch.GetElapsedTime(start).TotalSeconds;
    }
}
