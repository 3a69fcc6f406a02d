namespace Bench;

/// <summary>
/// Whether keeping the HUD as a picture between its changes changes what is seen, in levels 0 and
/// 8: the kept picture against the HUD painted straight (see <see cref="KeptComparison"/>). The
/// picture holds colours weighted by their cover in eight bits, so where translucent panels overlap
/// a channel may round a step or two apart. Runs in a child process with a window (see <see cref="WindowChild"/>).
/// </summary>
public sealed class HudKeepBench : IBenchmark
{
    private static readonly KeptComparison.Picture Picture = new(
        "hud", (host, keep) => host.UI.KeepPicture = keep, host => host.UI.Redraws, 2,
        "pixels differ by more than two steps", "painted the HUD's picture", "the HUD's picture kept over painted straight");

    public void Run(Action<string> report)
    {
        if (WindowChild.IsChild) KeptComparison.Measure([0, 8], Picture, report);
        else WindowChild.Run(typeof(HudKeepBench), report);
    }
}
