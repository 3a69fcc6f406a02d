using System.Globalization;

namespace Bench;

/// <summary>
/// <c>frontend.start.menu</c>: process start to the first frame of the main menu in the window,
/// on a first launch (a fresh data folder each round, so the splash goes straight to its short
/// loading bar) of a player the consent form is not asked of, the median of a few rounds.
/// </summary>
public sealed class FrontEndStartBench : IBenchmark
{
    private const int Rounds = 5;

    // Enough frames for the splash's loading bar at any frame rate this machine gives the window.
    private const int Frames = 300;

    public void Run(Action<string> report)
    {
        var times = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            var data = Directory.CreateTempSubdirectory("frontend-bench-").FullName;
            try
            {
                // The data folder's ad-network settings override the game's: no form waits for an answer.
                File.WriteAllText(Path.Combine(data, Platform.Ads.AdNetworkSettings.FileName), """{"consent": {"formRequired": false}}""");
                var output = StartupBench.RunGame("--data-dir", data, "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--stats");
                times.Add(StartupBench.Read(output, "start to menu"));
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        }
        report(FormattableString.Invariant($"frontend.start.menu: {StartupBench.Median(times):F0} ms (process start to the first menu frame in the window, first launch)"));
    }
}
