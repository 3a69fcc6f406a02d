using System.IO.Compression;
using System.Text;

namespace Engine.Replay;

/// <summary>
/// The inputs of one run, enough to play it again through the same deterministic step: what it
/// started from (a level and the random seed), the fixed step, and per frame only what changed on
/// the devices (keys and buttons going down or up, the pointer, the sticks, the scroll) and the
/// frame's time where it was not the step. It ends with the frame count and the run hash the
/// run had there, so a build that no longer plays it the same way can tell. On disk it is a short
/// header and the compressed changes: a few KB for a level.
/// </summary>
public sealed class InputRecording
{
    private static readonly byte[] Magic = "SHRUN"u8.ToArray();
    // 2: the end hash covers the level's own objects and its clock since it came up.
    // 3: the settings that change what an input does, and the screen's size, as the run started.
    private const byte Version = 3;
    private const byte OldestReadable = 2;

    /// <summary>Longest stream of changes a file may unpack to; a real run stays far below it.</summary>
    public const int MaxChangesBytes = 64 << 20;

    /// <summary>Largest data file a recording carries from the run's start.</summary>
    public const int MaxStartFileBytes = 64 * 1024;

    public InputRecording(int level, int seed, float step, long frames, string endHash, byte[] changes, IReadOnlyDictionary<string, string>? startFiles = null, bool interrupted = false)
    {
        Interrupted = interrupted;
        StartFiles = startFiles ?? new Dictionary<string, string>();
        Level = level;
        Seed = seed;
        Step = step;
        Frames = frames;
        EndHash = endHash;
        Changes = changes;
    }

    /// <summary>What the run started from, in the game's numbering.</summary>
    public int Level { get; }

    /// <summary>The world's random seed at the start.</summary>
    public int Seed { get; }

    /// <summary>Seconds of a frame that recorded no time of its own.</summary>
    public float Step { get; }

    /// <summary>Frames from the start to the end of the recording.</summary>
    public long Frames { get; }

    /// <summary>The world hash at the end, as 16 hex digits.</summary>
    public string EndHash { get; }

    /// <summary>
    /// Something from outside the game (a full-screen ad, a form) covered it during the run: what
    /// it did then came from the outside too, so a replay plays the same only where that comes again.
    /// </summary>
    public bool Interrupted { get; }

    /// <summary>
    /// Small files of the data folder as the run found them (by name, their text): what a player
    /// answered before, which changes what the game shows him, so a replay starts from the same.
    /// </summary>
    public IReadOnlyDictionary<string, string> StartFiles { get; }

    /// <summary>
    /// The player's settings that change what an input does (look sensitivity, inverted look, key
    /// bindings...) as the run started; a replay plays over them. Empty in a file of version 2,
    /// which played with the defaults.
    /// </summary>
    public PreferenceSnapshot Preferences { get; init; } = PreferenceSnapshot.Empty;

    /// <summary>
    /// The screen's size in pixels as the run started, which places the buttons a pointer pressed;
    /// 0 when the file does not say (version 2).
    /// </summary>
    public int ScreenWidth { get; init; }

    /// <inheritdoc cref="ScreenWidth"/>
    public int ScreenHeight { get; init; }

    /// <summary>The changes, frame by frame, uncompressed.</summary>
    internal byte[] Changes { get; }

