using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The one shader every shape is drawn with: lambert from the scene's directional light with
/// soft-edged shadows from its shadow map, a hemisphere ambient and a soft fill so that faces
/// turned away from the sun still read apart, a few point lights from glowing shapes, a
/// procedural pattern per material in world metres, and distance fog towards the camera's
/// background.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>Point lights the shader adds up; the nearest glowing shapes are chosen.</summary>
    public const int MaxPointLights = 2;

    /// <summary>The texture slot the shadow map is bound to, above those the material uses.</summary>
    public const int ShadowSlot = 10;

    // Plain, noisy, and the same two for merged figures, whose places come to the vertex stage as rows.
    private readonly Program?[] programs = new Program?[4];
    private bool patterns = true, shadows = true;

    public LitShader()
    {
        // Each program costs the driver memory, so the noisy one is compiled when a scene first has it.
        programs[0] = new Program(noisy: false, figure: false, patterns, shadows);
    }

    /// <summary>
    /// Whether surfaces are drawn with their materials' patterns and whether the sun's shadow map is
    /// read. Each is left out of the programs themselves when off, not skipped by a uniform: the
    /// software rasteriser would run the skipped code for every pixel all the same. A change
    /// compiles the programs again.
    /// </summary>
    public void Configure(bool withPatterns, bool withShadows)
    {
        if (withPatterns == patterns && withShadows == shadows) return;
        (patterns, shadows) = (withPatterns, withShadows);
        Span<bool> had = stackalloc bool[programs.Length];
        for (var i = 0; i < programs.Length; i++)
        {
            had[i] = programs[i] != null;
            if (programs[i] is { } p) Raylib.UnloadShader(p.Shader);
            programs[i] = null;
        }
        ProgramOf(0, figure: false);
        for (var i = 1; i < programs.Length; i++)
            if (had[i] && (patterns || !IsNoisyIndex(i))) ProgramOf(IsNoisyIndex(i) ? CloudPattern : 0, figure: i >= 2);
    }

    /// <summary>The program of plain surfaces.</summary>
    public Shader Shader => programs[0]!.Shader;

    /// <summary>
    /// Compiles the program of <paramref name="material"/> (for merged figures when
    /// <paramref name="figure"/>) if it is not yet; call it for every shape of the scene, not only
    /// those in view, so that the compiling happens when a level first shows.
    /// </summary>
    public void Require(SurfaceMaterial material, bool figure = false) => ProgramOf(PatternFor(material), figure);

    /// <summary>The pattern a material is drawn with now: without patterns, only the lit-from-within stays.</summary>
    private int PatternFor(SurfaceMaterial material) =>
        patterns ? PatternOf(material) : material == SurfaceMaterial.Glow ? (int)SurfaceMaterial.Glow : 0;

    /// <summary>The pattern a material is drawn with: its own, or the shared cloud's.</summary>
    private static int PatternOf(SurfaceMaterial material) => material switch
    {
        SurfaceMaterial.Carpet or SurfaceMaterial.Paint or SurfaceMaterial.Metal or SurfaceMaterial.Fabric => CloudPattern,
        _ when material >= 0 && (int)material <= (int)SurfaceMaterial.Glow => (int)material,
        _ => 0,
    };

    private const int CloudPattern = (int)SurfaceMaterial.Paint;

    /// <summary>Boards and the cloud are built on value noise and drawn with the noisy program.</summary>
    private static bool IsNoisy(int pattern) => pattern is (int)SurfaceMaterial.Wood or CloudPattern;

    /// <summary>
    /// Draws sorted by this key come grouped by program, then by pattern, so that the program and
    /// its pattern change a few times a frame, not at every draw.
    /// </summary>
    internal static int DrawOrderOf(SurfaceMaterial material)
    {
        var pattern = PatternOf(material);
        return IsNoisy(pattern) ? 16 + pattern : pattern;
    }

    /// <summary>Plain and glowing surfaces have no pattern, so their draws leave its scale as it is.</summary>
    private static bool HasScale(int pattern) => pattern != (int)SurfaceMaterial.Plain && pattern != (int)SurfaceMaterial.Glow;

    /// <summary>The cloud pattern's terms for a material: noise frequency across and up, base, share; speckle frequency, share; weave frequency, share.</summary>
    private static (Vector4 Cloud, Vector4 Grain) CloudOf(SurfaceMaterial material) => material switch
    {
        // A fine speckled pile.
        SurfaceMaterial.Carpet => (new Vector4(40f, 40f, 0.88f, 0.12f), new Vector4(160f, 0.06f, 0f, 0f)),
        // Brushed along its length.
        SurfaceMaterial.Metal => (new Vector4(2f, 90f, 0.9f, 0.12f), Vector4.Zero),
        // A fine weave over a soft cloud.
        SurfaceMaterial.Fabric => (new Vector4(8f, 8f, 0.9f, 0.05f), new Vector4(0f, 0f, 50f, 0.07f)),
        // A faint roller cloud.
        _ => (new Vector4(2.5f, 2.5f, 0.95f, 0.07f), Vector4.Zero),
    };

    private static bool IsNoisyIndex(int index) => (index & 1) == 1;

    private Program ProgramOf(int pattern, bool figure)
    {
        var index = (IsNoisy(pattern) ? 1 : 0) + (figure ? 2 : 0);
        if (programs[index] is { } ready) return ready;
        var p = new Program(noisy: IsNoisyIndex(index), figure, patterns, shadows);
        programs[index] = p;
        ApplyFrame(p);
        ApplyShadow(p);
        return p;
    }

    private Vector3 lightDirection = -Vector3.UnitY, lightColor, fillDirection = Vector3.UnitY, ambient, viewPosition, fogColor;
    private float fogDensity;
    private Matrix4x4 lightViewProjection = Matrix4x4.Identity;
    private float shadowTexel, shadowBias;

    /// <summary>Sets the per-frame uniforms; call once per frame before the shapes are drawn.</summary>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition, Vector3 fogColor, float fogDensity)
    {
        (this.lightDirection, this.lightColor, this.ambient, this.viewPosition, this.fogColor, this.fogDensity) =
            (lightDirection, lightColor, ambient, viewPosition, fogColor, fogDensity);
        fillDirection = Vector3.Normalize(new Vector3(lightDirection.X, 0.3f, lightDirection.Z) + new Vector3(0f, 0.0001f, 0f));
        foreach (var p in programs)
            if (p != null) ApplyFrame(p);
    }

    private void ApplyFrame(Program p)
    {
        p.SetVec3(p.LightDir, lightDirection);
        p.SetVec3(p.LightColor, lightColor);
        p.SetVec3(p.FillDir, fillDirection);
        p.SetVec3(p.Ambient, ambient);
        p.SetVec3(p.ViewPos, viewPosition);
        p.SetVec3(p.FogColor, fogColor);
        p.SetFloat(p.FogDensity, fogDensity);
    }

    /// <summary>
    /// The sun's shadow map for this frame: its light-space matrix, its texture (bound to
    /// <see cref="ShadowSlot"/>), the size of one texel and the depth bias; a texel of 0 turns shadows off.
    /// </summary>
    public void SetShadow(Matrix4x4 lightViewProjection, uint depthTexture, float texel, float bias)
    {
        Rlgl.ActiveTextureSlot(ShadowSlot);
        Rlgl.EnableTexture(depthTexture);
        Rlgl.ActiveTextureSlot(0);
        (this.lightViewProjection, shadowTexel, shadowBias) = (lightViewProjection, texel, bias);
        foreach (var p in programs)
            if (p != null) ApplyShadow(p);
    }

    private void ApplyShadow(Program p)
    {
        var slot = ShadowSlot;
        Raylib.SetShaderValueMatrix(p.Shader, p.LightVP, lightViewProjection);
        p.SetFloat(p.ShadowTexel, shadowTexel);
        p.SetFloat(p.ShadowBias, shadowBias);
        p.SetInt(p.ShadowMap, slot);
    }

    /// <summary>
    /// Point lights for this frame: positions, colours times intensity, and ranges in metres; up to
    /// <see cref="MaxPointLights"/>. Each draw gets only those that reach it (see <see cref="SetSurface"/>).
    /// </summary>
    public void SetPointLights(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> colors, ReadOnlySpan<float> ranges)
    {
        lightCount = Math.Min(positions.Length, MaxPointLights);
        positions[..lightCount].CopyTo(lightPositions);
        colors[..lightCount].CopyTo(lightColors);
        ranges[..lightCount].CopyTo(lightRanges);
        foreach (var p in programs)
            if (p != null) p.Lights = -1;
    }

    private readonly Vector3[] lightPositions = new Vector3[MaxPointLights];
    private readonly Vector3[] lightColors = new Vector3[MaxPointLights];
    private readonly float[] lightRanges = new float[MaxPointLights];
    private readonly Vector3[] drawPositions = new Vector3[MaxPointLights];
    private readonly Vector3[] drawColors = new Vector3[MaxPointLights];
    private readonly float[] drawRanges = new float[MaxPointLights];
    private int lightCount;

    /// <summary>One bit per point light whose range reaches a sphere of <paramref name="radius"/> round <paramref name="center"/>.</summary>
    private int LightsReaching(Vector3 center, float radius)
    {
        var mask = 0;
        for (var i = 0; i < lightCount; i++)
        {
            var reach = lightRanges[i] + radius;
            if (Vector3.DistanceSquared(center, lightPositions[i]) < reach * reach) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>Hands <paramref name="p"/> the lights of <paramref name="mask"/>: a light adds nothing past its range, so the rest are left out.</summary>
    private void SetLights(Program p, int mask)
    {
        var count = 0;
        for (var i = 0; i < lightCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            drawPositions[count] = lightPositions[i];
            drawColors[count] = lightColors[i];
            drawRanges[count] = lightRanges[i];
            count++;
        }
        p.Lights = mask;
        p.SetInt(p.PointCount, count);
        if (count == 0) return;
        fixed (Vector3* at = drawPositions)
            Raylib.SetShaderValueV(p.Shader, p.PointPos, at, ShaderUniformDataType.Vec3, count);
        fixed (Vector3* c = drawColors)
            Raylib.SetShaderValueV(p.Shader, p.PointColor, c, ShaderUniformDataType.Vec3, count);
        fixed (float* r = drawRanges)
            Raylib.SetShaderValueV(p.Shader, p.PointRange, r, ShaderUniformDataType.Float, count);
    }

    /// <summary>
    /// The program for the next draw, of a shape within <paramref name="radius"/> of
    /// <paramref name="center"/>, with its material's pattern at <paramref name="scale"/> and the
    /// point lights that reach it; only changes reach the driver, since every change costs the
    /// rasteriser a copy of the pixel stage's state. A <paramref name="figure"/>'s program places
    /// merged parts, handed over by <see cref="SetFigure"/>.
    /// </summary>
    public Shader SetSurface(SurfaceMaterial material, float scale, Vector3 center, float radius, bool figure = false)
    {
        var pattern = PatternFor(material);
        var p = ProgramOf(pattern, figure);
        if (figure) lastFigure = p;
        var lights = LightsReaching(center, radius);
        if (lights != p.Lights) SetLights(p, lights);
        if (pattern != p.LastPattern)
        {
            p.LastPattern = pattern;
            p.SetInt(p.PatternId, pattern);
        }
        if (!HasScale(pattern)) return p.Shader;
        if (!(scale > 0.01f)) scale = 1f;
        if (scale != p.LastScale)
        {
            p.LastScale = scale;
            p.SetFloat(p.PatternScale, scale);
        }
        if (pattern == CloudPattern && material != p.LastCloud)
        {
            p.LastCloud = material;
            var (cloud, grain) = CloudOf(material);
            Raylib.SetShaderValue(p.Shader, p.Cloud, &cloud, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(p.Shader, p.Grain, &grain, ShaderUniformDataType.Vec4);
        }
        return p.Shader;
    }

    private Program? lastFigure;

    /// <summary>
    /// Hands the figure program of the last <see cref="SetSurface"/> the view's projection
    /// (raylib's order) and its parts, <see cref="FigureDraws.RowsPerPart"/> rows each. Vertex-stage
    /// uniforms only, so the pixel stage's state is shared with the draw before.
    /// </summary>
    public void SetFigure(in Matrix4x4 viewProjection, ReadOnlySpan<Vector4> rows)
    {
        var p = lastFigure ?? throw new InvalidOperationException("No figure program was chosen.");
        Rlgl.SetUniformMatrix(p.ViewProjection, viewProjection);
        fixed (Vector4* r = rows)
            Rlgl.SetUniform(p.Parts, r, (int)ShaderUniformDataType.Vec4, rows.Length);
    }

    public void Dispose()
    {
        foreach (var p in programs)
            if (p != null) Raylib.UnloadShader(p.Shader);
    }

    /// <summary>One compiled variant of the shader, where its uniforms are, and what its pixel stage was last handed.</summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public readonly int LightDir, LightColor, FillDir, Ambient, ViewPos, FogColor, FogDensity;
        public readonly int LightVP, ShadowMap, ShadowTexel, ShadowBias, PatternId, PatternScale;
        public readonly int PointCount, PointPos, PointColor, PointRange;

        /// <summary>A figure program's projection and parts' rows, -1 in the others.</summary>
        public readonly int ViewProjection, Parts;

        /// <summary>The noise patterns' uniforms, -1 in the other program.</summary>
        public readonly int Cloud, Grain;

        public int LastPattern;
        public float LastScale = 1f;
        public SurfaceMaterial LastCloud = (SurfaceMaterial)(-1);

        /// <summary>The point lights last handed to this program, one bit each; -1 when they must be handed again.</summary>
        public int Lights = -1;

        public Program(bool noisy, bool figure, bool patterns, bool shadows)
        {
            var defines = $"#version 330\n#define NOISY {(noisy ? 1 : 0)}\n#define PATTERNS {(patterns ? 1 : 0)}\n#define SHADOWS {(shadows ? 1 : 0)}\n#define FIGURE {(figure ? 1 : 0)}\n";
            Shader = Raylib.LoadShaderFromMemory(defines + LitShaderSource.Vertex, defines + LitShaderSource.Fragment);
            if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException("The lit shader did not compile; the window needs OpenGL 3.3 (GLSL 330).");
            LightDir = Location("lightDir");
            LightColor = Location("lightColor");
            FillDir = Location("fillDir");
            Ambient = Location("ambientColor");
            ViewPos = Location("viewPos");
            FogColor = Location("fogColor");
            FogDensity = Location("fogDensity");
            // What a program leaves out has no uniforms: setting them is then a no-op of the driver's.
            LightVP = shadows ? Location("lightVP") : -1;
            ShadowMap = shadows ? Location("shadowMap") : -1;
            ShadowTexel = shadows ? Location("shadowTexel") : -1;
            ShadowBias = shadows ? Location("shadowBias") : -1;
            PatternId = Location("patternId");
            PatternScale = patterns ? Location("patternScale") : -1;
            Cloud = noisy && patterns ? Location("cloud") : -1;
            Grain = noisy && patterns ? Location("grain") : -1;
            PointCount = Location("pointCount");
            PointPos = Location("pointPos");
            PointColor = Location("pointColor");
            PointRange = Location("pointRange");
            ViewProjection = figure ? Location("viewProjection") : -1;
            Parts = figure ? Location("parts") : -1;
            LastPattern = noisy ? CloudPattern : 0;
            SetInt(PatternId, LastPattern);
            SetFloat(PatternScale, LastScale);
        }

        public void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

        public void SetFloat(int loc, float v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);

        public void SetInt(int loc, int v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int);

        private int Location(string name)
        {
            var loc = Raylib.GetShaderLocation(Shader, name);
            if (loc < 0) throw new InvalidOperationException($"The lit shader has no uniform '{name}'.");
            return loc;
        }
    }
}
