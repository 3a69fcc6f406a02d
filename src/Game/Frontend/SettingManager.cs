using Engine.Rendering;

namespace Game.Frontend;

/// <summary>
/// The settings screen: sound and music on/off toggles shown with <see cref="on"/> and
/// <see cref="off"/> pictures, and a row of quality buttons of which the chosen one is at full
/// opacity. Every value is read from and written to the preference store at once; a toggle
/// applies to the playing sound and music straight away.
/// </summary>
public sealed class SettingManager : Component
{
    public const string QualityKey = "Quality";

    public Slider? soundSlider;
    public Slider? musicSlider;

    /// <summary>Picture paths for an enabled and a disabled toggle.</summary>
    public string on = "";
    public string off = "";

    public Image? music;
    public Image? sound;

    private int musicValue;
    private int soundValue;

    public Text? soundSliderText;
    public Text? musicSliderText;

    /// <summary>The quality buttons, indexed from 0.</summary>
    public Image[] qualityButton = Array.Empty<Image>();

    // Once per screen instance, the first time it is shown, so a press on its first frame already sees the stored values.
    protected override void OnCreate()
    {
        soundValue = PrefsStore.Current.GetInt(SoundManager.SoundKey, 1);
        musicValue = PrefsStore.Current.GetInt(SoundManager.MusicKey, 1);
        Show(sound, soundValue);
        Show(music, musicValue);
    }

    // Nothing stored yet: the quality in use is shown and left for the first seconds of play to choose.
    protected override void OnEnabled()
    {
        if (PrefsStore.Current.HasKey(QualityKey)) SelectQuality(PrefsStore.Current.GetInt(QualityKey, 0));
        else ShowQuality((int)World.Screen.Quality);
    }

    /// <summary>The stored quality, or null when none is stored or the stored value names no quality.</summary>
    public static RenderQuality? StoredQuality()
    {
        if (!PrefsStore.Current.HasKey(QualityKey)) return null;
        var no = PrefsStore.Current.GetInt(QualityKey, 0);
        return Enum.IsDefined((RenderQuality)no) ? (RenderQuality)no : null;
    }

    /// <summary>The sound toggle: flips, shows, stores, then applies the volumes.</summary>
    public void UpdateSoundSlider()
    {
        soundValue = Flip(soundValue);
        Show(sound, soundValue);
        PrefsStore.Current.SetInt(SoundManager.SoundKey, soundValue);
        ApplyVolumes();
    }

    /// <summary>The music toggle: flips, shows, stores, then applies the volumes.</summary>
    public void UpdateMusicSlider()
    {
        musicValue = Flip(musicValue);
        Show(music, musicValue);
        PrefsStore.Current.SetInt(SoundManager.MusicKey, musicValue);
        ApplyVolumes();
    }

    /// <summary>
    /// Shows button <paramref name="no"/> as chosen, stores it and draws the window at that quality;
    /// an index off the row dims them all and stores nothing.
    /// </summary>
    public void SelectQuality(int no)
    {
        if (!ShowQuality(no)) return;
        PrefsStore.Current.SetInt(QualityKey, no);
        if (Enum.IsDefined((RenderQuality)no)) World.Screen.Quality = (RenderQuality)no;
    }

    /// <summary>Button <paramref name="no"/> at full opacity and the others dimmed; false when no button has that index.</summary>
    private bool ShowQuality(int no)
    {
        for (var i = 0; i < qualityButton.Length; i++) ChangeAlpha(qualityButton[i], i == no ? 1f : 0.5f);
        return no >= 0 && no < qualityButton.Length;
    }

    /// <summary>Sets the image's alpha at once.</summary>
    public void ChangeAlpha(Image? image, float value)
    {
        if (image == null) return;
        image.Color = image.Color.WithAlpha(value);
    }

    // 1 turns off; anything else (0, or a value a tool wrote) turns on.
    private static int Flip(int value) => value == 1 ? 0 : 1;

    private void Show(Image? toggle, int value)
    {
        if (toggle != null) toggle.Sprite = value != 0 ? on : off;
    }

    // A settings screen opened without the game's sound manager (a test of the screen alone) only stores.
    private static void ApplyVolumes()
    {
        if (SoundManager.instance.Exists()) SoundManager.instance.CheckVolume();
    }
}
