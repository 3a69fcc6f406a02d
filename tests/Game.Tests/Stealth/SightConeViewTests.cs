using System.Numerics;
using Engine.Rendering;
using Game.Stealth;

namespace Game.Tests.Stealth;

/// <summary>Her view on the floor: a fan along the way she looks, cut short by walls, warmer as she grows sure, and the setting that turns it off.</summary>
public sealed class SightConeViewTests : IDisposable
{
    private readonly StealthRig rig = new();

    public void Dispose() => rig.Dispose();

    private (Watcher, SightConeView) Resident()
    {
        var watcher = rig.StandingResident(Vector3.Zero, yaw: 0f, watching: true);
        var view = watcher.SceneObject.AddComponent<SightConeView>();
        // The player well away behind her, so that nothing fills her meter unasked.
        rig.PlacePlayer(new Vector3(0, 0, 12f));
        rig.Host.RunFrames(3);
        return (watcher, view);
    }

    private List<ShapeRenderer> Slices() =>
        rig.World.Objects.All.Where(o => o.Name == "View slice" && o.ActiveInHierarchy).Select(o => o.GetComponent<ShapeRenderer>()!).ToList();

    [Fact]
    public void TheFanFollowsHerViewAndStopsAtAWall()
    {
        // A wall across the middle of her view, 3 m ahead; the edges of her view pass it.
        rig.Solid("Wall", new Vector3(0, 0, -3f), new Vector3(2f, 2.5f, 0.2f));
        var (watcher, view) = Resident();

        var slices = Slices();
        Assert.True(view.Shown);
        Assert.Equal(view.slices, slices.Count);
        var lengths = slices.Select(s => s.Size.Z).ToList();
        var middle = lengths[lengths.Count / 2];
        Assert.InRange(middle, 2.7f, 3f);
        Assert.Equal(watcher.sightRange, lengths[0], 2);
        Assert.Equal(watcher.sightRange, lengths[^1], 2);
        // Every slice starts at her feet and points into her view, never behind her.
        foreach (var s in slices)
        {
            Assert.True(Vector3.Distance(s.Transform.Position, watcher.Transform.Position) < 0.05f);
            Assert.True(Vector3.Dot(s.Transform.Forward, watcher.LookDirection) >= MathF.Cos(watcher.sightAngle * 0.5f * MathF.PI / 180f) - 1e-3f);
        }
    }

    [Fact]
    public void ItWarmsAsHerSuspicionFillsAndTheSettingTurnsItOff()
    {
        var (watcher, view) = Resident();
        var calm = Slices()[0].Color;
        rig.MovePlayer(new Vector3(0, 0, -6f));
        rig.SecondsUntil(() => watcher.SuspicionLevel > 0.3f, rig.Now, maxSeconds: 3f);
        rig.Host.RunFrame();
        var warmer = Slices()[0].Color;
        Assert.True(warmer.G < calm.G && warmer.B < calm.B && warmer.A > calm.A, $"calm {calm}, then {warmer}");

        StealthSettings.ShowSightCone = false;
        Assert.Equal(0, rig.Prefs.GetInt(StealthSettings.SightConeKey, 1));
        rig.Host.RunFrame();
        Assert.False(view.Shown);
        Assert.Empty(Slices());

        StealthSettings.ShowSightCone = true;
        rig.Host.RunFrame();
        Assert.True(view.Shown);
    }
}
