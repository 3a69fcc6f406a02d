using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws meshes with a program that stays bound from one mesh to the next. Raylib's own mesh
/// drawing unbinds the program and the material's textures after every mesh, and the software
/// rasteriser keeps a copy of the pixel stage's state (some 64 KB) for every draw that comes after
/// such a change, until the next frame's first flush: a hundred draws held 6 MB. Bound once,
/// draws whose pixel-stage uniforms do not change share one copy. Use it on the window's thread,
/// inside a 3D mode, between <see cref="Begin"/> and <see cref="End"/>.
/// </summary>
internal static unsafe class BoundDraws
{
    /// <summary>The current 3D mode's view and projection, in our row-vector order.</summary>
    public static Matrix4x4 Begin() =>
        // Raylib's matrices are the transposes of ours (column vectors against our row vectors).
        Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());

    /// <summary>Sets <paramref name="location"/> to the model-view-projection of a mesh placed by <paramref name="transform"/> (raylib's order, as a <see cref="DrawItem"/> holds it).</summary>
    public static void SetMvp(int location, in Matrix4x4 transform, in Matrix4x4 viewProjection) =>
        Rlgl.SetUniformMatrix(location, Matrix4x4.Transpose(Matrix4x4.Transpose(transform) * viewProjection));

    /// <summary>Draws <paramref name="mesh"/> with the bound program and the uniforms set so far.</summary>
    public static void Mesh(Mesh mesh)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
    }

    /// <summary>Unbinds the meshes and the program, as raylib's own drawing expects to find them.</summary>
    public static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }
}
