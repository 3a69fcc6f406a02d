using System.Numerics;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The renderer's pieces that need no window: its round meshes and its nearest-first lists.</summary>
public sealed class SceneDrawingTests
{
    public static TheoryData<string> RoundMeshes => new() { "sphere", "shadow sphere", "cylinder", "capsule" };

    // Faces are culled from behind, so a face wound the wrong way is a hole in the shape.
    [Theory]
    [MemberData(nameof(RoundMeshes))]
    public void EveryFaceOfARoundMeshTurnsOutwardsWithItsCornersNormals(string name)
    {
        var (mesh, middle) = name switch
        {
            "sphere" => (ShapeMeshes.UvSphere(16, 24), Vector3.Zero),
            "shadow sphere" => (ShapeMeshes.UvSphere(8, 12), Vector3.Zero),
            "capsule" => (ShapeMeshes.RoundEnded(16, 24, 1.5f), Vector3.Zero),
            _ => (ShapeMeshes.Tube(24), new Vector3(0f, 0.5f, 0f)),
        };
        Assert.Equal(0, mesh.Indices.Count % 3);
        var faces = 0;
        for (var t = 0; t < mesh.Indices.Count; t += 3)
        {
            int[] corners = [mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]];
            foreach (var i in corners) Assert.InRange(i, 0, mesh.Corners.Count - 1);
            var (a, b, c) = (mesh.Corners[corners[0]], mesh.Corners[corners[1]], mesh.Corners[corners[2]]);
            var cross = Vector3.Cross(b - a, c - a);
            // The pole rows of a sphere hold triangles with two corners on the pole.
            if (cross.Length() < 1e-7f) continue;
            faces++;
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(cross, centroid - middle) > 0f, $"{name}: triangle {t / 3} faces inwards");
            foreach (var i in corners)
            {
                Assert.InRange(mesh.Normals[i].Length(), 0.999f, 1.001f);
                Assert.True(Vector3.Dot(mesh.Normals[i], cross) > 0f, $"{name}: corner {i}'s normal turns away from triangle {t / 3}");
            }
        }
        Assert.True(faces > mesh.Indices.Count / 3 * 0.8, $"{name}: only {faces} of {mesh.Indices.Count / 3} triangles have an area");
    }

    [Fact]
    public void RoundMeshesKeepTheirUnitSize()
    {
        foreach (var p in ShapeMeshes.UvSphere(16, 24).Corners) Assert.Equal(0.5f, p.Length(), 4);
        // A capsule's ends are half spheres round points the body's length apart.
        foreach (var p in ShapeMeshes.RoundEnded(16, 24, 1.5f).Corners)
        {
            var axis = new Vector3(0f, Math.Clamp(p.Y, -0.75f, 0.75f), 0f);
            Assert.Equal(0.5f, (p - axis).Length(), 4);
        }
        foreach (var p in ShapeMeshes.Tube(24).Corners)
        {
            var radial = new Vector2(p.X, p.Z).Length();
            Assert.True(p.Y is 0f or 1f, $"cylinder corner at height {p.Y}");
            Assert.True(MathF.Abs(radial - 0.5f) < 1e-4f || radial < 1e-6f, $"cylinder corner {radial} m from the axis");
        }
    }

    [Theory]
    // capacity, distances in the order they come, the distances kept
    [InlineData(3, new[] { 5f, 1f, 9f, 3f, 7f, 0.5f }, new[] { 0.5f, 1f, 3f })]
    [InlineData(2, new[] { 4f, 2f }, new[] { 2f, 4f })]
    [InlineData(2, new[] { 4f }, new[] { 4f })]
    [InlineData(1, new[] { 4f, 4f, 6f }, new[] { 4f })]
    public void ANearestFirstListKeepsTheNearestEntries(int capacity, float[] arriving, float[] kept)
    {
        var distances = new float[capacity];
        var values = new float[capacity];
        var count = 0;
        foreach (var d in arriving)
        {
            var slot = NearestFirst.Slot(distances, count, d, out var grew);
            if (slot < 0) continue;
            if (grew) count++;
            values[slot] = d;
        }
        Assert.Equal(kept, values.Take(count).Order().ToArray());
        Assert.Equal(kept, distances.Take(count).Order().ToArray());
    }
}
