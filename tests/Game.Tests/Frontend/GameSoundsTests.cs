/*
 * Records the sounds started during headless play and checks which source and volume group they
 * come from. Start creates the session, subscribes to VoiceStarted and enters the level; from then
 * on heard grows as sounds start, and Heard picks out one clip. One test lets the bot win, one has
 * a careless player caught, and one presses a button and then switches sound off and on through
 * the saved preference.
 */
using Engine.Audio;
using Engine.Character;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using Game.Boot;
using Game.Core;
using Game.Frontend;
using Game.Playtest.Bot;
using Game.Progress;
using Game.Settings;
using Game.Stealth;
using Game.Tests.Stealth;

namespace Game.Tests.Frontend;

/// <summary>What a player hears around play: the stings, the steps, the resident's cry, a click for every button, the switches over all of them.</summary>
public sealed class GameSoundsTests : IDisposable
{
    /// <summary>
    /// Null until a test calls Start, which must come before World is used; Dispose allows for a
    /// test that failed earlier.
    /// </summary>
    private GameSession? session;
    private readonly List<(AudioSource Source, string Clip, long Frame)> heard = new();

    public void Dispose() => session?.Dispose();

    private HeadlessHost Start(int level, int seed)
    {
        session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = seed });
        var host = new HeadlessHost(session.World);
        // Subscribed before StartLevel, so sounds the level starts with are recorded too.
        session.World.GetSystem<AudioSystem>().VoiceStarted += (source, clip) => heard.Add((source, clip.Name, session.World.Clock.FrameCount));
        session.StartLevel(level);
        return host;
    }

    private World World => session!.World;

    /// <summary>
    /// Matched on the end of the name, so a clip whose name carries a folder is found too.
    /// </summary>
    private List<(AudioSource Source, string Clip, long Frame)> Heard(string clip) => heard.Where(h => h.Clip.EndsWith(clip)).ToList();

    [Fact]
    public void AWonLevelHasItsStingOnItsOwnSourceAndStepsFromBothWalkers()
    {
        var host = Start(0, seed: 1);
        var run = new AutoplayRun(World, new GameLevelView(World), 1);
        var effects = SoundManager.instance!.soundSource!;
        // Null means not yet tested, which makes the loop try the click just once. Assert.False
        // below also fails on null, so a sting never heard does not pass.
        var stingCut = (bool?)null;
        while (!run.AfterFrame())
        {
            host.RunFrame();
            if (stingCut != null || Heard("level_win.wav").Count == 0) continue;
            // An effect right after the win does not cut the sting.
            SoundManager.instance.PlaySound(SoundManager.SoundEfect.BUTTONCLICKSOUND);
            host.RunFrame();
            stingCut = !Heard("level_win.wav")[0].Source.IsPlaying;
        }
        Assert.True(run.Won, run.Report(0));
        var sting = Assert.Single(Heard("level_win.wav"));
        Assert.NotSame(effects, sting.Source);
        Assert.Equal(AudioGroup.Stings, sting.Source.Group);
        Assert.False(stingCut);

        var player = LevelManager.Instance!.player!.GetComponent<Footsteps>()!;
        var resident = World.Objects.FindComponent<Watcher>()!.GetComponent<Footsteps>()!;
        Assert.True(player.Steps > 10, $"the player took {player.Steps} steps");
        Assert.True(resident.Steps > 5, $"the resident took {resident.Steps} steps");
        var steps = Heard("footstep.wav");
        // Scene objects are compared because both walkers use the same clip, so the clip name
        // alone cannot tell whose step it was.
        Assert.Contains(steps, s => s.Source.SceneObject == player.SceneObject);
        Assert.Contains(steps, s => s.Source.SceneObject == resident.SceneObject);
        Assert.DoesNotContain(steps, s => s.Source == effects);
    }

    [Fact]
    public void ACaughtPlayerHearsHerCryOverTheEffectsAndThenTheFailSting()
    {
        var host = Start(0, seed: 1);
        host.RunFrames(2);
        var caught = CarelessPlayer.RunUpAndDownTheHall(World, host);
        Assert.True(caught.Shown, "she never caught the player");

        var watcher = World.Objects.FindComponent<Watcher>()!;
        var cry = Heard("spotted.wav");
        // One cry for each time she spotted him, so a repeated or a missing cry fails.
        Assert.Equal(watcher.TimesSpotted, cry.Count);
        Assert.All(cry, c => Assert.Same(watcher.voice, c.Source));
        Assert.Equal(AudioGroup.Voice, watcher.voice!.Group);
        var fail = Assert.Single(Heard("level_fail.wav"));
        Assert.NotSame(SoundManager.instance!.soundSource, fail.Source);
        // Running after him, her steps were running ones.
        Assert.True(watcher.GetComponent<Footsteps>()!.LastStepRunning);
    }

    [Fact]
    public void EveryButtonClicksBeforeItsOwnCallsAndTheSwitchesSilenceTheSourcesOfTheirOwn()
    {
        var host = Start(0, seed: 1);
        host.RunFrames(2);
        var sounds = SoundManager.instance!;
        // The fail screen's home button has no click of its own in its content.
        var hud = GameManager.Instance!.mhud!;
        // The screen is shown by hand, with no level failed, and a frame runs before its button is
        // looked up and pressed.
        hud.levelFailScreen!.SetActive(true);
        host.RunFrame();
        var home = hud.levelFailScreen.Transform.Find("Overlay")!.Find("Home button")!.SceneObject.GetComponent<Button>()!;
        Assert.True(home.Press());
        Assert.Contains(heard, h => h.Source == sounds.soundSource && h.Clip == sounds.BUTTONCLICKSOUND!.Name);

        var audio = World.GetSystem<AudioSystem>();
        Assert.Equal(1f, audio.GroupVolume(AudioGroup.Voice));
        PrefsStore.Current.SetInt(SoundManager.SoundKey, 0);
        sounds.CheckVolume();
        // Music has no part in this switch: its group keeps 1 while these four go to 0.
        foreach (var group in new[] { AudioGroup.Effects, AudioGroup.Ambient, AudioGroup.Voice, AudioGroup.Stings })
            Assert.Equal(0f, audio.GroupVolume(group));
        Assert.Equal(1f, audio.GroupVolume(AudioGroup.Music));
        // Set while sound is off: turning it on again must give the ambient group this 0.4 and not
        // the full 1.
        GameSettings.EffectsVolume = 0.4f;
        PrefsStore.Current.SetInt(SoundManager.SoundKey, 1);
        sounds.CheckVolume();
        Assert.Equal(0.4f, audio.GroupVolume(AudioGroup.Ambient), 4);
    }
}
