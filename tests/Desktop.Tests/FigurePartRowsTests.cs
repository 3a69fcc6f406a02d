using System.Numerics;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The rows a merged figure hands its vertex stage for each part, worked through as the shader works them.</summary>
public sealed class FigurePartRowsTests
{
    public static TheoryData<string, Matrix4x4> Places() => new()
    {
        { "placed only", Matrix4x4.CreateTranslation(1f, 2f, -3f) },
        { "a limb swung and stretched", Matrix4x4.CreateScale(0.16f, 0.86f, 0.16f) * Matrix4x4.CreateRotationX(0.6f) * Matrix4x4.CreateTranslation(-0.1f, 0.44f, 0f) },
        { "a flattened button on a turned body", Matrix4x4.CreateScale(0.03f, 0.03f, 0.005f) * Matrix4x4.CreateFromYawPitchRoll(2.1f, 0.2f, -0.3f) * Matrix4x4.CreateTranslation(4.6f, 1.1f, -6.2f) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_parts_rows_place_its_corners_turn_its_normals_square_to_its_faces_and_give_back_its_place(string place, Matrix4x4 toWorld)
    {
        Span<Vector4> rows = stackalloc Vector4[FigureDraws.RowsPerPart];
        var color = new Vector4(0.2f, 0.4f, 0.6f, 1f);
        FigureDraws.PartRows(toWorld, color, rows);

        // Corners of a unit cube's face and the face's normal, as the shader's dot products see them.
        Vector3[] corners = [new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)];
        var normal = Vector3.UnitZ;
        var placed = new Vector3[corners.Length];
        for (var i = 0; i < corners.Length; i++)
        {
            var p = new Vector4(corners[i], 1f);
            placed[i] = new Vector3(Vector4.Dot(rows[0], p), Vector4.Dot(rows[1], p), Vector4.Dot(rows[2], p));
            var expected = Vector3.Transform(corners[i], toWorld);
            Assert.True(Vector3.Distance(expected, placed[i]) < 1e-5f, $"{place}: corner {i} at {placed[i]}, not {expected}");
        }
        var n = new Vector4(normal, 0f);
        var turned = Vector3.Normalize(new Vector3(Vector4.Dot(rows[3], n), Vector4.Dot(rows[4], n), Vector4.Dot(rows[5], n)));
        foreach (var edge in new[] { placed[1] - placed[0], placed[2] - placed[0] })
            Assert.True(MathF.Abs(Vector3.Dot(turned, Vector3.Normalize(edge))) < 1e-4f, $"{place}: the face's normal leans along its edge");
        // Still facing out: the same way as the face's far side lies from its middle.
        Assert.True(Vector3.Dot(turned, Vector3.Transform(new Vector3(0f, 0f, 1f), toWorld) - Vector3.Transform(Vector3.Zero, toWorld)) > 0f, $"{place}: the normal turned inwards");
        Assert.Equal(color, rows[6]);

        var back = FigureDraws.PlaceOf(rows);
        var raylibOrder = Matrix4x4.Transpose(toWorld);
        for (var e = 0; e < 16; e++) Assert.Equal(raylibOrder[e / 4, e % 4], back[e / 4, e % 4], 5);
    }
}
