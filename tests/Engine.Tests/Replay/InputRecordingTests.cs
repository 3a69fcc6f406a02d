/*
 * Checks that a run's inputs come through recording, writing, reading and playback unchanged.
 * Hands feeds scripted devices to a World while an InputRecorder, set as the input's observer,
 * takes them down; an InputPlayback then becomes the source of a second World with the same seed.
 * Seen turns what a world shows after a frame into text, so the two runs can be compared frame by
 * frame. The other tests build small recordings or raw bytes by hand to check refusals, carried
 * settings, an older layout and saving to disk.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Replay;
using Engine.Storage;

namespace Engine.Tests.Replay;

/// <summary>A run's inputs recorded, written, read and played back give the world the same devices and frame times.</summary>
public sealed class InputRecordingTests
{
    private const float Step = 1f / 60f;

    /// <summary>A player's devices over a few hundred frames: keys, clicks, pad, pointer, sticks, scroll, and frames of odd lengths.</summary>
    private sealed class Hands : IInputSource
    {
        private int frame;

        /// <summary>
        /// The count goes up first, so the first poll is frame 1. Values depend on that count
        /// alone, which makes a second Hands give the same run.
        /// </summary>
        public void Poll(InputState s)
        {
            frame++;
            s.Keys[(int)Key.W] = frame % 40 < 25;
            // Down for single frames, so WasPressed agrees in both runs only if playback puts the
            // press on exactly the same frame.
            s.Keys[(int)Key.E] = frame == 17 || frame == 90;
            s.MouseButtons[0] = frame is > 100 and < 104;
            s.GamepadButtons[(int)GamepadButton.South] = frame % 70 == 3;
            s.HasPointer = frame > 5;
            // Unlike the other values this is written only on each seventh frame and not cleared
            // in between.
            if (frame % 7 == 0) s.Pointer = new Vector2(frame, 720 - frame);
            s.PointerDelta = frame % 3 == 0 ? new Vector2(1.5f, -0.25f) : Vector2.Zero;
            s.Scroll = frame == 150 ? -1f : 0f;
            s.LeftStick = new Vector2(MathF.Sin(frame * 0.05f), frame % 50 < 10 ? 0f : 0.8f);
            s.RightStick = frame > 200 ? new Vector2(0.3f, 0f) : Vector2.Zero;
        }
    }

    /// <summary>
    /// Frames 11, 22, 33 and so on last 0.031 s and frame 40 lasts 2 s. A playback that assumed the
    /// nominal step would show different times.
    /// </summary>
    private static float DeltaOf(int frame) => frame % 11 == 0 ? 0.031f : frame == 40 ? 2f : Step;

    /// <summary>
    /// Must be called after Frame. The "R" format keeps the float exact, so even the smallest
    /// difference in frame time changes the text.
    /// </summary>
    private static List<string> Seen(World world) =>
    [
        string.Join(",", world.Input.IsDown(Key.W), world.Input.WasPressed(Key.E), world.Input.IsDown(MouseButton.Left), world.Input.IsDown(GamepadButton.South)),
        string.Join(",", world.Input.Pointer, world.Input.PointerDelta, world.Input.HasPointer, world.Input.Scroll, world.Input.LeftStick),
        world.Clock.UnscaledDeltaTime.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
    ];

    [Fact]
    public void A_recorded_run_read_back_from_its_file_plays_the_same_devices_and_frame_times()
    {
        const int frames = 300;
        var original = new World(seed: 4);
        original.Input.Source = new Hands();
        var recorder = new InputRecorder(original.Clock, level: 2, seed: 4, Step, new Dictionary<string, string> { ["consent.json"] = "{\"status\": \"Obtained\"}" });
        original.Input.Observer = recorder;
        var expected = new List<List<string>>();
        // Counts from 1 to match the count in Hands, so frame 1 is stored at expected[0]; the
        // playback loop below therefore counts from 0.
        for (var i = 1; i <= frames; i++)
        {
            original.Frame(DeltaOf(i));
            expected.Add(Seen(original));
        }

        using var file = new MemoryStream();
        // The hash is just a text handed in here and expected back unchanged. Write must leave the
        // stream open, as it is measured and read next.
        recorder.Finish("0123456789abcdef").Write(file);
        // Most frames change a stick or two: a few KB all the same.
        Assert.InRange(file.Length, 100, 8 * 1024);
        // Writing left the position at the end, where there would be nothing to read.
        file.Position = 0;
        var read = InputRecording.Read(file);
        Assert.Equal((2, 4, Step, frames, "0123456789abcdef"), (read.Level, read.Seed, read.Step, read.Frames, read.EndHash));
        Assert.Equal("{\"status\": \"Obtained\"}", read.StartFiles["consent.json"]);

        // Same seed, fresh world: the recording is now the only source of devices and frame times.
        var again = new World(seed: 4);
        var playback = new InputPlayback(read);
        again.Input.Source = playback;
        for (var i = 0; i < frames; i++)
        {
            // The argument is evaluated before Frame runs, so the recording gives a frame's length
            // first and its devices during the frame.
            again.Frame(playback.NextDelta());
            Assert.Equal(expected[i], Seen(again));
        }
        Assert.True(playback.Done);
        // Past its end the recording lets go of everything.
        again.Frame(playback.NextDelta());
        Assert.False(again.Input.IsDown(Key.W));
        Assert.Equal(Vector2.Zero, again.Input.LeftStick);
    }

    [Fact]
    public void Steady_recording_allocates_nothing_once_its_buffer_has_grown()
    {
        var world = new World(seed: 1);
        world.Input.Source = new Hands();
        world.Input.Observer = new InputRecorder(world.Clock, 0, 1, Step);
        // Lets the buffer grow and one-time allocations happen before measuring. The buffer must
        // then have room for 200 more frames, since growing during them would fail the test.
        for (var i = 0; i < 2000; i++) world.Frame(Step);
        // Counts this thread's allocations alone, so tests running beside this one do not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++) world.Frame(Step);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Pairs a piece of the expected message with the bytes that should cause it. The reason comes
    /// first so that it shows in the test's name.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged()
    {
        var good = new MemoryStream();
        new InputRecording(1, 2, Step, 3, "0123456789abcdef", [0, 0, 0]).Write(good);
        var bytes = good.ToArray();
        var otherVersion = (byte[])bytes.Clone();
        // The five letters of the file's mark fill bytes 0 to 4, so byte 5 is the version.
        // Changing a clone keeps the good bytes whole for the cut-off rows below.
        otherVersion[5] = 9;
        var olderVersion = (byte[])bytes.Clone();
        olderVersion[5] = 1;
        var settings = new MemoryPreferenceStore();
        settings.SetInt("k", 1);
        var file = new MemoryStream();
        new InputRecording(1, 2, Step, 1, "0123456789abcdef", [0]) { Preferences = PreferenceSnapshot.Take(settings, ["k"]) }.Write(file);
        var unknownKind = file.ToArray();
        // The key's text ("k", after its length) is followed by the kind of its value.
        unknownKind[unknownKind.AsSpan().IndexOf([(byte)1, (byte)'k']) + 2] = 7;
        // Lets the frame count and the changes disagree, as with 1000000000 frames over three
        // bytes. The reader has to notice, because writing such a recording succeeds.
        static byte[] With(long frames, byte[] changes)
        {
            var file = new MemoryStream();
            new InputRecording(1, 2, Step, frames, "0123456789abcdef", changes).Write(file);
            return file.ToArray();
        }
        return new()
        {
            { "not a recording of a run", "hello, world"u8.ToArray() },
            { "version 9; this build reads versions 2 to 3", otherVersion },
            { "version 1; this build reads versions 2 to 3", olderVersion },
            { "its settings are damaged", unknownKind },
            { "ends early", bytes[..12] },
            { "ends early", bytes[..^2] },
            { "empty", [] },
            { "it holds 3 frames, not the 1000000000 its header gives", With(1_000_000_000, [0, 0, 0]) },
            { "its frame 2 is damaged", With(2, [0, 77, 0]) },
            { "its frame 1 is damaged", With(1, [4, 1, 2]) },
            { "its frame 1 names a button this build does not have", With(1, [1, 0xFF, 0xFF, 0]) },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_file_that_is_no_whole_recording_is_refused_with_a_reason(string reason, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => InputRecording.Read(new MemoryStream(bytes)));
        // "empty" is a label for the row and no part of a message; for that row the type of the
        // exception is the whole check.
        if (reason != "empty") Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Carried_settings_keep_their_types_replace_the_players_own_in_a_scratch_store_and_an_older_file_reads_without_them()
    {
        // "missing" is asked for but never set by the player, while "not carried" is set but not
        // asked for. Neither may appear in the snapshot.
        string[] keys = ["flag", "speed", "bind", "missing"];
        var played = new MemoryPreferenceStore();
        played.SetInt("flag", 1);
        played.SetFloat("speed", 4.5f);
        played.SetString("bind", "G");
        played.SetInt("not carried", 3);
        var file = new MemoryStream();
        new InputRecording(1, 2, Step, 1, "0123456789abcdef", [0]) { Preferences = PreferenceSnapshot.Take(played, keys), ScreenWidth = 1920, ScreenHeight = 1080 }.Write(file);
        file.Position = 0;
        var read = InputRecording.Read(file);
        // The values are compared as objects, so a 1 that came back as a float or a text would
        // fail.
        Assert.Equal(new Dictionary<string, object> { ["bind"] = "G", ["flag"] = 1, ["speed"] = 4.5f }, read.Preferences.Values);
        Assert.Equal((1920, 1080), (read.ScreenWidth, read.ScreenHeight));

        // The onlooker's own choices: the carried ones win, a key the run held at its default reads as the default, the rest stay.
        var onlooker = new MemoryPreferenceStore();
        onlooker.SetFloat("speed", 1f);
        onlooker.SetInt("missing", 7);
        onlooker.SetInt("other", 5);
        var scratch = new ScratchPreferences(onlooker);
        // The keys are given again because the snapshot has no entry for "missing". Only this list
        // tells that the onlooker's 7 must be hidden.
        read.Preferences.ApplyTo(scratch, keys);
        Assert.Equal((1, 4.5f, "G", false, 5), (scratch.GetInt("flag"), scratch.GetFloat("speed"), scratch.GetString("bind"), scratch.HasKey("missing"), scratch.GetInt("other")));
        // Applying the settings must change the scratch store alone: the onlooker keeps 1 and 7
        // and gains no "flag".
        Assert.Equal((1f, 7, false), (onlooker.GetFloat("speed"), onlooker.GetInt("missing"), onlooker.HasKey("flag")));

        // The old layout has no screen size or settings, which read as 0 by 0 and as an empty set.
        var old = InputRecording.Read(new MemoryStream(Version2File(level: 3, frames: 2, [0, 1, 4, 0, 0])));
        Assert.Equal((3, 2L, 0, 0), (old.Level, old.Frames, old.ScreenWidth, old.ScreenHeight));
        Assert.Empty(old.Preferences.Values);
    }

    /// <summary>A recording as builds before the carried settings wrote it.</summary>
    private static byte[] Version2File(int level, long frames, byte[] changes)
    {
        var file = new MemoryStream();
        // The writer is disposed before the compressed part begins, so the whole header is in the
        // stream first. Leaving the stream open lets the next part follow it.
        using (var w = new BinaryWriter(file, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // Written as plain bytes with no length in front, unlike the hash below, which
            // BinaryWriter prefixes with its length.
            w.Write("SHRUN"u8);
            w.Write((byte)2);
            w.Write(level);
            w.Write(5);
            w.Write(Step);
            w.Write(frames);
            w.Write("0123456789abcdef");
            w.Write(false);
            w.Write(0);
            // This is the length before compression; the changes themselves follow deflated.
            w.Write(changes.Length);
        }
        // Disposing the deflate stream writes out its last block, which must happen before the
        // bytes are taken.
        using (var deflate = new System.IO.Compression.DeflateStream(file, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) deflate.Write(changes);
        return file.ToArray();
    }

    [Fact]
    public void Saving_over_a_kept_run_replaces_it_whole_and_leaves_no_temporary_file()
    {
        var folder = Directory.CreateTempSubdirectory("recording-").FullName;
        try
        {
            var path = Path.Combine(folder, "best.replay");
            new InputRecording(1, 2, Step, 1, "0123456789abcdef", [0]).Save(path);
            // The two runs differ in frame count, so loading 2 frames shows that the second took
            // the first one's place.
            new InputRecording(1, 2, Step, 2, "fedcba9876543210", [0, 0]).Save(path);

            Assert.Equal(2, InputRecording.Load(path).Frames);
            Assert.Equal(["best.replay"], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
