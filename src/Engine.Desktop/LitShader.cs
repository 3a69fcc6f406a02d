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
        #version 330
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
            // The sun's view is orthographic, so its 0..1 map coordinates interpolate straight across a face.
            fragLightSpace = (lightVP * vec4(fragPosition, 1.0)).xyz * 0.5 + 0.5;
            // Fog changes slowly over metres: the corners' share, blended across the face, is enough.
            float f = length(viewPos - fragPosition) * fogDensity;
            fragFog = 1.0 - exp(-f * f);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // One program draws every material, its pattern picked by patternId, since each program costs
    // the driver memory of its own (some 0.6 MB under the software rasteriser). That rasteriser
    // runs every branch of a shader, taken or not, even one picked by a uniform, so the patterns
    // share their costly terms: one noise and two hashes serve every pattern, their inputs chosen
    // by the pattern, and only the cheap rest is picked apart.
    private const string FragmentSource = """
        #version 330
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
        uniform vec4 cloud;
        uniform vec4 grain;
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

        // 1 boards, 2 tiles, 4 a cloud of value noise with speckle and weave, 5 striped paper,
        // 6 panels, 7 checks; anything else is plain.
        float patternShade(vec3 p, vec3 n)
        {
            vec2 uv = surfaceUV(p, n) / patternScale;
            bool boards = patternId == 1;
            // A board's row and its tone, a tile's tint, the cloud's speckle.
            float row = floor(uv.y / 0.18);
            vec2 cell = uv / 0.4;
            float first = hash(boards ? vec2(row, 3.1) : patternId == 2 ? floor(cell) : floor(uv * grain.x));
            float along = uv.x + first * 2.0;
            // The boards' grain, the cloud's cloud.
            float cloudy = noise(boards ? vec2(along * 1.5, uv.y * 60.0) : uv * cloud.xy);
            if (boards)
            {
                float seam = max(step(fract(uv.y / 0.18), 0.05), step(fract(along / 1.2), 0.012));
                float tone = 0.86 + hash(vec2(row, floor(along / 1.2))) * 0.22;
                return (tone - cloudy * 0.16) * (1.0 - 0.35 * seam);
            }
            if (patternId == 2)
            {
                vec2 f = fract(cell);
                float grout = max(step(f.x, 0.035), step(f.y, 0.035));
                return mix(0.94 + first * 0.08, 0.7, grout);
            }
            if (patternId == 4)
            {
                // cloud: the noise's frequency across and up, its base and its share; grain: a speckle's
                // frequency and share, then a weave's.
                vec2 w = fract(uv * grain.z);
                return cloud.z + cloudy * cloud.w + first * grain.y + grain.w * step(0.5, w.x) * step(0.5, w.y);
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
        }

        // The share of the sun that reaches this point: four taps round it give a soft edge.
        float sunlight(float ndl)
        {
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
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = -lightDir;
            float ndl = dot(n, toLight);
            float diffuse = max(ndl, 0.0) * sunlight(ndl);
            vec3 base = fragColor.rgb * patternShade(fragPosition, n);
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
            // Lit from within: its own colour, with a trace of the room's light so it sits in it.
            if (patternId == 10) lit = mix(lit, base * 1.1, 0.85);
            finalColor = vec4(mix(lit, fogColor, fragFog), fragColor.a);
        }
        """;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The lit shader did not compile; the window needs OpenGL 3.3 (GLSL 330).");
        lightDirLoc = Location("lightDir");
        lightColorLoc = Location("lightColor");
        fillDirLoc = Location("fillDir");
        ambientLoc = Location("ambientColor");
        viewPosLoc = Location("viewPos");
        fogColorLoc = Location("fogColor");
        fogDensityLoc = Location("fogDensity");
        lightVPLoc = Location("lightVP");
        shadowMapLoc = Location("shadowMap");
        shadowTexelLoc = Location("shadowTexel");
        shadowBiasLoc = Location("shadowBias");
        patternIdLoc = Location("patternId");
        patternScaleLoc = Location("patternScale");
        cloudLoc = Location("cloud");
        grainLoc = Location("grain");
        pointCountLoc = Location("pointCount");
        pointPosLoc = Location("pointPos");
        pointColorLoc = Location("pointColor");
        pointRangeLoc = Location("pointRange");
        SetInt(patternIdLoc, lastPattern);
        SetFloat(patternScaleLoc, lastScale);
    }

    /// <summary>The program every material is drawn with.</summary>
    public Shader Shader { get; }

    private readonly int lightDirLoc, lightColorLoc, fillDirLoc, ambientLoc, viewPosLoc, fogColorLoc, fogDensityLoc;
    private readonly int lightVPLoc, shadowMapLoc, shadowTexelLoc, shadowBiasLoc;
    private readonly int patternIdLoc, patternScaleLoc, cloudLoc, grainLoc;
    private readonly int pointCountLoc, pointPosLoc, pointColorLoc, pointRangeLoc;

    /// <summary>
    /// The pattern a material is drawn with: its own, or the shared cloud's. Draws are sorted by it
    /// so that the program's pattern changes a few times a frame, not at every draw.
    /// </summary>
    internal static int PatternOf(SurfaceMaterial material) => material switch
    {
        SurfaceMaterial.Carpet or SurfaceMaterial.Paint or SurfaceMaterial.Metal or SurfaceMaterial.Fabric => CloudPattern,
        _ when material >= 0 && (int)material <= (int)SurfaceMaterial.Glow => (int)material,
        _ => 0,
    };

    private const int CloudPattern = (int)SurfaceMaterial.Paint;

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

    /// <summary>Sets the per-frame uniforms; call once per frame before the shapes are drawn.</summary>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition, Vector3 fogColor, float fogDensity)
    {
        var fillDirection = Vector3.Normalize(new Vector3(lightDirection.X, 0.3f, lightDirection.Z) + new Vector3(0f, 0.0001f, 0f));
        SetVec3(lightDirLoc, lightDirection);
        SetVec3(lightColorLoc, lightColor);
        SetVec3(fillDirLoc, fillDirection);
        SetVec3(ambientLoc, ambient);
        SetVec3(viewPosLoc, viewPosition);
        SetVec3(fogColorLoc, fogColor);
        SetFloat(fogDensityLoc, fogDensity);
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
        var slot = ShadowSlot;
        Raylib.SetShaderValueMatrix(Shader, lightVPLoc, lightViewProjection);
        SetFloat(shadowTexelLoc, texel);
        SetFloat(shadowBiasLoc, bias);
        Raylib.SetShaderValue(Shader, shadowMapLoc, &slot, ShaderUniformDataType.Int);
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
        lastLights = -1;
    }

    private readonly Vector3[] lightPositions = new Vector3[MaxPointLights];
    private readonly Vector3[] lightColors = new Vector3[MaxPointLights];
    private readonly float[] lightRanges = new float[MaxPointLights];
    private readonly Vector3[] drawPositions = new Vector3[MaxPointLights];
    private readonly Vector3[] drawColors = new Vector3[MaxPointLights];
    private readonly float[] drawRanges = new float[MaxPointLights];
    private int lightCount;

    /// <summary>What the pixel stage was last handed; a draw sends only what differs, since every change costs the rasteriser a copy of that stage's state.</summary>
    private int lastPattern, lastLights = -1;
    private float lastScale = 1f;
    private SurfaceMaterial lastCloud = (SurfaceMaterial)(-1);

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

    /// <summary>Hands the program the lights of <paramref name="mask"/>: a light adds nothing past its range, so the rest are left out.</summary>
    private void SetLights(int mask)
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
        lastLights = mask;
        SetInt(pointCountLoc, count);
        if (count == 0) return;
        fixed (Vector3* at = drawPositions)
            Raylib.SetShaderValueV(Shader, pointPosLoc, at, ShaderUniformDataType.Vec3, count);
        fixed (Vector3* c = drawColors)
            Raylib.SetShaderValueV(Shader, pointColorLoc, c, ShaderUniformDataType.Vec3, count);
        fixed (float* r = drawRanges)
            Raylib.SetShaderValueV(Shader, pointRangeLoc, r, ShaderUniformDataType.Float, count);
    }

    /// <summary>
    /// Readies the program for the next draw, of a shape within <paramref name="radius"/> of
    /// <paramref name="center"/>: its material's pattern at <paramref name="scale"/> and the point
    /// lights that reach it; only changes reach the driver.
    /// </summary>
    public void SetSurface(SurfaceMaterial material, float scale, Vector3 center, float radius)
    {
        var lights = LightsReaching(center, radius);
        if (lights != lastLights) SetLights(lights);
        var pattern = PatternOf(material);
        if (pattern != lastPattern)
        {
            lastPattern = pattern;
            SetInt(patternIdLoc, pattern);
        }
        if (!HasScale(pattern)) return;
        if (!(scale > 0.01f)) scale = 1f;
        if (scale != lastScale)
        {
            lastScale = scale;
            SetFloat(patternScaleLoc, scale);
        }
        if (pattern == CloudPattern && material != lastCloud)
        {
            lastCloud = material;
            var (cloud, grain) = CloudOf(material);
            Raylib.SetShaderValue(Shader, cloudLoc, &cloud, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(Shader, grainLoc, &grain, ShaderUniformDataType.Vec4);
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    private void SetFloat(int loc, float v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);

    private void SetInt(int loc, int v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int);

    private int Location(string name)
    {
        var loc = Raylib.GetShaderLocation(Shader, name);
        if (loc < 0) throw new InvalidOperationException($"The lit shader has no uniform '{name}'.");
        return loc;
    }
}
