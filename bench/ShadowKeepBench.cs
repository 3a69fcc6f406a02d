namespace Bench;

/// <summary>
/// Whether keeping the still shapes' shadows changes the picture, in levels 0, 6 and 8: the kept
/// map against every caster drawn afresh (see <see cref="KeptComparison"/>). Runs in a child process with a window (see <see cref="WindowChild"/>).
/// </summary>
public sealed class ShadowKeepBench : IBenchmark
{
    private static readonly KeptComparison.Picture Picture = new(
        "shadow", (host, keep) => host.Scene.ShadowMap.KeepStill = keep, host => host.Scene.ShadowMap.KeptRedraws, 0,
        "differing pixels", "drew the still shapes' map", "the still shapes' map kept over drawn afresh");

    public void Run(Action<string> report)
    {
        if (WindowChild.IsChild) KeptComparison.Measure([0, 6, 8], Picture, report);
        else WindowChild.Run(typeof(ShadowKeepBench), report);
    }
}
