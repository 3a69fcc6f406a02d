using System.Numerics;

namespace Engine.Desktop;

/// <summary>The camera's view volume, tested against bounding spheres.</summary>
internal readonly struct Frustum
{
    private readonly Vector3 eye, forward, right, up;
    private readonly float tanV, tanH, far, secV, secH;

    public Frustum(Core.Transform camera, float fieldOfView, float aspect, float far)
    {
        eye = camera.Position;
        forward = camera.Forward;
        right = camera.Right;
        up = camera.Up;
        tanV = MathF.Tan(fieldOfView * MathF.PI / 360f);
        tanH = tanV * aspect;
        // A sphere reaches past a side plane by its radius over the plane's cosine.
        secV = MathF.Sqrt(1f + tanV * tanV);
        secH = MathF.Sqrt(1f + tanH * tanH);
        this.far = far;
    }

    public bool Sees(Vector3 center, float radius)
    {
        var d = center - eye;
        var z = Vector3.Dot(d, forward);
        if (z < -radius || z > far + radius) return false;
        if (MathF.Abs(Vector3.Dot(d, right)) > z * tanH + radius * secH) return false;
        return MathF.Abs(Vector3.Dot(d, up)) <= z * tanV + radius * secV;
    }
}
