/*
 * Checks that a component field of type AudioClip is filled from a sound file named in content,
 * and that faults in such files are reported against the field. The tests write real WAV files
 * with AudioSynth and WavFile into the content folder, then load YAML that places a Jukebox.
 */
using Engine.Audio;

namespace Engine.Tests.Content;

public sealed class SoundFieldTests : IDisposable
{
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Content refers to this component by its bare name, Jukebox, even though the type is nested.
    /// Two fields let a test name the same file twice on one component.
    /// </summary>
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
        // Both fields name beep.wav and must get the same clip object, which shows the file was
        // not loaded separately for each.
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

    [Fact]
    public void A_file_that_is_no_sound_is_the_first_fault_before_later_ones_and_is_read_again_once_mended()
    {
        Directory.CreateDirectory(Path.Combine(content.Root, "Sounds"));
        var sound = Path.Combine(content.Root, "Sounds", "hum.wav");
        File.WriteAllText(sound, "not a sound at all");
        // Holds two faults: the unreadable sound on object 1 and the unknown field volume on
        // object 2. The first in file order must be reported, so the sound has to be read before
        // object 2 is checked.
        const string Scene = """
            objects:
              - id: 1
                name: Radio
                components:
                  - Jukebox: { clip: Sounds/hum.wav }
              - id: 2
                name: Box
                components:
                  - Jukebox: { volume: 3 }
            """;
        content.Write("Things/Radio.yaml", Scene);
        var e = Assert.Throws<Engine.Content.ContentException>(() => content.Library.Load("Things/Radio"));
        Assert.Contains("object 1 'Radio': Jukebox.clip: the sound file 'Sounds/hum.wav' cannot be read", e.Message);

        // Both faults are mended at the same paths. The second load passes only if neither the
        // failed sound nor the failed content file is remembered from the first; the length of 0.5
        // confirms the new data was read.
        WavFile.Write(AudioSynth.Tone("hum", 220f, 0.5f), sound);
        content.Write("Things/Radio.yaml", Scene.Replace("{ volume: 3 }", "{ spare: Sounds/hum.wav }"));
        var objects = content.Library.Load("Things/Radio").InstantiateAll(new TestWorld().World);
        Assert.Equal(0.5f, objects[0].GetComponent<Jukebox>()!.clip!.Length, 2);
        Assert.Same(objects[0].GetComponent<Jukebox>()!.clip, objects[1].GetComponent<Jukebox>()!.spare);
    }
}
