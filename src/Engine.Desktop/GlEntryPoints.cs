using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The few GL calls raylib does not wrap, taken from the window's context. raylib's GL loader has
/// them already, once the window is open, in pointers the library exports where its symbols are
/// public (Linux); asking the system's GL library by name instead would map a second GL library
/// into the process. Null where neither has the call: the caller keeps raylib's own way then.
/// </summary>
internal static unsafe class GlEntryPoints
{
    public const int Texture2D = 0x0DE1;

    /// <summary>glTexImage2D.</summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D() =>
        (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)Find("glTexImage2D");

    /// <summary>glTexParameteriv.</summary>
    public static delegate* unmanaged<int, int, int*, void> TexParameteriv() =>
        (delegate* unmanaged<int, int, int*, void>)Find("glTexParameteriv");

    /// <summary>glBlitFramebuffer.</summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> BlitFramebuffer() =>
        (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void>)Find("glBlitFramebuffer");

    private static void* Find(string name)
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_" + name, out var slot)
            && *(void**)slot is var loaded && loaded != null)
            return loaded;
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out var gl) && NativeLibrary.TryGetExport(gl, name, out var address) ? (void*)address : null;
    }
}
