namespace Game.Stealth;

/// <summary>
/// The player's stealth preferences, read from the preference store at the moment of use.
/// The settings screen draws the switch; everything that asks goes through here.
/// </summary>
public static class StealthSettings
{
    /// <summary>The store key of "Relaxed mode": 1 when catching is off.</summary>
    public const string RelaxedModeKey = "StealthRelaxedMode";

    /// <summary>The store key of "Show her view on the floor": 0 when the player turned it off.</summary>
    public const string SightConeKey = "StealthShowSightCone";

    /// <summary>"Show her view on the floor": the resident's cone drawn faintly on the floor. On by default, the first level included.</summary>
    public static bool ShowSightCone
    {
        get => !PrefsStore.IsSet || PrefsStore.Current.GetInt(SightConeKey, 1) != 0;
        set => PrefsStore.Current.SetInt(SightConeKey, value ? 1 : 0);
    }

    /// <summary>"Relaxed mode": the resident still notices and follows the player but never catches him. Off by default.</summary>
    public static bool RelaxedMode
    {
        get => PrefsStore.IsSet && PrefsStore.Current.GetInt(RelaxedModeKey, 0) == 1;
        set => PrefsStore.Current.SetInt(RelaxedModeKey, value ? 1 : 0);
    }
}
