/*
 * Tests mesh building and list keeping as plain data, without a window. The mesh tests take ring
 * and slice counts from RoundDetail.Cuts, so they cover the same levels that the detail choice can
 * return, and check winding, normals, closedness and size. The list test plays the caller's part
 * of NearestFirst, keeping the count and a value array beside the distances.
 */
using System.Numerics;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The renderer's pieces that need no window: its round meshes and its nearest-first lists.</summary>
public sealed class SceneDrawingTests
{
    public static TheoryData<string, int> RoundMeshes()
    {
        var data = new TheoryData<string, int>();
        foreach (var name in new[] { "sphere", "cylinder", "capsule" })
            for (var level = 0; level < RoundDetail.Levels; level++) data.Add(name, level);
        return data;
    }

    // Faces are culled from behind, so a face wound the wrong way is a hole in the shape.
    [Theory]
    [MemberData(nameof(RoundMeshes))]
    public void EveryFaceOfARoundMeshTurnsOutwardsWithItsCornersNormals(string name, int level)
    {
        var (rings, slices) = RoundDetail.Cuts[level];
        // Outwards is judged from a point inside the solid. The sphere and capsule are centred on
        // the origin, but the tube stands from y = 0 to y = 1, so its middle is at half height.
        var (mesh, middle) = name switch
        {
            "sphere" => (ShapeMeshes.UvSphere(rings, slices), Vector3.Zero),
            "capsule" => (ShapeMeshes.RoundEnded(rings, slices, 1.5f), Vector3.Zero),
            _ => (ShapeMeshes.Tube(slices), new Vector3(0f, 0.5f, 0f)),
        };
        Assert.Equal(0, mesh.Indices.Length % 3);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            int[] corners = [mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]];
            foreach (var i in corners) Assert.InRange(i, 0, mesh.Corners.Length - 1);
            var (a, b, c) = (mesh.Corners[corners[0]], mesh.Corners[corners[1]], mesh.Corners[corners[2]]);
            // The cross product gives both checks: its length is twice the triangle's area, and
            // its direction is the side the winding faces.
            var cross = Vector3.Cross(b - a, c - a);
            // A triangle with no area costs the driver a setup and draws nothing.
            Assert.True(cross.Length() > 1e-7f, $"{name} {level}: triangle {t / 3} has no area");
            var centroid = (a + b + c) / 3f;
            Assert.True(Vector3.Dot(cross, centroid - middle) > 0f, $"{name} {level}: triangle {t / 3} faces inwards");
            foreach (var i in corners)
            {
                Assert.InRange(mesh.Normals[i].Length(), 0.999f, 1.001f);
                Assert.True(Vector3.Dot(mesh.Normals[i], cross) > 0f, $"{name} {level}: corner {i}'s normal turns away from triangle {t / 3}");
            }
        }
        // Closed and wound one way: each edge, by where its corners are, is walked once each way.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (var t = 0; t < mesh.Indices.Length; t += 3)
            for (var e = 0; e < 3; e++)
            {
                // Edges are keyed by position, not by index, because corners at one place may be
                // separate entries with different normals, and index keys would then report a hole
                // at every such seam.
                var key = (Snap(mesh.Corners[mesh.Indices[t + e]]), Snap(mesh.Corners[mesh.Indices[t + (e + 1) % 3]]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        foreach (var ((from, to), count) in edges)
        {
            Assert.True(count == 1, $"{name} {level}: edge {from} -> {to} is walked {count} times");
            Assert.True(edges.ContainsKey((to, from)), $"{name} {level}: edge {from} -> {to} borders a hole");
        }
    }

    /// <summary>
    /// Rounding merges corners that differ only by float error, and adding 0f turns a rounded -0
    /// into +0.
    /// </summary>
    private static Vector3 Snap(Vector3 p) => new(MathF.Round(p.X, 4) + 0f, MathF.Round(p.Y, 4) + 0f, MathF.Round(p.Z, 4) + 0f);

    [Fact]
    public void RoundMeshesKeepTheirUnitSize()
    {
        foreach (var p in ShapeMeshes.UvSphere(16, 24).Corners) Assert.Equal(0.5f, p.Length(), 4);
        // A capsule's ends are half spheres round points the body's length apart.
        foreach (var p in ShapeMeshes.RoundEnded(16, 24, 1.5f).Corners)
        {
            // The nearest point on the capsule's core segment, which is 1.5 long. The top corner
            // at y = 1.25 clamps to 0.75 and so lies 0.5 away.
            var axis = new Vector3(0f, Math.Clamp(p.Y, -0.75f, 0.75f), 0f);
            Assert.Equal(0.5f, (p - axis).Length(), 4);
        }
        foreach (var p in ShapeMeshes.Tube(24).Corners)
        {
            var radial = new Vector2(p.X, p.Z).Length();
            Assert.True(p.Y is 0f or 1f, $"cylinder corner at height {p.Y}");
            // A corner is either on the rim or at the centre of an end cap.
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
            // Slot stores the distance itself and says where the value belongs; a negative slot
            // means the entry is too far. With capacity 3, 5, 1 and 9 fill the list, 3 replaces 9,
            // 7 is refused and 0.5 replaces 5. The count rises only when grew is set, since a
            // replacement reuses a slot.
            var slot = NearestFirst.Slot(distances, count, d, out var grew);
            if (slot < 0) continue;
            if (grew) count++;
            values[slot] = d;
        }
        Assert.Equal(kept, values.Take(count).Order().ToArray());
        Assert.Equal(kept, distances.Take(count).Order().ToArray());
    }
}
