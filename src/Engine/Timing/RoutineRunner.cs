using System.Collections;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Timing;

/// <summary>Steps a simulation's running routines once per frame, in the order started.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> running = new();
    private readonly Simulation simulation;

    public RoutineRunner(Simulation simulation) => this.simulation = simulation;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in running)
                if (r.IsRunning) n++;
            return n;
        }
    }

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        owner.RememberRoutine(routine);
        // The first step runs at once, inside the caller's own step.
        Step(routine);
        if (routine.IsRunning) running.Add(routine);
        return routine;
    }

    public void Tick()
    {
        // Routines started during this pass already took their first step.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = running[i];
            // One started earlier in this frame (by an update step) already took its step.
            if (!routine.IsRunning || routine.SteppedInFrame == simulation.Time.FrameCount) continue;
            bool due;
            try
            {
                due = routine.IsDue(simulation.Time);
            }
            catch (Exception e)
            {
                Fail(routine, e);
                continue;
            }
            if (due) Step(routine);
        }
        running.RemoveAll(static r => !r.IsRunning);
    }

    private void Step(Routine routine)
    {
        try
        {
            routine.Advance(simulation.Time);
        }
        catch (Exception e)
        {
            Fail(routine, e);
        }
    }

    private void Fail(Routine routine, Exception e)
    {
        routine.Stop();
        simulation.ReportException(routine.Owner, "routine", e);
    }
}
