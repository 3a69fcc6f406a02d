using System.Diagnostics;
using System.Globalization;
using Engine.Content;
using Engine.Hosting;
using Game.Boot;
using Game.Dev;
using Game.Playtest;

namespace Bench;

/// <summary>
/// How long a designer waits for a saved level: from the file written to the end of the first
/// frame that shows the rebuilt level, with frames paced as a 60 Hz window paces them and the
/// watcher's default settle time. The median of several saves of level 1 (each a real edit: the
/// objective text changes) on a copy of the content.
/// </summary>
public sealed class HotReloadBench : IBenchmark
{
    private const int Saves = 7;
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60.0);

    public void Run(Action<string> report)
    {
        var source = ContentFolders.Source(AppContext.BaseDirectory) ?? GameSession.DefaultContentRoot;
        var content = Path.Combine(Path.GetTempPath(), "hotreload-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(content, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1, ContentRoot = content, SharedContent = false });
            session.StartLevel(1);
            var host = new HeadlessHost(session.World);
            var live = LiveReload.Start(session.World, session.World.GetService<ContentLibrary>()!);
            host.RunFrames(30);

            var level = Path.Combine(content, "Levels", "Level 1.yaml");
            var text = File.ReadAllText(level);
            var times = new List<double>();
            for (var i = 0; i < Saves; i++)
            {
                var reloads = live.Reloads;
                var saved = Stopwatch.GetTimestamp();
                File.WriteAllText(level, text.Replace("raid the biscuit tin.", $"raid the biscuit tin ({i}).", StringComparison.Ordinal));
                // Frames go on at the window's pace until the rebuilt level has been through one frame.
                var shown = false;
                while (!shown && Stopwatch.GetElapsedTime(saved) < TimeSpan.FromSeconds(5))
                {
                    var frameStart = Stopwatch.GetTimestamp();
                    var wasReloaded = live.Reloads > reloads;
                    host.RunFrame();
                    shown = wasReloaded;
                    var rest = Frame - Stopwatch.GetElapsedTime(frameStart);
                    if (rest > TimeSpan.Zero) Thread.Sleep(rest);
                }
                times.Add(Stopwatch.GetElapsedTime(saved).TotalMilliseconds);
                host.RunFrames(10);
            }
            times.Sort();
            report(string.Create(CultureInfo.InvariantCulture, $"hotreload.level.ms: {times[times.Count / 2]:F0} ms (median of {Saves} saves; {times[0]:F0} to {times[^1]:F0})"));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }
}
