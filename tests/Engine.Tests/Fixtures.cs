using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests;

/// <summary>A world with a headless host at 60 frames per second and a scene to put things in.</summary>
public sealed class TestWorld
{
    public TestWorld(float step = 1f / 60f, int seed = 1)
    {
        World = new World(seed);
        Host = new HeadlessHost(World, step);
    }

    public World World { get; }
    public HeadlessHost Host { get; }

    public SceneObject Create(string name = "obj", Transform? parent = null, bool active = true) =>
        World.CreateObject(name, parent, active);

    public T Add<T>(string name = "obj", bool active = true) where T : Component, new() =>
        Create(name, active: active).AddComponent<T>();

    /// <summary>
    /// What a component's hook threw during <paramref name="act"/>, as a build sees it (in play the
    /// failure is logged and the frame goes on); fails the test when nothing threw.
    /// </summary>
    public T HookFailure<T>(Action act) where T : Exception
    {
        using (World.Failures.Building())
        {
            var failed = Assert.Throws<ComponentFailedException>(act);
            return Assert.IsType<T>(failed.InnerException);
        }
    }
}

/// <summary>Records each lifecycle hook it receives into a shared journal.</summary>
public class Probe : Component
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "p";
    public int Updates { get; private set; }

    protected internal override void OnCreate() => Journal.Add($"{Label}.create");
    protected internal override void OnEnabled() => Journal.Add($"{Label}.enable");
    protected internal override void OnStart() => Journal.Add($"{Label}.start");
    protected internal override void OnUpdate()
    {
        Updates++;
        Journal.Add($"{Label}.update");
    }
    protected internal override void OnDisabled() => Journal.Add($"{Label}.disable");
    protected internal override void OnDestroyed() => Journal.Add($"{Label}.destroy");
}
