using System.Numerics;
using Engine.Hosting;
using Game.Boot;
using Game.Core;

namespace Game.Tests.UI;

/// <summary>The how-to-play panel of the first level, as the player walks over its band in the hall.</summary>
public sealed class TutorialPanelTests : IDisposable
{
    private readonly GameSession session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });

    public void Dispose() => session.Dispose();

    [Fact]
    public void The_panel_opens_the_first_time_the_band_is_crossed_and_never_again_in_that_run()
    {
        var host = new HeadlessHost(session.World);
        session.StartLevel(0);
        host.RunFrames(10);
        var player = LevelManager.Instance!.player!;
        var check = player.GetComponent<PlayerCheck>()!;
        var spawn = player.Transform.Position;
        var opened = 0;
        for (var crossing = 0; crossing < 4; crossing++)
        {
            // Over the band and back to the spawn, a step at a time so that every physics step sees it.
            for (var z = spawn.Z; z > 4.3f; z -= 0.05f) Step(new Vector3(spawn.X, spawn.Y, z));
            for (var z = 4.3f; z < spawn.Z; z += 0.05f) Step(new Vector3(spawn.X, spawn.Y, z));
        }
        Assert.Equal(1, opened);
        Assert.Equal(1f, session.World.Clock.TimeScale);

        void Step(Vector3 at)
        {
            player.Transform.Position = at;
            host.RunFrame();
            if (!check.TutorialPanel!.ActiveSelf) return;
            opened++;
            check.HideTutorialPanel();
            host.RunFrame();
        }
    }
}
