/*
 * Checks how two agents split an overlap between them, and what one agent learns about queueing
 * from a neighbour. Each rule has a table of named cases, a property that hands the names to
 * xUnit, and a theory that looks its case up by name and calls RightOfWay. Walker, Idle and
 * Arrived build the facts, so that a case spells out just what it turns on. No simulation is set
 * up, so a failure points at the rule itself.
 */
using System.Numerics;
using Gunwright.Engine.Navigation;

namespace Gunwright.Engine.Tests.Navigation;

/// <summary>Who gives way and who queues, pair by pair, from the two agents' facts alone.</summary>
public class RightOfWayTests
{
    /// <summary>
    /// Static fields are set in textual order, and both case tables read this one through Walker or
    /// Arrived while they are being built. It must stay above them: declared below, it would still
    /// be (0, 0) when the goals are filled in.
    /// </summary>
    private static readonly Vector2 Door = new(9f, 12f);

    /// <summary>An agent on its way to the door, this far from it, held up and jammed this long.</summary>
    private static CrowdFacts Walker(float remaining, float stalled = 0f, float jammed = 0f, Vector2? goal = null, bool firm = false) =>
        new(Heading: true, Arrived: false, Queued: false, Firm: firm, remaining, stalled, jammed, goal ?? Door, new Vector2(0f, 1f));

    /// <summary>
    /// Remaining is 0 here, which taken as a distance would beat every walker, so a rule has to
    /// look at Heading before it compares distances.
    /// </summary>
    private static CrowdFacts Idle(bool firm = false) =>
        new(Heading: false, Arrived: false, Queued: false, Firm: firm, 0f, 0f, 0f, Vector2.Zero, Vector2.Zero);

    // The agents' facts are the engine's own, so the cases are looked up by name.
    private static readonly Dictionary<string, (CrowdFacts A, CrowdFacts B, float ShareA, float ShareB)> ShareCases = new()
    {
        // a, b, a's share (a listed first), b's share (b listed second)
        { "moved by hand holds its place", (Walker(3f, firm: true), Walker(1f), 0f, 1f) },
        { "both moved by hand", (Idle(firm: true), Idle(firm: true), 0f, 0f) },
        { "no destination: even", (Idle(), Walker(1f), 0.5f, 0.5f) },
        { "goals apart: even", (Walker(1f), Walker(3f, goal: Door + new Vector2(2f, 0f)), 0.5f, 0.5f) },
        { "as far to go: even", (Walker(2f), Walker(2f), 0.5f, 0.5f) },
        { "a quarter nearer keeps more", (Walker(1.75f), Walker(2f), 0.3f, 0.7f) },
        { "a unit nearer keeps nearly all", (Walker(1f), Walker(2f), 0.1f, 0.9f) },
        { "a unit further gives way", (Walker(3f), Walker(2f), 0.9f, 0.1f) },
        { "held up a second counts as two nearer", (Walker(3f, stalled: 1f), Walker(2f), 0.1f, 0.9f) },
        { "one jammed alone: by distance", (Walker(3f, jammed: 1f), Walker(2f, jammed: 0.2f), 0.9f, 0.1f) },
        { "both jammed: the nearer keeps all", (Walker(1.99f, jammed: 0.5f), Walker(2f, jammed: 2f), 0f, 1f) },
        { "both jammed: the further yields wholly", (Walker(2.01f, stalled: 3f, jammed: 0.6f), Walker(2f, jammed: 0.6f), 1f, 0f) },
        { "both jammed, as far: the first goes", (Walker(2f, jammed: 1f), Walker(2f, jammed: 1f), 0f, 1f) },
    };

    public static TheoryData<string> Shares => new(ShareCases.Keys);

