using Engine.Core;
using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>A sun-like light shining along its object's forward, plus the scene's ambient light.</summary>
public sealed class DirectionalLight : Component
{
    public Color Color = new(1f, 0.97f, 0.9f);
    public float Intensity = 1f;
    public Color Ambient = new(0.35f, 0.37f, 0.42f);
}
