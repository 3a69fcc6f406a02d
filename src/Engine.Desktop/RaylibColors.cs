/*
 * Converts engine colours to raylib's byte colours, clamping channels to 0..1 before scaling: 0.5
 * becomes 128.
 */
using RColor = Raylib_cs.Color;

namespace Engine.Desktop;

internal static class RaylibColors
{
    public static RColor ToRaylib(this Mathematics.Color c) =>
        new(To8(c.R), To8(c.G), To8(c.B), To8(c.A));

    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
