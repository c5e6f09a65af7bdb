using Gunwright.Engine.Animation;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Game.UI;

/// <summary>
/// Gives the animator on this object a controller that breathes the object's scale
/// between 1 and <see cref="peakScale"/> every <see cref="periodSeconds"/>, for as long as
/// it is shown: the "Tap to start" prompt. With reduced motion on it holds still.
/// </summary>
public sealed class PulseClip : Behaviour
{
    public float periodSeconds = 1.2f;
    public float peakScale = 1.08f;

    [NonSerialized] private ReducedMotionWatch motion;

    protected override void Awake()
    {
        ClipBuilder.RequirePositive(this, nameof(periodSeconds), periodSeconds);
        motion = ReducedMotionWatch.Start(Simulation, MakeController);
        MakeController();
    }

    protected override void OnDestroy() => motion.Stop();

    private void MakeController()
    {
        var animator = ClipBuilder.AnimatorOf(this);
        float peak = motion.Reduced ? 1f : peakScale;
        var tracks = new List<AnimationTrack>();
        foreach (string axis in new[] { "localScale.x", "localScale.y" })
            tracks.Add(new AnimationTrack("", axis, new AnimationCurve(
                new Keyframe(0f, 1f),
                new Keyframe(periodSeconds * 0.5f, peak),
                new Keyframe(periodSeconds, 1f))));
        animator.Controller = new AnimatorController(SceneObject.Name + " pulse", [],
            [new AnimationClip("pulse", tracks, ClipWrap.Loop)], defaultClip: "pulse");
        // The animator may have been switched on before it had a controller, and then it
        // never saw the default clip.
        animator.Play("pulse");
    }
}
