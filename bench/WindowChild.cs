using System.Diagnostics;

namespace Bench;

/// <summary>
/// Runs one benchmark again in a child process with a window, since raylib holds one window per
/// process, under xvfb-run when there is no display; the child's lines are the parent's report.
/// </summary>
public static class WindowChild
{
    private const string ChildVariable = "RENDER_BENCH_CHILD";

    /// <summary>True inside the child, where the benchmark measures in its window.</summary>
    public static bool IsChild => Environment.GetEnvironmentVariable(ChildVariable) == "1";

    public static void Run(Type benchmark, Action<string> report)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, UseShellExecute = false };
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet" }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(benchmark.Assembly.Location);
        start.ArgumentList.Add(benchmark.Name);
        start.Environment[ChildVariable] = "1";
        using var child = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {start.FileName} for {benchmark.Name}.");
        while (child.StandardOutput.ReadLine() is { } line) report(line);
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"{benchmark.Name}'s window process failed with exit code {child.ExitCode}.");
    }
}
