using System.Numerics;
using Engine.Core;
using Engine.Events;

namespace Engine.Cutscenes;

/// <summary>
/// Keeps <see cref="Target"/> active from <see cref="Start"/> until <see cref="End"/> (seconds of
/// the cut-scene) and inactive for the rest of it. Several clips on one object join up: it is
/// active while any of them covers the time.
/// </summary>
public sealed class ActivationClip
{
    public SceneObject? Target;
    public float Start;
    public float End;
    /// <summary>After playback: true puts the object back as it was before; false keeps it as the cut-scene left it.</summary>
    public bool RestoreAfter = true;
}

/// <summary>A pose of a camera move, in world space.</summary>
public sealed class CameraKey
{
    public float Time;
    public Vector3 Position;
    /// <summary>Euler degrees.</summary>
    public Vector3 Rotation;
}

/// <summary>
/// Moves and turns a transform through keyed poses: untouched before the first key, blended
/// between keys (position linearly, rotation along the shortest arc), held at the last key.
/// </summary>
public sealed class CameraMove
{
    /// <summary>The transform moved; empty means the main camera's object when playback begins.</summary>
    public Transform? Target;
    /// <summary>In ascending time.</summary>
    public List<CameraKey> Keys = new();
    /// <summary>After playback: true puts the transform back where it was before.</summary>
    public bool RestoreAfter;
}

/// <summary>Invokes <see cref="Event"/> (its calls name a target and a method) when playback reaches <see cref="Time"/>.</summary>
public sealed class CutsceneSignal
{
    public float Time;
    public DesignerEvent Event = new();
}
