using System.Runtime.InteropServices;

namespace Engine.Storage;

/// <summary>
/// The few C library calls the data folder needs and the runtime's file API does not offer: an
/// open that refuses a symbolic link and never waits on a FIFO, an advisory lock on a file opened
/// that way, and (on Linux) what kind of thing stands at a path or behind an open file. Open flags
/// and error numbers differ by system and, for the link flag, by processor.
/// </summary>
internal static class UnixFiles
{
    public static bool Available => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    private static readonly bool Mac = OperatingSystem.IsMacOS();

    public const int ReadOnly = 0;
    public const int WriteOnly = 1;
    public static int Append => Mac ? 0x8 : 0x400;
    public static int NonBlocking => Mac ? 0x4 : 0x800;
    public static int NoFollow => Mac ? 0x100 : RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;
    public static int CloseOnExec => Mac ? 0x1000000 : 0x80000;

    public const int NoSuchFile = 2;
    public const int NoDevice = 6;
    public const int IsFolder = 21;
    public static int TooManyLinks => Mac ? 62 : 40;
    public static int WouldBlock => Mac ? 35 : 11;

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    /// <summary>A file descriptor, or -1 with <see cref="Marshal.GetLastPInvokeError"/> set.</summary>
    public static int Open(string path, int flags) => open(path, flags);

    /// <summary>Takes the exclusive lock without waiting; false with the error number when it cannot.</summary>
    public static bool TryLock(SafeHandle handle, out int error)
    {
        var done = flock(handle, LockExclusive | LockNonBlocking) == 0;
        error = done ? 0 : Marshal.GetLastPInvokeError();
        return done;
    }

    /// <summary>What an entry is, as far as the system says; all null where it cannot (not Linux, an old C library).</summary>
    public readonly record struct Kind(bool Known, int Type, uint Links, ulong Device, ulong Inode, ulong Size)
    {
        public const int Fifo = 0x1000;
        public const int CharacterDevice = 0x2000;
        public const int Folder = 0x4000;
        public const int BlockDevice = 0x6000;
        public const int Regular = 0x8000;
        public const int Link = 0xA000;
        public const int Socket = 0xC000;

        public string Describe() => Type switch
        {
            Fifo => "a FIFO (a named pipe)",
            CharacterDevice or BlockDevice => "a device",
            Folder => "a folder",
            Link => "a symbolic link",
            Socket => "a socket",
            _ => Links > 1 ? $"a file with {Links} names (hard links)" : "a file",
        };
    }

    /// <summary>What stands at <paramref name="path"/>, a link taken as itself; not known when nothing does.</summary>
    public static Kind AtPath(string path) => Stat(-100, path, 0x100);

    /// <summary>What an open file is.</summary>
    public static Kind Of(SafeHandle handle)
    {
        var added = false;
        handle.DangerousAddRef(ref added);
        try
        {
            return Stat((int)handle.DangerousGetHandle(), "", 0x1000);
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private static bool statxMissing;

    private static Kind Stat(int folder, string path, int flags)
    {
        if (!OperatingSystem.IsLinux() || statxMissing) return default;
        try
        {
            // Type, mode, links, inode and size.
            if (statx(folder, path, flags, 0x7FF, out var buffer) != 0) return default;
            return new Kind(true, buffer.Mode & 0xF000, buffer.Links, ((ulong)buffer.DeviceMajor << 32) | buffer.DeviceMinor, buffer.Inode, buffer.Size);
        }
        catch (EntryPointNotFoundException)
        {
            // A C library older than statx: the open flags still refuse links and never wait.
            statxMissing = true;
            return default;
        }
    }

    /// <summary>The kernel's statx record; its layout is the same on every Linux processor.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(16)] public uint Links;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Inode;
        [FieldOffset(40)] public ulong Size;
        [FieldOffset(136)] public uint DeviceMajor;
        [FieldOffset(140)] public uint DeviceMinor;
    }

    // Called with the flags alone: a mode would travel differently where variadic arguments go on the stack.
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(SafeHandle fd, int operation);

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int statx(int dirfd, string path, int flags, uint mask, out StatxBuffer buffer);
}
