using Game.Boot;
using Reliability;

namespace Bench;

/// <summary>
/// `bench -- reliability`: a thousand kill -9s of a preference writer, ten thousand content
/// mutations, and a day of game time in level 0. Many minutes, so the plain run leaves it out.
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

        using (var fuzz = new ContentFuzz(GameSession.DefaultContentRoot))
        {
            var result = fuzz.Run(10_000);
            report(result.Figure);
            report(result.Breakdown);
        }

        var soak = Soak.Run(86_400);
        report(soak.Figure);
        report(soak.Detail);
    }
}
