namespace Game.Npc;

/// <summary>
/// Makes the resident's dialogue lines heard: a line plays once over the effects (it does not cut
/// off a door or a pick-up), at the effects' switch and level, and the HUD's captions show its
/// subtitle. Without a sound manager the line is silent and its timings hold.
/// </summary>
internal static class DialogueVoice
{
    public static void Speak(AudioClip clip)
    {
        var sound = SoundManager.instance;
        if (!sound.Exists() || !sound.soundSource.Exists() || !sound.soundSource!.IsActiveAndEnabled) return;
        sound.soundSource.PlayOneShot(clip);
    }
}
