/*
 * Plays the first level and checks what the Captions component shows for sounds and spoken lines.
 * Each test starts level zero, triggers a sound, a door or a line of dialogue directly, and reads
 * ShownCaption or ShownSubtitle, where an empty string means nothing is displayed. The caption and
 * subtitle settings are switched during a test to show that they take effect in a running level.
 */
using Engine.Audio;
using Engine.Core;
using Game.Core;
using Game.Frontend;
using Game.Interaction;
using Game.Npc;
using Game.Settings;
using Game.Tests.Frontend;

namespace Game.Tests.Settings;

/// <summary>Captions for the sound cues and subtitles for the resident's lines, in the first level as it ships.</summary>
public sealed class CaptionsTests : FrontEndRig
{
    private Captions StartLevelZero()
    {
        Session.StartLevel(0);
        Host.RunFrames(2);
        return Find<Captions>();
    }

    /// <summary>
    /// Throws if no audio source holds the named clip, so a changed level fails here and not in a
    /// later check.
    /// </summary>
    private void Restart(string clip)
    {
        // The radio plays from its own object when that is switched on, as the level's distraction does.
        var source = World.Objects.All.Select(o => o.GetComponent<AudioSource>()).First(s => s != null && s.Clip?.Name == clip)!;
        source.SceneObject.SetActive(false);
        source.SceneObject.SetActive(true);
    }

    [Fact]
    public void A_cue_is_captioned_only_while_captions_are_on_and_the_caption_goes_after_its_time()
    {
        var captions = StartLevelZero();
        Restart("radio.wav");
        Assert.Equal("", captions.ShownCaption);

        GameSettings.Captions = true;
        Restart("radio.wav");
        Host.RunFrame();
        Assert.Equal("[A radio is playing]", captions.ShownCaption);
        Host.RunSeconds(captions.captionSeconds + 0.1f);
        // The resident may open a door meanwhile; the radio's caption is gone either way.
        Assert.NotEqual("[A radio is playing]", captions.ShownCaption);
    }

    [Fact]
    public void A_door_opening_is_captioned_when_the_camera_does_not_see_it()
    {
        var captions = StartLevelZero();
        GameSettings.Captions = true;
        var door = World.Objects.FindComponent<DoorManual>()!;
        var camera = Engine.Rendering.Camera.MainOf(World)!;

        // Right in front of the camera: the player sees it swing.
        camera.Transform.Position = door.Transform.Position - camera.Transform.Forward * 2f;
        door.OpenDoor();
        Assert.Equal("", captions.ShownCaption);
        // Closed again so that the next OpenDoor is a real opening.
        door.CloseDoor();

        // Two units beyond the door and still facing away from it, the camera now has the door
        // behind it.
        camera.Transform.Position = door.Transform.Position + camera.Transform.Forward * 2f;
        door.OpenDoor();
        Assert.Equal("[A door opens nearby]", captions.ShownCaption);
    }

    [Fact]
    public void The_residents_line_is_heard_over_the_effects_with_its_subtitle_for_its_length()
    {
        var captions = StartLevelZero();
        var heard = new List<string>();
        // Subscribed before the routine starts, so that the voice cannot be missed. Entries read
        // as source name, colon, clip name.
        World.GetSystem<AudioSystem>().VoiceStarted += (source, clip) => heard.Add($"{source.Name}:{clip.Name}");
        var movement = World.Objects.FindComponent<WayPointMovement>()!;
        var line = World.Objects.All.Select(o => o.GetComponent<WayPoint>()).First(t => t?.startDialogue != null)!.startDialogue!;

        // The wait is half a second: after 0.4 s the line must not have started, and after 0.6 s
        // it must be playing with its subtitle.
        movement.StartRoutine(movement.PlayDialogueWithWait(line, 0.5f, false), nameof(WayPointMovement.PlayDialogueWithWait));
        Host.RunSeconds(0.4f);
        Assert.DoesNotContain($"Effects:{line.Name}", heard);
        Host.RunSeconds(0.2f);
        Assert.Contains($"Effects:{line.Name}", heard);
        Assert.Equal("(humming) Hmm... hm-hm-hmm.", captions.ShownSubtitle);

        // The subtitle stays for the clip's length or captionSeconds, whichever is longer, so the
        // wait uses the larger of the two plus a margin.
        Host.RunSeconds(Math.Max(captions.captionSeconds, line.Length) + 0.1f);
        Assert.Equal("", captions.ShownSubtitle);

        GameSettings.Subtitles = false;
        // With no wait, two frames are enough for the line to start, so the empty subtitle comes
        // from the setting being off.
        movement.StartRoutine(movement.PlayDialogueWithWait(line, 0f, false));
        Host.RunFrames(2);
        Assert.Equal("", captions.ShownSubtitle);
    }
}
