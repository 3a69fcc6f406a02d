using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Navigation;
using Engine.Physics;
using Game.Boot;
using Game.Core;
using Game.Interaction;

namespace Game.Tests.Stealth;

/// <summary>
/// On the real levels: standing as close to an object as the floor allows, facing it, the player's
/// interaction range overlaps the object's volume, so its button binds (and its prompt shows) there.
/// </summary>
public sealed class InteractionReachTests : IDisposable
{
    private GameSession? session;

    public void Dispose() => session?.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void StandingAtAnObjectFacingItBindsIt(int level)
    {
        session = GameSession.Create(new BootOptions { InMemory = true, ConsoleLog = false, Seed = 1 });
        var host = new HeadlessHost(session.World);
        session.StartLevel(level);
        host.RunFrames(2);
        var world = session.World;
        var player = LevelManager.Instance!.player!;
        if (world.Clock.TimeScale == 0f) player.GetComponent<PlayerCheck>()!.HideTutorialPanel();
        // The resident stays out of it.
        world.Objects.FindComponent<Game.Stealth.Watcher>()!.SceneObject.SetActive(false);
        var range = player.GetComponentInChildren<InteractionHandler>()!.GetComponent<SphereCollider>()!;
        var navigation = world.GetSystem<NavigationSystem>();

        var items = new List<Interactables>();
        world.Objects.FindComponents(items, includeInactive: true);
        var checkedCount = 0;
        var overlapping = new List<Collider>();
        foreach (var item in items)
        {
            if (item is not (Collectables or Placer or DoorManual)) continue;
            // Items the level switches on later are checked too; the other building's doors are not.
            if (!item.SceneObject.ActiveInHierarchy)
            {
                if (!item.Transform.IsChildOf(LevelManager.Instance.currentLevel!.Transform)) continue;
                item.SceneObject.SetActive(true);
            }
            var volume = item.GetComponent<Collider>()!;
            var target = item.Transform.Position;
            Assert.True(navigation.SamplePosition(target, out var stand), $"no floor near '{item.Name}'");
            player.Transform.Position = stand;
            var facing = new Vector3(target.X - stand.X, 0f, target.Z - stand.Z);
            if (facing.LengthSquared() > 1e-6f) player.Transform.Rotation = Angles.LookRotation(facing);
            host.RunFrames(2);

            overlapping.Clear();
            world.GetSystem<PhysicsWorld>().OverlapSphere(range.WorldBounds.Center, range.WorldRadius, overlapping, includeTriggers: true);
            Assert.True(overlapping.Contains(volume), $"level {level}: standing at {stand} facing '{item.Name}' at {target}, the range does not reach its volume");
            checkedCount++;
        }
        Assert.True(checkedCount >= 6, $"only {checkedCount} objects checked");
    }
}
