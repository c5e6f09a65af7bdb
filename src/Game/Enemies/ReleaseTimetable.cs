namespace Gunwright.Game.Enemies;

/// <summary>
/// When a spawner's release routines next let a batch out, kept by the routines themselves
/// as they wait: each kind's routine sets the end of the pause it starts, the driver the
/// start of the kind it waits for. Whoever shows what is coming reads it from here rather
/// than working the times out again.
/// </summary>
internal sealed class ReleaseTimetable
{
    /// <summary>Per kind: when its routine next lets a batch out; infinity when it is not waiting to.</summary>
    private float[] nextBatchAt = [];

    /// <summary>The kind the driver starts next; -1 for none.</summary>
    private int nextKind = -1;

    private float nextKindAt = float.PositiveInfinity;

    public void Reset(int kinds)
    {
        nextBatchAt = new float[kinds];
        Stop();
    }

    public void Stop()
    {
        StopBatches();
        StopDriver();
    }

    public void StopBatches() => Array.Fill(nextBatchAt, float.PositiveInfinity);

    public void StopDriver()
    {
        nextKind = -1;
        nextKindAt = float.PositiveInfinity;
    }

    /// <summary>The driver started kind <paramref name="kind"/>; the next starts at <paramref name="nextAt"/> (infinity: not known yet).</summary>
    public void KindStarted(int kind, float nextAt)
    {
        nextKind = kind + 1 < nextBatchAt.Length ? kind + 1 : -1;
        nextKindAt = nextKind < 0 ? float.PositiveInfinity : nextAt;
    }

    /// <summary>
    /// Kind <paramref name="kind"/> let a batch out and pauses until <paramref name="pauseEnds"/>;
    /// after its <paramref name="last"/> batch a kind started <paramref name="inTurn"/> hands on then.
    /// </summary>
    public void BatchOut(int kind, float pauseEnds, bool last, bool inTurn)
    {
        nextBatchAt[kind] = last ? float.PositiveInfinity : pauseEnds;
        if (last && inTurn && nextKind == kind + 1) nextKindAt = pauseEnds;
    }

    /// <summary>Kind <paramref name="kind"/>'s release is over at <paramref name="now"/>.</summary>
    public void KindDone(int kind, float now, bool inTurn)
    {
        nextBatchAt[kind] = float.PositiveInfinity;
        if (inTurn && nextKind == kind + 1) nextKindAt = MathF.Min(nextKindAt, now);
    }

    /// <summary>The earliest batch to come; a kind about to start counts only when it has enemies to let out.</summary>
    public float Next(ListEnemies[] lists)
    {
        float due = float.PositiveInfinity;
        foreach (float at in nextBatchAt) due = MathF.Min(due, at);
        if (nextKind >= 0 && nextKind < lists.Length && lists[nextKind].enemies.Count > 0) due = MathF.Min(due, nextKindAt);
        return due;
    }
}
