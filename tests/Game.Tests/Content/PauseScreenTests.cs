/*
 * Plays level 0 in a headless session and taps Escape twice through a scripted input source,
 * expecting the pause screen to be active after the first tap and inactive after the second.
 */
using Engine.Hosting;
using Engine.Input;
using Game.Boot;
using Game.Core;

namespace Game.Tests.Content;

/// <summary>The gameplay scene's pause screen answers the same key that opened it.</summary>
public sealed class PauseScreenTests
{
    private sealed class Keys : IInputSource
    {
        public bool Escape;

        public void Poll(InputState state) => state.Keys[(int)Key.Escape] = Escape;
    }

    [Fact]
    public void Escape_opens_the_pause_screen_and_escape_again_closes_it()
    {
        using var session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var host = new HeadlessHost(session.World);
        var keys = new Keys();
        session.World.Input.Source = keys;
        session.StartLevel(0);
        host.RunFrames(10);
        var pause = GameManager.Instance!.mhud!.pauseScreen!;

        // A tap is one frame with the key down and one with it up; without the release, the second
        // tap would look like the key still being held.
        void Tap()
        {
            keys.Escape = true;
            host.RunFrame();
            keys.Escape = false;
            host.RunFrame();
        }

        Tap();
        Assert.True(pause.ActiveSelf);
        Tap();
        Assert.False(pause.ActiveSelf);
    }
}
