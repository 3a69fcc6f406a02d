using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>
/// The game's entry points for tweens, each taking a <see cref="TweenArgs"/> table. A new tween of
/// the same kind (move, rotate, scale) on an object replaces the running one and starts from where
/// the object is when it begins. "To" forms go to a target ("rotation" turns each axis the short
/// way round); "By" forms add an offset (rotation in degrees). Position and rotation are in world
/// space unless "islocal" is set; scale is always the local scale.
/// </summary>
public static class Tween
{
    public static void MoveTo(SceneObject target, in TweenArgs args) => System(target).Start(target, TweenKind.Move, false, args);
    public static void MoveBy(SceneObject target, in TweenArgs args) => System(target).Start(target, TweenKind.Move, true, args);
    public static void RotateTo(SceneObject target, in TweenArgs args) => System(target).Start(target, TweenKind.Rotate, false, args);
    public static void RotateBy(SceneObject target, in TweenArgs args) => System(target).Start(target, TweenKind.Rotate, true, args);
    public static void ScaleTo(SceneObject target, in TweenArgs args) => System(target).Start(target, TweenKind.Scale, false, args);
    public static void ScaleBy(SceneObject target, in TweenArgs args) => System(target).Start(target, TweenKind.Scale, true, args);

    public static void MoveTo(SceneObject target, Vector3 position, float time) =>
        MoveTo(target, new TweenArgs { { "position", position }, { "time", time } });

    public static void RotateTo(SceneObject target, Vector3 eulerDegrees, float time) =>
        RotateTo(target, new TweenArgs { { "rotation", eulerDegrees }, { "time", time } });

    public static void ScaleTo(SceneObject target, Vector3 scale, float time) =>
        ScaleTo(target, new TweenArgs { { "scale", scale }, { "time", time } });

    /// <summary>Stops every tween running in <paramref name="world"/> where it stands.</summary>
    public static void StopAll(World world) => world.GetSystem<TweenSystem>().StopAll();

    /// <summary>Stops the tweens running on <paramref name="target"/>.</summary>
    public static void Stop(SceneObject target) => System(target).Stop(target);

    public static bool IsTweening(SceneObject target) => System(target).IsTweening(target);

    private static TweenSystem System(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.World.GetSystem<TweenSystem>();
    }
}
