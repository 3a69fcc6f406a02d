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

    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform vec4 colDiffuse;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 fragLightSpace;
        out float fragFog;
        out vec4 fragColor;
        void main()
        {
            // Merged meshes carry each box's colour in its corners; a single shape's corners are white.
            // The shape's own colour is applied here rather than per pixel: the rasteriser keeps a copy
            // of the pixel stage's state for every draw whose pixel uniforms differ from the last one's.
            fragColor = vertexColor * colDiffuse;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = mat3(matNormal) * vertexNormal;
        #if SHADOWS
            // The sun's view is orthographic, so its 0..1 map coordinates interpolate straight across a face.
            fragLightSpace = (lightVP * vec4(fragPosition, 1.0)).xyz * 0.5 + 0.5;
        #else
            fragLightSpace = vec3(0.0);
        #endif
            // Fog changes slowly over metres: the corners' share, blended across the face, is enough.
            float f = length(viewPos - fragPosition) * fogDensity;
            fragFog = 1.0 - exp(-f * f);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Each program costs the driver memory of its own (some 0.6 MB under the software
    // rasteriser), so the patterns share programs and a uniform, patternId, picks one. That
    // rasteriser runs every branch of a shader, even one no pixel of the draw takes (measured: an
    // unused branch of eight noises added a fifth to a frame's work), so a pixel costs as much as
    // every pattern of its program together. The patterns are therefore grouped by cost: one
    // program for the plain, lit-from-within and cheap ones, one for those built on value noise,
    // which share their noise and hashes, their inputs chosen by the pattern.
    private const string FragmentSource = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 fragLightSpace;
        in float fragFog;
        in vec4 fragColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 fillDir;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        uniform float shadowBias;
        uniform int patternId;
        uniform float patternScale;
        #if NOISY
        uniform vec4 cloud;
        uniform vec4 grain;
        #endif
        uniform int pointCount;
        uniform vec3 pointPos[2];
        uniform vec3 pointColor[2];
        uniform float pointRange[2];
        out vec4 finalColor;

        // Arithmetic only: a sine per call costs too much on a software rasteriser.
        float hash(vec2 p)
        {
            vec3 p3 = fract(vec3(p.xyx) * 0.1031);
            p3 += dot(p3, p3.yzx + 33.33);
            return fract((p3.x + p3.y) * p3.z);
        }

        float noise(vec2 p)
        {
            vec2 i = floor(p);
            vec2 f = fract(p);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(hash(i), hash(i + vec2(1.0, 0.0)), u.x), mix(hash(i + vec2(0.0, 1.0)), hash(i + vec2(1.0, 1.0)), u.x), u.y);
        }

        // Metres on the face's own plane, so patterns keep their size on every wall.
        vec2 surfaceUV(vec3 p, vec3 n)
        {
            vec3 a = abs(n);
            if (a.y >= a.x && a.y >= a.z) return p.xz;
            if (a.x >= a.z) return vec2(p.z, p.y);
            return vec2(p.x, p.y);
        }

        #if PATTERNS
        float patternShade(vec3 p, vec3 n)
        {
            vec2 uv = surfaceUV(p, n) / patternScale;
        #if NOISY
            // 1 boards, else a cloud of value noise with speckle and weave.
            bool boards = patternId == 1;
            float row = floor(uv.y / 0.18);
            // A board's row, or the cloud's speckle.
            float first = hash(boards ? vec2(row, 3.1) : floor(uv * grain.x));
            float along = uv.x + first * 2.0;
            // The boards' grain, or the cloud itself.
            float cloudy = noise(boards ? vec2(along * 1.5, uv.y * 60.0) : uv * cloud.xy);
            if (boards)
            {
                float seam = max(step(fract(uv.y / 0.18), 0.05), step(fract(along / 1.2), 0.012));
                float tone = 0.86 + hash(vec2(row, floor(along / 1.2))) * 0.22;
                return (tone - cloudy * 0.16) * (1.0 - 0.35 * seam);
            }
            // cloud: the noise's frequency across and up, its base and its share; grain: a speckle's
            // frequency and share, then a weave's.
            vec2 w = fract(uv * grain.z);
            return cloud.z + cloudy * cloud.w + first * grain.y + grain.w * step(0.5, w.x) * step(0.5, w.y);
        #else
            // 2 tiles, 5 striped paper, 6 panels, 7 checks; anything else is plain.
            if (patternId == 2)
            {
                vec2 cell = uv / 0.4;
                vec2 f = fract(cell);
                float grout = max(step(f.x, 0.035), step(f.y, 0.035));
                return mix(0.94 + hash(floor(cell)) * 0.08, 0.7, grout);
            }
            if (patternId == 5)
            {
                float stripe = step(0.5, fract(uv.x / 0.16));
                float dots = 1.0 - smoothstep(0.035, 0.05, length(fract(uv / vec2(0.16, 0.2)) - 0.5));
                return 0.9 + stripe * 0.08 - dots * 0.1;
            }
            if (patternId == 6)
            {
                float seam = step(fract(uv.x / 1.2), 0.008);
                float rail = step(0.92, p.y) * step(p.y, 1.04);
                return (1.0 - 0.25 * seam) * (1.0 - 0.2 * rail) * (p.y < 0.92 ? 0.9 : 1.0);
            }
            if (patternId == 7)
            {
                vec2 c = floor(uv / 0.3);
                return mod(c.x + c.y, 2.0) < 1.0 ? 1.0 : 0.62;
            }
            return 1.0;
        #endif
        }
        #endif

        // The share of the sun that reaches this point: four taps round it give a soft edge.
        float sunlight(float ndl)
        {
        #if !SHADOWS
            return 1.0;
        #else
            if (shadowTexel <= 0.0 || ndl <= 0.0) return 1.0;
            vec3 p = fragLightSpace;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float depth = p.z - shadowBias * (1.0 + 3.0 * (1.0 - ndl));
            float r = 0.9 * shadowTexel;
            float lit = 0.0;
            lit += depth > texture(shadowMap, p.xy + vec2(r, r)).r ? 0.0 : 1.0;
            lit += depth > texture(shadowMap, p.xy + vec2(-r, r)).r ? 0.0 : 1.0;
            lit += depth > texture(shadowMap, p.xy + vec2(r, -r)).r ? 0.0 : 1.0;
            lit += depth > texture(shadowMap, p.xy + vec2(-r, -r)).r ? 0.0 : 1.0;
            return lit * 0.25;
        #endif
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = -lightDir;
            float ndl = dot(n, toLight);
            float diffuse = max(ndl, 0.0) * sunlight(ndl);
        #if PATTERNS
            vec3 base = fragColor.rgb * patternShade(fragPosition, n);
        #else
            vec3 base = fragColor.rgb;
        #endif
            // Sky above, bounce below: unlit faces keep a gradient instead of one flat tone.
            vec3 ambient = ambientColor * mix(0.6, 1.15, 0.5 + 0.5 * n.y);
            // A weak fill from the side opposite the sun separates walls that both face away from it.
            float fill = max(dot(n, fillDir), 0.0) * 0.2;
            vec3 glow = vec3(0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - fragPosition;
                float dist = length(d);
                float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                glow += pointColor[i] * fall * fall * (0.35 + 0.65 * max(dot(n, d / max(dist, 0.0001)), 0.0));
            }
            vec3 lit = base * (ambient + ambientColor * fill + lightColor * diffuse + glow);
        #if !NOISY
            // Lit from within: its own colour, with a trace of the room's light so it sits in it.
            if (patternId == 10) lit = mix(lit, base * 1.1, 0.85);
        #endif
            finalColor = vec4(mix(lit, fogColor, fragFog), fragColor.a);
        }
        """;

    private readonly Program?[] programs = new Program?[2];
    private bool patterns = true, shadows = true;

    public LitShader()
    {
        // Each program costs the driver memory, so the noisy one is compiled when a scene first has it.
        programs[0] = new Program(noisy: false, patterns, shadows);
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
        var hadNoisy = programs[1] != null;
        for (var i = 0; i < programs.Length; i++)
        {
            if (programs[i] is { } p) Raylib.UnloadShader(p.Shader);
            programs[i] = null;
        }
        ProgramOf(0);
        if (hadNoisy && patterns) ProgramOf(CloudPattern);
    }

    /// <summary>The program of plain surfaces.</summary>
    public Shader Shader => programs[0]!.Shader;

    /// <summary>
    /// Compiles the program of <paramref name="material"/> if it is not yet; call it for every shape
    /// of the scene, not only those in view, so that the compiling happens when a level first shows.
    /// </summary>
    public void Require(SurfaceMaterial material) => ProgramOf(PatternFor(material));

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

    private Program ProgramOf(int pattern)
    {
        var index = IsNoisy(pattern) ? 1 : 0;
        if (programs[index] is { } ready) return ready;
        var p = new Program(noisy: index == 1, patterns, shadows);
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
    /// rasteriser a copy of the pixel stage's state.
    /// </summary>
    public Shader SetSurface(SurfaceMaterial material, float scale, Vector3 center, float radius)
    {
        var pattern = PatternFor(material);
        var p = ProgramOf(pattern);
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

        /// <summary>The noise patterns' uniforms, -1 in the other program.</summary>
        public readonly int Cloud, Grain;

        public int LastPattern;
        public float LastScale = 1f;
        public SurfaceMaterial LastCloud = (SurfaceMaterial)(-1);

        /// <summary>The point lights last handed to this program, one bit each; -1 when they must be handed again.</summary>
        public int Lights = -1;

        public Program(bool noisy, bool patterns, bool shadows)
        {
            var defines = $"#version 330\n#define NOISY {(noisy ? 1 : 0)}\n#define PATTERNS {(patterns ? 1 : 0)}\n#define SHADOWS {(shadows ? 1 : 0)}\n";
            Shader = Raylib.LoadShaderFromMemory(defines + VertexSource, defines + FragmentSource);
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
