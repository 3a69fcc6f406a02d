using System.Diagnostics;
using Engine.Hosting;
using Engine.Logging;
using Game.Boot;
using Game.Npc;

namespace Reliability;

/// <summary>
/// Level 0 headless for a long stretch of game time with the resident's task loop running and the
/// level's distraction points armed in turn, logging to a capped file as the game does: no
/// component may fail, resident memory must level off after the first minute, the log must keep
/// within its cap.
/// </summary>
public static class Soak
{
    public sealed record Result(double GameSeconds, long Exceptions, double RssGrowthMb, long LogBytes, double WallSeconds)
    {
        public string Figure => $"soak.level0: {GameSeconds:0} s of game time, {Exceptions} exceptions, rss growth {RssGrowthMb:0.0} MB";

        public string Detail => $"soak.level0.detail: log {LogBytes / 1024.0 / 1024.0:0.00} MB on disk (cap {FileLogSink.DefaultSizeLimit / 1024 / 1024} MB a file, one older kept), {WallSeconds:0} s of wall time";
    }

    /// <summary>Plays <paramref name="gameSeconds"/> of level 0, arming the next distraction point every <paramref name="armEvery"/> game seconds.</summary>
    public static Result Run(double gameSeconds, double armEvery = 600)
    {
        var folder = Directory.CreateTempSubdirectory("soak-").FullName;
        var clock = Stopwatch.StartNew();
        long exceptions = 0, logBytes;
        double rssAfterMinute = 0, rssAtEnd;
        try
        {
            using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
            using var log = new FileLogSink(Path.Combine(folder, "game.log"));
            session.World.Log.AddSink(log);
            if (!session.StartLevel(0, out var problem)) throw new InvalidOperationException(problem);
            var host = new HeadlessHost(session.World);
            var points = new List<RedirectToMe>();
            var frames = (long)Math.Ceiling(gameSeconds * 60);
            var armFrames = (long)(armEvery * 60);
            var armed = 0;
            for (long f = 1; f <= frames; f++)
            {
                try
                {
                    host.RunFrame();
                }
                catch (Exception e)
                {
                    exceptions++;
                    session.World.Log.Error("soak: " + e);
                }
                if (f == 60 * 60)
                {
                    session.World.Objects.FindComponents(points, includeInactive: true);
                    rssAfterMinute = Rss();
                }
                if (f % armFrames == 0 && points.Count > 0)
                {
                    // Armed as a pick-up arms it: switched on, after being off if it was on.
                    var point = points[armed++ % points.Count].SceneObject;
                    point.SetActive(false);
                    point.SetActive(true);
                }
            }
            exceptions += session.World.Failures.Count;
            rssAtEnd = Rss();
        }
        finally
        {
            logBytes = Directory.EnumerateFiles(folder).Sum(f => new FileInfo(f).Length);
            Directory.Delete(folder, recursive: true);
        }
        return new Result(gameSeconds, exceptions, (rssAtEnd - rssAfterMinute) / 1024 / 1024, logBytes, clock.Elapsed.TotalSeconds);
    }

    private static double Rss()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }
}
