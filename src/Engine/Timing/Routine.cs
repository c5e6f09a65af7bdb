using System.Collections;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Timing;

/// <summary>
/// A cooperative task owned by a behaviour: an iterator stepped by the frame loop,
/// waiting between steps. The handle stops it; stopping a stopped or finished routine
/// does nothing.
/// </summary>
public sealed class Routine
{
    private enum WaitKind : byte
    {
        NextFrame,
        GameTime,
        RealTime,
        Until,
        While,
        Routine,
    }

    // The iterator stepping now, and those it is nested in below it. Most routines never
    // nest: they make no stack.
    // A wait of 0.5 s after frames of 0.1 s is due on the fifth frame, whatever the rounding.
    internal const double DueTolerance = 1e-6;

    private IEnumerator? top;
    private Stack<IEnumerator>? below;
    private WaitKind wait;
    // On the one game clock (or the real clock): a wait begun inside a fixed step is
    // measured from the frame's time, as it is checked against it.
    private double resumeAt;
    // The condition of an Until or While wait, or the routine of a Routine wait: one field, as a routine waits on one thing.
    private object? waitingOn;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        top = body;
    }

    public Behaviour Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>The frame of its last step: a routine steps at most once a frame.</summary>
    internal int SteppedInFrame = -1;

    /// <summary>Stops the routine where it stands; its iterator is not advanced again.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        top = null;
        below?.Clear();
        waitingOn = null;
        Owner.ForgetRoutine(this);
    }

    internal bool IsDue(Time time) => wait switch
    {
        WaitKind.NextFrame => true,
        WaitKind.GameTime => time.Now + DueTolerance >= resumeAt,
        WaitKind.RealTime => time.RealNow + DueTolerance >= resumeAt,
        WaitKind.Until => ((Func<bool>)waitingOn!)(),
        WaitKind.While => !((Func<bool>)waitingOn!)(),
        WaitKind.Routine => !((Routine)waitingOn!).IsRunning,
        _ => true,
    };

    /// <summary>Runs steps until the routine waits or ends.</summary>
    internal void Advance(Time time)
    {
        SteppedInFrame = time.FrameCount;
        while (IsRunning && top != null)
        {
            var stepping = top;
            if (!stepping.MoveNext())
            {
                if (!IsRunning) return; // its last step stopped its own routine
                top = below != null && below.Count > 0 ? below.Pop() : null;
                continue;
            }
            if (!IsRunning) return; // the step stopped its own routine
            object? yielded = stepping.Current;
            if (yielded is IEnumerator nested)
            {
                (below ??= new Stack<IEnumerator>(2)).Push(stepping);
                top = nested;
                continue;
            }
            SetWait(yielded, time);
            return;
        }
        if (IsRunning) Stop();
    }

    private void SetWait(object? yielded, Time time)
    {
        waitingOn = null;
        switch (yielded)
        {
            case null:
                wait = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                wait = WaitKind.GameTime;
                resumeAt = time.Now + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                wait = WaitKind.RealTime;
                resumeAt = time.RealNow + w.Seconds;
                break;
            case WaitUntil w:
                wait = WaitKind.Until;
                waitingOn = w.Condition;
                break;
            case WaitWhile w:
                wait = WaitKind.While;
                waitingOn = w.Condition;
                break;
            case Routine r:
                wait = WaitKind.Routine;
                waitingOn = r;
                break;
            default:
                throw new InvalidOperationException(
                    $"a routine of {Owner.Path} yielded {yielded.GetType().Name}, which is not a wait");
        }
    }
}
