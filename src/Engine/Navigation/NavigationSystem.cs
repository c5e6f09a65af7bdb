using System.Diagnostics;
using System.Numerics;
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
    public override SystemPlace Place => SystemPlace.Navigation;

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

    /// <summary>Stopwatch ticks the last frame's step took: agents, fields and crowd.</summary>
    internal long LastStepTicks { get; private set; }

    public override void AfterUpdate()
    {
        long start = Stopwatch.GetTimestamp();
        Move();
        LastStepTicks = Stopwatch.GetTimestamp() - start;
    }

    private void Move()
    {
        var grid = Grid;
        if (grid == null) return;
        int frame = Simulation.Time.FrameCount;
        float dt = Simulation.Time.DeltaTime;

        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            a.Sync();
            if (a.Attached) AgentSteering.ResolveField(a, fields, grid, frame);
        }
        fields.Step(frame, Math.Max(1, FieldCellsPerFrame));
        if (dt <= 0f) return;

        // Steer everyone (by what the crowd noticed last frame), then part the crowd where
        // they now stand, then place the objects.
        crowd.Begin(grid, frame, agents.Count);
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            var s = a.State;
            s.StepStart = s.Position;
            s.Push = Vector2.Zero;
            if (!a.Attached)
            {
                s.BlockedByArrived = false;
                s.QueueSupported = false;
                continue;
            }
            AgentSteering.Steer(a, grid, frame, dt);
            crowd.Add(a);
        }
        crowd.Resolve(dt);
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.Attached) continue;
            crowd.Apply(a.State, dt);
            AgentSteering.Finish(a, grid, a.State.StepStart, dt);
        }
    }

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
            bool hadDestination = a.State.HasDestination;
            var destination = a.State.DestinationPoint;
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
