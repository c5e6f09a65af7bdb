using System.Numerics;
using System.Runtime.ExceptionServices;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Tweening;

/// <summary>
/// Plays the tweens of one simulation. It steps after the after-all-updates steps, so a
/// tween has the last word on what it moves before the frame is drawn. Each tween plays
/// on game time or, when it asks, on real time. A tween made before this step advances
/// in it; one made during it (from a callback) first advances in the next frame.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    public override SystemPlace Place => SystemPlace.Tweens;

    private readonly List<Tween> playing = new(64);

    /// <summary>The simulation's tween system, added to it on first use.</summary>
    public static TweenSystem Of(Simulation simulation) =>
        simulation.GetSystem<TweenSystem>() ?? simulation.AddSystem(new TweenSystem());

    /// <summary>Tweens and sequences played by the system itself (not counting those inside sequences).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < playing.Count; i++)
                if (playing[i].Parent == null && playing[i].IsActive) n++;
            return n;
        }
    }

    public TransformTween PunchScale(Transform target, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        Track(new TransformTween(this, target, TweenMotion.PunchScale, punch, duration, vibrato, elasticity));

    /// <summary>A punch of the rotation about the target's own axes, in Euler degrees.</summary>
    public TransformTween PunchRotation(Transform target, Vector3 punchDegrees, float duration,
        int vibrato = 10, float elasticity = 1f) =>
        Track(new TransformTween(this, target, TweenMotion.PunchRotation, punchDegrees, duration, vibrato, elasticity));

    public TransformTween PunchPosition(Transform target, Vector3 punch, float duration, int vibrato = 10,
        float elasticity = 1f) =>
        Track(new TransformTween(this, target, TweenMotion.PunchPosition, punch, duration, vibrato, elasticity));

    public TransformTween MoveTo(Transform target, Vector3 localPosition, float duration) =>
        Track(new TransformTween(this, target, TweenMotion.MoveTo, localPosition, duration));

    public TransformTween ScaleTo(Transform target, Vector3 localScale, float duration) =>
        Track(new TransformTween(this, target, TweenMotion.ScaleTo, localScale, duration));

    public TransformTween RotateTo(Transform target, Vector3 localEulerDegrees, float duration) =>
        Track(new TransformTween(this, target, TweenMotion.RotateTo, localEulerDegrees, duration));

    public Sequence Sequence() => Track(new Sequence(this));

    /// <summary>Kills every tween that moves <paramref name="target"/>, inside sequences too; returns how many.</summary>
    public int Kill(Transform target, bool complete = false)
    {
        int killed = 0;
        int count = playing.Count;
        for (int i = 0; i < count; i++)
            if (playing[i].Parent == null) killed += playing[i].KillTarget(target, complete);
        return killed;
    }

    /// <summary>Kills every tween of the simulation.</summary>
    public void KillAll(bool complete = false)
    {
        int count = playing.Count;
        for (int i = 0; i < count; i++)
            if (playing[i].Parent == null) playing[i].Kill(complete);
    }

    private T Track<T>(T tween) where T : Tween
    {
        playing.Add(tween);
        return tween;
    }

    public override void AfterLateUpdate()
    {
        var time = Simulation.Time;
        float scaled = time.DeltaTime;
        float real = time.UnscaledDeltaTime;
        int count = playing.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = playing[i];
            if (tween.Parent != null || !tween.IsActive || tween.IsPaused) continue;
            tween.Seek(tween.Elapsed + (tween.UnscaledTime ? real : scaled));
        }
        // Finished tweens, and those taken into sequences, leave the list here, in one pass.
        int write = 0;
        for (int i = 0; i < playing.Count; i++)
        {
            var tween = playing[i];
            if (tween.Parent == null && tween.IsActive) playing[write++] = tween;
        }
        playing.RemoveRange(write, playing.Count - write);
    }

    /// <summary>Runs game code handed to a tween: a throw is logged and the frame goes on, unless tests want it.</summary>
    internal void Invoke(Action? callback, string what)
    {
        if (callback == null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            if (Simulation.RethrowExceptions) ExceptionDispatchInfo.Capture(e).Throw();
            Simulation.Log.Error($"{what} threw {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
        }
    }
}
