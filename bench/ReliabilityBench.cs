using Game.Boot;
using Reliability;

namespace Bench;

/// <summary>
/// `bench -- reliability`: a thousand kill -9s of a preference writer, ten thousand content
/// mutations for each of two seeds, every data-folder case, and a day of game time in level 0. Many minutes, so the plain run leaves it out.
/// </summary>
public sealed class ReliabilityBench : IOnRequestBenchmark
{
    public void Run(Action<string> report)
    {
        var folder = Directory.CreateTempSubdirectory("prefs-kill-").FullName;
        try
        {
            report(PrefsKill.Run(1000, folder).Figure);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        // Two seeds, so a fix for what one sequence found is tried on mutations it never made.
        using (var fuzz = new ContentFuzz(GameSession.DefaultContentRoot))
        {
            foreach (var seed in new[] { 1, 2 })
            {
                var result = fuzz.Run(10_000, seed);
                report(result.Figure.Replace("content.fuzz:", $"content.fuzz: seed {seed},", StringComparison.Ordinal));
                report(result.Breakdown);
                foreach (var line in result.ReproducerLines) report(line);
            }
        }

        var cases = DataFolderCases.Run(DataFolderCases.All);
        report(cases.Figure);
        foreach (var line in cases.Problems) report(line);

        var soak = Soak.Run(86_400);
        report(soak.Figure);
        report(soak.Detail);
    }
}
