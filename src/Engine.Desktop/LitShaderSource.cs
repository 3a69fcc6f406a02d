namespace Engine.Desktop;

/// <summary>
/// The lit shader's two stages, compiled with NOISY, PATTERNS, SHADOWS and FIGURE defined to 0 or
/// 1 (see <see cref="LitShader"/>): lambert from the sun with a four-tap soft shadow, a hemisphere
/// ambient and a fill, the nearest point lights, a pattern per material and fog.
/// </summary>
internal static class LitShaderSource
{
    public const string Vertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec3 viewPos;
        uniform float fogDensity;
        uniform vec3 fillDir;
        uniform vec4 colDiffuse;
        #if FIGURE
        // A merged figure: each corner names its part, whose place, normals' turn and colour come as rows.
        in vec2 vertexTexCoord;
        uniform mat4 viewProjection;
        uniform vec4 parts[224];
        #endif
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 fragLightSpace;
        out float fragFog;
        out float fragSky;
        out vec4 fragColor;
        void main()
        {
            // Merged meshes carry each box's colour in its corners; a single shape's corners are white.
            // The shape's own colour is applied here rather than per pixel: the rasteriser keeps a copy
            // of the pixel stage's state for every draw whose pixel uniforms differ from the last one's.
        #if FIGURE
            int b = int(vertexTexCoord.x + 0.5) * 7;
            vec4 p = vec4(vertexPosition, 1.0);
            fragColor = parts[b + 6];
            fragPosition = vec3(dot(parts[b], p), dot(parts[b + 1], p), dot(parts[b + 2], p));
            fragNormal = vec3(dot(parts[b + 3].xyz, vertexNormal), dot(parts[b + 4].xyz, vertexNormal), dot(parts[b + 5].xyz, vertexNormal));
            gl_Position = viewProjection * vec4(fragPosition, 1.0);
        #else
            fragColor = vertexColor * colDiffuse;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        #if SHADOWS
            // The sun's view is orthographic, so its 0..1 map coordinates interpolate straight across a face.
            fragLightSpace = (lightVP * vec4(fragPosition, 1.0)).xyz * 0.5 + 0.5;
        #else
            fragLightSpace = vec3(0.0);
        #endif
            // Fog changes slowly over metres: the corners' share, blended across the face, is enough.
            float f = length(viewPos - fragPosition) * fogDensity;
            fragFog = 1.0 - exp(-f * f);
            // The sky above and the bounce below, so that unlit faces keep a gradient instead of one
            // flat tone, and a weak fill from the side opposite the sun, which separates walls that
            // both face away from it. Both follow the face's turn alone, so on a flat face the
            // corners' share is exactly what each pixel would work out; on a round one it is as near
            // as the eye can tell, and each pixel is spared the sums.
            vec3 n = normalize(fragNormal);
            fragSky = mix(0.6, 1.15, 0.5 + 0.5 * n.y) + max(dot(n, fillDir), 0.0) * 0.2;
        }
        """;

    // Each program costs the driver memory of its own (some 0.6 MB under the software
    // rasteriser), so the patterns share programs and a uniform, patternId, picks one. That
    // rasteriser runs every branch of a shader, even one no pixel of the draw takes (measured: an
    // unused branch of eight noises added a fifth to a frame's work), so a pixel costs as much as
    // every pattern of its program together. The patterns are therefore grouped by cost: one
    // program for the plain, lit-from-within and cheap ones, one for those built on value noise,
    // which share their noise and hashes, their inputs chosen by the pattern.
    public const string Fragment = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 fragLightSpace;
        in float fragFog;
        in float fragSky;
        in vec4 fragColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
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
            vec3 glow = vec3(0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - fragPosition;
                float dist = length(d);
                float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                glow += pointColor[i] * fall * fall * (0.35 + 0.65 * max(dot(n, d / max(dist, 0.0001)), 0.0));
            }
            vec3 lit = base * (ambientColor * fragSky + lightColor * diffuse + glow);
        #if !NOISY
            // Lit from within: its own colour, with a trace of the room's light so it sits in it.
            if (patternId == 10) lit = mix(lit, base * 1.1, 0.85);
        #endif
            finalColor = vec4(mix(lit, fogColor, fragFog), fragColor.a);
        }
        """;
}
