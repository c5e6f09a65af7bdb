using Gunwright.Engine.Animation;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Game.UI;

/// <summary>
/// Gives the animator on this object a controller that breathes the object's scale
/// between 1 and <see cref="peakScale"/> every <see cref="periodSeconds"/>, for as long as
/// it is shown: the "Tap to start" prompt.
/// </summary>
public sealed class PulseClip : Behaviour
{
    public float periodSeconds = 1.2f;
    public float peakScale = 1.08f;

    protected override void Awake()
    {
        var animator = ClipBuilder.AnimatorOf(this);
        ClipBuilder.RequirePositive(this, nameof(periodSeconds), periodSeconds);
        var tracks = new List<AnimationTrack>();
        foreach (string axis in new[] { "localScale.x", "localScale.y" })
            tracks.Add(new AnimationTrack("", axis, new AnimationCurve(
                new Keyframe(0f, 1f),
                new Keyframe(periodSeconds * 0.5f, peakScale),
                new Keyframe(periodSeconds, 1f))));
        animator.Controller = new AnimatorController(SceneObject.Name + " pulse", [],
            [new AnimationClip("pulse", tracks, ClipWrap.Loop)], defaultClip: "pulse");
        // The animator may have been switched on before it had a controller, and then it
        // never saw the default clip.
        animator.Play("pulse");
    }
}
