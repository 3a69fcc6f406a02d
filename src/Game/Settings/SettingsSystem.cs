using Engine.Application;
using Engine.Character;
using Engine.Rendering;

namespace Game.Settings;

/// <summary>
/// Puts the player's settings to work in a world: at start-up it defines the actions and reads
/// every stored setting into the input, the mixer, the window's display wishes and the UI;
/// <see cref="Apply"/> does it again after each change on the settings page. It keeps rebound
/// actions and an F11 toggle stored, pauses a level when the window loses focus (if the player
/// wants that), and locks the pointer for mouse look while no menu or panel is up.
/// </summary>
public sealed class SettingsSystem : WorldSystem
{
    private bool mouseLook;
    private bool loading;
    private bool hooked;

    /// <summary>After the UI (which decides the focus scope) and before the audio's late phase.</summary>
    public override int Order => 350;

    /// <summary>The world's settings system with every stored setting applied.</summary>
    public static SettingsSystem Install(World world)
    {
        var system = world.GetSystem<SettingsSystem>();
        system.Apply();
        return system;
    }

    /// <summary>Reads every setting from the store and applies it now.</summary>
    public void Apply()
    {
        Hook();
        var input = World.Input;
        loading = true;
        try
        {
            GameActions.Define(input.Actions);
            input.Actions.ResetToDefaults();
            GameActions.Load(input.Actions, PrefsStore.Current);
        }
        finally
        {
            loading = false;
        }
        input.MouseLookSensitivity = GameSettings.MouseSensitivity * GameSettings.MouseDegreesPerPixel;
        input.StickLookSpeed = GameSettings.StickSensitivity * GameSettings.StickDegreesPerSecond;
        input.InvertLookY = GameSettings.InvertY;
        mouseLook = GameSettings.MouseLookWithoutButton;
        if (!mouseLook) input.PointerLocked = false;

        ApplyVolumes();

        var screen = World.Screen;
        screen.Fullscreen = GameSettings.Fullscreen;
        screen.VSync = GameSettings.VSync;
        screen.FrameCap = GameSettings.FrameCap;
        screen.RenderScale = GameSettings.RenderScale;

        var ui = World.GetSystem<UISystem>();
        ui.Scale = GameSettings.UIScale;
        ui.TextScale = GameSettings.LargeText ? UISystem.LargeTextScale : 1f;
    }

    /// <summary>
    /// The mixer's group volumes from the store: each volume slider's level, silenced by its switch
    /// on the first page ("Sound" for effects, the level's loops, voices and stings; "Music" for
    /// music), so that sources of their own (stings, steps, the resident's voice) follow the
    /// switches as the sound manager's do.
    /// </summary>
    public void ApplyVolumes()
    {
        var audio = World.GetSystem<AudioSystem>();
        var effects = SwitchedOn(SoundManager.SoundKey) ? GameSettings.EffectsVolume : 0f;
        audio.SetGroupVolume(AudioGroup.Effects, effects);
        audio.SetGroupVolume(AudioGroup.Ambient, effects);
        audio.SetGroupVolume(AudioGroup.Voice, effects);
        audio.SetGroupVolume(AudioGroup.Stings, effects);
        audio.SetGroupVolume(AudioGroup.Music, SwitchedOn(SoundManager.MusicKey) ? GameSettings.MusicVolume : 0f);
    }

    private static bool SwitchedOn(string key) => PrefsStore.Current.GetInt(key, 1) != 0;

    protected override void LateUpdate()
    {
        if (!mouseLook) return;
        // The pointer is the player's again whenever a menu or panel (a focus scope) shows or there is no camera to turn.
        var camera = Camera.MainOf(World);
        World.Input.PointerLocked = World.GetSystem<UISystem>().ActiveScope == null
            && camera != null && camera.GetComponent<ThirdPersonCamera>() != null;
    }

    private void Hook()
    {
        if (hooked) return;
        hooked = true;
        World.Input.Actions.Changed += () =>
        {
            if (!loading) GameActions.Save(World.Input.Actions, PrefsStore.Current);
        };
        World.Screen.FullscreenChanged += full =>
        {
            if (GameSettings.Fullscreen != full) GameSettings.Fullscreen = full;
        };
        if (World.GetService<ApplicationServices>() is { } application) application.FocusChanged += OnFocusChanged;
    }

    private void OnFocusChanged(ApplicationFocus focus)
    {
        if (focus != ApplicationFocus.Background || !GameSettings.PauseOnFocusLoss) return;
        var manager = GameManager.Instance;
        if (manager.Exists() && manager.mhud.Exists() && manager.mhud!.IsActiveAndEnabled) manager.mhud.OnPausePressed();
    }
}
