using Engine.Character;
using Engine.Rendering;

namespace Game.Playtest.Demo;

/// <summary>
/// A small lit room built in code: floor, four walls with a doorway, a table, crates, a bin, a
/// ball, a resident walking a loop round the table and a heads-up display over it all. It stands in for the game's scenes until
/// they exist, and the render benchmark draws it.
/// </summary>
public static class DemoScene
{
    public const float RoomWidth = 10f;
    public const float RoomDepth = 8f;
    public const float WallHeight = 3f;
    private const float WallThickness = 0.2f;
    private const float DoorWidth = 1.4f;
    private const float DoorHeight = 2.2f;

    /// <summary>Heading of the camera: looking from the front right corner towards the back left.</summary>
    private const float CameraYaw = 45f;

    private static readonly Color Floor = new(0.62f, 0.47f, 0.33f);
    private static readonly Color Wall = new(0.86f, 0.83f, 0.76f);
    private static readonly Color Wood = new(0.45f, 0.3f, 0.18f);
    private static readonly Color Crate = new(0.7f, 0.55f, 0.3f);

    /// <summary>Builds the room into the world's active scene and returns its root.</summary>
    public static SceneObject Build(World world)
    {
        var root = world.CreateObject("Demo room");

        var sun = world.CreateObject("Sun", root.Transform);
        sun.Transform.LocalEulerAngles = new Vector3(-52f, 35f, 0f);
        sun.AddComponent<DirectionalLight>();

        BuildRoom(world, root.Transform);
        BuildFurniture(world, root.Transform);
        var walker = BuildResident(world, root.Transform);

        // The camera orbits the resident from a fixed heading into the room; walls pull it in and
        // whatever stands in its way is faded.
        var camera = world.CreateObject("Camera", root.Transform);
        camera.AddComponent<Camera>().FieldOfView = 60f;
        var orbit = camera.AddComponent<ThirdPersonCamera>();
        orbit.Target = walker.Transform;
        (orbit.Distance, orbit.Height, orbit.Pitch) = (5f, 1.2f, 28f);
        orbit.Input = new BotCharacterInput();
        DemoHud.Build(world, root.Transform, walker);
        return root;
    }

    private static void BuildRoom(World world, Transform root)
    {
        const float halfW = RoomWidth / 2f, halfD = RoomDepth / 2f, h = WallHeight, t = WallThickness;
        Shape(world, root, "Floor", ShapeKind.Plane, new Vector3(0, 0, 0), new Vector3(RoomWidth + 2 * t, 0, RoomDepth + 2 * t), Floor);
        Shape(world, root, "Rug", ShapeKind.Plane, new Vector3(-0.8f, 0.005f, -0.6f), new Vector3(3.4f, 0, 2.4f), new Color(0.55f, 0.2f, 0.22f));
        Shape(world, root, "Left wall", ShapeKind.Box, new Vector3(-halfW - t / 2, h / 2, 0), new Vector3(t, h, RoomDepth), Wall);
        Shape(world, root, "Right wall", ShapeKind.Box, new Vector3(halfW + t / 2, h / 2, 0), new Vector3(t, h, RoomDepth), Wall);
        Shape(world, root, "Front wall", ShapeKind.Box, new Vector3(0, h / 2, halfD + t / 2), new Vector3(RoomWidth + 2 * t, h, t), Wall);

        // The back wall has the doorway, off to the right as the camera sees it from its corner.
        const float doorX = 2.2f, outer = halfW + t;
        var leftPiece = doorX - DoorWidth / 2 + outer;
        var rightPiece = outer - (doorX + DoorWidth / 2);
        var z = -halfD - t / 2;
        Shape(world, root, "Back wall left", ShapeKind.Box, new Vector3(-outer + leftPiece / 2, h / 2, z), new Vector3(leftPiece, h, t), Wall);
        Shape(world, root, "Back wall right", ShapeKind.Box, new Vector3(outer - rightPiece / 2, h / 2, z), new Vector3(rightPiece, h, t), Wall);
        Shape(world, root, "Lintel", ShapeKind.Box, new Vector3(doorX, (h + DoorHeight) / 2, z), new Vector3(DoorWidth, h - DoorHeight, t), Wall);
        Shape(world, root, "Hall floor", ShapeKind.Plane, new Vector3(doorX, 0, z - 1.5f), new Vector3(DoorWidth + 1f, 0, 3f), new Color(0.5f, 0.5f, 0.52f));
    }

