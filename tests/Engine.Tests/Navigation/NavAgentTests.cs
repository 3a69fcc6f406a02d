/*
 * Walks NavAgent components over small floors and checks their path, pace, facing and response to
 * change. Each test lays out colliders, places an agent, gives it a destination and steps the
 * host. On a baked surface the path is there at once; otherwise it stays pending until a frame has
 * baked the surface. Speeds and distances are picked so that the expected position follows from
 * speed times time at 60 frames per second.
 */
using System.Numerics;
using Engine.Navigation;

namespace Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// Places the object before adding the agent, so the component starts from the given position.
    /// </summary>
    private static NavAgent Agent(TestWorld t, Vector3 at, float speed = 2f)
    {
        var obj = t.Create("walker");
        obj.Transform.Position = at;
        var agent = obj.AddComponent<NavAgent>();
        agent.Speed = speed;
        return agent;
    }

    [Fact]
    public void An_agent_arrives_after_its_path_length_over_its_speed_on_the_floor()
    {
        var t = new TestWorld();
        NavFixture.Floor(t, Vector3.Zero, 20f, 20f, top: 1f);
        // The agent starts 2 m above the floor and its target lies 1 m below it; both end up at
        // the floor's height, Y = 1.
        var agent = Agent(t, new Vector3(-5f, 3f, 0f), speed: 2f);

        Assert.True(agent.SetDestination(new Vector3(5f, 0f, 0f)));
        Assert.True(agent.PathPending, "the floor was just made: the path waits for the bake");
        // Counted inside the condition, so it gives the number of checks made, which may differ by
        // one from the frames walked.
        var frames = 0;
        Assert.True(t.Host.RunUntil(() => { frames++; return !agent.HasPath; }, 1000));

        // 10 m at 2 m/s is 300 frames at 60 per second.
        Assert.InRange(frames, 299, 301);
        Assert.Equal(new Vector3(5f, 1f, 0f), agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(new Vector3(5f, 1f, 0f), agent.Destination);
    }

    [Fact]
    public void While_walking_the_agent_reports_its_speed_and_what_is_left()
    {
        var t = new TestWorld();
        NavFixture.Floor(t, Vector3.Zero, 20f, 20f);
        var agent = Agent(t, new Vector3(-5f, 0f, 0f), speed: 3f);
        // Baking beforehand makes the path available right after SetDestination, before any frame
        // has run.
        t.World.GetSystem<NavigationSystem>().Bake();

        agent.SetDestination(new Vector3(5f, 0f, 0f));
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(10f, agent.RemainingDistance, 3);
        t.Host.RunSeconds(1f);

        // One second at 3 m/s takes 3 m off the 10 m.
        Assert.Equal(7f, agent.RemainingDistance, 2);
        Assert.Equal(3f, agent.Velocity.X, 2);
        Assert.Equal(0f, agent.Velocity.Z, 3);
    }

    [Fact]
    public void Time_scale_zero_freezes_the_agent_and_it_walks_on_afterwards()
    {
        var t = new TestWorld();
        NavFixture.Floor(t, Vector3.Zero, 20f, 20f);
        var agent = Agent(t, new Vector3(-5f, 0f, 0f), speed: 2f);
        agent.SetDestination(new Vector3(5f, 0f, 0f));
        t.Host.RunSeconds(1f);
        var held = agent.Transform.Position;

        // With no time passing the agent stands still and reports no velocity but keeps its path,
        // so it can walk on without a new destination.
        t.World.Clock.TimeScale = 0f;
        t.Host.RunSeconds(2f);
        Assert.Equal(held, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);

        t.World.Clock.TimeScale = 1f;
        t.Host.RunSeconds(1f);
        Assert.Equal(held.X + 2f, agent.Transform.Position.X, 2);
    }

    [Fact]
    public void The_agent_turns_at_its_angular_speed_to_face_where_it_goes()
    {
        var t = new TestWorld();
        NavFixture.Floor(t, Vector3.Zero, 40f, 40f);
        var agent = Agent(t, new Vector3(-15f, 0f, 0f), speed: 1f);
        agent.AngularSpeed = 90f;
        // Facing -Z, sent towards +X: a quarter turn, which takes a second.
        agent.SetDestination(new Vector3(15f, 0f, 0f));

        t.Host.RunSeconds(0.5f);
        var half = agent.Transform.Forward;
        // Half a second at 90 degrees per second gives 45; the arctangent measures the angle away
        // from -Z, towards +X.
        Assert.Equal(45f, MathF.Atan2(half.X, -half.Z) * 180f / MathF.PI, 0);

        // By now 1.5 s have passed for a turn that needs 1 s, so this also shows that the agent
        // does not turn past its heading.
        t.Host.RunSeconds(1f);
        var forward = agent.Transform.Forward;
        Assert.Equal(1f, forward.X, 3);
        Assert.Equal(0f, forward.Y, 3);
    }

    [Fact]
    public void The_agent_walks_round_a_wall_through_the_doorway()
    {
        var t = new TestWorld();
        // The two floors meet at X = 0 and reach from Z = -4 to 4. The walls on that line cover Z
        // from -4 to 1 and from 2 to 4, leaving a doorway 1 m wide between them, away from the
        // straight line at Z = -3.
        NavFixture.Floor(t, new Vector3(-4f, 0f, 0f), 8f, 8f);
        NavFixture.Floor(t, new Vector3(4f, 0f, 0f), 8f, 8f);
        NavFixture.Box(t, new Vector3(0f, 0f, -1.5f), new Vector3(0.2f, 2.5f, 5f));
        NavFixture.Box(t, new Vector3(0f, 0f, 3f), new Vector3(0.2f, 2.5f, 2f));
        var agent = Agent(t, new Vector3(-3f, 0f, -3f), speed: 4f);
        agent.SetDestination(new Vector3(3f, 0f, -3f));
        var surface = t.World.GetSystem<NavigationSystem>().EnsureBaked();

        var onSurface = true;
        Assert.True(t.Host.RunUntil(() =>
        {
            // Gathers the result over the whole walk: one step off the surface keeps the flag
            // false, even if the agent arrives.
            onSurface &= surface.IsWalkable(agent.Transform.Position);
            return !agent.HasPath;
        }, 600));
        Assert.True(onSurface);
        Assert.Equal(new Vector3(3f, 0f, -3f), agent.Transform.Position);
    }

    [Fact]
    public void Stopping_holding_resetting_and_warping()
    {
        var t = new TestWorld();
        NavFixture.Floor(t, Vector3.Zero, 20f, 20f);
        NavFixture.Box(t, new Vector3(8f, 0f, 0f), new Vector3(2f, 1f, 2f));
        var agent = Agent(t, new Vector3(-5f, 0f, 0f), speed: 5f);
        // The agent halts 2 m short of X = 5, at X = 3, and drops its path as if it had arrived.
        agent.StoppingDistance = 2f;
        agent.SetDestination(new Vector3(5f, 0f, 0f));
        t.Host.RunSeconds(3f);
        Assert.False(agent.HasPath);
        Assert.Equal(3f, agent.Transform.Position.X, 2);

        agent.StoppingDistance = 0f;
        agent.SetDestination(new Vector3(-5f, 0f, 0f));
        // Holding keeps the path, unlike ResetPath below; after release, 0.2 s at 5 m/s carries
        // the agent 1 m, from 3 to 2.
        agent.IsStopped = true;
        t.Host.RunSeconds(1f);
        Assert.Equal(3f, agent.Transform.Position.X, 2);
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        t.Host.RunSeconds(0.2f);
        Assert.Equal(2f, agent.Transform.Position.X, 2);

        agent.ResetPath();
        t.Host.RunSeconds(0.5f);
        Assert.False(agent.HasPath);
        Assert.Equal(2f, agent.Transform.Position.X, 2);

        // The point lies inside the box, whose near face is at X = 7. Warp puts the agent on
        // walkable floor just outside that face, with some clearance, and down at floor height.
        Assert.True(agent.Warp(new Vector3(7.3f, 7f, 0.2f)));
        Assert.True(t.World.GetSystem<NavigationSystem>().Surface.IsWalkable(agent.Transform.Position));
        Assert.InRange(agent.Transform.Position.X, 6.5f, 6.76f);
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_disabled_agent_stands_still_and_walks_on_when_enabled_again()
    {
        var t = new TestWorld();
        NavFixture.Floor(t, Vector3.Zero, 20f, 20f);
        var agent = Agent(t, new Vector3(-5f, 0f, 0f), speed: 2f);
        agent.SetDestination(new Vector3(5f, 0f, 0f));
        t.Host.RunSeconds(1f);

        agent.Enabled = false;
        // Moved by hand while disabled. Once enabled, the agent reaches its old destination from
        // the new place.
        agent.Transform.Position = new Vector3(0f, 0f, 4f);
        t.Host.RunSeconds(1f);
        Assert.Equal(new Vector3(0f, 0f, 4f), agent.Transform.Position);

        agent.Enabled = true;
        Assert.True(t.Host.RunUntil(() => !agent.HasPath, 600));
        Assert.Equal(new Vector3(5f, 0f, 0f), agent.Transform.Position);
    }

    [Fact]
    public void Switching_buildings_rebakes_and_sends_a_walking_agent_on_a_new_path()
    {
        var t = new TestWorld();
        var home = t.Create("home");
        var homeFloor = NavFixture.Floor(t, Vector3.Zero, 20f, 20f);
        homeFloor.Transform.SetParent(home.Transform);
        var hospital = t.Create("hospital", active: false);
        NavFixture.Floor(t, Vector3.Zero, 20f, 20f).Transform.SetParent(hospital.Transform);
        NavFixture.Box(t, new Vector3(0f, 0f, 0f), new Vector3(1f, 2f, 6f)).Transform.SetParent(hospital.Transform);
        var agent = Agent(t, new Vector3(-5f, 0f, 0f), speed: 2f);
        agent.SetDestination(new Vector3(5f, 0f, 0f));
        t.Host.RunFrame();
        var system = t.World.GetSystem<NavigationSystem>();
        Assert.True(system.Surface.IsWalkable(Vector3.Zero));
        // Two points make a straight path: the inactive hospital's wall does not count yet.
        Assert.Equal(2, agent.Path.Count);

        // Switching the objects marks the bake as pending at once; the next frame bakes and gives
        // the walking agent a new path without another SetDestination.
        home.SetActive(false);
        hospital.SetActive(true);
        Assert.True(system.IsBakePending);
        t.Host.RunFrame();

        Assert.False(system.IsBakePending);
        Assert.False(system.Surface.IsWalkable(Vector3.Zero));
        Assert.True(agent.Path.Count > 2, "the new path goes round the hospital's wall");
        Assert.True(t.Host.RunUntil(() => !agent.HasPath, 900));
        Assert.Equal(5f, agent.Transform.Position.X, 3);
    }

    [Fact]
    public void A_destination_set_while_a_scene_is_built_waits_for_the_whole_scene()
    {
        var t = new TestWorld();
        // The builder asks for the destination before there is a floor. A path worked out at that
        // moment would have nothing to walk on, so the request has to wait for a frame after the
        // load.
        t.World.Scenes.Register("yard", world =>
        {
            var walker = world.CreateObject("walker");
            walker.Transform.Position = new Vector3(-5f, 0f, 0f);
            var agent = walker.AddComponent<NavAgent>();
            agent.SetDestination(new Vector3(5f, 0f, 0f));
            // Floor and wall come after the agent asked.
            var floor = world.CreateObject("floor");
            floor.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(20f, 0.1f, 20f);
            floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
            floor.AddComponent<NavWalkable>();
            var wall = world.CreateObject("wall");
            wall.Transform.Position = new Vector3(0f, 1f, 0f);
            wall.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(1f, 2f, 6f);
        });
        t.World.Scenes.LoadImmediately("yard");
        // The walker is the first object the builder creates, hence index 0.
        var agent = t.World.Objects.All[0].GetComponent<NavAgent>()!;
        Assert.True(agent.PathPending);

        t.Host.RunFrame();

        Assert.False(agent.PathPending);
        // A complete path shows that the floor was included, and more than two points show that
        // the wall was too.
        Assert.False(agent.Path.IsPartial);
        Assert.True(agent.Path.Count > 2);
    }

    [Fact]
    public void Negative_agent_settings_are_named()
    {
        var t = new TestWorld();
        // Made inactive so that adding the agent does not yet bring it alive; the bad speed is set
        // first, and activating the object then raises the error.
        var obj = t.Create("npc", active: false);
        var agent = obj.AddComponent<NavAgent>();
        agent.Speed = -1f;
        // HookFailure unwraps the exception thrown by the hook, whose message must name both the
        // object and the setting.
        var e = t.HookFailure<InvalidOperationException>(() => obj.SetActive(true));
        Assert.Contains("'npc'", e.Message);
        Assert.Contains("Speed", e.Message);
    }
}
