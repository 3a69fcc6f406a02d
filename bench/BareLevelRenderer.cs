// The fair baseline is a plain raylib program, so this one file talks to raylib itself.
#pragma warning disable RS0030
using System.Numerics;
using Engine.Core;
using Engine.Desktop;
using Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Bench;

/// <summary>
/// What a plain raylib program spends on one recorded frame of a level: the recorded meshes (the
/// game's merged batches among them) drawn with raylib's own mesh drawing from the recorded
/// camera, lit by one directional light (lambert plus ambient) with a 1024x1024 depth map read
/// with four taps, and nothing else: no patterns, no point lights, no fog, no contact shadows, no
/// heads-up display. It draws into the game's window, whose meshes it borrows; the level figures
/// divide the game's frame rate by its own.
/// </summary>
internal sealed unsafe class BareLevelRenderer : IDisposable
{
    private const int MapSize = 1024;

    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform vec4 colDiffuse;
        out vec3 normal;
        out vec3 lightSpace;
        out vec4 color;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            normal = mat3(matNormal) * vertexNormal;
            lightSpace = (lightVP * world).xyz * 0.5 + 0.5;
            color = vertexColor * colDiffuse;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragment = """
        in vec3 normal;
        in vec3 lightSpace;
        in vec4 color;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform sampler2D shadowMap;
        out vec4 finalColor;
        void main()
        {
            float ndl = max(dot(normalize(normal), -lightDir), 0.0);
            float lit = 1.0;
        #if SHADOWS
            float r = 0.9 / 1024.0;
            float depth = lightSpace.z - 0.003;
            lit = 0.0;
            lit += depth > texture(shadowMap, lightSpace.xy + vec2(r, r)).r ? 0.0 : 1.0;
            lit += depth > texture(shadowMap, lightSpace.xy + vec2(-r, r)).r ? 0.0 : 1.0;
            lit += depth > texture(shadowMap, lightSpace.xy + vec2(r, -r)).r ? 0.0 : 1.0;
            lit += depth > texture(shadowMap, lightSpace.xy + vec2(-r, -r)).r ? 0.0 : 1.0;
            lit *= 0.25;
        #endif
            finalColor = vec4(color.rgb * (ambient + lightColor * ndl * lit), color.a);
        }
        """;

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

    private readonly List<DrawItem> items = new();
    private readonly List<DrawItem> casters = new();
    private readonly Camera3D view;
    private readonly Camera3D sunView;
    private readonly RColor background;
    private readonly float near, far;
    private readonly Vector3 lightDirection, lightColor, ambient;
    private readonly RenderTexture2D map;
    private readonly Shader withShadows, withoutShadows, depth;
    private Material material, depthMaterial;

    /// <summary>Records the host's last drawn frame: its meshes, its casters and the sun's view, the camera and the light.</summary>
    public BareLevelRenderer(DesktopHost host, World world)
    {
        host.Scene.CopyLastFrame(items);
        host.Scene.CopyLastShadows(casters, out sunView);
        var camera = Camera.MainOf(world) ?? throw new InvalidOperationException("The world has no main camera to record a frame from.");
        view = new Camera3D(camera.Transform.Position, camera.Transform.Position + camera.Transform.Forward, camera.Transform.Up, camera.FieldOfView, CameraProjection.Perspective);
        background = new RColor((byte)(camera.Background.R * 255f), (byte)(camera.Background.G * 255f), (byte)(camera.Background.B * 255f), (byte)255);
        (near, far) = (camera.NearClip, camera.FarClip);
        var sun = world.Objects.FindComponent<DirectionalLight>() ?? throw new InvalidOperationException("The level has no sun.");
        lightDirection = Vector3.Normalize(sun.Transform.Forward);
        lightColor = new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        ambient = new Vector3(sun.Ambient.R, sun.Ambient.G, sun.Ambient.B);

        // Depth alone, as a texture the lit pass reads; texture mode takes its viewport from the colour's size.
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        var depthTexture = Rlgl.LoadTextureDepth(MapSize, MapSize, false);
        Rlgl.FramebufferAttach(fbo, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        map = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = MapSize, Height = MapSize },
            Depth = new Texture2D { Id = depthTexture, Width = MapSize, Height = MapSize, Mipmaps = 1 },
        };

        withShadows = Lit(true);
        withoutShadows = Lit(false);
        depth = Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        material = Raylib.LoadMaterialDefault();
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth;
    }

    /// <summary>How many meshes the recorded frame draws, and how many of them cast the sun's shadow.</summary>
    public (int Draws, int Casters) Counts => (items.Count, casters.Count);

    /// <summary>One frame of the recording, with or without the sun's shadow.</summary>
    public void DrawFrame(bool shadows)
    {
        var lightViewProjection = Matrix4x4.Identity;
        if (shadows)
        {
            Raylib.BeginTextureMode(map);
            Rlgl.ClearScreenBuffers();
            Rlgl.SetClipPlanes(1f, 100f);
            Raylib.BeginMode3D(sunView);
            lightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            foreach (var caster in casters) Raylib.DrawMesh(caster.Mesh, depthMaterial, caster.Transform);
            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }

        var shader = shadows ? withShadows : withoutShadows;
        Raylib.SetShaderValueMatrix(shader, Raylib.GetShaderLocation(shader, "lightVP"), lightViewProjection);
        material.Shader = shader;
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = new Texture2D { Id = map.Depth.Id, Width = MapSize, Height = MapSize, Mipmaps = 1 };

        Raylib.BeginDrawing();
        Raylib.ClearBackground(background);
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(view);
        foreach (var item in items)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = item.Color;
            Raylib.DrawMesh(item.Mesh, material, item.Transform);
        }
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(withShadows);
        Raylib.UnloadShader(withoutShadows);
        Raylib.UnloadShader(depth);
        Rlgl.UnloadTexture(map.Depth.Id);
        Rlgl.UnloadFramebuffer(map.Id);
    }

    private Shader Lit(bool shadows)
    {
        var shader = Raylib.LoadShaderFromMemory(LitVertex, $"#version 330\n#define SHADOWS {(shadows ? 1 : 0)}\n{LitFragment}");
        var direction = lightDirection;
        var color = lightColor;
        var ambientLight = ambient;
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightDir"), &direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lightColor"), &color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "ambient"), &ambientLight, ShaderUniformDataType.Vec3);
        // The depth map goes in as the material's metalness map, which raylib binds for every draw.
        shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(shader, "shadowMap");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        return shader;
    }
}
