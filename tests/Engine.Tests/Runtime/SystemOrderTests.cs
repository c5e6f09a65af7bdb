/*
 * Adds recording systems to a simulation in jumbled order, steps one frame and compares the calls
 * they logged. The recorders of a test write to one shared list, which is what makes the order
 * between systems visible. A second test covers ties, where two systems have the same place.
 */
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Runtime;

/// <summary>Engine systems run at their fixed place at every point of the frame, whatever order they joined in.</summary>
public class SystemOrderTests
{
    private sealed class Recording(SystemPlace place, List<string> calls) : EngineSystem
    {
        public override SystemPlace Place => place;

        public override void BeginFrame() => calls.Add($"begin {place}");

        public override void FixedStep(float fixedDeltaTime) => calls.Add($"fixed {place}");

        public override void AfterUpdate() => calls.Add($"update {place}");

        public override void AfterLateUpdate() => calls.Add($"late {place}");

        public override void EndFrame() => calls.Add($"end {place}");
    }

    [Theory]
    [InlineData(new[] { SystemPlace.Render, SystemPlace.Physics, SystemPlace.Audio, SystemPlace.Input, SystemPlace.UiEvents, SystemPlace.Animation })]
    [InlineData(new[] { SystemPlace.Last, SystemPlace.Navigation, SystemPlace.First, SystemPlace.Particles, SystemPlace.Tweens, SystemPlace.Input })]
    public void Every_point_of_the_frame_runs_the_systems_in_place_order_not_in_the_order_added(SystemPlace[] added)
    {
        var sim = Frames.NewSimulation();
        var calls = new List<string>();
        foreach (var place in added) sim.AddSystem(new Recording(place, calls));
        // A step of exactly one fixed interval makes FixedStep run once, so each system logs one
        // call per point.
        sim.Step(sim.Time.FixedDeltaTime);

        // Sorting the enum values gives the expected order, so the numeric order of SystemPlace is
        // the run order.
        var sorted = added.Order().ToArray();
        string[] points = ["begin", "fixed", "update", "late", "end"];
        // All systems finish one point before any starts the next: five points times six systems
        // gives 30 entries.
        Assert.Equal(points.SelectMany(p => sorted.Select(s => $"{p} {s}")), calls);
        Assert.Equal(sorted, sim.Systems.Select(s => s.Place));
    }

    [Fact]
    public void Systems_of_one_place_keep_the_order_they_were_added_in()
    {
        var sim = Frames.NewSimulation();
        var calls = new List<string>();
        var first = sim.AddSystem(new Recording(SystemPlace.Last, calls));
        sim.AddSystem(new Recording(SystemPlace.Input, calls));
        var second = sim.AddSystem(new Recording(SystemPlace.Last, calls));
        // The Input system was added between the two but sorts ahead of both, so the Last systems
        // land at 1 and 2 in the order they were added.
        Assert.Equal(2, sim.Systems.ToList().IndexOf(second));
        Assert.Equal(1, sim.Systems.ToList().IndexOf(first));
    }
}
