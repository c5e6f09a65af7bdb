using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Timing;

/// <summary>A call of a behaviour's own operation, by name, after a delay in game time.</summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(Behaviour owner, string name, Action call, double dueTime, long order)
    {
        Owner = owner;
        Name = name;
        Call = call;
        DueTime = dueTime;
        Order = order;
    }

    public Behaviour Owner { get; }

    public string Name { get; }

    internal Action Call { get; }

    /// <summary>When it is due on the game clock (<see cref="Time.Now"/>).</summary>
    public double DueTime { get; }

    internal long Order { get; }

    public bool IsPending { get; private set; } = true;

    public void Cancel() => IsPending = false;

    internal void MarkDone() => IsPending = false;
}

/// <summary>Keeps scheduled calls in due order and runs those that are due.</summary>
internal sealed class Scheduler
{
    private readonly List<ScheduledCall> pending = new();
    private readonly Simulation simulation;
    private long nextOrder;

    public Scheduler(Simulation simulation) => this.simulation = simulation;

    public ScheduledCall Schedule(Behaviour owner, string name, Action call, float delay)
    {
        // Due its delay after the frame's time, even when asked for inside a fixed step,
        // whose own clock lags the frame's: a call 0.01 s after a trigger contact runs on a
        // later frame, as it would from an update.
        var entry = new ScheduledCall(owner, name, call,
            simulation.Time.Now + (delay > 0f ? delay : 0.0), nextOrder++);
        int at = pending.Count;
        while (at > 0 && pending[at - 1].DueTime > entry.DueTime) at--;
        pending.Insert(at, entry);
        return entry;
    }

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var call in pending)
            if (call.Owner == owner && (name == null || call.Name == name)) call.Cancel();
    }

    public bool IsScheduled(Behaviour owner, string name)
    {
        foreach (var call in pending)
            if (call.IsPending && call.Owner == owner && call.Name == name) return true;
        return false;
    }

    public void Tick()
    {
        double now = simulation.Time.Now;
        // Calls scheduled while these run wait at least until the next frame.
        long cutoff = nextOrder;
        int ran = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            var call = pending[i];
            if (call.DueTime > now + Routine.DueTolerance) break;
            if (call.Order >= cutoff) continue;
            ran++;
            if (!call.IsPending) continue;
            call.MarkDone();
            if (call.Owner.IsDestroyed) continue;
            try
            {
                call.Call();
            }
            catch (Exception e)
            {
                simulation.ReportException(call.Owner, "scheduled " + call.Name, e);
            }
        }
        if (ran > 0) pending.RemoveAll(static c => !c.IsPending);
    }

    public void DropOwner(Behaviour owner) => Cancel(owner, null);
}
