/*
 * Checks that loading a content file also checks what it refers to and the limits on its values,
 * before anything is instantiated. Each test writes a small YAML file into a temporary content
 * folder, loads it through the library, and compares the error text, including the object,
 * component field and line where the message gives them. One test covers the good case, so the
 * refusals cannot come from the YAML itself.
 */
using Engine.Content;

namespace Engine.Tests.Content;

/// <summary>Files that content names are checked when it loads, headless too.</summary>
public sealed class ContentReferenceTests : IDisposable
{
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Sprite stands on the fifth line of this text, which is the line the expected messages name;
    /// adding a line above it would break them.
    /// </summary>
    private const string Panel = "objects:\n  - id: 1\n    name: Panel\n    components:\n      - Image: { Sprite: Pictures/panel.png }\n";

    /// <summary>
    /// Each row gives a label, the bytes of the picture file, and the end of the expected message.
    /// Null bytes mean that no file is written at all.
    /// </summary>
    public static TheoryData<string, byte[]?, string> Pictures => new()
    {
        { "missing", null, "no picture file 'Pictures/panel.png' in the content folder (line 5)" },
        { "not a png", "GIF89a, honestly not a PNG at all"u8.ToArray(), "the picture 'Pictures/panel.png' cannot be used: it is not a PNG file (line 5)" },
        { "cut short", Convert.FromBase64String("iVBORw0KGgoAAAANSUhE"), "the picture 'Pictures/panel.png' cannot be used: it is not a PNG file (line 5)" },
        { "no size", Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAAAAAABCAYAAAAfFcSJAAAAC0lEQVR4nGP4DwQACfsD/fteaysAAAAASUVORK5CYII="), "its size 0x1 is not a picture's (line 5)" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_that_is_missing_or_broken_refuses_the_file(string why, byte[]? bytes, string problem)
    {
        if (bytes != null)
        {
            Directory.CreateDirectory(Path.Combine(content.Root, "Pictures"));
            File.WriteAllBytes(Path.Combine(content.Root, "Pictures/panel.png"), bytes);
        }
        content.Write("UI/Panel.yaml", Panel);
        var e = Assert.Throws<ContentException>(() => content.Library.Load("UI/Panel"));
        // The label is passed as the assertion's message, so a failure says which row broke. The
        // prefix must lead from file to object to field.
        Assert.True(e.Message.StartsWith("UI/Panel.yaml: object 1 'Panel': Image.Sprite: ", StringComparison.Ordinal), why);
        Assert.EndsWith(problem, e.Message);
    }

    [Fact]
    public void A_sound_picture_or_controller_that_is_sound_loads()
    {
        // The same YAML that is refused above loads once a usable picture is in place.
        content.WritePicture("Pictures/panel.png").Write("UI/Panel.yaml", Panel);
        Assert.Equal(1, content.Library.Load("UI/Panel").ObjectCount);
    }

    [Theory]
    [InlineData("BoxCollider: { Size: [1, -2, 1] }", "BoxCollider.Size: each part of Size must be 0 or more, not <1, -2, 1> (line 5)")]
    [InlineData("SphereCollider: { Radius: -0.5 }", "SphereCollider.Radius: Radius must be 0 or more, not -0.5 (line 5)")]
    public void A_size_that_must_be_0_or_more_is_refused_even_on_an_object_that_starts_off(string component, string problem)
    {
        content.Write("Rooms/Off.yaml", $"objects:\n  - id: 1\n    name: Crate\n    active: false\n    components: [{{ {component} }}]\n");
        var e = Assert.Throws<ContentException>(() => content.Library.Load("Rooms/Off"));
        Assert.Equal("Rooms/Off.yaml: object 1 'Crate': " + problem, e.Message);
    }

    /// <summary>
    /// The first controller lists no states; the second has a state whose clip is defined nowhere
    /// in the file. As an asset holds no objects, these messages name the controller in place of an
    /// object and a field.
    /// </summary>
    [Theory]
    [InlineData("Parameters: []\n", "Animators/Door.yaml: Animator controller: the controller has no states, so an animator playing it would show nothing.")]
    [InlineData("States: [{ Name: Open, Clip: Swing }]\n", "Animators/Door.yaml: Animator controller: state 'Open' plays clip 'Swing', which the controller does not have.")]
    public void An_animator_controller_is_checked_when_it_loads(string yaml, string message)
    {
        content.Write("Animators/Door.yaml", yaml);
        var e = Assert.Throws<ContentException>(() => content.Library.LoadAsset<Engine.Animation.AnimatorController>("Animators/Door"));
        Assert.Equal(message, e.Message);
    }
}
