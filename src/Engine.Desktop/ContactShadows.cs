using System.Numerics;
using Engine.Character;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Soft dark patches on the floor under each character and under the furniture round the view's
/// focus, which the sun's shadow misses. Each is a quad lying just above the floor, drawn after
/// the opaque shapes and blended over them, so only the pixels under a patch pay for it.
/// Create and use it on the window's thread.
/// </summary>
internal sealed unsafe class ContactShadows : IDisposable
{
    /// <summary>Patches drawn in one frame; the ones nearest the focus are kept.</summary>
    public const int MaxContacts = 8;

    /// <summary>How far above its floor a patch lies: enough to stay clear of the floor's depth, too little to see.</summary>
    private const float Lift = 0.012f;

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 contactA;
        uniform vec4 contactB;
        out vec2 fragFloor;
        // Handed on from the vertex stage so that the pixel stage has no uniforms: the rasteriser
        // then keeps one copy of its state for all the patches instead of one each.
        flat out vec4 patchA;
        flat out vec4 patchB;
        void main()
        {
            patchA = contactA;
            patchB = contactB;
            fragFloor = vec3(matModel * vec4(vertexPosition, 1.0)).xz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Darkest inside the footprint, fading out over the softness past its edge.
    private const string FragmentSource = """
        #version 330
        in vec2 fragFloor;
        flat in vec4 patchA;
        flat in vec4 patchB;
        out vec4 finalColor;
        void main()
        {
            vec2 q = abs(fragFloor - patchA.xz) - patchB.xy;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0);
            finalColor = vec4(0.0, 0.0, 0.0, patchB.z * (1.0 - smoothstep(-patchA.w * 0.4, patchA.w, d)));
        }
        """;

    private readonly Shader shader;
    private readonly int placeLocation, sizeLocation;
    private readonly Mesh quad;
    private readonly List<BoxCollider> boxes = new();
    private readonly List<ThirdPersonCharacter> walkers = new();
    private readonly List<NavAgent> agents = new();
    private readonly Vector4[] places = new Vector4[MaxContacts];
    private readonly Vector4[] sizes = new Vector4[MaxContacts];
    private readonly float[] distances = new float[MaxContacts];
    private World? searched;
    private int searchIn;

    public ContactShadows(Mesh floorQuad)
    {
        quad = floorQuad;
        shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The contact shadow shader did not compile; the window needs OpenGL 3.3 (GLSL 330).");
        placeLocation = Raylib.GetShaderLocation(shader, "contactA");
        sizeLocation = Raylib.GetShaderLocation(shader, "contactB");
    }

    /// <summary>Patches gathered by the last <see cref="Collect"/>.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Each patch as two vectors: (centre x, floor y, centre z, softness in metres) and
    /// (half width x, half depth z, darkness 0..1, unused).
    /// </summary>
    public ReadOnlySpan<Vector4> Places => places.AsSpan(0, Count);

    public ReadOnlySpan<Vector4> Sizes => sizes.AsSpan(0, Count);

    /// <summary>
    /// Finds the patches nearest <paramref name="focus"/>: one under each character, and one under
    /// each solid box that stands on a floor, no taller than a wardrobe and no thinner than a chair,
    /// which leaves walls and floors out.
    /// </summary>
    public void Collect(World world, Vector3 focus)
    {
        Count = 0;
        // Characters and furniture come and go seldom: the scene is searched for them twice a second.
        if (!ReferenceEquals(world, searched) || searchIn-- <= 0)
        {
            searched = world;
            searchIn = 30;
            walkers.Clear();
            world.Objects.FindComponents(walkers);
            agents.Clear();
            world.Objects.FindComponents(agents);
            boxes.Clear();
            world.Objects.FindComponents(boxes);
        }
        for (var i = 0; i < walkers.Count; i++)
            if (walkers[i].IsActiveAndEnabled) Add(walkers[i].Transform.Position, new Vector2(0.14f), 0.35f, 0.4f, focus);
        for (var i = 0; i < agents.Count; i++)
            if (agents[i].IsActiveAndEnabled) Add(agents[i].Transform.Position, new Vector2(0.14f), 0.35f, 0.4f, focus);
        for (var i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            if (box.IsTrigger || !box.IsActiveAndEnabled || box.SceneObject.GetComponent<NavWalkable>() != null) continue;
            var b = box.WorldBounds;
            var size = b.Size;
            if (size.Y < 0.3f || size.Y > 2.4f || size.X < 0.25f || size.Z < 0.25f || size.X > 3.5f || size.Z > 3.5f) continue;
            Add(new Vector3(b.Center.X, b.Min.Y, b.Center.Z), new Vector2(size.X, size.Z) * 0.5f, 0.3f, 0.28f, focus);
        }
    }

    /// <summary>Blends the patches over what is drawn; call inside the view's 3D mode after the opaque shapes.</summary>
    public void Draw(ReadOnlySpan<Vector4> first, ReadOnlySpan<Vector4> second)
    {
        if (first.Length == 0) return;
        // Patches darken what is under them but hide nothing behind them.
        Rlgl.DisableDepthMask();
        var viewProjection = BoundDraws.Begin();
        Rlgl.EnableShader(shader.Id);
        for (var i = 0; i < first.Length; i++)
        {
            var a = first[i];
            var b = second[i];
            Rlgl.SetUniform(placeLocation, &a, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(sizeLocation, &b, (int)ShaderUniformDataType.Vec4, 1);
            // The quad reaches as far as the patch fades: its footprint plus the softness round it.
            var reach = new Vector2(b.X, b.Y) + new Vector2(a.W);
            var toWorld = Matrix4x4.Transpose(Matrix4x4.CreateScale(2f * reach.X, 1f, 2f * reach.Y) * Matrix4x4.CreateTranslation(a.X, a.Y + Lift, a.Z));
            Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixModel], toWorld);
            BoundDraws.SetMvp(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], toWorld, viewProjection);
            BoundDraws.Mesh(quad);
        }
        BoundDraws.End();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        // The quad belongs to the shape meshes; only the shader is ours.
        Raylib.UnloadShader(shader);
    }

    private void Add(Vector3 foot, Vector2 half, float softness, float darkness, Vector3 focus)
    {
        var slot = NearestFirst.Slot(distances, Count, Vector3.DistanceSquared(foot, focus), out var grew);
        if (slot < 0) return;
        if (grew) Count++;
        places[slot] = new Vector4(foot.X, foot.Y, foot.Z, softness);
        sizes[slot] = new Vector4(half.X, half.Y, darkness, 0f);
    }
}

/// <summary>Keeps a short list to the entries nearest a point without sorting it.</summary>
internal static class NearestFirst
{
    /// <summary>
    /// The slot for an entry at <paramref name="distance"/> in a list of <paramref name="count"/>
    /// kept to its capacity's nearest: the next free one (<paramref name="grew"/> true), else the
    /// farthest entry's when this one is nearer, else -1.
    /// </summary>
    public static int Slot(float[] distances, int count, float distance, out bool grew)
    {
        grew = count < distances.Length;
        if (grew)
        {
            distances[count] = distance;
            return count;
        }
        var farthest = 0;
        for (var i = 1; i < count; i++)
            if (distances[i] > distances[farthest]) farthest = i;
        if (distance >= distances[farthest]) return -1;
        distances[farthest] = distance;
        return farthest;
    }
}
