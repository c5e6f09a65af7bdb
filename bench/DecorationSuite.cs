using System.Numerics;
using Gunwright.Engine.Runtime;
using Gunwright.Game.World;

namespace Gunwright.Bench;

/// <summary>The cost of a frame of 1000 floating decorations with every motion on, and what it allocates.</summary>
public sealed class DecorationSuite : Suite
{
    public override string Name => "decoration";

    public override string[] Figures => ["decoration_1000_us_median", "decoration_1000_alloc_bytes_per_frame"];

    public override void Run(Report report)
    {
        var sim = new Simulation(new SimulationOptions { Seed = 1 });
        var axes = Enum.GetValues<RotationAxis>();
        for (int i = 0; i < 1000; i++)
        {
            var obj = sim.Scene.CreateObject("Decoration" + i);
            obj.Transform.LocalPosition = new Vector3(i % 40, 0.5f, i / 40);
            var item = obj.AddComponent<ItemFloat>();
            item.Float = item.Scale3D = true;
            // A third sway, the rest spin: the two kinds of turn the decorations make.
            item.Rotate = i % 3 != 0;
            item.LimitRotate = !item.Rotate;
            item.rotateAxis = axes[i % axes.Length];
            item.Unscaled = i % 2 == 0;
            item.degreesPerSecond = 90f;
        }
        for (int i = 0; i < 300; i++) sim.Step(1f / 60f);

        var frames = Timings.Of(() => sim.Step(1f / 60f), 2000);
        report.Add("decoration_1000_us_median", frames.MedianMicroseconds);
        report.Add("decoration_1000_alloc_bytes_per_frame", frames.AllocatedBytesPerRun);
    }
}
