using Gunwright.Engine.Animation;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.UI;

/// <summary>
/// Gives the animator on this object the controller of a wave caption, made from the
/// numbers authored here: firing the trigger "text" switches the caption's body on, pops
/// it in (from <see cref="fromScale"/> past <see cref="peakScale"/> to its own size while
/// its pictures and texts fade in), holds it, fades it out and switches it off again.
/// The body is a child, so the animator itself stays on between plays; it is authored
/// switched off so that nothing shows before the first wave. With reduced motion on the
/// caption keeps its own size and only fades; the clip is made again when that setting changes.
/// </summary>
public sealed class CaptionClip : Behaviour
{
    /// <summary>The child, by path from this object, that the caption shows.</summary>
    public string body = "Body";

    public float popSeconds = 0.3f;
    public float holdSeconds = 1.1f;
    public float fadeSeconds = 0.4f;
    public float fromScale = 0.4f;
    public float peakScale = 1.15f;

    [NonSerialized] private ReducedMotionWatch motion;

    protected override void Awake()
    {
        ClipBuilder.AnimatorOf(this);
        ClipBuilder.RequirePositive(this, nameof(popSeconds), popSeconds);
        ClipBuilder.RequirePositive(this, nameof(fadeSeconds), fadeSeconds);
        if (!(holdSeconds >= 0f) || float.IsInfinity(holdSeconds))
            throw new InvalidOperationException($"{Path}: holdSeconds is {holdSeconds}; it must be 0 or more");
        motion = ReducedMotionWatch.Start(Simulation, MakeController);
        MakeController();
    }

    protected override void OnDestroy() => motion.Stop();

    private void MakeController()
    {
        var animator = ClipBuilder.AnimatorOf(this);
        var target = ClipBuilder.Child(this, body);
        animator.Controller = new AnimatorController(SceneObject.Name + " caption")
            .AddClip(Build(target, motion.Reduced))
            .AddTrigger(GameUI.CaptionTrigger, "caption");
        animator.ResolveBindings();
    }

    private AnimationClip Build(SceneObject target, bool still)
    {
        float from = still ? 1f : fromScale, peak = still ? 1f : peakScale;
        float shown = popSeconds + holdSeconds;
        float end = shown + fadeSeconds;
        string path = ClipBuilder.PathBelow(SceneObject, target);
        var tracks = new List<AnimationTrack>
        {
            AnimationTrack.Steps(path, "active", (0f, 1f), (end, 0f)),
        };
        foreach (string axis in new[] { "localScale.x", "localScale.y" })
            tracks.Add(new AnimationTrack(path, axis, new AnimationCurve(
                new Keyframe(0f, from),
                new Keyframe(popSeconds * 0.65f, peak),
                new Keyframe(popSeconds, 1f),
                new Keyframe(end, 1f))));
        foreach (var graphic in target.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            float alpha = graphic.Color.A;
            tracks.Add(new AnimationTrack(ClipBuilder.PathBelow(SceneObject, graphic.SceneObject), graphic.GetType().Name + ".Color.A",
                new AnimationCurve(
                    new Keyframe(0f, 0f),
                    new Keyframe(popSeconds * 0.5f, alpha),
                    new Keyframe(shown, alpha),
                    new Keyframe(end, 0f))));
        }
        return new AnimationClip("caption", tracks);
    }
}
