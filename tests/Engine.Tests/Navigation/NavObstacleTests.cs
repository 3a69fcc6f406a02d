/*
 * Drives a walking agent through a test world frame by frame and checks how it treats an obstacle
 * on its line, at its goal or in a doorway. Setup puts floor, walker and obstacle in the world,
 * and Doorway adds two walls to that. Each test then sets a destination, runs the host, and judges
 * the outcome by HasPath, IsBlocked and the flat distance between the two.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

/// <summary>Agents step round a moving obstacle on their way, wait while one fills it, and walk up to one at their destination.</summary>
public class NavObstacleTests
{
    /// <summary>
    /// The walker starts 5 m west of the origin at 2 m/s, so a goal at x = 5 is 10 m or about 5 s
    /// away when nothing delays it.
    /// </summary>
    private static (NavAgent Agent, NavObstacle Obstacle) Setup(TestWorld t, Vector3 obstacleAt)
    {
        NavFixture.Floor(t, Vector3.Zero, 20f, 20f, top: 0f);
        var walker = t.Create("walker");
        walker.Transform.Position = new Vector3(-5f, 0f, 0f);
        var agent = walker.AddComponent<NavAgent>();
        agent.Speed = 2f;
        var body = t.Create("body");
        body.Transform.Position = obstacleAt;
        var obstacle = body.AddComponent<NavObstacle>();
        obstacle.Radius = 0.3f;
        return (agent, obstacle);
    }

    /// <summary>
    /// Height is left out, so distances compare directly with radii measured on the ground.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void An_agent_steps_round_an_obstacle_on_its_way_and_arrives()
    {
        var t = new TestWorld();
        var (agent, obstacle) = Setup(t, new Vector3(0f, 0f, 0.1f));
        agent.SetDestination(new Vector3(5f, 0f, 0f));

        var closest = float.MaxValue;
        t.Host.RunUntil(() =>
        {
            // Taken at each check of the condition, because the closest approach happens mid-walk
            // and can't be read from the final position.
            closest = MathF.Min(closest, Flat(agent.Transform.Position, obstacle.Transform.Position));
            return !agent.HasPath;
        }, 1000);

        Assert.Equal(5f, agent.Transform.Position.X, 2);
        // Cutting across to the point beside it may graze the clearance by a few centimetres, never more.
        Assert.True(closest >= obstacle.Radius + agent.AvoidanceRadius - 0.05f, $"came within {closest:0.00} m");
    }

    [Fact]
    public void An_agent_whose_destination_is_the_obstacle_stops_at_its_edge()
    {
        var t = new TestWorld();
        var (agent, obstacle) = Setup(t, new Vector3(0f, 0f, 0f));
        agent.SetDestination(new Vector3(0f, 0f, 0f));

        t.Host.RunFrames(300);

        Assert.True(agent.IsBlocked);
        // The lower bound catches an agent that walks into the obstacle's 0.3 m radius, the upper
        // one an agent that gives up too early.
        Assert.InRange(Flat(agent.Transform.Position, obstacle.Transform.Position), 0.58f, 0.7f);
    }

    [Fact]
    public void A_disabled_obstacle_is_walked_through()
    {
        var t = new TestWorld();
        var (agent, obstacle) = Setup(t, new Vector3(0f, 0f, 0f));
        obstacle.Enabled = false;
        agent.SetDestination(new Vector3(5f, 0f, 0f));

        t.Host.RunUntil(() => !agent.HasPath, 1000);

        // Compared without tolerance: the agent has to land exactly on its destination.
        Assert.Equal(new Vector3(5f, 0f, 0f), agent.Transform.Position);
        Assert.DoesNotContain(obstacle, t.World.GetSystem<NavigationSystem>().Obstacles);
    }

    /// <summary>A gap of 1 m in a wall across the floor, too narrow to step round an obstacle standing in it.</summary>
    private static (NavAgent Agent, NavObstacle Obstacle) Doorway(TestWorld t, float patience)
    {
        var (agent, obstacle) = Setup(t, new Vector3(0f, 0f, 0f));
        // The walls cover z = 0.5 to 10.5 and -10.5 to -0.5, past the floor's edges at 10 and -10,
        // so the gap is the one way across. The obstacle leaves 0.2 m free on either side of it.
        NavFixture.Box(t, new Vector3(0f, 0f, 5.5f), new Vector3(0.2f, 2f, 10f));
        NavFixture.Box(t, new Vector3(0f, 0f, -5.5f), new Vector3(0.2f, 2f, 10f));
        agent.Patience = patience;
        return (agent, obstacle);
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(float.PositiveInfinity)]
    public void An_agent_waits_for_an_obstacle_filling_a_doorway_as_long_as_its_patience_then_walks_through(float patience)
    {
        var t = new TestWorld();
        var (agent, _) = Doorway(t, patience);
        agent.SetDestination(new Vector3(5f, 0f, 0f));

        var blocked = 0f;
        t.Host.RunUntil(() =>
        {
            // Sums blocked time over the whole walk, so a second wait after the first would push
            // the total out of range.
            if (agent.IsBlocked) blocked += t.World.Clock.DeltaTime;
            return !agent.HasPath;
        }, 60 * 12);

        // Endless patience has to end with the agent still waiting when the run reaches its limit.
        // The range check below can't serve here, as infinity plus or minus 0.05 is still
        // infinity.
        if (float.IsInfinity(patience))
        {
            Assert.True(agent.HasPath && agent.IsBlocked, "it went through although it had all the patience in the world");
            return;
        }
        Assert.Equal(5f, agent.Transform.Position.X, 2);
        Assert.InRange(blocked, patience - 0.05f, patience + 0.05f);
    }

    [Fact]
    public void Patience_never_sends_an_agent_into_an_obstacle_standing_at_its_destination()
    {
        var t = new TestWorld();
        var (agent, obstacle) = Doorway(t, 0.5f);
        agent.SetDestination(new Vector3(0f, 0f, 0f));
        t.Host.RunFrames(300);
        Assert.True(agent.IsBlocked);
        // Same range as on the open floor: running out of patience must not shorten the distance
        // kept from an obstacle at the goal.
        Assert.InRange(Flat(agent.Transform.Position, obstacle.Transform.Position), 0.58f, 0.7f);
    }
}
