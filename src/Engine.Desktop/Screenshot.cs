using Raylib_cs;

namespace Engine.Desktop;

internal static class Screenshot
{
    /// <summary>Saves what has been drawn so far this frame as a PNG; call before EndDrawing, while the back buffer still holds it.</summary>
    public static void Save(string path)
    {
        var full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"Screenshot '{path}' must be a .png file.", nameof(path));
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // 2D draws wait in raylib's batch until the frame ends; flush them so the picture has them.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"Could not write the screenshot to '{full}'.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The pixels drawn so far this frame, four bytes each, bottom row first; call before EndDrawing.</summary>
    public static unsafe byte[] Pixels()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
