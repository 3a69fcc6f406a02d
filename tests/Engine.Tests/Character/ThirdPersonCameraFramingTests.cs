using System.Numerics;
using Engine.Character;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Character;

/// <summary>The player camera tilting its view so the character's head and a focus point stay clear of screen rectangles.</summary>
public class ThirdPersonCameraFramingTests
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>A camera 6 m behind and 45 degrees above a character standing at the origin facing -Z, on a 1280x720 screen.</summary>
    private static (CharacterRig Rig, ThirdPersonCamera Orbit, Camera View, BotCharacterInput Look) Setup()
    {
        var rig = new CharacterRig();
        rig.T.World.Screen.Width = Width;
        rig.T.World.Screen.Height = Height;
        var look = new BotCharacterInput();
        var o = rig.T.Create("camera");
        var view = o.AddComponent<Camera>();
        view.FieldOfView = 55f;
        var orbit = o.AddComponent<ThirdPersonCamera>();
        (orbit.Target, orbit.Input, orbit.Pitch, orbit.Distance, orbit.Height, orbit.MaxFramingShift) = (rig.Player, look, 45f, 6f, 1.4f, 14f);
        rig.T.Host.RunFrames(2);
        return (rig, orbit, view, look);
    }

    private static Vector3 Head(ThirdPersonCamera orbit) => orbit.Target!.Position + new Vector3(0f, orbit.HeadHeight, 0f);

    private static void AssertClear(Camera view, PixelRect panel, Vector3 point, string what)
    {
        Assert.True(view.WorldToScreen(point, out var at), $"{what} is behind the camera");
        Assert.True(at.X >= 0f && at.Y >= 0f && at.X < Width && at.Y < Height, $"{what} at {at} is off the screen");
        Assert.False(panel.Contains(at), $"{what} at {at} is under {panel}");
    }

    public static TheoryData<string, PixelRect, Vector3?, int> Cases() => new()
    {
        // At the plain framing the point 8 m ahead shows at about y 100, the head at about 335.
        { "a top panel over the target ahead tilts the view up", new PixelRect(0, 0, Width, 240), new Vector3(0f, 0f, -8f), 1 },
        // The point 1.5 m towards the camera shows at about y 600.
        { "a bottom panel over a target near the camera tilts it down", new PixelRect(0, 480, Width, 240), new Vector3(0f, 0f, 1.5f), -1 },
        { "a target behind the camera leaves the plain framing", new PixelRect(0, 0, Width, 240), new Vector3(0f, 0f, 10f), 0 },
        { "a target too far ahead to bring clear leaves the plain framing", new PixelRect(0, 0, Width, 240), new Vector3(0f, 0f, -30f), 0 },
        // The head at about y 335 is nearer the panel's top edge: the view tilts down, so he rises clear.
        { "a panel over the player himself tilts him clear the nearer way", new PixelRect(0, 280, Width, 120), null, -1 },
        { "panels that leave no room anywhere keep the plain framing", new PixelRect(0, 0, Width, Height), new Vector3(0f, 0f, -8f), 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_view_takes_the_least_tilt_that_frames_the_head_and_the_target_clear(string situation, PixelRect panel, Vector3? focus, int tilt)
    {
        var (rig, orbit, view, _) = Setup();
        orbit.KeepClear.Add(panel);
        orbit.Focus = focus;
        rig.T.Host.RunSeconds(1f);

        Assert.True(Math.Sign(orbit.FramingShift) == tilt, $"{situation}: tilted {orbit.FramingShift} degrees");
        Assert.InRange(MathF.Abs(orbit.FramingShift), 0f, orbit.MaxFramingShift);
        if (tilt == 0) return;
        AssertClear(view, panel, Head(orbit), "the head");
        if (focus is { } target) AssertClear(view, panel, target, "the target");
    }

    [Fact]
    public void The_tilt_glides_leaves_the_cameras_place_and_the_players_own_tilt_alone_and_goes_when_the_target_does()
    {
        var (rig, orbit, view, look) = Setup();
        var place = orbit.Transform.Position;
        orbit.KeepClear.Add(new PixelRect(0, 0, Width, 240));
        orbit.Focus = new Vector3(0f, 0f, -8f);

        rig.T.Host.RunFrame();
        Assert.InRange(orbit.FramingShift, 0.01f, orbit.FramingShiftSpeed / 60f + 1e-3f);
        rig.T.Host.RunSeconds(1f);
        var settled = orbit.FramingShift;
        Assert.True(settled > 5f, $"tilted only {settled} degrees");
        Assert.Equal(place, orbit.Transform.Position, new Physics.Vector3Near(1e-4f));
        Assert.Equal(45f, orbit.CurrentPitch, 3);
        // The view is the player's tilt less the framing: looking down at 45 degrees less the shift.
        Assert.Equal(-MathF.Sin((45f - settled) * MathF.PI / 180f), view.Transform.Forward.Y, 3);

        // The player still tilts the camera as he likes; the framing follows rather than fights him.
        look.LookPerSecond = new Vector2(0f, 10f);
        rig.T.Host.RunSeconds(0.5f);
        look.LookPerSecond = Vector2.Zero;
        Assert.Equal(50f, orbit.CurrentPitch, 1);

        orbit.Focus = null;
        rig.T.Host.RunSeconds(1f);
        Assert.Equal(0f, orbit.FramingShift);
        Assert.Equal(-MathF.Sin(orbit.CurrentPitch * MathF.PI / 180f), view.Transform.Forward.Y, 3);
    }
}
