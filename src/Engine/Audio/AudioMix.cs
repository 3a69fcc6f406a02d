using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// How loud each bus sits in the mix, in decibels under full level (0 leaves a bus as it is;
/// -80 or less is silence). Applied to the world's <see cref="AudioSystem"/> whenever the
/// component is enabled, so a scene's content sets the balance of music, effects, ambient loops,
/// voices and stings once, apart from the player's volumes.
/// </summary>
public sealed class AudioMix : Component
{
    public float MusicDb;
    public float EffectsDb;
    public float AmbientDb;
    public float VoiceDb;
    public float StingsDb;

    /// <summary>The linear level of <paramref name="db"/> decibels: 1 at 0 dB or more, 0 at -80 dB or less.</summary>
    public static float LevelOf(float db) =>
        float.IsNaN(db) || db <= -80f ? 0f : db >= 0f ? 1f : MathF.Pow(10f, db / 20f);

    protected internal override void OnEnabled()
    {
        var audio = World.GetSystem<AudioSystem>();
        audio.SetBusLevel(AudioGroup.Music, LevelOf(MusicDb));
        audio.SetBusLevel(AudioGroup.Effects, LevelOf(EffectsDb));
        audio.SetBusLevel(AudioGroup.Ambient, LevelOf(AmbientDb));
        audio.SetBusLevel(AudioGroup.Voice, LevelOf(VoiceDb));
        audio.SetBusLevel(AudioGroup.Stings, LevelOf(StingsDb));
    }
}
