using System.Numerics;
using Engine.Character;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Game.Core;
using Game.Playtest.Bot;
using Game.Stealth;

namespace Game.Tests.Stealth;

/// <summary>
/// A player who runs up level 0's hall and back, in plain view, from round the porch cupboard by
/// the front door; sent back to the door by her first sighting, he sets off again.
/// </summary>
public static class CarelessPlayer
{
    private static readonly Vector3[] Way = [new(1.4f, 0f, 5.6f), new(0f, 0f, -6.5f), new(0f, 0f, 4.5f)];

    /// <summary>Runs until the resident catches him (at most two minutes of frames), then 1.5 s more so the fail screen is up; the caught screen says whether she did.</summary>
    public static CaughtScreen RunUpAndDownTheHall(World world, HeadlessHost host)
    {
        var caught = world.Objects.FindComponent<CaughtScreen>()!;
        var running = new Run(world, host);
        running.Until(() => caught.Shown, 120 * 60);
        host.RunSeconds(1.5f);
        return caught;
    }

    /// <summary>The run up and down the hall, for as long as its caller asks.</summary>
    public sealed class Run
    {
        private readonly World world;
        private readonly HeadlessHost host;
        private readonly SceneObject player;
        private readonly BotCharacterInput legs = new();
        private int leg;

        public Run(World world, HeadlessHost host)
        {
            this.world = world;
            this.host = host;
            player = LevelManager.Instance!.player!;
            player.GetComponent<ThirdPersonCharacter>()!.Input = legs;
        }

        /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>; whether it did.</summary>
        public bool Until(Func<bool> done, int maxFrames)
        {
            for (var frames = 0; frames < maxFrames; frames++)
            {
                if (done()) return true;
                if (world.Clock.TimeScale == 0f) player.GetComponent<PlayerCheck>()!.HideTutorialPanel();
                var p = player.Transform.Position;
                // Behind the porch cupboard again: round its end first.
                if (p.Z > 6.3f) leg = 0;
                if (BotSteering.Flat(p, Way[leg]) < 0.5f) leg = leg == 1 ? 2 : 1;
                legs.Move = BotSteering.Toward(p, Way[leg], Camera.MainOf(world)!.Transform.Forward);
                host.RunFrame();
            }
            return done();
        }
    }
}
