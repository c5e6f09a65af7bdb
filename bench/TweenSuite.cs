using System.Numerics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Tweening;

namespace Gunwright.Bench;

/// <summary>The cost of a frame of 1000 running tweens, and what it allocates.</summary>
public sealed class TweenSuite : Suite
{
    public override string Name => "tween";

    public override string[] Figures => ["tween_1000_us_median", "tween_1000_alloc_bytes_per_frame"];

    public override void Run(Report report)
    {
        var sim = new Simulation(new SimulationOptions { Seed = 1 });
        var tweens = sim.Tweens();
        // Long enough to keep playing for the whole run; half alone, half in pairs inside sequences.
        for (int i = 0; i < 500; i++)
        {
            var t = sim.Scene.CreateObject("Alone" + i).Transform;
            tweens.PunchScale(t, new Vector3(0.1f, 0.1f, 1f), 1000f, 10, 1f).SetEase(Ease.OutBounce);
        }
        for (int i = 0; i < 250; i++)
        {
            var t = sim.Scene.CreateObject("Paired" + i).Transform;
            sim.Sequence()
                .Append(t.PunchRotation(new Vector3(0f, 0f, 5f), 1000f))
                .Join(t.PunchPosition(new Vector3(0f, 0.2f, 0f), 1000f).SetEase(Ease.InOutQuad))
                .SetUnscaledTime();
        }
        for (int i = 0; i < 300; i++) sim.Step(1f / 60f);

        var frames = Timings.Of(() => sim.Step(1f / 60f), 2000);
        report.Add("tween_1000_us_median", frames.MedianMicroseconds);
        report.Add("tween_1000_alloc_bytes_per_frame", frames.AllocatedBytesPerRun);
    }
}