    private static void BuildFurniture(World world, Transform root)
    {
        var table = world.CreateObject("Table", root);
        table.Transform.LocalPosition = new Vector3(-0.8f, 0, -0.6f);
        Shape(world, table.Transform, "Top", ShapeKind.Box, new Vector3(0, 0.75f, 0), new Vector3(1.6f, 0.08f, 0.9f), Wood);
        foreach (var (x, z) in new[] { (-0.7f, -0.35f), (0.7f, -0.35f), (-0.7f, 0.35f), (0.7f, 0.35f) })
            Shape(world, table.Transform, "Leg", ShapeKind.Box, new Vector3(x, 0.355f, z), new Vector3(0.08f, 0.71f, 0.08f), Wood);

        Shape(world, root, "Crate", ShapeKind.Box, new Vector3(-3.9f, 0.35f, -3.1f), new Vector3(0.7f, 0.7f, 0.7f), Crate);
        Shape(world, root, "Crate on top", ShapeKind.Box, new Vector3(-3.85f, 0.95f, -3.1f), new Vector3(0.5f, 0.5f, 0.5f), Crate, yaw: 20f);
        Shape(world, root, "Small crate", ShapeKind.Box, new Vector3(-3.0f, 0.25f, -3.3f), new Vector3(0.5f, 0.5f, 0.5f), Crate, yaw: -12f);
        Shape(world, root, "Bin", ShapeKind.Cylinder, new Vector3(3.9f, 0.45f, -1.2f), new Vector3(0.55f, 0.9f, 0), new Color(0.25f, 0.45f, 0.7f));
        Shape(world, root, "Ball", ShapeKind.Sphere, new Vector3(1.6f, 0.2f, 0.9f), new Vector3(0.4f, 0, 0), new Color(0.85f, 0.2f, 0.15f));
        Shape(world, root, "Vase", ShapeKind.Cylinder, new Vector3(-0.5f, 0.94f, -0.7f), new Vector3(0.18f, 0.3f, 0), new Color(0.3f, 0.6f, 0.45f));
    }

    private static LoopWalker BuildResident(World world, Transform root)
    {
        var resident = world.CreateObject("Resident", root);
        resident.Transform.LocalPosition = new Vector3(1.6f, 0, -0.6f);
        resident.Transform.LocalEulerAngles = new Vector3(0, CameraYaw, 0);
        var body = resident.AddComponent<CapsuleCollider>();
        (body.Radius, body.Height, body.Center) = (0.25f, 1.6f, new Vector3(0, 0.8f, 0));
        var walker = resident.AddComponent<LoopWalker>();
        walker.Center = new Vector3(-0.8f, 0, -0.6f);
        walker.Radii = new Vector2(2.4f, 1.9f);
        var character = resident.AddComponent<ThirdPersonCharacter>();
        character.Input = walker.Input;
        character.WalkSpeed = 1.2f;
        Shape(world, resident.Transform, "Body", ShapeKind.Capsule, new Vector3(0, 0.8f, 0), new Vector3(0.5f, 1.6f, 0.5f), new Color(0.3f, 0.32f, 0.5f));
        Shape(world, resident.Transform, "Head", ShapeKind.Sphere, new Vector3(0, 1.78f, 0), new Vector3(0.32f, 0, 0), new Color(0.93f, 0.76f, 0.62f));
        Shape(world, resident.Transform, "Nose", ShapeKind.Box, new Vector3(0, 1.78f, -0.17f), new Vector3(0.06f, 0.06f, 0.08f), new Color(0.85f, 0.65f, 0.52f));
        return walker;
    }

    /// <summary>A drawn shape with a solid box collider round it (a thin slab under a plane), so the resident and the camera meet it.</summary>
    private static SceneObject Shape(World world, Transform parent, string name, ShapeKind kind, Vector3 position, Vector3 size, Color color, float yaw = 0f)
    {
        var obj = world.CreateObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var shape = obj.AddComponent<ShapeRenderer>();
        shape.Shape = kind;
        shape.Size = size;
        shape.Color = color;
        // The resident's own shapes ride on its capsule.
        if (parent.SceneObject.GetComponent<LoopWalker>() != null || kind == ShapeKind.Sphere) return obj;
        var solid = obj.AddComponent<BoxCollider>();
        (solid.Size, solid.Center) = kind switch
        {
            ShapeKind.Plane => (new Vector3(size.X, 0.1f, size.Z), new Vector3(0, -0.05f, 0)),
            ShapeKind.Cylinder => (new Vector3(size.X, size.Y, size.X), Vector3.Zero),
            _ => (size, Vector3.Zero),
        };
        return obj;
    }
}
