/*
 * Rebinds Interact to G and Place to V, then lets the bot play the first level through and expects
 * a win.
 */
using Engine.Hosting;
using Engine.Input;
using Game.Boot;
using Game.Playtest.Bot;
using Game.Settings;

namespace Game.Tests.Settings;

/// <summary>The bot reads the player's bindings as a player does: rebound keys still win the level.</summary>
public sealed class RebindAutoplayTests : IDisposable
{
    private readonly GameSession session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });

    public void Dispose() => session.Dispose();

    [Fact]
    public void The_bot_wins_the_first_level_with_interact_and_place_rebound()
    {
        var map = session.World.Input.Actions;
        // Bound before the level starts, so the new keys hold from its first frame.
        map.Bind(map.Find(GameActions.Interact)!, BindingSlot.FirstKey, Key.G);
        map.Bind(map.Find(GameActions.Place)!, BindingSlot.FirstKey, Key.V);
        var host = new HeadlessHost(session.World);
        session.StartLevel(0);
        host.RunFrame();
        // Built after one frame of the started level. AfterFrame is then asked between frames and
        // ends the loop when it returns true.
        var run = new AutoplayRun(session.World, new GameLevelView(session.World), 1);
        while (!run.AfterFrame()) host.RunFrame();

        Assert.True(run.Won, run.Report(0));
    }
}
