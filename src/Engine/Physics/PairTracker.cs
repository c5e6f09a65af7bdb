namespace Gunwright.Engine.Physics;

/// <summary>Two registrations that overlap (a trigger pair) or touch (a solid contact).</summary>
internal struct Pair
{
    public int SlotA, SlotB;
    public int IdA, IdB;
    public bool Trigger;

    public readonly long Key
    {
        get
        {
            // Registration ids stay below 2^31, which leaves the top bit for the kind.
            long lo = Math.Min(IdA, IdB), hi = Math.Max(IdA, IdB);
            long key = (lo << 32) | hi;
            return Trigger ? key | long.MinValue : key;
        }
    }
}

/// <summary>
/// This step's pairs against the last step's: a pair found now that was not there before
/// has just begun. Both sets keep their storage from step to step.
/// </summary>
internal sealed class PairTracker
{
    private List<Pair> current = new(1024);
    private List<Pair> next = new(1024);
    private HashSet<long> currentKeys = new(1024);
    private HashSet<long> nextKeys = new(1024);

    /// <summary>Pairs of the last finished step.</summary>
    public List<Pair> Current => current;

    /// <summary>Pairs of this step that were not pairs in the last one, in the order found.</summary>
    public List<Pair> Begun { get; } = new(256);

    public void BeginStep()
    {
        next.Clear();
        nextKeys.Clear();
        Begun.Clear();
    }

    /// <summary>A pair of the last step that nothing this step could have changed.</summary>
    public void Keep(in Pair pair)
    {
        if (nextKeys.Add(pair.Key)) next.Add(pair);
    }

    public void Found(in Pair pair)
    {
        long key = pair.Key;
        if (!nextKeys.Add(key)) return;
        next.Add(pair);
        if (!currentKeys.Contains(key)) Begun.Add(pair);
    }

    public void EndStep()
    {
        (current, next) = (next, current);
        (currentKeys, nextKeys) = (nextKeys, currentKeys);
    }
}
