using Engine.Audio;

namespace Engine.Tests.Content;

public sealed class SoundFieldTests : IDisposable
{
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    public sealed class Jukebox : Engine.Core.Component
    {
        public AudioClip? clip;
        public AudioClip? spare;
    }

    [Fact]
    public void A_sound_field_loads_its_file_once_and_a_missing_file_names_the_field()
    {
        Directory.CreateDirectory(Path.Combine(content.Root, "Sounds"));
        WavFile.Write(AudioSynth.Tone("beep", 440f, 0.25f), Path.Combine(content.Root, "Sounds", "beep.wav"));
        content.Write("Things/Box.yaml", """
            objects:
              - id: 1
                name: Box
                components:
                  - Jukebox: { clip: Sounds/beep.wav, spare: Sounds/beep.wav }
            """);
        var box = content.Library.Instantiate("Things/Box", new TestWorld().World).GetComponent<Jukebox>()!;
        Assert.NotNull(box.clip);
        Assert.Equal(0.25f, box.clip!.Length, 2);
        Assert.Same(box.clip, box.spare);

        content.Write("Things/Broken.yaml", """
            objects:
              - id: 1
                name: Box
                components:
                  - Jukebox: { clip: Sounds/none.wav }
            """);
        var e = Assert.Throws<Engine.Content.ContentException>(() => content.Library.Load("Things/Broken"));
        Assert.Contains("object 1 'Box': Jukebox.clip: no sound file 'Sounds/none.wav'", e.Message);
    }
}
