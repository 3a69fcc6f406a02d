using Engine.Input;

namespace Engine.Replay;

/// <summary>
/// Plays a recording's inputs back as the world's input source: each frame's devices as they
/// were, and the frame's time for the host to step by (<see cref="NextDelta"/>, asked before the
/// frame it is for).
/// </summary>
public sealed class InputPlayback : IInputSource
{
    private readonly InputRecording recording;
    private readonly InputState state = new();
    private readonly BinaryReader reader;
    private float nextDelta;
    private bool deltaRead;

    public InputPlayback(InputRecording recording)
    {
        this.recording = recording;
        reader = new BinaryReader(new MemoryStream(recording.Changes, writable: false));
    }

    /// <summary>Frames played so far.</summary>
    public long Frame { get; private set; }

    /// <summary>Every recorded frame has been played.</summary>
    public bool Done => Frame >= recording.Frames;

    /// <summary>Seconds the next frame took when it was recorded.</summary>
    public float NextDelta()
    {
        if (deltaRead) return nextDelta;
        deltaRead = true;
        nextDelta = recording.Step;
        var changes = reader.BaseStream;
        if (!Done && changes.Position < changes.Length)
        {
            // A frame's own time, when it has one, is its first change.
            if (changes.ReadByte() == (int)InputRecording.Change.Delta) nextDelta = reader.ReadSingle();
            else changes.Position--;
        }
        return nextDelta;
    }

    public void Poll(InputState target)
    {
        NextDelta();
        deltaRead = false;
        if (Done)
        {
            // Past the end the devices go quiet, as a player's hands would.
            state.Clear();
            target.CopyFrom(state);
            return;
        }
        Frame++;
        while (true)
        {
            var change = (InputRecording.Change)reader.ReadByte();
            switch (change)
            {
                case InputRecording.Change.EndOfFrame:
                    target.CopyFrom(state);
                    return;
                case InputRecording.Change.Key: Toggle(state.Keys); break;
                case InputRecording.Change.MouseButton: Toggle(state.MouseButtons); break;
                case InputRecording.Change.PadButton: Toggle(state.GamepadButtons); break;
                case InputRecording.Change.Pointer: state.Pointer = ReadVector(); break;
                case InputRecording.Change.PointerDelta: state.PointerDelta = ReadVector(); break;
                case InputRecording.Change.LeftStick: state.LeftStick = ReadVector(); break;
                case InputRecording.Change.RightStick: state.RightStick = ReadVector(); break;
                case InputRecording.Change.Scroll: state.Scroll = reader.ReadSingle(); break;
                case InputRecording.Change.HasPointer: state.HasPointer = !state.HasPointer; break;
                default: throw new InvalidDataException($"the recording's frame {Frame} holds an unknown change ({(byte)change})");
            }
        }
    }

    private void Toggle(bool[] flags)
    {
        var index = reader.ReadUInt16();
        if (index >= flags.Length) throw new InvalidDataException($"the recording's frame {Frame} names a button this build does not have ({index})");
        flags[index] = !flags[index];
    }

    private System.Numerics.Vector2 ReadVector() => new(reader.ReadSingle(), reader.ReadSingle());
}