    /// <summary>
    /// Worked from the table: 0.25 nearer moves the share from 0.5 to 0.3, and a whole unit gives
    /// 0.1, not 0. A second of stalling takes two units off, so 3 counts as 1 against 2 and also
    /// gives 0.1. Once both are jammed, plain distance decides all or nothing: 2.01 yields wholly
    /// to 2 despite being stalled for 3 seconds. Being jammed for 0.2 is not yet enough, 0.5 is.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shares))]
    public void The_share_of_an_overlap_each_gives_way_by(string name)
    {
        var (a, b, shareA, shareB) = ShareCases[name];
        // The pair is asked from both sides with aFirst turned round, since on a jammed tie
        // nothing else tells the two agents apart.
        Assert.True(MathF.Abs(RightOfWay.ShareOf(a, b, aFirst: true) - shareA) < 1e-5f, $"{name}: a gives {RightOfWay.ShareOf(a, b, true)}");
        Assert.True(MathF.Abs(RightOfWay.ShareOf(b, a, aFirst: false) - shareB) < 1e-5f, $"{name}: b gives {RightOfWay.ShareOf(b, a, false)}");
    }

    /// <summary>
    /// Heading stays true after arrival, and the last vector is zero, so Supported cannot depend on
    /// which way the agent walks.
    /// </summary>
    private static CrowdFacts Arrived(float remaining, bool queued = false) =>
        new(Heading: true, Arrived: true, Queued: queued, Firm: false, remaining, 0f, 0f, Door, Vector2.Zero);

    /// <summary>
    /// A walker is blocked at a gap of 0.05 but not at 0.15, while a queued agent still finds
    /// support at 0.25. In both cases the other must have arrived strictly nearer the same goal;
    /// goals 1.5 apart count as different.
    /// </summary>
    private static readonly Dictionary<string, (CrowdFacts A, CrowdFacts B, Vector2 ToB, float Gap, QueueNote Note)> QueueCases = new()
    {
        // a, b, from a towards b, gap beyond touching, what a learns
        { "walks into one arrived nearer", (Walker(3f), Arrived(2f), new Vector2(0f, 1f), 0.05f, QueueNote.Blocked) },
        { "overlapping one arrived nearer", (Walker(3f), Arrived(2f), new Vector2(0.3f, 0.8f), -0.2f, QueueNote.Blocked) },
        { "walking away from it", (Walker(3f), Arrived(2f), new Vector2(0f, -1f), 0.05f, QueueNote.None) },
        { "not yet touching", (Walker(3f), Arrived(2f), new Vector2(0f, 1f), 0.15f, QueueNote.None) },
        { "the other is still walking", (Walker(3f), Walker(2f), new Vector2(0f, 1f), 0f, QueueNote.None) },
        { "the arrived one is further", (Walker(2f), Arrived(3f), new Vector2(0f, 1f), 0f, QueueNote.None) },
        { "as far as the arrived one", (Walker(2f), Arrived(2f), new Vector2(0f, 1f), 0f, QueueNote.None) },
        { "another goal", (Walker(3f, goal: Door + new Vector2(0f, 1.5f)), Arrived(2f), new Vector2(0f, 1f), 0f, QueueNote.None) },
        { "no destination", (Idle(), Arrived(2f), new Vector2(0f, 1f), 0f, QueueNote.None) },
        { "queued, kept by one in front within reach", (Arrived(3f, queued: true), Arrived(2f), new Vector2(0f, 1f), 0.25f, QueueNote.Supported) },
        { "arrived itself, nothing to keep", (Arrived(3f), Arrived(2f), new Vector2(0f, 1f), 0f, QueueNote.None) },
        { "queued behind one further", (Arrived(2f, queued: true), Arrived(3f), new Vector2(0f, 1f), 0f, QueueNote.None) },
    };

    public static TheoryData<string> Queues => new(QueueCases.Keys);

    [Theory]
    [MemberData(nameof(Queues))]
    public void What_an_agent_learns_of_its_queue_from_a_neighbour(string name)
    {
        var (a, b, toB, gap, note) = QueueCases[name];
        Assert.True(RightOfWay.Queue(a, b, toB, gap) == note, $"{name}: {RightOfWay.Queue(a, b, toB, gap)}");
    }
}
