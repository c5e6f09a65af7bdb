namespace Gunwright.Engine.Tweening;

/// <summary>
/// A change of something over a fixed duration, advanced by the <see cref="TweenSystem"/>
/// once per frame. A tween waits until its first step, when it takes its start value from
/// the target as it then stands; it then runs until it completes or is killed. A handle
/// stays valid for ever: killing or querying a finished tween is harmless, so game code
/// may keep one in a field and never clear it. Tweens are not recycled for that reason.
/// </summary>
public abstract class Tween
{
    private enum State
    {
        Waiting,
        Running,
        Completed,
        Killed,
    }

    private State state;
    private float elapsed;
    private Action? onComplete;

    internal Tween(TweenSystem system, float duration)
    {
        if (float.IsNaN(duration) || duration < 0f || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween lasts 0 seconds or more");
        System = system;
        Duration = duration;
    }

    internal TweenSystem System { get; }

    /// <summary>The sequence that plays this tween; none for a tween the system plays itself.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>Seconds from start to end.</summary>
    public float Duration { get; protected set; }

    /// <summary>Seconds played so far, 0 to <see cref="Duration"/>.</summary>
    public float Elapsed => elapsed;

    /// <summary>The shape of the tween's progress; out-quad unless set. A sequence plays its own time unshaped.</summary>
    public Ease Ease { get; internal set; } = Ease.OutQuad;

    /// <summary>
    /// Played on real time, so it runs on while the game's time is slowed or frozen. A tween
    /// inside a sequence plays on its sequence's clock and ignores its own setting.
    /// </summary>
    public bool UnscaledTime { get; internal set; }

    /// <summary>Neither completed nor killed.</summary>
    public bool IsActive => state is State.Waiting or State.Running;

    /// <summary>Reached its end, by playing through or by being killed with completion.</summary>
    public bool IsComplete => state == State.Completed;

    public bool IsPaused { get; private set; }

    /// <summary>Active, not paused, and so is the sequence that plays it.</summary>
    public bool IsPlaying => IsActive && !IsPaused && (Parent == null || Parent.IsPlaying);

    /// <summary>Has taken its first step (and its start value).</summary>
    public bool HasStarted => state != State.Waiting;

    internal void SetOnComplete(Action? action) => onComplete = action;

    /// <summary>Holds the tween where it is; a paused sequence holds everything in it.</summary>
    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end state (for
    /// a punch that is the value it started from) and runs its completion callback, once.
    /// Killing a tween that is no longer active does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (!complete)
        {
            state = State.Killed;
            OnKilled();
            return;
        }
        if (!Begin()) return;
        elapsed = Duration;
        Finish();
    }

    /// <summary>Same as <c>Kill(complete: true)</c>.</summary>
    public void Complete() => Kill(complete: true);

    /// <summary>Moves the tween to <paramref name="time"/> seconds into its run (it never goes back before its start).</summary>
    internal void Seek(float time)
    {
        if (!IsActive || !Begin()) return;
        elapsed = time >= Duration ? Duration : time > 0f ? time : 0f;
        if (elapsed >= Duration) Finish();
        else Goto(elapsed);
    }

    /// <summary>Takes the first step if it has not been taken; false when the target is gone.</summary>
    private bool Begin()
    {
        if (TargetLost)
        {
            // The target was destroyed under the tween: nothing left to move, nobody to tell.
            state = State.Killed;
            OnKilled();
            return false;
        }
        if (state == State.Waiting)
        {
            state = State.Running;
            OnStart();
        }
        return true;
    }

    private void Finish()
    {
        ApplyEnd();
        if (state != State.Running) return; // a callback inside the end state killed it
        state = State.Completed;
        System.Invoke(onComplete, "completion callback of a tween");
    }

    /// <summary>Takes the start values from the target.</summary>
    private protected abstract void OnStart();

    /// <summary>Shows the state at <paramref name="time"/>, strictly before the end.</summary>
    private protected abstract void Goto(float time);

    /// <summary>Shows the exact end state.</summary>
    private protected abstract void ApplyEnd();

    private protected virtual void OnKilled() { }

    /// <summary>The thing being tweened no longer exists.</summary>
    private protected virtual bool TargetLost => false;

    /// <summary>Kills this tween, or the parts of it, that move <paramref name="target"/>; returns how many.</summary>
    internal abstract int KillTarget(Scenes.Transform target, bool complete);
}
