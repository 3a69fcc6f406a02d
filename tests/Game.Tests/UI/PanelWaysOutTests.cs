/*
 * Follows the buttons of the fail and level-complete panels to the scene, level number and stored
 * progress they lead to. Each test registers only the scenes it wants to exist, loads one to get a
 * panel, presses a button and runs a frame so that the requested load happens. The shared list of
 * load names then shows where the player was sent.
 */
using Engine.Audio;
using Engine.Core;
using Game.Core;
using Game.Progress;
using Game.UI;

namespace Game.Tests.UI;

/// <summary>Where the panels' buttons take the player, in a world whose scenes a test registers.</summary>
public sealed class PanelWaysOutTests : GameRig
{
    /// <summary>
    /// Scene names in load order, including the load a test makes itself to get its panel, unless
    /// it clears the list afterwards.
    /// </summary>
    private readonly List<string> loads = new();

    /// <summary>Registers each named scene; a load of one is recorded and builds one object carrying <typeparamref name="T"/>.</summary>
    private void Scenes<T>(params string[] names) where T : Component, new()
    {
        foreach (var name in names)
            World.Scenes.Register(name, w =>
            {
                loads.Add(name);
                w.CreateObject(name + " screen").AddComponent<T>();
            });
    }

    [Fact]
    public void Home_without_a_menu_scene_starts_level_0_with_a_warning()
    {
        Scenes<LevelFailedPanel>(nameof(SceneNames.Gameplay));
        // This load is the first "Gameplay" in the list; the second comes from Home.
        World.Scenes.LoadImmediately(nameof(SceneNames.Gameplay));
        Constant.currentLevel = 4;
        World.Objects.FindComponent<LevelFailedPanel>()!.Home();
        Host.RunFrame();

        Assert.Equal(0, Constant.currentLevel);
        Assert.Equal(new[] { "Gameplay", "Gameplay" }, loads);
        Assert.True(Lines.Contains("no \"Menu\" scene"));
    }

    [Fact]
    public void The_episode_screen_remembers_the_episodes_unlocked_index_when_shown()
    {
        Constant.currentEpisode = 2;
        Prefs.SetInt("LevelLockedEP2", 6);
        // Created inactive, so adding the component does not yet count as showing it; the index
        // stays 1 until SetActive(true) and then becomes the stored 6.
        var screen = World.CreateObject("Episode win", active: false);
        screen.AddComponent<LevelComplete>();
        Assert.Equal(1, Constant.levelValue);
        screen.SetActive(true);
        Assert.Equal(6, Constant.levelValue);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Next_after_the_last_level_stores_and_loads_level_10_through_the_loading_scene(bool loadingSceneExists)
    {
        if (loadingSceneExists) Scenes<LevelComplete>(nameof(SceneNames.LoadingScene), nameof(SceneNames.Gameplay));
        else Scenes<LevelComplete>(nameof(SceneNames.Gameplay));
        World.Scenes.LoadImmediately(nameof(SceneNames.Gameplay));
        // Drops the setup load, leaving only what the button causes.
        loads.Clear();
        var screen = World.Objects.FindComponent<LevelComplete>()!;
        screen.waitBG = World.CreateObject("Wait", active: false);
        // Level 9 is the last one here, and pressing next must move on to 10 instead of wrapping
        // to 0.
        Constant.currentLevel = 9;
        Constant.Count = 4;
        World.Clock.TimeScale = 0f;

        screen.OnNextPressed();
        Assert.True(screen.waitBG.ActiveSelf);
        Host.RunFrame();

        Assert.Equal(10, Constant.currentLevel);
        Assert.Equal(10, PreferenceManager.getCurrentLevel());
        // The default of -1 tells a missing key from a stored value.
        Assert.Equal(10, Prefs.GetInt("Level1", -1));
        Assert.Equal(1, Constant.Count);
        Assert.Equal(1f, World.Clock.TimeScale);
        Assert.Equal(new[] { loadingSceneExists ? "LoadingScene" : "Gameplay" }, loads);
    }

    [Fact]
    public void Retry_lets_the_sound_run_again_and_home_shows_its_background_without_loading()
    {
        // Only the loading scene is registered, and an empty list after Home shows that it was not
        // loaded.
        Scenes<LevelComplete>(nameof(SceneNames.LoadingScene));
        World.Scenes.LoadImmediately(nameof(SceneNames.LoadingScene));
        loads.Clear();
        var screen = World.Objects.FindComponent<LevelComplete>()!;
        screen.waitBGSimple = World.CreateObject("Wait home", active: false);
        World.Clock.TimeScale = 0f;

        screen.OnHomePressed();
        Host.RunFrame();
        Assert.True(screen.waitBGSimple.ActiveSelf);
        Assert.Equal(1f, World.Clock.TimeScale);
        Assert.Empty(loads);

        World.GetSystem<AudioSystem>().ListenerPaused = true;
        screen.OnRetryPressed();
        Host.RunFrame();
        Assert.False(World.GetSystem<AudioSystem>().ListenerPaused);
        Assert.Equal(new[] { "LoadingScene" }, loads);
    }
}
