using System.Diagnostics;
using System.Globalization;
using Engine.Hosting;
using Game.Boot;
using Game.Core;
using Game.Playtest.Bot;

namespace Bench;

/// <summary>
/// The bot over seeds 1 to 100 of every level, headless, as <c>--headless --level N --autoplay --seed S</c>
/// plays it: how often it wins each level (<c>bot.winrate.level.N</c>), how often a careless bot that
/// takes the shortest way and ignores the resident is caught on levels 1 to 9
/// (<c>bot.careless.caught.level.N</c>), and how many of the careful runs in which she spotted it were
/// still won (<c>bot.spotted.won</c>). The runs share a few child processes, each playing its share
/// in-process one after another, since a game's statics belong to one world at a time.
/// </summary>
public sealed class BotTallyBench : IBenchmark
{
    private const string JobsVariable = "BOT_TALLY_JOBS";
    private const int Seeds = 100;
    private static readonly int Workers = Math.Max(2, Environment.ProcessorCount - 2);

    public void Run(Action<string> report)
    {
        var jobs = Environment.GetEnvironmentVariable(JobsVariable);
        if (jobs != null)
        {
            PlayShare(jobs, report);
            return;
        }
        var all = new List<string>();
        for (var level = 0; level < Constant.totalNumberOfLevels; level++)
            for (var seed = 1; seed <= Seeds; seed++) all.Add($"p:{level}:{seed}");
        for (var level = 1; level < Constant.totalNumberOfLevels; level++)
            for (var seed = 1; seed <= Seeds; seed++) all.Add($"c:{level}:{seed}");

        var watch = Stopwatch.StartNew();
        var results = new List<RunLine>(all.Count);
        var children = new List<Process>();
        for (var w = 0; w < Workers; w++)
        {
            var share = string.Join(",", all.Where((_, i) => i % Workers == w));
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(typeof(BotTallyBench).Assembly.Location);
            start.ArgumentList.Add(nameof(BotTallyBench));
            start.Environment[JobsVariable] = share;
            children.Add(Process.Start(start) ?? throw new InvalidOperationException("Could not start a bot tally worker."));
        }
        var readers = children.Select(child => Task.Run(() =>
        {
            var lines = new List<RunLine>();
            while (child.StandardOutput.ReadLine() is { } line)
                if (RunLine.TryParse(line, out var run)) lines.Add(run);
            child.WaitForExit();
            return lines;
        })).ToArray();
        foreach (var r in readers) results.AddRange(r.Result);
        if (results.Count != all.Count) throw new InvalidOperationException($"The bot tally got {results.Count} results of {all.Count} runs.");

        for (var level = 0; level < Constant.totalNumberOfLevels; level++)
        {
            var runs = results.Where(r => !r.Careless && r.Level == level).ToList();
            var won = runs.Count(r => r.Won);
            report(Line($"bot.winrate.level.{level}: {Percent(won, runs.Count)} % ({won} of seeds 1 to {Seeds} won, spotted in {runs.Count(r => r.Spotted > 0)}){SeedList(runs.Where(r => !r.Won), " lost")}"));
        }
        for (var level = 1; level < Constant.totalNumberOfLevels; level++)
        {
            var runs = results.Where(r => r.Careless && r.Level == level).ToList();
            var caught = runs.Count(r => r.Caught);
            report(Line($"bot.careless.caught.level.{level}: {Percent(caught, runs.Count)} % ({caught} of seeds 1 to {Seeds} caught by the resident){(caught >= Seeds / 2 ? SeedList(runs.Where(r => !r.Caught), " not caught") : "")}"));
        }
        var spotted = results.Where(r => !r.Careless && r.Spotted > 0).ToList();
        var escaped = spotted.Count(r => r.Won);
        report(Line($"bot.spotted.won: {Percent(escaped, spotted.Count)} % ({escaped} of the {spotted.Count} careful runs in which she spotted the bot were won; {results.Count} runs in {watch.Elapsed.TotalSeconds:0} s)"));
    }

    /// <summary>Plays this worker's runs and prints one line each: mode, level, seed, won, caught, times spotted.</summary>
    private static void PlayShare(string jobs, Action<string> report)
    {
        foreach (var job in jobs.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = job.Split(':');
            var careless = parts[0] == "c";
            var level = int.Parse(parts[1], CultureInfo.InvariantCulture);
            var seed = int.Parse(parts[2], CultureInfo.InvariantCulture);
            var (won, reason, spotted) = Play(level, seed, careless);
            report(Line($"run {parts[0]} {level} {seed} {(won ? 1 : 0)} {(reason == CaughtReason ? 1 : 0)} {spotted}"));
        }
    }

    private const string CaughtReason = "caught by the resident";

    /// <summary>One run as the launcher's headless autoplay starts it: services first, then the level, then the bot.</summary>
    private static (bool Won, string Reason, int Spotted) Play(int level, int seed, bool careless)
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = seed });
        session.CreateServices();
        if (!session.CheckLevel(level, out var problem) || !session.StartLevel(level, out problem)) return (false, problem, 0);
        var host = new HeadlessHost(session.World);
        var run = new AutoplayRun(session.World, new GameLevelView(session.World), seed, careless: careless);
        while (!run.AfterFrame()) host.RunFrame();
        return (run.Won, run.Reason, Math.Max(run.TimesSpotted, 0));
    }

    /// <summary>The seeds of <paramref name="runs"/> after <paramref name="label"/> (a lost seed marked "c" when she caught the bot), or nothing.</summary>
    private static string SeedList(IEnumerable<RunLine> runs, string label)
    {
        var list = runs.OrderBy(r => r.Seed).Select(r => r.Careless || !r.Caught ? $"{r.Seed}" : $"{r.Seed}c").ToList();
        return list.Count == 0 ? "" : $";{label}: {string.Join(" ", list)}";
    }

    private static string Percent(int part, int whole) => whole == 0 ? "0" : (100.0 * part / whole).ToString("0", CultureInfo.InvariantCulture);

    private static string Line(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private readonly record struct RunLine(bool Careless, int Level, int Seed, bool Won, bool Caught, int Spotted)
    {
        public static bool TryParse(string line, out RunLine run)
        {
            run = default;
            var p = line.Split(' ');
            if (p.Length != 7 || p[0] != "run") return false;
            run = new RunLine(p[1] == "c", int.Parse(p[2], CultureInfo.InvariantCulture), int.Parse(p[3], CultureInfo.InvariantCulture),
                p[4] == "1", p[5] == "1", int.Parse(p[6], CultureInfo.InvariantCulture));
            return true;
        }
    }
}
