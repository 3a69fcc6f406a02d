/*
 * Checks Transform and the Angles helpers: world values through a parent chain, change tracking by
 * WorldVersion, Euler conversion, looking at a target and refusal of cycles. Rotated vectors are
 * compared by distance, since their components carry rounding error.
 */
using System.Numerics;
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_follow_the_parent_chain_and_setters_round_trip()
    {
        var t = new TestWorld();
        var parent = t.Create("parent");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = t.Create("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, -1);

        // Yaw 90 turns -Z (forward) towards -X; scale 2 doubles the offset.
        Near(new Vector3(8, 0, 0), child.Transform.Position);
        Near(new Vector3(-1, 0, 0), child.Transform.Forward);

        // Setting the world position works back through the parent: (10, 4, 0) less (10, 0, 0)
        // leaves (0, 4, 0), the yaw does not touch Y, and scale 2 halves it to 2.
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);

        parent.Transform.LocalPosition = Vector3.Zero;
        Near(new Vector3(0, 4, 0), child.Transform.Position);

        // Leaving the parent keeps the world values, so the parent's scale of 2 moves into the
        // child's local scale.
        child.Transform.SetParent(null);
        Near(new Vector3(0, 4, 0), child.Transform.Position);
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
    }

    [Fact]
    public void Setting_what_a_transform_already_holds_keeps_its_world_values_but_minus_zero_is_a_change()
    {
        var t = new TestWorld();
        var parent = t.Create("parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f);
        var child = t.Create("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 0);
        var version = child.Transform.WorldVersion;

        // Three writes of values the parent already holds; the child's version must not move,
        // although it depends on the parent.
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalRotation = parent.Transform.LocalRotation;
        parent.Transform.LocalScale = Vector3.One;
        Assert.Equal(version, child.Transform.WorldVersion);

        // The same by ==, another by its bits: the world hash reads the bits, so it must land.
        child.Transform.LocalPosition = new Vector3(-0f, 0, 0);
        Assert.NotEqual(version, child.Transform.WorldVersion);
        // Minus zero equals zero in a comparison, so only the sign test can show that it was
        // stored.
        Assert.True(float.IsNegative(child.Transform.LocalPosition.X));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 120, 5)]
    [InlineData(80, 200, 300)]
    public void Euler_angles_round_trip_through_quaternions(float x, float y, float z)
    {
        var q = Angles.FromEuler(x, y, z);
        var back = Angles.ToEuler(q);
        // The rotations are compared first, then each angle. The angles must come back within 0 to
        // 360: 350 as 350, not as -10.
        Assert.True(Angles.AngleBetween(q, Angles.FromEuler(back)) < 0.01f, $"({x}, {y}, {z}) came back as {back}");
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(z, back.Z, 2);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        var t = new TestWorld();
        var o = t.Create();
        o.Transform.LookAt(new Vector3(3, 0, 0));
        Near(Vector3.UnitX, o.Transform.Forward);
        // Yaw 90 faces -X, so facing +X takes three quarters of a turn.
        Assert.Equal(270f, o.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void A_transform_cannot_become_its_own_descendant()
    {
        var t = new TestWorld();
        var a = t.Create("a");
        var b = t.Create("b", a.Transform);
        // b already hangs under a, so this would close the parent chain into a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }
}
