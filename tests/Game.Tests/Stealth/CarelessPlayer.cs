using System.Numerics;
using Engine.Character;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Game.Core;
using Game.Playtest.Bot;
using Game.Stealth;

namespace Game.Tests.Stealth;

/// <summary>A player who runs up level 0's hall from the front door to its far end and back, in plain view, until the resident catches him.</summary>
public static class CarelessPlayer
{
    /// <summary>Runs for at most a minute of frames, then 1.5 s more so the fail screen is up; the caught screen says whether she caught him.</summary>
    public static CaughtScreen RunUpAndDownTheHall(World world, HeadlessHost host)
    {
        var player = LevelManager.Instance!.player!;
        var legs = new BotCharacterInput();
        player.GetComponent<ThirdPersonCharacter>()!.Input = legs;
        var caught = world.Objects.FindComponent<CaughtScreen>()!;
        var hall = new Vector3(0f, 0f, -6.5f);
        var frames = 0;
        while (!caught.Shown && frames++ < 60 * 60)
        {
            if (world.Clock.TimeScale == 0f) player.GetComponent<PlayerCheck>()!.HideTutorialPanel();
            var p = player.Transform.Position;
            if (BotSteering.Flat(p, hall) < 0.5f) hall = new Vector3(0f, 0f, hall.Z < 0f ? 6f : -6.5f);
            legs.Move = BotSteering.Toward(p, hall, Camera.MainOf(world)!.Transform.Forward);
            host.RunFrame();
        }
        host.RunSeconds(1.5f);
        return caught;
    }
}
