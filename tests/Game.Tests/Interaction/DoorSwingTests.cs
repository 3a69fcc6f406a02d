using System.Numerics;
using Engine.Character;
using Engine.Content;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Game.Core;
using Game.Interaction;

namespace Game.Tests.Interaction;

/// <summary>
/// The game's own door templates set in a wall along x at z = 0, with a walking player: a leaf
/// opens away from him, never shoves him, never shuts him in, and a two-leaf door works both leaves.
/// </summary>
public sealed class DoorSwingTests : GameRig
{
    private readonly BotCharacterInput legs = new();

    public DoorSwingTests()
    {
        BuildGameplay(rangeRadius: 0.65f);
        var floor = World.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 0.2f, 20f);
        floor.AddComponent<NavWalkable>();
        var body = Player.GetComponent<CapsuleCollider>()!;
        body.Height = 1.8f;
        body.Center = new Vector3(0, 0.9f, 0);
        Player.AddComponent<ThirdPersonCharacter>().Input = legs;
    }

    /// <summary>The door template at the origin, in a wall that leaves its opening free.</summary>
    private DoorManual Door(string template, float width)
    {
        var library = new ContentLibrary(Path.Combine(AppContext.BaseDirectory, "content"));
        library.RegisterAssembly(typeof(DoorManual).Assembly);
        var door = library.Load(template).Instantiate(World).GetComponent<DoorManual>()!;
        var post = width / 2f + 0.08f;
        Wall(-post - 3f, 6f);
        Wall(post + 3f, 6f);
        Host.RunFrames(2);
        return door;
    }

    private void Wall(float x, float length)
    {
        var wall = World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(x, 1.2f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(length, 2.4f, 0.2f);
    }

    private static float Yaw(SceneObject leaf) => Wrap(leaf.Transform.LocalEulerAngles.Y);

    /// <summary>Runs <paramref name="seconds"/> and says how far the player was moved meanwhile without walking.</summary>
    private float Shove(float seconds)
    {
        legs.Move = Vector2.Zero;
        var start = Player.Transform.Position;
        var most = 0f;
        for (var f = 0; f < (int)(seconds / Frame); f++)
        {
            Host.RunFrame();
            most = MathF.Max(most, Vector2.Distance(new Vector2(start.X, start.Z), new Vector2(Player.Transform.Position.X, Player.Transform.Position.Z)));
        }
        return most;
    }

    /// <summary>Walks the player straight towards +z until he is past <paramref name="z"/>; the seconds it took, or infinity.</summary>
    private float WalkThrough(float z, float limit = 4f)
    {
        legs.Move = new Vector2(0, -1);
        for (var t = 0f; t < limit; t += Frame)
        {
            Host.RunFrame();
            if (Player.Transform.Position.Z > z) return t;
        }
        return float.PositiveInfinity;
    }

    public static TheoryData<string> Openers() => new() { "his button", "the resident" };

    [Theory]
    [MemberData(nameof(Openers))]
    public void A_door_opened_while_the_player_stands_in_its_swing_opens_away_and_lets_him_pass(string opener)
    {
        var door = Door("Templates/Doors/Door", 1f);
        // Where its leaf would open to by itself (towards -z), a step from the wall.
        PlacePlayer(new Vector3(-0.05f, 0, -0.6f));
        Host.RunFrames(3);

        if (opener == "his button")
        {
            Assert.True(Hud.InteractionBtn!.Press());
        }
        else
        {
            var resident = Volume("Resident", new Vector3(0.3f, 0.9f, 0.9f), size: 0.6f, tag: Constant.TAG.ENEMY);
            resident.GetComponent<BoxCollider>()!.Size = new Vector3(0.6f, 1.8f, 0.6f);
        }

        var shove = Shove(1.5f);
        Assert.True(door.isOpen);
        Assert.True(shove < 0.01f, $"the leaf moved him {shove:0.000} m");
        // Mirrored through the doorway: it stands open on the far side from him.
        Assert.Equal(-90f, Yaw(door.doorL!), 0.5f);
        Assert.Null(door.doorL!.GetComponent<BoxCollider>()!.LetsThrough);
        Assert.True(WalkThrough(1.5f) < 1.5f, "he could not walk through the open door");
    }

    [Fact]
    public void With_nobody_at_it_a_door_opens_as_it_is_authored()
    {
        var door = Door("Templates/Doors/Door", 1f);
        PlacePlayer(new Vector3(0, 0, 6f));
        Host.RunFrames(3);
        door.OpenDoor();
        Host.RunSeconds(1.5f);
        Assert.Equal(90f, Yaw(door.doorL!), 0.5f);
    }

    [Fact]
    public void A_leaf_closing_through_the_player_does_not_shove_him_and_is_solid_again_once_he_is_past()
    {
        var door = Door("Templates/Doors/Door", 1f);
        PlacePlayer(new Vector3(-0.05f, 0, -1.2f));
        Host.RunFrames(3);
        door.OpenDoor();
        Host.RunSeconds(1.5f);
        // In the doorway, where the shutting leaf passes.
        Assert.True(WalkThrough(0.05f) < 2f);
        legs.Move = Vector2.Zero;
        var leafBody = door.doorL!.GetComponent<BoxCollider>()!;

        door.CloseDoor();
        var shove = Shove(1.5f);
        Assert.True(shove < 0.01f, $"the leaf moved him {shove:0.000} m");
        Assert.Same(Player.Transform, leafBody.LetsThrough);
        Assert.Equal(0f, Yaw(door.doorL!), 0.5f);

        Assert.True(WalkThrough(1.5f) < 1.5f, "the shut leaf kept him in the doorway");
        Host.RunFrames(2);
        Assert.Null(leafBody.LetsThrough);
        legs.Move = new Vector2(0, 1);
        Host.RunSeconds(1.5f);
        Assert.True(Player.Transform.Position.Z > 0.3f, "he walked back through the shut door");
    }

    [Fact]
    public void A_two_leaf_door_opens_both_leaves_away_from_the_player_and_closes_both()
    {
        var door = Door("Templates/Doors/DoubleDoor", 2f);
        PlacePlayer(new Vector3(0.2f, 0, -0.7f));
        Host.RunFrames(3);

        Assert.True(Hud.InteractionBtn!.Press());
        Assert.True(Shove(1.5f) < 0.01f);
        Assert.Equal((-90f, 90f), (Yaw(door.doorL!), Yaw(door.doorR!)));

        Assert.True(Hud.InteractionBtn!.Press());
        Host.RunSeconds(1.5f);
        Assert.False(door.isOpen);
        Assert.Equal((0f, 0f), (MathF.Round(Yaw(door.doorL!), 1), MathF.Round(Yaw(door.doorR!), 1)));
        Assert.True(door.doorL!.GetComponent<BoxCollider>()!.LetsThrough == null && door.doorR!.GetComponent<BoxCollider>()!.LetsThrough == null);
    }

    [Fact]
    public void A_two_leaf_door_whose_left_leaf_is_flipped_opens_both_away_from_a_player_in_its_swing()
    {
        var door = Door("Templates/Doors/DoubleDoor", 2f);
        // As on the levels where its left leaf swings the other way: towards +z, where he stands.
        door.doorLOpeningValue = -door.doorLOpeningValue;
        PlacePlayer(new Vector3(-0.4f, 0, 0.6f));
        Host.RunFrames(3);

        Assert.True(Hud.InteractionBtn!.Press());
        Assert.True(Shove(1.5f) < 0.01f);
        Assert.Equal((90f, -90f), (MathF.Round(Yaw(door.doorL!)), MathF.Round(Yaw(door.doorR!))));
    }
}
