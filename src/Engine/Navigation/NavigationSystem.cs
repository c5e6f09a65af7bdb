using Gunwright.Engine.Runtime;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// The navigation of one simulation: the active surface, the enabled agents, the shared
/// distance fields and the crowd. Agents move once a frame, after the per-frame steps,
/// routines and scheduled calls, so a destination set in an update is followed the same
/// frame. The first surface or agent to be enabled adds the system to its simulation.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    private readonly List<NavigationAgent> agents = new();
    private readonly List<NavigationSurface> surfaces = new();
    private readonly FieldCache fields = new();
    private readonly Crowd crowd = new();

    /// <summary>The simulation's navigation, added to it on first use.</summary>
    public static NavigationSystem Of(Simulation simulation) =>
        simulation.GetSystem<NavigationSystem>() ?? simulation.AddSystem(new NavigationSystem());

    /// <summary>The surface agents stand on: the one enabled last.</summary>
    public NavigationSurface? Surface { get; private set; }

    /// <summary>The active surface's data; none while it is being rebuilt.</summary>
    public NavigationGrid? Grid => Surface?.Grid;

    public int AgentCount => agents.Count;

    public NavigationAgent GetAgent(int index) => agents[index];

    /// <summary>Distance fields completed since the start: one per goal cell that agents went for.</summary>
    public int FieldsBuilt => fields.FieldsBuilt;

    /// <summary>Cells a new distance field may fill per frame; a larger field is spread over several frames.</summary>
    public int FieldCellsPerFrame { get; set; } = 8_000;

    public override void AfterUpdate()
    {
        var grid = Grid;
        if (grid == null) return;
        int frame = Simulation.Time.FrameCount;
        float dt = Simulation.Time.DeltaTime;

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            a.Sync();
            if (a.Attached) AgentSteering.ResolveField(a, fields, grid, frame);
        }
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        fields.Step(frame, Math.Max(1, FieldCellsPerFrame));
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (dt <= 0f) return;

        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            a.StepStart = a.Position;
            if (a.Attached) AgentSteering.Steer(a, grid, frame, dt);
        }
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        crowd.Separate(agents, frame, dt);
        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (a.Attached) AgentSteering.Finish(a, grid, a.StepStart, dt);
        }
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        Phase[0] += t1 - t0; Phase[1] += t2 - t1; Phase[2] += t3 - t2; Phase[3] += t4 - t3; Phase[4] += t5 - t4;
        PhaseMax[1] = Math.Max(PhaseMax[1], t2 - t1);
    }
    internal static readonly long[] Phase = new long[10];
    internal static readonly long[] Crowd = new long[4];
    internal static readonly long[] PhaseMax = new long[5];

    internal void AddAgent(NavigationAgent agent)
    {
        if (agent.Owner == this) return;
        agent.Owner = this;
        agent.Slot = agents.Count;
        agents.Add(agent);
    }

    internal void RemoveAgent(NavigationAgent agent)
    {
        if (agent.Owner != this) return;
        int slot = agent.Slot;
        var last = agents[^1];
        agents[slot] = last;
        last.Slot = slot;
        agents.RemoveAt(agents.Count - 1);
        agent.Owner = null;
        agent.Slot = -1;
    }

    internal void AddSurface(NavigationSurface surface)
    {
        surfaces.Remove(surface);
        surfaces.Add(surface);
        Activate(surface);
    }

    internal void RemoveSurface(NavigationSurface surface)
    {
        surfaces.Remove(surface);
        if (Surface == surface) Activate(surfaces.Count > 0 ? surfaces[^1] : null);
    }

    /// <summary>The surface was rebuilt or lost its data.</summary>
    internal void SurfaceChanged(NavigationSurface surface)
    {
        if (Surface == surface) Activate(surface);
    }

    private void Activate(NavigationSurface? surface)
    {
        Surface = surface;
        var grid = Grid;
        fields.Reset(grid, surface?.BakeVersion ?? 0);
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (grid == null)
            {
                a.Detach();
                continue;
            }
            bool hadDestination = a.HasDestination;
            var destination = a.DestinationPoint;
            a.ResetPath();
            a.Place(a.Transform.Position);
            if (hadDestination && a.Attached) a.SetDestination(destination);
        }
    }
}

public static class NavigationAccess
{
    extension(Simulation simulation)
    {
        /// <summary>This simulation's navigation: <c>Simulation.Navigation</c> from any behaviour.</summary>
        public NavigationSystem Navigation => NavigationSystem.Of(simulation);
    }
}
