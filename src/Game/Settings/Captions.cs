namespace Game.Settings;

/// <summary>
/// On the HUD: captions for the sound cues that carry meaning (a door opening out of sight, the
/// phone, the radio, the resident spotting the player) and subtitles for the resident's lines.
/// It listens to every clip the world starts and looks the clip's file name up in its two
/// designer tables; what it finds shows for a few seconds, or for the line's length, while the
/// player's settings ask for it.
/// </summary>
public sealed class Captions : Component
{
    public SceneObject? captionBox;
    public Text? caption;
    public SceneObject? subtitleBox;
    public Text? subtitle;

    /// <summary>Clip file names with a caption each (same index in <see cref="cueTexts"/>).</summary>
    public string[] cueClips = Array.Empty<string>();
    public string[] cueTexts = Array.Empty<string>();

    /// <summary>Dialogue clip file names with the line each one says (same index in <see cref="lineTexts"/>).</summary>
    public string[] lineClips = Array.Empty<string>();
    public string[] lineTexts = Array.Empty<string>();

    /// <summary>The clip whose caption shows only when no open door is in the camera's view.</summary>
    public string doorClip = "door_open.wav";

    /// <summary>How long a caption stays, in seconds; a subtitle stays for its line, at least this long.</summary>
    public float captionSeconds = 3f;

    /// <summary>Doors farther than this from the camera count as out of sight.</summary>
    public float sightRange = 10f;

    private readonly List<DoorManual> doors = new();
    private Action<AudioSource, AudioClip>? onVoice;
    private AudioSystem? audio;
    private double captionUntil;
    private double subtitleUntil;

    /// <summary>The caption on screen now, or empty.</summary>
    public string ShownCaption => captionBox is { ActiveSelf: true } && caption.Exists() ? caption.Content : "";

    /// <summary>The subtitle on screen now, or empty.</summary>
    public string ShownSubtitle => subtitleBox is { ActiveSelf: true } && subtitle.Exists() ? subtitle.Content : "";

    protected override void OnEnabled()
    {
        captionBox?.SetActive(false);
        subtitleBox?.SetActive(false);
        audio = World.GetSystem<AudioSystem>();
        onVoice ??= OnVoiceStarted;
        audio.VoiceStarted += onVoice;
    }

    protected override void OnDisabled()
    {
        if (audio != null && onVoice != null) audio.VoiceStarted -= onVoice;
    }

    protected override void OnUpdate()
    {
        var now = World.Clock.UnscaledTime;
        if (captionBox is { ActiveSelf: true } && now >= captionUntil) captionBox.SetActive(false);
        if (subtitleBox is { ActiveSelf: true } && now >= subtitleUntil) subtitleBox.SetActive(false);
    }

    private void OnVoiceStarted(AudioSource source, AudioClip clip)
    {
        var name = clip.Name;
        var line = Array.IndexOf(lineClips, name);
        if (line >= 0 && line < lineTexts.Length && GameSettings.Subtitles)
        {
            Show(subtitleBox, subtitle, lineTexts[line]);
            subtitleUntil = World.Clock.UnscaledTime + Math.Max(captionSeconds, clip.Length);
        }
        var cue = Array.IndexOf(cueClips, name);
        if (cue < 0 || cue >= cueTexts.Length || !GameSettings.Captions) return;
        if (name == doorClip && DoorInSight()) return;
        Show(captionBox, caption, cueTexts[cue]);
        captionUntil = World.Clock.UnscaledTime + captionSeconds;
    }

    private static void Show(SceneObject? box, Text? text, string content)
    {
        if (text.Exists()) text.Content = content;
        box?.SetActive(true);
    }

    /// <summary>Whether an open door stands in front of the camera within <see cref="sightRange"/>: the player sees it swing.</summary>
    private bool DoorInSight()
    {
        var camera = Engine.Rendering.Camera.MainOf(World);
        if (camera == null) return false;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var cone = MathF.Cos(camera.FieldOfView * 0.75f * MathF.PI / 180f);
        doors.Clear();
        World.Objects.FindComponents(doors);
        foreach (var door in doors)
        {
            if (!door.isOpen) continue;
            var to = door.Transform.Position - eye;
            var distance = to.Length();
            if (distance > sightRange) continue;
            if (distance < 1e-3f || Vector3.Dot(to / distance, forward) >= cone) return true;
        }
        return false;
    }
}
