using System.Numerics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Tweening;

/// <summary>
/// The tweening verbs game code uses: a transform is tweened by the simulation of the
/// scene it lives in, and the settings chain on the tween they return.
/// </summary>
public static class TweenExtensions
{
    /// <summary>The simulation's tween system, added on first use.</summary>
    public static TweenSystem Tweens(this Simulation simulation) => TweenSystem.Of(simulation);

    /// <summary>An empty sequence to fill with <see cref="Sequence.Append"/> and friends.</summary>
    public static Sequence Sequence(this Simulation simulation) => TweenSystem.Of(simulation).Sequence();

    /// <summary>Kicks the local scale by <paramref name="punch"/> and lets it settle back (see <see cref="Punch"/>).</summary>
    public static TransformTween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        SystemOf(transform).PunchScale(transform, punch, duration, vibrato, elasticity);

    /// <summary>Kicks the local rotation by <paramref name="punchDegrees"/> about its own axes and lets it settle back.</summary>
    public static TransformTween PunchRotation(this Transform transform, Vector3 punchDegrees, float duration,
        int vibrato = 10, float elasticity = 1f) =>
        SystemOf(transform).PunchRotation(transform, punchDegrees, duration, vibrato, elasticity);

    public static TransformTween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        SystemOf(transform).PunchPosition(transform, punch, duration, vibrato, elasticity);

    public static TransformTween MoveLocalTo(this Transform transform, Vector3 localPosition, float duration) =>
        SystemOf(transform).MoveTo(transform, localPosition, duration);

    public static TransformTween ScaleTo(this Transform transform, Vector3 localScale, float duration) =>
        SystemOf(transform).ScaleTo(transform, localScale, duration);

    public static TransformTween RotateLocalTo(this Transform transform, Vector3 localEulerDegrees, float duration) =>
        SystemOf(transform).RotateTo(transform, localEulerDegrees, duration);

    /// <summary>Kills the tweens that move this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) =>
        transform.SceneObject.Scene is { } scene ? TweenSystem.Of(scene.Simulation).Kill(transform, complete) : 0;

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Plays on real time (true) or game time (false).</summary>
    public static T SetUnscaledTime<T>(this T tween, bool unscaled = true) where T : Tween
    {
        tween.UnscaledTime = unscaled;
        return tween;
    }

    /// <summary>Runs <paramref name="callback"/> once when the tween completes; replaces an earlier one.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.SetOnComplete(callback);
        return tween;
    }

    private static TweenSystem SystemOf(Transform transform)
    {
        var scene = transform.SceneObject.Scene
            ?? throw new InvalidOperationException($"{transform.SceneObject.Path} is not in a scene, so nothing would play its tween");
        return TweenSystem.Of(scene.Simulation);
    }
}
