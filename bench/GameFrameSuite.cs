using System.Diagnostics;
using System.Numerics;
using Gunwright.Engine.Content;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;

namespace Gunwright.Bench;

/// <summary>
/// Whole game frames, no drawing, on the largest level of the campaign (see <see cref="CrowdFight"/>):
/// a wave of 300 grunts chasing the walking player with two bullets fired a frame, and a crowd
/// of 3000 chasing the same way, as frames of the real main scene, content and rules. After
/// each step the placements the drawer reads are read, outside the step's time (the reads
/// alone are <c>sim_frame_300_drawer_reads_ms</c>), as the window reads them every frame.
/// </summary>
public sealed class GameFrameSuite : Suite
{
    private const int Enemies = 300;
    // Two bullets a frame, four times the fastest gun's rate; across the hall they live a third of a second or so.
    private const int BulletsPerFrame = 2;
    private const int LargeCrowd = 3000;

    public override string Name => "game-frame";

    public override string[] Figures =>
        ["sim_frame_300_enemies_ms_median", "sim_frame_300_enemies_ms_p99", "sim_frame_alloc_bytes_per_frame",
         "sim_frame_300_drawer_reads_ms_median", "sim_frame_300_drawer_reads_ms_p99",
         "crowd_3000_ms_median", "crowd_3000_ms_p99", "crowd_3000_frame_ms_median", "crowd_3000_frame_ms_p99"];

    public override void Run(Report report)
    {
        var (frames, reads, allocated) = Fight300(warm: 240, frames: 900);
        report.AddDistribution("sim_frame_300_enemies_ms", frames);
        report.Add("sim_frame_alloc_bytes_per_frame", allocated);
        report.AddDistribution("sim_frame_300_drawer_reads_ms", reads);
        var (crowd, whole) = Crowd3000(warm: 180, frames: 600);
        report.AddDistribution("crowd_3000_ms", crowd);
        report.AddDistribution("crowd_3000_frame_ms", whole);
    }

    private static (List<double> FrameMs, List<double> ReadMs, double AllocatedPerFrame) Fight300(int warm, int frames)
    {
        using var fight = CrowdFight.Start(Enemies, batch: 25, pause: 0.25f);
        var library = fight.Sim.Services.Get<ContentLibrary>();
        var guns = fight.Sim.Scene.CreateObject("Bench").AddComponent(new Crowd { Bullet = library.Get("bullet_ak") });
        fight.Warm(warm);
        var samples = new List<double>(frames);
        var reads = new List<double>(frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            fight.Step();
            long t1 = Stopwatch.GetTimestamp();
            fight.ReadAsDrawn();
            samples.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            reads.Add(Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
        }
        double allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        fight.Check();
        if (guns.Live < BulletsPerFrame * 10) throw new InvalidOperationException($"only {guns.Live} bullets were in flight");
        return (samples, reads, allocated);
    }

    /// <summary>
    /// 3000 grunts let out in batches at the spawn points, chasing the walking player: the
    /// crowd's own time (the navigation step: steering, shared fields and the crowd's
    /// parting) and the whole frame's.
    /// </summary>
    private static (List<double> CrowdMs, List<double> FrameMs) Crowd3000(int warm, int frames)
    {
        using var fight = CrowdFight.Start(LargeCrowd, batch: 50, pause: 0.2f);
        fight.Warm(warm);
        var navigation = fight.Sim.Navigation;
        if (navigation.AgentCount < LargeCrowd) throw new InvalidOperationException($"only {navigation.AgentCount} agents walk");
        var crowd = new List<double>(frames);
        var whole = new List<double>(frames);
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            fight.Step();
            whole.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            crowd.Add(navigation.LastStepTicks * 1000.0 / Stopwatch.Frequency);
            fight.ReadAsDrawn();
        }
        fight.Check();
        return (crowd, whole);
    }

    /// <summary>
    /// Fires two bullets a frame out of the player, turning round every direction, each piercing the
    /// crowd (hitting every grunt on its way) until a wall stops it.
    /// </summary>
    private sealed class Crowd : Behaviour
    {
        public Template? Bullet;
        // With the life each was fired in: a bullet that ended comes back from the pool as a new one.
        private readonly List<(Bullet Bullet, int Generation)> flying = new(64);
        private float angle;

        public int Live => flying.Count;

        protected override void Update()
        {
            flying.RemoveAll(static b => !b.Bullet.Live() || b.Bullet.SceneObject.Generation != b.Generation);
            var player = GameManager.Instance.Player;
            if (!player.Live()) return;
            for (int shot = 0; shot < BulletsPerFrame; shot++)
            {
                angle += 2.39996f;
                var direction = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
                var at = player.Transform.Position + new Vector3(0f, 1f, 0f) + direction;
                // As a gun fires: from the pool of bullets that ended.
                var made = Scene.InstantiatePooled(Bullet!, at, Quaternion.Identity, player.Transform.Parent);
                var bullet = made.GetComponent<Bullet>()!;
                bullet.Body.Velocity = direction * 20f;
                // Piercing, so a bullet crosses the crowd, hitting as it goes, and a wall ends it.
                bullet.CountRange = 1000;
                flying.Add((bullet, made.Generation));
            }
        }
    }
}
