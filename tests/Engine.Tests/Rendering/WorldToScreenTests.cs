using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The camera's projection of world points to pixels, top-left origin, y down.</summary>
public class WorldToScreenTests
{
    private static Camera Camera(TestWorld t)
    {
        var obj = t.Create("camera");
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 90f;
        return camera;
    }

    [Theory]
    // Straight ahead (-z) is the centre; at depth 2 with a 90 degree view the top edge is 2 m up.
    [InlineData(0f, 0f, -2f, 640f, 360f)]
    [InlineData(0f, 2f, -2f, 640f, 0f)]
    [InlineData(0f, -1f, -2f, 640f, 540f)]
    // 16:9: the right edge at depth 2 is 2 * 16/9 m to the right.
    [InlineData(3.5555556f, 0f, -2f, 1280f, 360f)]
    public void Points_in_front_land_where_the_perspective_puts_them(float x, float y, float z, float px, float py)
    {
        var t = new TestWorld();
        var screen = new Screen { Width = 1280, Height = 720 };

        Assert.True(Camera(t).WorldToScreen(new Vector3(x, y, z), screen, out var pixel));

        Assert.Equal(px, pixel.X, 2);
        Assert.Equal(py, pixel.Y, 2);
    }

    [Fact]
    public void A_point_behind_the_camera_has_no_place()
    {
        var t = new TestWorld();
        var camera = Camera(t);
        camera.Transform.EulerAngles = new Vector3(0f, 90f, 0f);

        Assert.False(camera.WorldToScreen(camera.Transform.Position - camera.Transform.Forward * 3f, new Screen(), out _));
        Assert.True(camera.WorldToScreen(camera.Transform.Position + camera.Transform.Forward * 3f, new Screen(), out var ahead));
        Assert.Equal(new Vector2(640f, 360f), ahead);
    }
}
