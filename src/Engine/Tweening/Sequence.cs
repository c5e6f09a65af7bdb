using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played as one tween. Each entry
/// starts at its time; entries are processed in time order, so in a frame that passes the
/// end of one tween and the start of the next, the first completes before the second takes
/// its start value. A sequence is built before it first plays; its own easing is not used.
/// </summary>
public sealed class Sequence : Tween
{
    private struct Entry
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
    }

    private readonly List<Entry> entries = new();
    private float lastAppendStart;

    internal Sequence(TweenSystem system)
        : base(system, 0f)
    {
    }

    /// <summary>Plays <paramref name="tween"/> after everything already in the sequence.</summary>
    public Sequence Append(Tween tween)
    {
        float start = Duration;
        Insert(start, tween);
        lastAppendStart = start;
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> alongside the tween appended last.</summary>
    public Sequence Join(Tween tween) => Insert(lastAppendStart, tween);

    /// <summary>Plays <paramref name="tween"/> from <paramref name="time"/> seconds into the sequence.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckBuilding();
        CheckTime(time);
        if (tween.System != System) throw new InvalidOperationException("a sequence holds tweens of its own simulation only");
        if (tween.Parent != null) throw new InvalidOperationException($"{tween} is already in a sequence");
        if (tween.HasStarted || !tween.IsActive)
            throw new InvalidOperationException($"{tween} has already played; a sequence takes tweens that have not started");
        for (Tween? t = this; t != null; t = t.Parent)
            if (t == tween) throw new InvalidOperationException("a sequence cannot hold itself");
        tween.Parent = this;
        Add(new Entry { Start = time, Tween = tween });
        Duration = MathF.Max(Duration, time + tween.Duration);
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> after everything already in the sequence.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckBuilding();
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "an interval lasts 0 seconds or more");
        lastAppendStart = Duration;
        Duration += seconds;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> once everything already in the sequence has finished.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches <paramref name="time"/> seconds.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckBuilding();
        CheckTime(time);
        Add(new Entry { Start = time, Callback = callback });
        Duration = MathF.Max(Duration, time);
        return this;
    }

    /// <summary>Entries in start order; among equal starts, in the order they were added.</summary>
    private void Add(Entry entry)
    {
        int at = entries.Count;
        while (at > 0 && entries[at - 1].Start > entry.Start) at--;
        entries.Insert(at, entry);
    }

    private void CheckBuilding()
    {
        if (HasStarted || !IsActive) throw new InvalidOperationException("a sequence cannot change once it has started playing");
    }

    private static void CheckTime(float time)
    {
        if (!(time >= 0f) || float.IsInfinity(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, "a time in a sequence is 0 seconds or more");
    }

    private protected override void OnStart() { }

    private protected override void Goto(float time)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (entry.Start > time) break;
            if (entry.Tween != null)
            {
                entry.Tween.Seek(time - entry.Start);
            }
            else if (!entry.Fired)
            {
                entry.Fired = true;
                entries[i] = entry;
                System.Invoke(entry.Callback, "callback of a sequence");
            }
            if (!IsActive) return; // killed from inside a callback
        }
    }

    private protected override void ApplyEnd() => Goto(Duration);

    private protected override void OnKilled()
    {
        for (int i = 0; i < entries.Count; i++) entries[i].Tween?.Kill();
    }

    internal override int KillTarget(Transform target, bool complete)
    {
        if (!IsActive) return 0;
        int killed = 0;
        for (int i = 0; i < entries.Count; i++)
            if (entries[i].Tween is { } t) killed += t.KillTarget(target, complete);
        return killed;
    }

    public override string ToString() => $"sequence of {entries.Count} over {Duration} s";
}
