/*
 * Runs the real front end and first level headless, changes settings through the page, the store
 * or the input map, and checks the effect on sound, screen, camera, pointer and HUD texts. Input
 * comes from a set of held keys and buttons that the world polls each frame, so keys are changed
 * between frames and seen at the next one. OpenSecondPage and StartLevelZero bring the game to the
 * two usual starting points. GameSettings is static and reads whichever store and world are bound,
 * so a test that binds another world has to bind its own again.
 */
using System.Numerics;
using Engine.Application;
using Engine.Audio;
using Engine.Character;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Core;
using Game.Frontend;
using Game.Settings;
using Game.Stealth;
using Game.Tests.Frontend;

namespace Game.Tests.Settings;

/// <summary>The second settings page and what each setting does to the running game; the keyboard through the menus.</summary>
public sealed class DesktopSettingsTests : FrontEndRig
{
    private sealed class HeldKeys : IInputSource
    {
        public readonly HashSet<Key> Down = new();
        public readonly HashSet<GamepadButton> Pad = new();

        public void Poll(InputState state)
        {
            // Both arrays are emptied at each poll, so whatever has left the sets counts as
            // released in that frame.
            Array.Clear(state.Keys);
            Array.Clear(state.GamepadButtons);
            foreach (var k in Down) state.Keys[(int)k] = true;
            foreach (var b in Pad) state.GamepadButtons[(int)b] = true;
        }
    }