    public void Write(Stream stream)
    {
        using var w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        w.Write(Level);
        w.Write(Seed);
        w.Write(Step);
        w.Write(Frames);
        w.Write(EndHash);
        w.Write(Interrupted);
        w.Write(StartFiles.Count);
        foreach (var (name, text) in StartFiles.OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            w.Write(name);
            w.Write(text);
        }
        Preferences.Write(w);
        w.Write(ScreenWidth);
        w.Write(ScreenHeight);
        w.Write(Changes.Length);
        w.Flush();
        using (var deflate = new DeflateStream(stream, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(Changes);
    }

    /// <summary>The recording in <paramref name="stream"/>; <see cref="InvalidDataException"/> saying what is wrong when it is not one.</summary>
    public static InputRecording Read(Stream stream)
    {
        try
        {
            using var r = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
            if (!r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic)) throw new InvalidDataException("it is not a recording of a run");
            var version = r.ReadByte();
            if (version < OldestReadable || version > Version)
                throw new InvalidDataException($"it is a recording of version {version}; this build reads versions {OldestReadable} to {Version}");
            var level = r.ReadInt32();
            var seed = r.ReadInt32();
            var step = r.ReadSingle();
            var frames = r.ReadInt64();
            var hash = r.ReadString();
            var interrupted = r.ReadBoolean();
            var fileCount = r.ReadInt32();
            if (fileCount < 0 || fileCount > 16) throw new InvalidDataException("its header is damaged");
            var files = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var i = 0; i < fileCount; i++)
            {
                var name = r.ReadString();
                var text = r.ReadString();
                if (text.Length > MaxStartFileBytes) throw new InvalidDataException("its header is damaged");
                files[name] = text;
            }
            var preferences = PreferenceSnapshot.Empty;
            int width = 0, height = 0;
            if (version >= 3)
            {
                preferences = PreferenceSnapshot.Read(r);
                width = r.ReadInt32();
                height = r.ReadInt32();
            }
            var length = r.ReadInt32();
            if (!(step > 0f && step <= 1f) || frames < 0 || length < 0 || length > MaxChangesBytes || hash.Length != 16 || width < 0 || height < 0)
                throw new InvalidDataException("its header is damaged");
            var changes = new byte[length];
            using (var deflate = new DeflateStream(stream, CompressionMode.Decompress, leaveOpen: true))
                deflate.ReadExactly(changes);
            CheckChanges(changes, frames);
            return new InputRecording(level, seed, step, frames, hash, changes, files, interrupted)
            {
                Preferences = preferences,
                ScreenWidth = width,
                ScreenHeight = height,
            };
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("it ends early");
        }
    }

    /// <summary>
    /// Writes the recording to <paramref name="path"/> whole or not at all: a temporary file beside
    /// it (never through a link found there), synced, then renamed over it.
    /// </summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        var temporary = Path.Combine(folder, "." + Path.GetFileName(full) + ".tmp-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using (var file = Storage.DataFile.OpenForWriting(temporary, append: false))
            {
                file.SetLength(0);
                Write(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
            Storage.FolderSync.Flush(folder);
        }
        catch
        {
            try
            {
                File.Delete(temporary);
            }
            catch (IOException)
            {
            }
            throw;
        }
    }

    /// <summary>
    /// Walks the changes once, so playback never meets a change it cannot take: every tag known,
    /// every button one this build has, and exactly <paramref name="frames"/> frames.
    /// </summary>
    private static void CheckChanges(byte[] changes, long frames)
    {
        long counted = 0;
        var at = 0;
        while (at < changes.Length)
        {
            var change = (Change)changes[at++];
            var payload = change switch
            {
                Change.EndOfFrame or Change.HasPointer => 0,
                Change.Key or Change.MouseButton or Change.PadButton => 2,
                Change.Scroll or Change.Delta => 4,
                Change.Pointer or Change.PointerDelta or Change.LeftStick or Change.RightStick => 8,
                _ => -1,
            };
            if (payload < 0 || at + payload > changes.Length) throw new InvalidDataException($"its frame {counted + 1} is damaged");
            if (payload == 2)
            {
                var index = BitConverter.ToUInt16(changes, at);
                var count = change switch
                {
                    Change.Key => Input.InputState.KeyCount,
                    Change.MouseButton => 3,
                    _ => Input.InputState.GamepadButtonCount,
                };
                if (index >= count) throw new InvalidDataException($"its frame {counted + 1} names a button this build does not have");
            }
            at += payload;
            if (change == Change.EndOfFrame) counted++;
        }
        if (counted != frames) throw new InvalidDataException($"it holds {counted} frames, not the {frames} its header gives");
    }

    public static InputRecording Load(string path)
    {
        using var file = File.OpenRead(path);
        return Read(file);
    }

    /// <summary>Tags of the change stream; each frame's changes end with <see cref="EndOfFrame"/>.</summary>
    internal enum Change : byte
    {
        EndOfFrame = 0,
        Key = 1,
        MouseButton = 2,
        PadButton = 3,
        Pointer = 4,
        PointerDelta = 5,
        Scroll = 6,
        LeftStick = 7,
        RightStick = 8,
        HasPointer = 9,
        Delta = 10,
    }
}
