using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The sun's depth picture of the shapes round the view: an orthographic square of
/// <see cref="Extent"/> metres that follows a focus point, moved only in whole texels so that
/// shadow edges stay still while the camera glides. The lit shader compares against it with a
/// few taps for soft edges. Create and use it on the window's thread.
/// </summary>
public sealed unsafe class ShadowMap : IDisposable
{
    private const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>How far back along the light the depth camera stands from the focus.</summary>
    private const float Reach = 40f;

    private readonly RenderTexture2D target;
    private Matrix4x4 sunLookAt = Matrix4x4.Identity;
    private readonly Shader depthShader;

    public ShadowMap(int size = 1024, float extent = 24f)
    {
        Size = size;
        Extent = extent;
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) throw new InvalidOperationException("The shadow map's framebuffer could not be made.");
        Rlgl.EnableFramebuffer(fbo);
        var depth = DepthTexture16(size);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            throw new InvalidOperationException("The shadow map's framebuffer is incomplete on this driver.");
        }
        // Texture mode takes its viewport from the colour texture's size; there is no colour, only depth.
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 },
        };
        depthShader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
    }

    /// <summary>Texels along each side.</summary>
    public int Size { get; }

    /// <summary>Metres along each side of the square the sun sees.</summary>
    public float Extent { get; }

    /// <summary>The depth texture's id, for the lit shader.</summary>
    public uint DepthTexture => target.Depth.Id;

    /// <summary>World to the shadow map's clip space, for the last <see cref="Render"/>.</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>One texel in the map's 0..1 coordinates.</summary>
    public float Texel => 1f / Size;

    /// <summary>The depth bias that keeps lit faces from shadowing themselves: about two texels of depth.</summary>
    public float Bias => 2.5f * Extent / Size / (2f * Reach);

    /// <summary>The sun's view for a frame: looking along <paramref name="lightDirection"/> at <paramref name="focus"/>, snapped to whole texels.</summary>
    public Camera3D ViewFor(Vector3 lightDirection, Vector3 focus)
    {
        var direction = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(direction.Y) > 0.99f ? -Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.CreateLookAt(focus - direction * Reach, focus, up);
        var inLight = Vector3.Transform(focus, view);
        var texel = Extent / Size;
        inLight.X = MathF.Round(inLight.X / texel) * texel;
        inLight.Y = MathF.Round(inLight.Y / texel) * texel;
        Matrix4x4.Invert(view, out var toWorld);
        var snapped = Vector3.Transform(inLight, toWorld);
        sunLookAt = Matrix4x4.CreateLookAt(snapped - direction * Reach, snapped, up);
        return new Camera3D
        {
            Position = snapped - direction * Reach,
            Target = snapped,
            Up = up,
            FovY = Extent,
            Projection = CameraProjection.Orthographic,
        };
    }

    /// <summary>Whether a shape of <paramref name="radius"/> round <paramref name="center"/> can cast into the square of the last <see cref="ViewFor"/>.</summary>
    public bool Covers(Vector3 center, float radius)
    {
        var p = Vector3.Transform(center, sunLookAt);
        var half = Extent * 0.5f + radius;
        return MathF.Abs(p.X) <= half && MathF.Abs(p.Y) <= half;
    }

    /// <summary>Draws the casters' depth from <paramref name="view"/>; must be called outside any other 3D or texture mode.</summary>
    public void Render(List<DrawItem> casters, in Camera3D view)
    {
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1f, Reach * 2.5f);
        Raylib.BeginMode3D(view);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // Back faces only: a lit face then never meets its own depth, which keeps acne away.
        Rlgl.SetCullFace(0);
        var viewProjection = BoundDraws.Begin();
        Rlgl.EnableShader(depthShader.Id);
        var mvp = depthShader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        for (var i = 0; i < casters.Count; i++)
        {
            BoundDraws.SetMvp(mvp, casters[i].Transform, viewProjection);
            BoundDraws.Mesh(casters[i].Mesh);
        }
        BoundDraws.End();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private const int GlDepthComponent = 0x1902, GlDepthComponent16 = 0x81A5, GlUnsignedShort = 0x1403;

    /// <summary>
    /// A depth texture of 16 bits rather than the driver's choice (32 on a software rasteriser):
    /// over the sun's 100 m of depth that is still steps of under 2 mm, far below the bias, and the
    /// map takes half the memory. raylib makes the texture and its sampling state at one texel, so
    /// that the driver never clears a full map of the wider kind only to drop it; where the entry
    /// point cannot be found the driver's choice stays, at full size.
    /// </summary>
    private static uint DepthTexture16(int size)
    {
        var texImage2D = GlEntryPoints.TexImage2D();
        if (texImage2D == null) return Rlgl.LoadTextureDepth(size, size, false);
        var texture = Rlgl.LoadTextureDepth(1, 1, false);
        Rlgl.EnableTexture(texture);
        texImage2D(GlEntryPoints.Texture2D, 0, GlDepthComponent16, size, size, 0, GlDepthComponent, GlUnsignedShort, null);
        Rlgl.DisableTexture();
        return texture;
    }

    public void Dispose()
    {
        Raylib.UnloadShader(depthShader);
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Depth.Id);
    }
}
