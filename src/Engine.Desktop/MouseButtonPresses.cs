using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Every press of a mouse button as the window system reports it. raylib reads the buttons'
/// state once a frame, so a click whose press and release both come between two frames (a
/// touchpad's tap, a quick click) never shows in that state. The window library under raylib
/// reports each press to a callback; where that library's functions can be found in raylib's
/// symbol table (the Linux build keeps it), a callback of ours stands in front of raylib's,
/// notes the press and hands every event on unchanged. Where they cannot be found nothing is
/// installed and such a click stays unseen, as before.
/// </summary>
internal static unsafe class MouseButtonPresses
{
    private static delegate* unmanaged<nint, int, int, int, void> raylibCallback;
    private static int pressed;

    /// <summary>Whether the callback is in place for the window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callback in front of raylib's for the open window; false where the window library cannot be reached.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        if (!TryFindWindowFunctions(out var currentContext, out var setCallback)) return false;
        var window = ((delegate* unmanaged<nint>)currentContext)();
        if (window == 0) return false;
        raylibCallback = ((delegate* unmanaged<nint, delegate* unmanaged<nint, int, int, int, void>, delegate* unmanaged<nint, int, int, int, void>>)setCallback)(window, &OnButton);
        Installed = true;
        return true;
    }

    /// <summary>
    /// Where the window library's glfwGetCurrentContext and glfwSetMouseButtonCallback are in the
    /// loaded raylib, read from its file's symbol table; false on any doubt (another system, a
    /// library without the table, or a table that does not place raylib's own exports where the
    /// loader put them, which would mean it is not the file in memory).
    /// </summary>
    public static bool TryFindWindowFunctions(out nint currentContext, out nint setCallback)
    {
        currentContext = setCallback = 0;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)) return false;
            var dladdr = LibraryOf();
            DlInfo info;
            if (dladdr == null || !NativeLibrary.TryGetExport(raylib, nameof(Raylib.PollInputEvents), out var poll) || dladdr(poll, &info) == 0) return false;
            var path = Marshal.PtrToStringUTF8(info.FileName);
            if (path == null || !File.Exists(path)) return false;
            var symbols = ElfFunctions(File.ReadAllBytes(path), nameof(Raylib.PollInputEvents), nameof(Raylib.InitWindow), "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (symbols.Count != 4 || !NativeLibrary.TryGetExport(raylib, nameof(Raylib.InitWindow), out var init)
                || info.Base + (nint)symbols[nameof(Raylib.PollInputEvents)] != poll || info.Base + (nint)symbols[nameof(Raylib.InitWindow)] != init) return false;
            currentContext = info.Base + (nint)symbols["glfwGetCurrentContext"];
            setCallback = info.Base + (nint)symbols["glfwSetMouseButtonCallback"];
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    /// <summary>Whether <paramref name="button"/> (the window library's number: 0 left, 1 right, 2 middle) went down since the last ask; asking clears it.</summary>
    public static bool TakePressed(int button)
    {
        var bit = 1 << button;
        var was = (pressed & bit) != 0;
        pressed &= ~bit;
        return was;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // 1 is a press in the window library's terms.
        if (action == 1 && button is >= 0 and < 31) pressed |= 1 << button;
        if (raylibCallback != null) raylibCallback(window, button, action, mods);
    }

    /// <summary>The values of the named function symbols in an ELF64 file's symbol table (offsets from the load base).</summary>
    private static Dictionary<string, ulong> ElfFunctions(byte[] file, params string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var span = file.AsSpan();
        // "\x7FELF", 64-bit, little-endian.
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F' || span[4] != 2 || span[5] != 1) return found;
        var sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var entry = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        for (var s = 0; s < count; s++)
        {
            var header = span.Slice((int)(sections + s * entry), 64);
            const uint symbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != symbolTable) continue;
            var offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var strings = span.Slice((int)(sections + link * entry), 64);
            var stringsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            for (var at = offset; at + 24 <= offset + size; at += 24)
            {
                var symbol = span.Slice((int)at, 24);
                const int function = 2;
                if ((symbol[4] & 0xF) != function) continue;
                var nameAt = (int)(stringsAt + BinaryPrimitives.ReadUInt32LittleEndian(symbol));
                var end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                var name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (Array.IndexOf(names, name) >= 0) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }

    /// <summary>The C library's dladdr, which names the file an address was loaded from and where it was loaded.</summary>
    private static delegate* unmanaged<nint, DlInfo*, int> LibraryOf()
    {
        foreach (var name in new[] { "libc.so.6", "libdl.so.2" })
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "dladdr", out var dladdr))
                return (delegate* unmanaged<nint, DlInfo*, int>)dladdr;
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
