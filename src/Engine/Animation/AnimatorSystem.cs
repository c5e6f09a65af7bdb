using Gunwright.Engine.Runtime;

namespace Gunwright.Engine.Animation;

/// <summary>
/// Advances the simulation's switched-on animators once a frame. It runs after the
/// per-frame steps, routines and scheduled calls, where game code sets parameters and
/// fires triggers, so a trigger fired there starts its clip in the same frame; and before
/// the after-all-updates steps, so code there (a camera following an animated object, a
/// correction of an animated pose) sees this frame's animated values and has the last word.
/// A trigger fired in an after-all-updates step starts its clip in the next frame.
/// </summary>
public sealed class AnimatorSystem : EngineSystem
{
    public override SystemPlace Place => SystemPlace.Animation;

    private readonly List<Animator?> animators = new(32);
    private bool hasHoles;

    /// <summary>The simulation's animator system, added to it on first use.</summary>
    public static AnimatorSystem Of(Simulation simulation) =>
        simulation.GetSystem<AnimatorSystem>() ?? simulation.AddSystem(new AnimatorSystem());

    /// <summary>Animators that advance each frame.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var a in animators)
                if (a != null) n++;
            return n;
        }
    }

    internal void Register(Animator animator)
    {
        if (animator.SystemSlot >= 0) return;
        animator.SystemSlot = animators.Count;
        animators.Add(animator);
    }

    // Leaves a hole, so that a pass in progress is not disturbed by an animator that a
    // clip (or a finish handler) switches off.
    internal void Unregister(Animator animator)
    {
        if (animator.SystemSlot < 0) return;
        animators[animator.SystemSlot] = null;
        animator.SystemSlot = -1;
        hasHoles = true;
    }

    public override void AfterUpdate()
    {
        var time = Simulation.Time;
        int count = animators.Count;
        for (int i = 0; i < count; i++)
        {
            var animator = animators[i];
            if (animator == null) continue;
            try
            {
                animator.Tick(animator.UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
            }
            catch (Exception e)
            {
                Simulation.ReportException(animator, "animation", e);
            }
        }
        Compact();
    }

    private void Compact()
    {
        if (!hasHoles) return;
        int write = 0;
        for (int read = 0; read < animators.Count; read++)
        {
            var a = animators[read];
            if (a == null) continue;
            a.SystemSlot = write;
            animators[write++] = a;
        }
        animators.RemoveRange(write, animators.Count - write);
        hasHoles = false;
    }
}
