using System.Numerics;

namespace Gunwright.Engine.Navigation;

/// <summary>What the crowd knows of one agent when two of them meet.</summary>
internal readonly record struct CrowdFacts(
    bool Heading, bool Arrived, bool Queued, bool Firm, float Remaining, float Stalled, float Jammed, Vector2 Goal, Vector2 Velocity)
{
    public static CrowdFacts Of(AgentState s, bool firm) =>
        new(s.HasDestination, s.Arrived, s.Queued, firm, s.Remaining, s.Stalled, s.Jammed, s.GoalPoint, s.SteerVelocity);
}

/// <summary>What one agent learns of its queue from a neighbour.</summary>
internal enum QueueNote : byte
{
    None,
    /// <summary>Queued, and the neighbour in front has arrived nearer the same goal: the queue still stands.</summary>
    Supported,
    /// <summary>On its way into an arrived neighbour nearer the same goal: it stops and queues.</summary>
    Blocked,
}

/// <summary>
/// Who gives way when two agents press on each other, and who queues behind whom: rules
/// over the two agents' facts alone, so a doorway's right of way is settled the same
/// wherever the pair stands in the crowd.
/// </summary>
internal static class RightOfWay
{
    // Agents this much beyond touching join a queue behind one another, and this much more keep it.
    public const float QueueGap = 0.1f;
    public const float QueueKeepGap = 0.3f;
    // Pairs heading for goals closer than this queue up at the same place.
    private const float SameGoalDistance = 1f;
    // Between agents for the same goal, this much less to go is full right of way.
    private const float RightOfWayDistance = 0.5f;
    // Each second an agent is held up counts as this much nearer the goal when giving way.
    private const float StallPriority = 2f;
    // Two agents both caught this long in a jam: the one nearer the goal gets all of the right of way.
    public const float JamSeconds = 0.5f;

    /// <summary>
    /// The part of a pair's overlap that agent a gives way by (b gives way by the rest when
    /// the pair is settled from its side): none when moved by hand, all against one that is.
    /// Heading for the same goal, the one with less to go, or longer held up, keeps more of
    /// its place; once both are caught in a jam, the one nearer the goal keeps all of it and
    /// the other yields wholly, so a jam at a doorway files through from the front instead of
    /// locking into an arch; otherwise they share evenly. <paramref name="aFirst"/> breaks a
    /// tie in the jam the same way from either side.
    /// </summary>
    public static float ShareOf(in CrowdFacts a, in CrowdFacts b, bool aFirst)
    {
        if (a.Firm) return 0f;
        if (b.Firm) return 1f;
        if (!a.Heading || !b.Heading || !SameGoal(a, b)) return 0.5f;
        // Jammed agents are all held up alike, so waiting long says nothing about who should
        // go: the one nearer the goal goes and the other yields wholly, else two pressed
        // across a door each give way by part of their overlap and hold each other there.
        if (MathF.Min(a.Jammed, b.Jammed) >= JamSeconds)
            return a.Remaining < b.Remaining || (a.Remaining == b.Remaining && aFirst) ? 0f : 1f;
        // Nearer the goal goes first; waiting without headway counts as getting nearer, so nobody waits for ever.
        // Min and max rather than a clamp: which side a packed crowd's pairs fall is anyone's guess, and a branch would keep guessing wrong.
        float lead = MathF.Min(MathF.Max((Priority(a) - Priority(b)) / RightOfWayDistance, -1f), 1f);
        return 0.5f + 0.4f * lead;
    }

    /// <summary>
    /// What agent a learns of its queue from neighbour b, standing <paramref name="gap"/>
    /// beyond touching it in the direction <paramref name="toB"/>: b must have arrived
    /// nearer the same goal; a queued agent is kept in its queue by such a neighbour
    /// anywhere within reach, and one on its way queues when it walks into one.
    /// </summary>
    public static QueueNote Queue(in CrowdFacts a, in CrowdFacts b, Vector2 toB, float gap)
    {
        if (!a.Heading || !b.Heading || !b.Arrived || b.Remaining >= a.Remaining || !SameGoal(a, b)) return QueueNote.None;
        if (a.Arrived) return a.Queued ? QueueNote.Supported : QueueNote.None;
        return gap < QueueGap && Vector2.Dot(a.Velocity, toB) > 0f ? QueueNote.Blocked : QueueNote.None;
    }

    private static bool SameGoal(in CrowdFacts a, in CrowdFacts b) =>
        Vector2.DistanceSquared(a.Goal, b.Goal) < SameGoalDistance * SameGoalDistance;

    private static float Priority(in CrowdFacts a) => a.Remaining - StallPriority * a.Stalled;
}