    /// <summary>
    /// Stands in for the sound device and keeps the last volume sent for each voice. A stopped
    /// voice leaves Volumes, but its clip name stays in Clips, so a name found there need not be
    /// playing.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly Dictionary<int, float> Volumes = new();
        public readonly Dictionary<int, string> Clips = new();
        public void Upload(AudioClip clip) { }
        public void Start(int voice, AudioClip clip, float volume, bool loop, float offset)
        {
            Volumes[voice] = volume;
            Clips[voice] = clip.Name;
        }
        public void Stop(int voice) => Volumes.Remove(voice);
        public void SetPaused(int voice, bool paused) { }
        public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
        public void SetLoop(int voice, bool loop) { }
    }

    private readonly HeldKeys keys = new();

    public DesktopSettingsTests() => World.Input.Source = keys;

    /// <summary>
    /// Pass two frames after the release where the key opens or closes a screen and the next check
    /// reads the focus that follows.
    /// </summary>
    private void Tap(Key key, int framesAfter = 1)
    {
        keys.Down.Add(key);
        Host.RunFrame();
        keys.Down.Remove(key);
        Host.RunFrames(framesAfter);
    }

    private string FocusedName => World.GetSystem<UISystem>().Focused?.Name ?? "(none)";

    /// <summary>
    /// Both indexes count from zero: ShowPage(1) is the second page, and the sections are 0 for
    /// sound, 1 for key bindings, 2 for the display and 3 for play options. The frames between
    /// steps let each newly opened screen start before the next call uses it.
    /// </summary>
    private SettingsPage OpenSecondPage(int section)
    {
        Load(SceneNames.SplashScene);
        Load(SceneNames.Menu);
        Host.RunFrames(2);
        MainMenu.Instance!.OnSettingButtonPressed();
        Host.RunFrames(2);
        Find<SettingsPages>().ShowPage(1);
        Host.RunFrames(1);
        var page = Find<SettingsPage>();
        page.ShowSection(section);
        Host.RunFrames(1);
        return page;
    }

    /// <summary>
    /// Returns the player with the clock running at normal speed. Tests that move, turn or pause
    /// need this, as nothing would happen in a level already stopped by the panel.
    /// </summary>
    private SceneObject StartLevelZero()
    {
        Session.StartLevel(0);
        Host.RunFrames(30);
        // The first level opens with a how-to-play panel that stops the game; Enter closes it.
        if (World.Clock.TimeScale == 0f) Tap(Key.Enter);
        Assert.Equal(1f, World.Clock.TimeScale);
        return World.Objects.FindWithTag(Constant.TAG.PLAYER)!;
    }

    [Fact]
    public void Every_setting_has_its_default_on_an_empty_store_and_a_stored_value_out_of_range_falls_back_to_it()
    {
        // Each row names a key, a way to spoil it, the getter and the expected default. A bad
        // value is dropped rather than moved to the nearest limit: a render scale of 0.1 reads 1,
        // and a frame cap of 59 reads 0. Switches are stored as 0 or 1, so vertical sync stored as
        // 3 reads true, its default.
        var cases = new (string Key, Action Spoil, Func<object> Read, object Default)[]
        {
            (GameSettings.EffectsVolumeKey, () => Prefs.SetFloat(GameSettings.EffectsVolumeKey, 1.5f), () => GameSettings.EffectsVolume, 1f),
            (GameSettings.MusicVolumeKey, () => Prefs.SetFloat(GameSettings.MusicVolumeKey, float.NaN), () => GameSettings.MusicVolume, 1f),
            ("Touch_Sensitivity", () => Prefs.SetFloat("Touch_Sensitivity", 40f), () => GameSettings.MouseSensitivity, 2f),
            (GameSettings.StickSensitivityKey, () => Prefs.SetFloat(GameSettings.StickSensitivityKey, -1f), () => GameSettings.StickSensitivity, 2f),
            (GameSettings.InvertYKey, () => Prefs.SetInt(GameSettings.InvertYKey, 2), () => GameSettings.InvertY, false),
            (GameSettings.MouseLookKey, () => Prefs.SetInt(GameSettings.MouseLookKey, -1), () => GameSettings.MouseLookWithoutButton, false),
            (GameSettings.FullscreenKey, () => Prefs.SetInt(GameSettings.FullscreenKey, 7), () => GameSettings.Fullscreen, false),
            (GameSettings.VSyncKey, () => Prefs.SetInt(GameSettings.VSyncKey, 3), () => GameSettings.VSync, true),
            (GameSettings.FrameCapKey, () => Prefs.SetInt(GameSettings.FrameCapKey, 59), () => GameSettings.FrameCap, 0),
            (GameSettings.RenderScaleKey, () => Prefs.SetFloat(GameSettings.RenderScaleKey, 0.1f), () => GameSettings.RenderScale, 1f),
            (GameSettings.UIScaleKey, () => Prefs.SetFloat(GameSettings.UIScaleKey, 9f), () => GameSettings.UIScale, 1f),
            (GameSettings.LargeTextKey, () => Prefs.SetInt(GameSettings.LargeTextKey, 5), () => GameSettings.LargeText, false),
            (GameSettings.PauseOnFocusLossKey, () => Prefs.SetInt(GameSettings.PauseOnFocusLossKey, 9), () => GameSettings.PauseOnFocusLoss, true),
            (GameSettings.CaptionsKey, () => Prefs.SetInt(GameSettings.CaptionsKey, 4), () => GameSettings.Captions, false),
            (GameSettings.SubtitlesKey, () => Prefs.SetInt(GameSettings.SubtitlesKey, 4), () => GameSettings.Subtitles, true),
            (StealthSettings.RelaxedModeKey, () => Prefs.SetInt(StealthSettings.RelaxedModeKey, 2), () => GameSettings.RelaxedMode, false),
        };
        foreach (var (key, spoil, read, fallback) in cases)
        {
            // The key must be absent at first, or the reading below would not prove what an empty
            // store gives.
            Assert.False(Prefs.HasKey(key), key);
            // Equals on boxed values also compares the type, so a default in the table must be
            // written as 1f for a float setting; a plain 1 would fail.
            Assert.True(fallback.Equals(read()), $"{key} reads {read()} on an empty store");
            spoil();
            Assert.True(fallback.Equals(read()), $"{key} reads {read()} after an out-of-range value");
        }

        var interact = World.Input.Actions.Find(GameActions.Interact)!;
        Prefs.SetString(GameActions.KeyOf(interact, BindingSlot.FirstKey), "NoSuchKey");
        // .NET's enum parsing accepts digits as a value, so this entry checks that a stored number
        // is not taken for a key.
        Prefs.SetString(GameActions.KeyOf(interact, BindingSlot.SecondKey), "12");
        Prefs.SetString(GameActions.KeyOf(interact, BindingSlot.Pad), "Trigger");
        // Install is what reads the stored bindings. All three slots hold unusable text, so the
        // action must keep its defaults in each.
        SettingsSystem.Install(World);
        Assert.True(interact.IsDefault);
    }

    [Fact]
    public void Each_setting_is_stored_under_its_key_and_read_at_start_up()
    {
        GameSettings.EffectsVolume = 0.25f;
        GameSettings.MusicVolume = 0.5f;
        GameSettings.MouseSensitivity = 4f;
        GameSettings.StickSensitivity = 1f;
        GameSettings.InvertY = true;
        GameSettings.Fullscreen = true;
        GameSettings.VSync = false;
        GameSettings.FrameCap = 120;
        GameSettings.RenderScale = 0.75f;
        GameSettings.UIScale = 1.25f;
        GameSettings.LargeText = true;
        var hide = World.Input.Actions.Find(GameActions.Hide)!;
        World.Input.Actions.Bind(hide, BindingSlot.FirstKey, Key.Q);
        // Key.None empties a slot, and it is used for the pad slot as well.
        World.Input.Actions.Bind(hide, BindingSlot.Pad, Key.None);

        Assert.Equal(4f, Prefs.GetFloat("Touch_Sensitivity"));
        Assert.Equal(1, Prefs.GetInt(GameSettings.InvertYKey));
        Assert.Equal("Q", Prefs.GetString(GameActions.KeyOf(hide, BindingSlot.FirstKey)));
        // An emptied slot is stored with its own marker. Were it simply missing, as the untouched
        // second slot is below, the next launch could not tell it from a default.
        Assert.Equal(GameActions.Unbound, Prefs.GetString(GameActions.KeyOf(hide, BindingSlot.Pad)));
        Assert.False(Prefs.HasKey(GameActions.KeyOf(hide, BindingSlot.SecondKey)));

        // A new world on the same store: what the next launch sees.
        var next = new World(seed: 2);
        // From here the static settings belong to the new world, with the same store behind them.
        Game.Boot.GameStatics.Bind(next, Prefs);
        SettingsSystem.Install(next);
        Assert.Equal(0.25f, next.GetSystem<AudioSystem>().GroupVolume(AudioGroup.Effects));
        Assert.Equal(0.5f, next.GetSystem<AudioSystem>().GroupVolume(AudioGroup.Music));
        Assert.Equal(4f * GameSettings.MouseDegreesPerPixel, next.Input.MouseLookSensitivity, 5);
        // The stick sensitivity was set to 1, so the speed is the bare constant; the mouse above
        // has its constant multiplied by 4.
        Assert.Equal(GameSettings.StickDegreesPerSecond, next.Input.StickLookSpeed, 5);
        Assert.True(next.Input.InvertLookY);
        Assert.True(next.Screen.Fullscreen);
        Assert.False(next.Screen.VSync);
        Assert.Equal(120, next.Screen.FrameCap);
        Assert.Equal(0.75f, next.Screen.RenderScale);
        Assert.Equal(1.25f, next.GetSystem<UISystem>().Scale);
        Assert.Equal(UISystem.LargeTextScale, next.GetSystem<UISystem>().TextScale);
        var hideThere = next.Input.Actions.Find(GameActions.Hide)!;
        Assert.Equal(Key.Q, hideThere.Key(0));
        Assert.Null(hideThere.Pad);
        // The statics go back to the test's own world before anything else uses them.
        Game.Boot.GameStatics.Bind(World, Prefs);

        // F11 flips the screen's wish; the choice is kept.
        SettingsSystem.Install(World);
        // The stored value is still true and Install has just applied it, so this is a real
        // change, and it has to travel back from the screen into the settings.
        World.Screen.Fullscreen = false;
        Assert.False(GameSettings.Fullscreen);
    }

    [Fact]
    public void The_music_slider_sets_the_level_on_the_mixer_output_multiplied_with_the_music_switch()
    {
        var backend = new RecordingBackend();
        // The backend goes in before the menu loads, so that it hears the music start and learns
        // which voice plays it.
        World.GetSystem<AudioSystem>().Backend = backend;
        OpenSecondPage(0);
        var music = SoundManager.instance!.musicSource!;
        Assert.True(music.IsPlaying);
        // Single also demands that just one voice was ever started with this clip.
        var voice = backend.Clips.Single(c => c.Value == SoundManager.instance.MAINMENU!.Name).Key;
        // The scene's mix sets the music bus under the others; the player's level multiplies it.
        var bus = World.GetSystem<AudioSystem>().BusLevel(AudioGroup.Music);
        Assert.InRange(bus, 0.1f, 0.9f);
        // Both the music level and the switch are at full here, so only the scene's bus level
        // remains in the output.
        Assert.Equal(bus, backend.Volumes[voice]);

        // From the page's tab down the section row to the effects slider, down again to music, then left ten steps of 5%.
        Assert.Equal("General tab", FocusedName);
        Tap(Key.Down);
        Assert.Equal("settings.section.Audio", FocusedName);
        Tap(Key.Down);
        Assert.Equal("settings.slider.Effects volume", FocusedName);
        Tap(Key.Down);
        Assert.Equal("settings.slider.Music volume", FocusedName);
        for (var i = 0; i < 10; i++) Tap(Key.Left);
        // Ten steps of 0.05 take the level from 1 to 0.5. With a bus at 0.4, for example, the
        // voice would then play at 0.2.
        Assert.Equal(0.5f, GameSettings.MusicVolume, 4);
        Assert.Equal(0.5f * bus, backend.Volumes[voice], 4);

        // Despite its name this call flips the music switch. The first call silences the voice,
        // and the second brings back half the bus level, so the slider's value has survived the
        // mute.
        Find<SettingManager>().UpdateMusicSlider();
        Host.RunFrame();
        Assert.Equal(0f, backend.Volumes[voice]);
        Find<SettingManager>().UpdateMusicSlider();
        Host.RunFrame();
        Assert.Equal(0.5f * bus, backend.Volumes[voice], 4);
    }

    /// <summary>
    /// Searches depth first and returns the first match, or null when there is none. It does not
    /// look at whether objects are active, so it finds hidden ones too.
    /// </summary>
    private static SceneObject? Below(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.SceneObject.Name == name) return child.SceneObject;
            if (Below(child, name) is { } found) return found;
        }
        return null;
    }

    [Theory]
    // stored effects volume, its label, the fill's share of the bar
    [InlineData(0f, "0%", 0f)]
    [InlineData(0.003f, "<1%", 0.003f)]
    [InlineData(0.5f, "50%", 0.5f)]
    [InlineData(1f, "100%", 1f)]
    public void A_stored_volume_is_drawn_as_it_is_and_nothing_shows_as_an_empty_bar(float stored, string label, float fill)
    {
        // Stored before the page opens, so the slider has to draw a value it finds rather than one
        // it was dragged to.
        Prefs.SetFloat(GameSettings.EffectsVolumeKey, stored);
        var page = OpenSecondPage(0);
        var slider = Below(page.Transform, "settings.slider.Effects volume")!.GetComponent<Slider>()!;
        // The fill's right anchor is its share of the bar. At 0.003 a rounded label would read 0%,
        // hence "<1%" for a volume that is not quite silent.
        Assert.Equal(fill, slider.FillRect!.AnchorMax.X, 4);
        Assert.Equal(label, Below(page.Transform, "settings.value.Effects volume")!.GetComponent<Text>()!.Content);
        // What is shown is what is heard: 0 silences the effects, a sliver under 1 % does not.
        World.GetSystem<SettingsSystem>().ApplyVolumes();
        Assert.Equal(stored, World.GetSystem<AudioSystem>().GroupVolume(AudioGroup.Effects), 4);
    }

    [Fact]
    public void The_pages_switches_and_choices_store_their_setting_and_apply_it_at_once()
    {
        var page = OpenSecondPage(2);
        // Only active objects count, so a control is found just while its section is shown. Single
        // fails on a missing name and on a doubled one.
        SceneObject Control(string name) => World.Objects.All.Single(o => o.Name == name && o.ActiveInHierarchy);
        var ui = World.GetSystem<UISystem>();

        Press(Control("settings.toggle.Large text"));
        Assert.Equal(UISystem.LargeTextScale, ui.TextScale);
        Press(Control("settings.toggle.Full screen (F11)"));
        Assert.True(World.Screen.Fullscreen);
        Press(Control("settings.toggle.Vertical sync"));
        // One press moves the cap from its default 0 to the next choice, 30.
        Press(Control("settings.choice.Frame cap (vsync off)"));
        Assert.False(World.Screen.VSync);
        Assert.Equal(30, World.Screen.FrameCap);
        // One step down is 0.05, which takes the render scale from 1 to 0.95.
        Control("settings.slider.Render scale").GetComponent<Slider>()!.Nudge(-1);
        Assert.Equal(0.95f, World.Screen.RenderScale, 4);
        Assert.Equal("Off", Control("settings.toggle.Vertical sync").GetComponentInChildren<Text>()!.Content);

        // The controls pressed next belong to this section, and Control would not find them while
        // it is hidden.
        page.ShowSection(3);
        Press(Control("settings.toggle.Relaxed mode (never caught)"));
        Press(Control("settings.toggle.Pause when the window loses focus"));
        Assert.True(StealthSettings.RelaxedMode);
        Assert.False(GameSettings.PauseOnFocusLoss);
        Assert.Equal(1, Prefs.GetInt(GameSettings.LargeTextKey));
        Assert.Equal(30, Prefs.GetInt(GameSettings.FrameCapKey));
    }

    [Fact]
    public void A_rebound_key_moves_the_player_and_the_old_one_no_longer_does()
    {
        var page = OpenSecondPage(1);
        // Pressing the button makes the page wait for a key. The button shows "Press..."
        // meanwhile, and the next key tapped, G, becomes the binding.
        Press(page.BindingButton(CharacterActions.MoveForward, BindingSlot.FirstKey)!.SceneObject);
        Host.RunFrame();
        Assert.Equal("Press...", page.BindingButton(CharacterActions.MoveForward, BindingSlot.FirstKey)!.SceneObject.GetComponentInChildren<Text>()!.Content);
        Tap(Key.G);
        Assert.Equal(Key.G, World.Input.Actions.Find(CharacterActions.MoveForward)!.Key(0));

        var player = StartLevelZero();
        var start = player.Transform.Position;
        var hints = Find<ControlHints>();
        // The four movement keys are written together in the order forward, left, back, right, so
        // WASD becomes GASD. The arrows are second keys and stay.
        Assert.Equal("Move: GASD / arrows    Camera: hold right mouse + drag    E: interact    F: place    H: hide    Esc: pause", hints.controlsLine!.Content);
        keys.Down.Add(Key.W);
        Host.RunFrames(30);
        keys.Down.Clear();
        // A small tolerance is left for the character settling; half a second of real walking
        // would go well beyond it.
        Assert.True(Vector3.Distance(start, player.Transform.Position) < 0.01f, "W still moves the player");
        keys.Down.Add(Key.G);
        Host.RunFrames(30);
        keys.Down.Clear();
        // Far enough: a step forward from the start walks into the how-to-play volume, which stops the game.
        Assert.True(Vector3.Distance(start, player.Transform.Position) > 0.2f, "G does not move the player");
    }

    [Fact]
    public void The_huds_key_names_follow_the_bindings()
    {
        StartLevelZero();
        var hints = Find<ControlHints>();
        Assert.Equal("Move: WASD / arrows    Camera: hold right mouse + drag    E: interact    F: place    H: hide    Esc: pause", hints.controlsLine!.Content);
        var map = World.Input.Actions;
        map.Bind(map.Find(GameActions.Interact)!, BindingSlot.FirstKey, Key.Q);
        // With the first key emptied, the hint has to fall back on the second, so Digit2 shows as
        // "2".
        map.Bind(map.Find(GameActions.Hide)!, BindingSlot.FirstKey, Key.None);
        map.Bind(map.Find(GameActions.Hide)!, BindingSlot.SecondKey, Key.Digit2);
        // No frame is run between the bindings and these checks, so the hints must follow a change
        // at once.
        Assert.Equal("Q", hints.interactKey!.Content);
        Assert.Equal("2", hints.hideKey!.Content);
        Assert.Equal("Q  Open", hints.prompt!.openText);
        Assert.Contains("Q: interact", hints.controlsLine.Content);
        Assert.Contains("2: hide", hints.controlsLine.Content);
    }

    [Fact]
    public void After_interact_moves_from_e_to_g_the_instructions_and_the_how_to_play_say_g_or_the_pads_a()
    {
        var page = OpenSecondPage(1);
        Press(page.BindingButton(GameActions.Interact, BindingSlot.FirstKey)!.SceneObject);
        Host.RunFrame();
        // Interact moves to G before the level starts, so the instruction must pick up a binding
        // made earlier in the menu.
        Tap(Key.G);

        StartLevelZero();
        Host.RunSeconds(3f);
        var hud = GameManager.Instance!.mhud!;
        var instruction = hud.instructions!.GetComponentInChildren<Text>()!;
        var tutorial = World.Objects.FindComponent<PlayerCheck>()!.TutorialPanel!;
        var lines = tutorial.Transform.Find("Box")!.Find("Lines")!.SceneObject.GetComponent<Text>()!;
        // StartLevelZero closed this panel if it had stopped the game. It is opened again so that
        // its text is live, and one frame lets the names be filled in.
        tutorial.SetActive(true);
        Host.RunFrame();
        Assert.Equal("Open the kitchen door (walk up to it, press G) and go in.", instruction.Content);
        Assert.StartsWith("Move: WASD / arrows (hold Left Shift to walk)\n", lines.Content);
        Assert.Contains("\nG: open and close doors", lines.Content);

        // Any pad input makes the pad the last device. Rebinding the keyboard key left the pad
        // slot alone, so interact reads A there.
        keys.Pad.Add(GamepadButton.Select);
        Host.RunFrame();
        Assert.Equal("Open the kitchen door (walk up to it, press A) and go in.", instruction.Content);
        Assert.StartsWith("Move: left stick (hold LB to walk)\nTurn the camera: right stick\nA: open", lines.Content);
        Assert.Equal("A", Find<ControlHints>().interactKey!.Content);
    }

    [Fact]
    public void Invert_y_turns_the_camera_the_other_way()
    {
        StartLevelZero();
        var camera = World.Objects.FindComponent<ThirdPersonCamera>()!;
        // Holds the camera-down key for ten frames and returns the change in pitch. It is a
        // difference, so the second call can start from wherever the first one left the camera.
        float Tilt()
        {
            var before = camera.CurrentPitch;
            keys.Down.Add(Key.K);
            Host.RunFrames(10);
            keys.Down.Clear();
            Host.RunFrame();
            return camera.CurrentPitch - before;
        }
        var normal = Tilt();
        GameSettings.InvertY = true;
        // Install applies the stored choice to this world's input. The same key must then give the
        // opposite sign, by more than one degree each way, so mere drift cannot pass.
        SettingsSystem.Install(World);
        var inverted = Tilt();
        Assert.True(normal > 1f, $"camera down tilted by {normal}");
        Assert.True(inverted < -1f, $"inverted, camera down tilted by {inverted}");
    }

    [Fact]
    public void Free_mouse_look_holds_the_pointer_in_play_and_gives_it_back_for_panels_and_menus()
    {
        StartLevelZero();
        Host.RunFrame();
        // Free look is off by default, so play alone does not hold the pointer.
        Assert.False(World.Input.PointerLocked);
        GameSettings.MouseLookWithoutButton = true;
        SettingsSystem.Install(World);
        Host.RunFrame();
        Assert.True(World.Input.PointerLocked);

        // The pause screen needs a pointer to click with, so the lock must end while it is open
        // and return on resume.
        Tap(Key.Escape, 2);
        Assert.False(World.Input.PointerLocked);
        Press(GameManager.Instance!.mhud!.pauseScreen!.Transform.Find("Overlay")!.Find("Resume button")!.SceneObject);
        Host.RunFrames(2);
        Assert.True(World.Input.PointerLocked);

        // Leaving the level must free the pointer too, even though the setting is still on.
        Load(SceneNames.Menu);
        Host.RunFrames(2);
        Assert.False(World.Input.PointerLocked);
    }

    [Fact]
    public void Losing_focus_pauses_the_level_unless_the_player_turned_it_off()
    {
        StartLevelZero();
        var hud = GameManager.Instance!.mhud!;
        // The setting is looked up when focus is lost: neither change in this test is followed by
        // an Install.
        GameSettings.PauseOnFocusLoss = false;
        Session.Application.ReportFocus(false);
        Host.RunFrame();
        Assert.False(hud.pauseScreen!.ActiveSelf);
        // Focus is given back so that the next report is a new loss and not a repeat of the same
        // state.
        Session.Application.ReportFocus(true);

        GameSettings.PauseOnFocusLoss = true;
        Session.Application.ReportFocus(false);
        Host.RunFrames(90);
        Assert.True(hud.pauseScreen!.ActiveSelf);
        Assert.Equal(0f, World.Clock.TimeScale);
    }

    [Fact]
    public void The_pause_screen_opens_the_page_and_escape_comes_back_to_it()
    {
        StartLevelZero();
        Tap(Key.Escape, 2);
        Assert.Equal("Resume button", FocusedName);
        Tap(Key.Up);
        Assert.Equal("Settings button", FocusedName);
        Tap(Key.Enter, 2);
        var popup = GameManager.Instance!.mhud!.Transform.Find("Settings popup")!.SceneObject;
        Assert.True(popup.ActiveSelf);
        // The popup takes the keyboard with it, and focus lands on its first section.
        Assert.Equal("settings.section.Audio", FocusedName);
        // Escape closes one layer only. The pause screen beneath stays up, and focus returns to
        // Resume, not to the Settings button that opened the popup.
        Tap(Key.Escape, 2);
        Assert.False(popup.ActiveSelf);
        Assert.True(GameManager.Instance.mhud.pauseScreen!.ActiveSelf);
        Assert.Equal("Resume button", FocusedName);
    }

    [Fact]
    public void The_keyboard_goes_from_the_menu_to_a_level_and_back()
    {
        Load(SceneNames.SplashScene);
        Load(SceneNames.Menu);
        Host.RunFrames(2);
        Assert.True(FocusedName == "Play button", $"{FocusedName} in {World.GetSystem<UISystem>().ActiveScope?.Name}");
        Tap(Key.Down);
        Tap(Key.Enter, 2);
        Assert.Equal("House card", FocusedName);
        Tap(Key.Enter, 2);
        // Kept for the failure message further down, to tell which level card had been chosen.
        var level = FocusedName;
        // Enter on a level card only selects it. The level starts from the Play button, reached by
        // going down to Back and then right.
        Tap(Key.Enter);
        Tap(Key.Down);
        Assert.Equal("Back button", FocusedName);
        Tap(Key.Right);
        Assert.Equal("Play button", FocusedName);
        Tap(Key.Enter);
        // Both conditions are awaited because the steps below use GameManager.Instance, and the
        // scene's name alone does not promise that it is set.
        SecondsUntil(() => Scene == nameof(SceneNames.Gameplay) && GameManager.Instance != null);
        Host.RunFrames(30);
        // The same how-to-play panel as in StartLevelZero; while it is open, Escape would not be a
        // plain request to pause.
        if (World.Clock.TimeScale == 0f) Tap(Key.Enter);

        Tap(Key.Escape, 2);
        Assert.True(GameManager.Instance!.mhud!.pauseScreen!.ActiveSelf, $"Esc did not pause ({level})");
        Assert.Equal("Resume button", FocusedName);
        // Two steps to the right lead from Resume to Home, which leaves the level.
        Tap(Key.Right);
        Tap(Key.Right);
        Assert.Equal("Home button", FocusedName);
        Tap(Key.Enter);
        SecondsUntil(() => Scene == nameof(SceneNames.Menu));
        Host.RunFrames(2);
        // Back in the menu the keyboard needs an active scope and a focused control, or the player
        // would be stuck there without a mouse. Which control has the focus is left open.
        Assert.NotNull(World.GetSystem<UISystem>().ActiveScope);
        Assert.NotNull(World.GetSystem<UISystem>().Focused);
    }
}
