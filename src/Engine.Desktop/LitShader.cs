using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The one shader every shape is drawn with: lambert from the scene's directional light, a
/// hemisphere ambient and a soft fill so that faces turned away from the sun still read apart,
/// and distance fog towards the camera's background.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 toLight = -lightDir;
            float diffuse = max(dot(n, toLight), 0.0);
            // Sky above, bounce below: unlit faces keep a gradient instead of one flat tone.
            vec3 ambient = ambientColor * mix(0.6, 1.15, 0.5 + 0.5 * n.y);
            // A weak fill from the side opposite the sun separates walls that both face away from it.
            vec3 fillDir = normalize(vec3(-toLight.x, 0.3, -toLight.z) + vec3(0.0, 0.0001, 0.0));
            float fill = max(dot(n, fillDir), 0.0) * 0.2;
            vec3 lit = colDiffuse.rgb * (ambient + lightColor * diffuse + ambientColor * fill);
            float d = length(viewPos - fragPosition) * fogDensity;
            float fog = 1.0 - exp(-d * d);
            finalColor = vec4(mix(lit, fogColor, fog), colDiffuse.a);
        }
        """;

    private readonly int lightDirLoc, lightColorLoc, ambientLoc, viewPosLoc, fogColorLoc, fogDensityLoc;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The lit shader did not compile; the window needs OpenGL 3.3 (GLSL 330).");
        lightDirLoc = Location("lightDir");
        lightColorLoc = Location("lightColor");
        ambientLoc = Location("ambientColor");
        viewPosLoc = Location("viewPos");
        fogColorLoc = Location("fogColor");
        fogDensityLoc = Location("fogDensity");
    }

    public Shader Shader { get; }

    /// <summary>Sets the per-frame uniforms; call once per frame before the shapes are drawn.</summary>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition, Vector3 fogColor, float fogDensity)
    {
        SetVec3(lightDirLoc, lightDirection);
        SetVec3(lightColorLoc, lightColor);
        SetVec3(ambientLoc, ambient);
        SetVec3(viewPosLoc, viewPosition);
        SetVec3(fogColorLoc, fogColor);
        Raylib.SetShaderValue(Shader, fogDensityLoc, &fogDensity, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);

    private int Location(string name)
    {
        var loc = Raylib.GetShaderLocation(Shader, name);
        if (loc < 0) throw new InvalidOperationException($"The lit shader has no uniform '{name}'.");
        return loc;
    }
}
