using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Game.Demo;

/// <summary>Walks its object round an ellipse on the floor at a steady pace, facing the way it goes.</summary>
public sealed class LoopWalker : Component
{
    public Vector3 Center;
    public Vector2 Radii = new(2f, 2f);

    /// <summary>Metres per second along the loop, roughly.</summary>
    public float Speed = 1.2f;

    private float angle;

    /// <summary>How far round the current lap the walker is, from 0 to 1.</summary>
    public float Lap => angle / MathF.Tau;

    protected override void OnUpdate()
    {
        var radius = MathF.Max((Radii.X + Radii.Y) * 0.5f, 0.01f);
        angle = (angle + Speed / radius * World.Clock.DeltaTime) % MathF.Tau;
        var (sin, cos) = MathF.SinCos(angle);
        var position = Center + new Vector3(cos * Radii.X, 0, sin * Radii.Y);
        var heading = new Vector3(-sin * Radii.X, 0, cos * Radii.Y);
        Transform.LocalPosition = position;
        if (heading.LengthSquared() > 1e-8f) Transform.LocalRotation = Angles.LookRotation(heading);
    }
}
