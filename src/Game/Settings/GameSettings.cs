using Game.Stealth;

namespace Game.Settings;

/// <summary>
/// The player's settings beyond the first page's sound, music and quality: each one a static
/// property over its own key in the preference store, read and written at the moment of use. A
/// stored value out of its range (or not a number) reads as the default. The camera's mouse
/// sensitivity goes through the touch-sensitivity accessors, the relaxed mode through the
/// stealth settings; the window and the mixer take the values through <see cref="SettingsSystem"/>.
/// </summary>
public static class GameSettings
{
    public const string EffectsVolumeKey = "Settings.EffectsVolume";
    public const string MusicVolumeKey = "Settings.MusicVolume";
    public const string StickSensitivityKey = "Settings.StickSensitivity";
    public const string InvertYKey = "Settings.InvertY";
    public const string MouseLookKey = "Settings.MouseLookWithoutButton";
    public const string FullscreenKey = "Settings.Fullscreen";
    public const string VSyncKey = "Settings.VSync";
    public const string FrameCapKey = "Settings.FrameCap";
    public const string RenderScaleKey = "Settings.RenderScale";
    public const string UIScaleKey = "Settings.UIScale";
    public const string LargeTextKey = "Settings.LargeText";
    public const string PauseOnFocusLossKey = "Settings.PauseOnFocusLoss";
    public const string CaptionsKey = "Settings.Captions";
    public const string SubtitlesKey = "Settings.Subtitles";

    public const float MinSensitivity = 0.25f;
    public const float MaxSensitivity = 5f;
    public const float DefaultSensitivity = 2f;

    /// <summary>Camera turn per pixel of mouse and per second of full stick at sensitivity 1.</summary>
    public const float MouseDegreesPerPixel = 0.075f;
    public const float StickDegreesPerSecond = 75f;

    /// <summary>The frame caps offered with vsync off; 0 is none.</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144];

    public const float MinUIScale = 0.75f;
    public const float MaxUIScale = 1.5f;

    private static IPreferenceStore Store => PrefsStore.Current;

    /// <summary>Effects level 0..1, multiplied with the sound switch. Default 1.</summary>
    public static float EffectsVolume
    {
        get => Fraction(EffectsVolumeKey, 0f, 1f, 1f);
        set => Store.SetFloat(EffectsVolumeKey, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Music level 0..1, multiplied with the music switch. Default 1.</summary>
    public static float MusicVolume
    {
        get => Fraction(MusicVolumeKey, 0f, 1f, 1f);
        set => Store.SetFloat(MusicVolumeKey, Math.Clamp(value, 0f, 1f));
    }

    /// <summary>Mouse camera sensitivity 0.25..5, default 2: the touch-sensitivity value.</summary>
    public static float MouseSensitivity
    {
        get
        {
            var v = PreferenceManager.GetTouchSensitivityValue();
            return v is >= MinSensitivity and <= MaxSensitivity ? v : DefaultSensitivity;
        }
        set => PreferenceManager.SetTouchSensitivityValue(Math.Clamp(value, MinSensitivity, MaxSensitivity));
    }

    /// <summary>Stick (and camera key) sensitivity 0.25..5, default 2.</summary>
    public static float StickSensitivity
    {
        get => Fraction(StickSensitivityKey, MinSensitivity, MaxSensitivity, DefaultSensitivity);
        set => Store.SetFloat(StickSensitivityKey, Math.Clamp(value, MinSensitivity, MaxSensitivity));
    }

    /// <summary>Vertical camera inverted. Default off.</summary>
    public static bool InvertY { get => Flag(InvertYKey, false); set => SetFlag(InvertYKey, value); }

    /// <summary>The mouse turns the camera without a button; the pointer comes back for menus and panels. Default off.</summary>
    public static bool MouseLookWithoutButton { get => Flag(MouseLookKey, false); set => SetFlag(MouseLookKey, value); }

    /// <summary>Full screen rather than a window. Default off (a window).</summary>
    public static bool Fullscreen { get => Flag(FullscreenKey, false); set => SetFlag(FullscreenKey, value); }

    /// <summary>Vertical sync. Default on.</summary>
    public static bool VSync { get => Flag(VSyncKey, true); set => SetFlag(VSyncKey, value); }

    /// <summary>Frame cap with vsync off, one of <see cref="FrameCaps"/>. Default 0 (none).</summary>
    public static int FrameCap
    {
        get
        {
            var v = Store.GetInt(FrameCapKey, 0);
            return Array.IndexOf(FrameCaps, v) >= 0 ? v : 0;
        }
        set => Store.SetInt(FrameCapKey, Array.IndexOf(FrameCaps, value) >= 0 ? value : 0);
    }

    /// <summary>The 3D scene's resolution as a fraction of the window's, 0.5..1. Default 1.</summary>
    public static float RenderScale
    {
        get => Fraction(RenderScaleKey, Engine.Rendering.Screen.MinRenderScale, 1f, 1f);
        set => Store.SetFloat(RenderScaleKey, Math.Clamp(value, Engine.Rendering.Screen.MinRenderScale, 1f));
    }

    /// <summary>The whole UI's size, 0.75..1.5. Default 1.</summary>
    public static float UIScale
    {
        get => Fraction(UIScaleKey, MinUIScale, MaxUIScale, 1f);
        set => Store.SetFloat(UIScaleKey, Math.Clamp(value, MinUIScale, MaxUIScale));
    }

    /// <summary>Texts drawn larger. Default off.</summary>
    public static bool LargeText { get => Flag(LargeTextKey, false); set => SetFlag(LargeTextKey, value); }

    /// <summary>The game pauses when the window loses focus. Default on.</summary>
    public static bool PauseOnFocusLoss { get => Flag(PauseOnFocusLossKey, true); set => SetFlag(PauseOnFocusLossKey, value); }

    /// <summary>Captions for the sound cues that matter. Default off.</summary>
    public static bool Captions { get => Flag(CaptionsKey, false); set => SetFlag(CaptionsKey, value); }

    /// <summary>Subtitles for the resident's lines. Default on.</summary>
    public static bool Subtitles { get => Flag(SubtitlesKey, true); set => SetFlag(SubtitlesKey, value); }

    /// <summary>"Relaxed mode" of the stealth: the resident never catches the player. Default off.</summary>
    public static bool RelaxedMode { get => StealthSettings.RelaxedMode; set => StealthSettings.RelaxedMode = value; }

    /// <summary>The resident's view drawn faintly on the floor. Default on.</summary>
    public static bool SightCone { get => StealthSettings.ShowSightCone; set => StealthSettings.ShowSightCone = value; }

    private static float Fraction(string key, float min, float max, float fallback)
    {
        var v = Store.GetFloat(key, fallback);
        return v >= min && v <= max ? v : fallback;
    }

    // A flag is stored as 0 or 1; anything else is not a choice the player made.
    private static bool Flag(string key, bool fallback) => Store.GetInt(key, fallback ? 1 : 0) switch
    {
        1 => true,
        0 => false,
        _ => fallback,
    };

    private static void SetFlag(string key, bool value) => Store.SetInt(key, value ? 1 : 0);
}
