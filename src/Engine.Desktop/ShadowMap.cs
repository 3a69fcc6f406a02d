using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The sun's depth picture of the shapes round the view: an orthographic square of
/// <see cref="Extent"/> metres that follows a focus point, moved only in steps of whole texels so
/// that shadow edges stay still while the camera glides. The lit shader compares against it with a
/// few taps for soft edges. The still shapes' depth is kept in a map of its own and drawn again
/// only when one of them changes or the square moves; the moving ones are drawn each frame over a
/// copy of it. The depth pass costs a frame mostly by being a pass (the switch of target and the
/// flush of all drawn before it), not by its pixels, so a frame in which nothing but the kept map
/// is needed draws no pass at all. Create and use it on the window's thread.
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

    /// <summary>Texels the square moves by at a time.</summary>
    private const int StepTexels = 64;

    /// <summary>How far back along the light the depth camera stands from the focus.</summary>
    private const float Reach = 40f;

    private readonly RenderTexture2D kept, live;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, int, void> blit;
    private ulong keptDigest;
    private int keptCount;
    private Camera3D keptView;
    private bool hasKept;
    private uint current;
    private Matrix4x4 sunLookAt = Matrix4x4.Identity;
    private readonly Shader depthShader;

    public ShadowMap(int size = 1024, float extent = 24f)
    {
        Size = size;
        Extent = extent;
        kept = DepthTarget(size);
        live = DepthTarget(size);
        blit = GlEntryPoints.BlitFramebuffer();
        current = kept.Depth.Id;
        depthShader = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
    }

    private static RenderTexture2D DepthTarget(int size)
    {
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
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1 },
        };
    }

    /// <summary>Texels along each side.</summary>
    public int Size { get; }

    /// <summary>Metres along each side of the square the sun sees.</summary>
    public float Extent { get; }

    /// <summary>The depth texture of the last <see cref="Render"/>, for the lit shader.</summary>
    public uint DepthTexture => current;

    /// <summary>Times the still shapes' map was drawn again, for the benchmarks.</summary>
    public int KeptRedraws { get; private set; }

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
        // The sun's axes through the world's origin, not through the focus: seen from a view built
        // round the focus, the focus would always sit at its middle and never snap.
        var axes = Matrix4x4.CreateLookAt(Vector3.Zero, direction, up);
        var inLight = Vector3.Transform(focus, axes);
        // Whole steps of many texels: the edges stay on texels, and the still shapes' map is kept
        // while the focus walks within a step, at the price of the square's middle lagging the
        // focus by up to half a step (under a twentieth of its side).
        var step = Extent / Size * StepTexels;
        inLight.X = MathF.Round(inLight.X / step) * step;
        inLight.Y = MathF.Round(inLight.Y / step) * step;
        // Along the light as well, or the depths would slide under still shapes; the depth range reaches far past a step.
        inLight.Z = MathF.Round(inLight.Z / step) * step;
        Matrix4x4.Invert(axes, out var toWorld);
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

    /// <summary>
    /// Draws the casters' depth from <paramref name="view"/>: the <paramref name="still"/> ones
    /// only when they or the view differ from what the kept map holds, the
    /// <paramref name="moving"/> ones over a copy of it. Must be called outside any other 3D or
    /// texture mode. The <paramref name="figures"/> that cast are drawn with the moving ones.
    /// </summary>
    internal void Render(List<DrawItem> still, List<DrawItem> moving, in Camera3D view, FigureDraws? figures = null)
    {
        var casting = figures is { CastsShadow: true } ? figures : null;
        if (blit == null || !KeepStill)
        {
            // No way to copy a depth map on this driver: everything is drawn afresh, as one pass.
            Pass(live, still, moving, view, clear: true, casting);
            current = live.Depth.Id;
            return;
        }
        var digest = Digest(still);
        if (!Holds(still, view, digest))
        {
            Pass(kept, still, null, view, clear: true, null);
            Keep(still, view, digest);
        }
        if (moving.Count == 0 && casting == null)
        {
            current = kept.Depth.Id;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, kept.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, live.Id);
        blit(0, 0, Size, Size, 0, 0, Size, Size, DepthBufferBit, Nearest);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        Pass(live, moving, null, view, clear: false, casting);
        current = live.Depth.Id;
    }

    /// <summary>Forgets the kept map, so that the next <see cref="Render"/> draws the still shapes again.</summary>
    public void Forget() => hasKept = false;

    /// <summary>Off, every caster is drawn afresh in one pass each frame; the benchmarks compare the two pictures.</summary>
    internal bool KeepStill
    {
        get => keepStill;
        set
        {
            keepStill = value;
            hasKept = false;
        }
    }

    private bool keepStill = true;

    private const int Framebuffer = 0x8D40, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Nearest = 0x2600;
    private const uint DepthBufferBit = 0x100;

    private bool Holds(List<DrawItem> still, in Camera3D view, ulong digest) =>
        hasKept && still.Count == keptCount && SameView(view, keptView) && digest == keptDigest;

    // Given the digest Holds was asked with, so that a frame that redraws the map sums its casters once.
    private void Keep(List<DrawItem> still, in Camera3D view, ulong digest)
    {
        keptDigest = digest;
        keptCount = still.Count;
        keptView = view;
        hasKept = true;
        KeptRedraws++;
    }

    /// <summary>
    /// What the casters' depth depends on (each one's mesh and place), summed so that the order
    /// they come in, which follows the camera's culling, does not count.
    /// </summary>
    internal static ulong Digest(List<DrawItem> casters)
    {
        var sum = 0ul;
        for (var i = 0; i < casters.Count; i++)
        {
            var item = casters[i];
            var h = BitMix.Mix(((ulong)item.Mesh.VaoId << 32) | (uint)item.Stamp);
            var t = item.Transform;
            var floats = MemoryMarshal.Cast<Matrix4x4, uint>(MemoryMarshal.CreateReadOnlySpan(ref t, 1));
            for (var f = 0; f < floats.Length; f++) h = BitMix.Mix(h ^ floats[f]);
            sum += h;
        }
        return sum;
    }

    private static bool SameView(in Camera3D a, in Camera3D b) =>
        a.Position == b.Position && a.Target == b.Target && a.Up == b.Up && a.FovY == b.FovY && a.Projection == b.Projection;

    private void Pass(in RenderTexture2D target, List<DrawItem> casters, List<DrawItem>? more, in Camera3D view, bool clear, FigureDraws? figures)
    {
        Raylib.BeginTextureMode(target);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.SetClipPlanes(1f, Reach * 2.5f);
        Raylib.BeginMode3D(view);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // Back faces only: a lit face then never meets its own depth, which keeps acne away.
        Rlgl.SetCullFace(0);
        var viewProjection = BoundDraws.Begin();
        Rlgl.EnableShader(depthShader.Id);
        var mvp = depthShader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        Draw(casters, mvp, viewProjection);
        if (more != null) Draw(more, mvp, viewProjection);
        figures?.DrawDepth(viewProjection);
        BoundDraws.End();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private static void Draw(List<DrawItem> casters, int mvp, in Matrix4x4 viewProjection)
    {
        for (var i = 0; i < casters.Count; i++)
        {
            BoundDraws.SetMvp(mvp, casters[i].Transform, viewProjection);
            BoundDraws.Mesh(casters[i].Mesh);
        }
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
        foreach (var target in new[] { kept, live })
        {
            Rlgl.UnloadFramebuffer(target.Id);
            Rlgl.UnloadTexture(target.Depth.Id);
        }
    }
}
