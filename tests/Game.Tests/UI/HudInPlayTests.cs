using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Game.Boot;
using Game.Core;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>The HUD in the first level as a player meets it: the how-to-play panel and the inventory slots.</summary>
public sealed class HudInPlayTests : IDisposable
{
    private readonly GameSession session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });

    public void Dispose() => session.Dispose();

    [Fact]
    public void The_how_to_play_panel_opens_the_first_time_the_band_is_crossed_and_never_again_in_that_run()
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

    [Fact]
    public void The_slots_fade_while_the_resident_stands_behind_them_and_come_back_when_she_leaves()
    {
        var world = session.World;
        var host = new HeadlessHost(world);
        session.StartLevel(0);
        host.RunFrames(30);
        var slots = GameManager.Instance!.mhud!.InventorySlots!;
        var fade = slots.GetComponent<FadeOverCharacters>()!;
        var group = slots.GetComponent<CanvasGroup>()!;
        Assert.False(fade.Covering);
        Assert.Equal(1f, group.Alpha);

        // Everything holds still while the resident is moved about; the fade runs on real time.
        world.Clock.TimeScale = 0f;
        var resident = world.Objects.FindWithTag(Constant.TAG.ENEMY)!;
        var away = resident.Transform.Position;
        var camera = Camera.MainOf(world)!;
        var area = slots.GetComponent<UIRect>()!.ScreenRect;
        var floor = LevelManager.Instance!.player!.Transform.Position.Y;
        Vector3? behind = null;
        for (var x = -12f; x <= 12f && behind == null; x += 0.25f)
            for (var z = -12f; z <= 12f && behind == null; z += 0.25f)
            {
                var at = new Vector3(x, floor, z);
                if (camera.WorldToScreen(at + new Vector3(0f, 0.9f, 0f), world.Screen, out var pixel)
                    && MathF.Abs(pixel.X - area.Center.X) < area.Width * 0.3f && MathF.Abs(pixel.Y - area.Center.Y) < area.Height * 0.3f)
                    behind = at;
            }
        Assert.NotNull(behind);

        resident.Transform.Position = behind.Value;
        host.RunFrames(30);
        Assert.True(fade.Covering);
        Assert.Equal(fade.fadedAlpha, group.Alpha);
        // Looking for the characters behind it and naming the controls in the HUD's texts cost nothing per frame.
        Assert.Equal(0, SteadyAllocations.LeastPerWindow(() => host.RunFrames(40), 1));

        resident.Transform.Position = away;
        host.RunFrames(30);
        Assert.False(fade.Covering);
        Assert.Equal(1f, group.Alpha);
    }
}
