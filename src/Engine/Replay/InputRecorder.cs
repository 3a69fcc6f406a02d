using System.Numerics;
using Engine.Input;
using Engine.Time;

namespace Engine.Replay;

/// <summary>
/// Records a run's inputs as the world reads them: set it as the world's input observer and it
/// notes, per frame, what changed on the devices since the frame before and the frame's time when
/// it was not the step. It grows a buffer it reuses, so steady play allocates nothing.
/// </summary>
public sealed class InputRecorder : IInputObserver
{
    private readonly GameClock clock;
    private readonly InputState last = new();
    private readonly MemoryStream changes = new(16 * 1024);
    private readonly BinaryWriter writer;

    public InputRecorder(GameClock clock, int level, int seed, float step, IReadOnlyDictionary<string, string>? startFiles = null)
    {
        StartFiles = startFiles;
        this.clock = clock;
        Level = level;
        Seed = seed;
        Step = step;
        writer = new BinaryWriter(changes);
    }

    public int Level { get; }
    public int Seed { get; }
    public float Step { get; }
    public IReadOnlyDictionary<string, string>? StartFiles { get; }

    /// <summary>See <see cref="InputRecording.Preferences"/>.</summary>
    public PreferenceSnapshot Preferences { get; init; } = PreferenceSnapshot.Empty;

    /// <summary>See <see cref="InputRecording.ScreenWidth"/>.</summary>
    public int ScreenWidth { get; init; }

    /// <summary>See <see cref="InputRecording.ScreenHeight"/>.</summary>
    public int ScreenHeight { get; init; }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    public void Observe(InputState state)
    {
        Frames++;
        if (BitConverter.SingleToUInt32Bits(clock.UnscaledDeltaTime) != BitConverter.SingleToUInt32Bits(Step))
        {
            Tag(InputRecording.Change.Delta);
            writer.Write(clock.UnscaledDeltaTime);
        }
        Flags(InputRecording.Change.Key, state.Keys, last.Keys);
        Flags(InputRecording.Change.MouseButton, state.MouseButtons, last.MouseButtons);
        Flags(InputRecording.Change.PadButton, state.GamepadButtons, last.GamepadButtons);
        Vector(InputRecording.Change.Pointer, state.Pointer, last.Pointer);
        Vector(InputRecording.Change.PointerDelta, state.PointerDelta, last.PointerDelta);
        Vector(InputRecording.Change.LeftStick, state.LeftStick, last.LeftStick);
        Vector(InputRecording.Change.RightStick, state.RightStick, last.RightStick);
        if (BitConverter.SingleToUInt32Bits(state.Scroll) != BitConverter.SingleToUInt32Bits(last.Scroll))
        {
            Tag(InputRecording.Change.Scroll);
            writer.Write(state.Scroll);
        }
        if (state.HasPointer != last.HasPointer) Tag(InputRecording.Change.HasPointer);
        Tag(InputRecording.Change.EndOfFrame);
        last.CopyFrom(state);
    }

    /// <summary>The run so far as a recording that ends with <paramref name="endHash"/>; <paramref name="interrupted"/>: see <see cref="InputRecording.Interrupted"/>.</summary>
    public InputRecording Finish(string endHash, bool interrupted = false)
    {
        writer.Flush();
        return new InputRecording(Level, Seed, Step, Frames, endHash, changes.ToArray(), StartFiles, interrupted)
        {
            Preferences = Preferences,
            ScreenWidth = ScreenWidth,
            ScreenHeight = ScreenHeight,
        };
    }

    private void Tag(InputRecording.Change change) => writer.Write((byte)change);

    private void Flags(InputRecording.Change change, bool[] now, bool[] before)
    {
        for (var i = 0; i < now.Length; i++)
        {
            if (now[i] == before[i]) continue;
            Tag(change);
            writer.Write((ushort)i);
        }
    }

    private void Vector(InputRecording.Change change, Vector2 now, Vector2 before)
    {
        if (BitConverter.SingleToUInt32Bits(now.X) == BitConverter.SingleToUInt32Bits(before.X)
            && BitConverter.SingleToUInt32Bits(now.Y) == BitConverter.SingleToUInt32Bits(before.Y)) return;
        Tag(change);
        writer.Write(now.X);
        writer.Write(now.Y);
    }
}
