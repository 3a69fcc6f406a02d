/*
 * Plays level 0 headless and sends the resident west through the kitchen door while the player
 * stands before it or walks east through it. The test places both, has the player open the door,
 * then steps the game for 12 s and adds up the time each of them is held up. The limits on waiting
 * and arrival are asserted only after the loop, from those totals.
 */
using System.Numerics;
using Engine.Character;
using Engine.Hosting;
using Engine.Navigation;
using Engine.Rendering;
using Game.Boot;
using Game.Core;
using Game.Npc;
using Game.Playtest.Bot;

namespace Game.Tests.Interaction;

/// <summary>The resident and the player meeting in the kitchen door of the house: neither holds the other up for more than a second.</summary>
public sealed class DoorwayTests : IDisposable
{
    private readonly GameSession session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });

    public void Dispose() => session.Dispose();

    public static TheoryData<string> Meetings() => new() { "he stands in front of the door", "he walks through it towards her" };

    [Theory]
    [MemberData(nameof(Meetings))]
    public void Two_characters_in_one_doorway_are_through_within_a_second(string meeting)
    {
        var host = new HeadlessHost(session.World);
        session.StartLevel(0);
        host.RunFrames(5);
        var world = session.World;
        var npc = world.Objects.FindWithTag(Constant.TAG.ENEMY)!;
        // Her errand alone: no eyes, no routine of her own.
        npc.GetComponent<Game.Stealth.Watcher>()!.Enabled = false;
        npc.GetComponent<WayPointMovement>()!.Deactivate();
        var agent = npc.GetComponent<NavAgent>()!;
        var player = LevelManager.Instance!.player!;
        var legs = new BotCharacterInput();
        player.GetComponent<ThirdPersonCharacter>()!.Input = legs;
        // The kitchen door stands at x = 2 in the wall between the hall (west) and the kitchen.
        player.Transform.Position = new Vector3(1.2f, 0, 4f);
        agent.Warp(new Vector3(4.5f, 0, 4f));
        host.RunFrames(3);
        Assert.True(GameManager.Instance!.mhud!.InteractionBtn!.Press(), "the player could not open the kitchen door");
        agent.SetDestination(new Vector3(-1f, 0, 4.5f));
        var walks = meeting.StartsWith("he walks", StringComparison.Ordinal);

        // NaN means not arrived yet. It also fails every "less than" assertion below, so someone
        // who never arrives fails the test.
        float herWait = 0f, hisWait = 0f, herArrival = float.NaN, hisArrival = float.NaN;
        for (var t = 0f; t < 12f; t += world.Clock.DeltaTime)
        {
            // A time scale of 0 is a paused game; the tutorial panel is closed before the frame so
            // that play goes on.
            if (world.Clock.TimeScale == 0f) player.GetComponent<PlayerCheck>()!.HideTutorialPanel();
            var p = player.Transform.Position;
            // East, whichever way the camera looks from the spawn.
            legs.Move = walks && p.X < 4f ? BotSteering.Toward(p, new Vector3(6f, 0, 4f), Camera.MainOf(world)!.Transform.Forward) : Vector2.Zero;
            host.RunFrame();
            // Her wait is counted by the agent's own blocked flag, his by missing progress.
            if (agent.IsBlocked) herWait += world.Clock.DeltaTime;
            // He counts as held up when he is steering but gains less than 0.5 m/s eastwards: in a
            // 0.02 s frame, less than 0.01 m.
            if (legs.Move != Vector2.Zero && player.Transform.Position.X - p.X < 0.5f * world.Clock.DeltaTime) hisWait += world.Clock.DeltaTime;
            if (float.IsNaN(herArrival) && !agent.HasPath) herArrival = t;
            if (float.IsNaN(hisArrival) && player.Transform.Position.X >= 4f) hisArrival = t;
        }

        Assert.True(herWait <= 1f, $"she waited {herWait:0.00} s for him");
        Assert.True(hisWait <= 1f, $"he stood {hisWait:0.00} s in her way");
        Assert.True(herArrival < 8f, $"she arrived after {herArrival:0.0} s");
        if (walks) Assert.True(hisArrival < 3f, $"he got through after {hisArrival:0.0} s");
    }
}
