/*
 * Times a fixed step of a crowded physics scene together with a batch of queries, and reports the
 * step's allocations, pairs and notifications. BusyLevel owns the simulation and registers three
 * systems whose order makes the measurement: Driver moves walkers, refires bullets and starts the
 * Probe, PhysicsWorld does its step, then Probe runs the queries and stops the clock. Run warms
 * the level up, then after every Step reads the Probe's latest figures and the world's pair count.
 * Listener components feed the static notices counter and mark the bullets that Driver must fire
 * again.
 */
using System.Diagnostics;
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;

namespace Gunwright.Bench;

/// <summary>
/// One physics step of a busy level: 2000 static wall boxes, 50 pickup triggers, 300
/// enemy trigger capsules walking by code, 100 bullets on rigid bodies, then 300 line
/// casts and 20 overlap queries, as the game's behaviours would ask in a fixed step.
/// </summary>
public sealed class PhysicsSuite : Suite
{
    private const int Walls = 2000;
    private const int Pickups = 50;
    private const int Walkers = 300;
    private const int Bullets = 100;
    private const int Casts = 300;
    private const int Overlaps = 20;
    private const float Half = 50f;
    private const int PickupLayer = 1;
    private const int BulletLayer = 2;
    private const int EnemyLayer = 8;
    private const int DoorLayer = 9;

    public override string Name => "physics";

    public override string[] Figures =>
    [
        "physics_step_ms_median", "physics_step_ms_p99", "physics_alloc_bytes_per_step",
        "physics_pairs_per_step", "physics_notifications_per_step",
    ];

    public override void Run(Report report)
    {
        // The layers must be declared before BusyLevel is made, since its field initialisers look
        // up the Default, Door and Enemy masks by name.
        Layers.Declare(PickupLayer, "Pickup");
        Layers.Declare(BulletLayer, "Bullet");
        Layers.Declare(EnemyLayer, "Enemy");
        Layers.Declare(DoorLayer, "Door");
        var level = new BusyLevel(seed: 7);
        for (int i = 0; i < 1000; i++) level.Step(); // 20 s of play: every list has reached its size

        const int measured = 2000;
        var samples = new List<double>(measured);
        long bytes = 0;
        long pairs = 0;
        // notices is static and already holds the warm-up's count, so the measured part is taken
        // as a difference.
        long noticesBefore = notices;
        for (int i = 0; i < measured; i++)
        {
            level.Step();
            samples.Add(level.Probe.LastTicks * 1000.0 / Stopwatch.Frequency);
            bytes += level.Probe.LastBytes;
            pairs += level.World.PairCount;
        }
        report.AddDistribution("physics_step_ms", samples);
        report.Add("physics_alloc_bytes_per_step", bytes / (double)measured);
        report.Add("physics_pairs_per_step", pairs / (double)measured);
        report.Add("physics_notifications_per_step", (notices - noticesBefore) / (double)measured);
    }

    private static long notices;

    /// <summary>Counts what it hears; a bullet that meets anything but an enemy starts over.</summary>
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Set during the physics step and read by Reload in the next one, so a bullet is moved
        /// before the clock starts and not inside a callback.
        /// </summary>
        public bool Spent;

        /// <summary>
        /// Only counts: passing through a trigger does not spend a bullet.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) => notices++;

        protected override void OnCollisionEnter(Collider other)
        {
            notices++;
            if (other.SceneObject.Layer != EnemyLayer) Spent = true;
        }
    }

    /// <summary>Moves the walkers and restarts spent bullets, then starts the clock on the physics step.</summary>
    private sealed class Driver(BusyLevel level) : EngineSystem
    {
        public override SystemPlace Place => SystemPlace.First;

        public override void FixedStep(float fixedDeltaTime)
        {
            level.Walk(fixedDeltaTime);
            level.Reload();
            // Comes last, so that moving walkers and firing bullets stays out of the time and the
            // allocation count.
            level.Probe.Start();
        }
    }

    /// <summary>After the physics step: the queries of the step, then the clock stops.</summary>
    private sealed class Probe(BusyLevel level) : EngineSystem
    {
        public override SystemPlace Place => SystemPlace.Last;

        private long startTicks;
        private long startBytes;

        public long LastTicks { get; private set; }

        public long LastBytes { get; private set; }

        public void Start()
        {
            // Memory is read outside the two timestamps, here and in FixedStep, so the timed
            // stretch does not include those calls.
            startBytes = GC.GetAllocatedBytesForCurrentThread();
            startTicks = Stopwatch.GetTimestamp();
        }

        public override void FixedStep(float fixedDeltaTime)
        {
            level.Ask();
            LastTicks = Stopwatch.GetTimestamp() - startTicks;
            LastBytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        }
    }

    private sealed class BusyLevel
    {
        private readonly Simulation sim = new(new SimulationOptions { Seed = 1 });
        private readonly Random random;
        private readonly Transform[] walkers = new Transform[Walkers];
        private readonly float[] headings = new float[Walkers];
        private readonly (Rigidbody Body, Listener Listener, float Born)[] bullets = new (Rigidbody, Listener, float)[Bullets];
        /// <summary>
        /// Drawn ahead so the timed queries need no random numbers: 2400 segments at 300 a step
        /// come round every 8 steps.
        /// </summary>
        private readonly (Vector3 From, Vector3 To)[] segments = new (Vector3, Vector3)[Casts * 8];
        private readonly List<Collider> found = new(64);
        private readonly LayerMask obstacles = LayerMask.GetMask("Default", "Door");
        private readonly LayerMask enemies = LayerMask.GetMask("Enemy");
        private int segmentAt;
        private int hits;

        public BusyLevel(int seed)
        {
            random = new Random(seed);
            // Driver and Probe take a level still being built, which works because they use it
            // only in FixedStep, after the constructor has set World and Probe.
            sim.AddSystem(new Driver(this));
            World = sim.AddSystem(new PhysicsWorld());
            Probe = sim.AddSystem(new Probe(this));
            // Without this a bullet colliding with another would count as spent, as Listener
            // spares only the enemy layer.
            World.IgnoreLayerCollision(BulletLayer, BulletLayer);
            Build();
        }

        public PhysicsWorld World { get; }

        public Probe Probe { get; }

        public void Step() => sim.Step(sim.Time.FixedDeltaTime);

        private float Next(float min, float max) => min + (float)random.NextDouble() * (max - min);

        private Vector3 Spot(float y) => new(Next(-Half, Half), y, Next(-Half, Half));

        private void Build()
        {
            var scene = sim.Scene;
            var root = scene.CreateObject("Level");
            float[] yaws = [0f, 90f, 45f, 30f];
            for (int i = 0; i < Walls; i++)
            {
                var wall = scene.CreateObject("Wall", root.Transform);
                wall.Transform.Position = Spot(1f);
                // Yaw repeats every 4 walls and shape every 2, so square blocks get 0 or 45
                // degrees and thin panels 90 or 30, with 500 walls of each pairing.
                wall.Transform.Rotation = Rotations.Euler(0, yaws[i % yaws.Length], 0);
                var size = i % 2 == 0 ? new Vector3(1, 2, 1) : new Vector3(2, 2, 0.2f);
                wall.AddComponent(new BoxCollider { Size = size });
            }
            for (int i = 0; i < Pickups; i++)
            {
                var pickup = scene.CreateObject("Pickup", root.Transform);
                pickup.Layer = PickupLayer;
                pickup.Transform.Position = Spot(1f);
                pickup.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
                pickup.AddComponent<Listener>();
            }
            for (int i = 0; i < Walkers; i++)
            {
                var walker = scene.CreateObject("Enemy", root.Transform);
                walker.Layer = EnemyLayer;
                walker.Transform.Position = Spot(0f);
                // The centre is 1 above the walker's position at Y 0, so the capsule spans 0 to 2,
                // the same height as the walls.
                walker.AddComponent(new CapsuleCollider { Radius = 0.4f, Height = 2f, Center = new Vector3(0, 1, 0), IsTrigger = true });
                walker.AddComponent<Listener>();
                walkers[i] = walker.Transform;
                headings[i] = Next(0, MathF.Tau);
            }
            for (int i = 0; i < Bullets; i++)
            {
                var bullet = scene.CreateObject("Bullet", root.Transform);
                bullet.Layer = BulletLayer;
                bullet.AddComponent(new SphereCollider { Radius = 0.1f });
                var body = bullet.AddComponent(new Rigidbody());
                bullets[i] = (body, bullet.AddComponent<Listener>(), 0f);
                // Fire reads the body and listener back from bullets[i], so the entry must be
                // stored first; it also replaces the 0 birth time.
                Fire(i);
            }
            for (int i = 0; i < segments.Length; i++)
            {
                var from = Spot(1f);
                float angle = Next(0, MathF.Tau), reach = Next(1f, 8f);
                segments[i] = (from, from + new Vector3(MathF.Sin(angle) * reach, 0, MathF.Cos(angle) * reach));
            }
        }

        private void Fire(int i)
        {
            var (body, listener, _) = bullets[i];
            float angle = Next(0, MathF.Tau), speed = Next(15f, 40f);
            body.Transform.Position = Spot(1f);
            body.Velocity = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * speed;
            listener.Spent = false;
            bullets[i] = (body, listener, sim.Time.FixedTime);
        }

        public void Walk(float dt)
        {
            for (int i = 0; i < Walkers; i++)
            {
                // The turn of up to 0.3 radians is stored before the move, so headings drift from
                // step to step. Heading 0 points along Z.
                float heading = headings[i] += Next(-0.3f, 0.3f);
                var t = walkers[i];
                var p = t.Position + new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading)) * (2.5f * dt);
                if (MathF.Abs(p.X) > Half || MathF.Abs(p.Z) > Half)
                {
                    // A step over the edge is dropped and the walker turned half round, so X and Z
                    // stay within 50 of the centre.
                    headings[i] += MathF.PI;
                    continue;
                }
                t.Position = p;
            }
        }

        public void Reload()
        {
            float now = sim.Time.FixedTime;
            // The 3 second limit brings back bullets that hit nothing; at a steady 15 to 40 units
            // a second they would cover 45 to 120 units in that time.
            for (int i = 0; i < Bullets; i++)
                if (bullets[i].Listener.Spent || now - bullets[i].Born > 3f) Fire(i);
        }

        public void Ask()
        {
            for (int i = 0; i < Casts; i++)
            {
                var (from, to) = segments[segmentAt];
                segmentAt = (segmentAt + 1) % segments.Length;
                if (World.Linecast(from, to, out var hit, obstacles)) hits += hit.Distance > 0 ? 1 : 0;
            }
            for (int i = 0; i < Overlaps; i++)
            {
                // Indices 0, 7, 14 and on to 133 pick 20 different walkers, the same ones each
                // step; the added 1 lifts the query to the capsule's middle.
                var at = walkers[i * 7 % Walkers].Position + new Vector3(0, 1, 0);
                // Even queries use a sphere, odd ones a box whose yaw grows by 40 degrees from one
                // to the next: 20, 60, 100.
                hits += i % 2 == 0
                    ? World.OverlapSphere(at, 1.5f, found, enemies)
                    : World.OverlapBox(at, new Vector3(1.5f, 1f, 0.5f), Rotations.Euler(0, i * 20f, 0), found, enemies);
            }
        }
    }
}
