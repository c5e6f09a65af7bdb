using System.Diagnostics;
using System.Numerics;
using Gunwright.Engine.Content;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.World.Levels;

namespace Gunwright.Bench;

/// <summary>
/// Whole game frames, no drawing: the largest level's labyrinth with a wave of 300 grunts
/// chasing the player and 60 bullets in flight, the real main scene, content and rules.
/// Nobody dies, so the crowd stays at 300: the player and the grunts are given health
/// enough for the run.
/// </summary>
public sealed class GameFrameSuite : Suite
{
    private const float FrameSeconds = 1f / 60f;
    private const int Enemies = 300;
    private const int BulletsInFlight = 60;

    public override string Name => "game-frame";

    public override string[] Figures =>
        ["sim_frame_300_enemies_ms_median", "sim_frame_300_enemies_ms_p99", "sim_frame_alloc_bytes_per_frame"];

    public override void Run(Report report)
    {
        string data = Path.Combine(Path.GetTempPath(), "gunwright-bench", Guid.NewGuid().ToString("N"));
        try
        {
            var (frames, allocated) = Measure(data, warm: 240, frames: 900);
            report.AddDistribution("sim_frame_300_enemies_ms", frames);
            report.Add("sim_frame_alloc_bytes_per_frame", allocated);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static (List<double> FrameMs, double AllocatedPerFrame) Measure(string dataFolder, int warm, int frames)
    {
        var sim = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = dataFolder,
            Seed = 1,
            LogToConsole = false,
        });
        var library = sim.Services.Get<ContentLibrary>();
        new LevelCatalogue().Add(library, "bench/crowd.json", "bench_crowd", CrowdLevel());
        GameData.Instance.levelTemplates = [library.Get("bench_crowd")];
        sim.Step(FrameSeconds);
        sim.Step(FrameSeconds);

        GameCore.Instance.StartLevel();
        var player = GameManager.Instance.Player ?? throw new InvalidOperationException("the crowd level has no player");
        player.HealthBar.InitHealth(1_000_000_000);
        player.SpawnGun(TypeGun.Ak);
        player.ActiveGame();

        var crowd = sim.Scene.CreateObject("Bench").AddComponent(new Crowd { Bullet = library.Get("bullet_ak") });
        for (int i = 0; i < 600 && GameManager.Instance.EnemySpawner?.GetActiveEnemy().Length != Enemies; i++)
            sim.Step(FrameSeconds);
        var spawner = GameManager.Instance.EnemySpawner ?? throw new InvalidOperationException("the crowd wave never came");
        foreach (var enemy in spawner.AllEnemies) enemy.HealthBar.InitHealth(1_000_000_000);
        if (spawner.GetActiveEnemy().Length != Enemies)
            throw new InvalidOperationException($"only {spawner.GetActiveEnemy().Length} of {Enemies} grunts came out");

        // Warm for a few seconds of wall time as well, so the runtime has compiled the hot
        // paths fully, as it has for a player a minute into a level.
        var warming = Stopwatch.StartNew();
        for (int i = 0; i < warm || warming.Elapsed.TotalSeconds < 3; i++) sim.Step(FrameSeconds);
        var samples = new List<double>(frames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            sim.Step(FrameSeconds);
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        double allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
        if (sim.Log.ErrorCount > 0) throw new InvalidOperationException($"the crowd run logged {sim.Log.ErrorCount} errors");
        if (crowd.Live < BulletsInFlight / 2) throw new InvalidOperationException($"only {crowd.Live} bullets were in flight");
        return (samples, allocated);
    }

    /// <summary>The keep of the last level opened round the player, every spawn point one spawner, one wave of 300 released in batches of 25 at random points within three seconds.</summary>
    private static string CrowdLevel()
    {
        string file = Path.Combine(GameWorld.FindContentFolder(), LevelCatalogue.Folder, "level_05.json");
        var level = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        // The player stands in the open hall rather than its start alcove, so bullets cross the room.
        var grid = level["grid"]!.AsArray();
        for (int i = 0; i < grid.Count; i++)
            grid[i] = grid[i]!.GetValue<string>().Replace("#G#", ".G.").Replace("#P#", ".P.");
        var legend = level["legend"]!.AsObject();
        foreach (var symbol in legend.Where(e => e.Value?["spawn"] != null).Select(e => e.Key).ToArray())
            legend[symbol] = new System.Text.Json.Nodes.JsonObject { ["spawn"] = "all" };
        level["waves"] = System.Text.Json.Nodes.JsonNode.Parse($$"""
            [ { "spawner": "all", "radiusSpawn": 2,
                "enemies": [ { "template": "enemy_grunt", "count": {{Enemies}}, "batch": 25, "pause": 0.25 } ] } ]
            """);
        return level.ToJsonString();
    }

    /// <summary>
    /// Keeps 60 bullets flying out of the player in every direction, each piercing the
    /// crowd (hitting every grunt on its way) until a wall stops it.
    /// </summary>
    private sealed class Crowd : Behaviour
    {
        public Template? Bullet;
        private readonly List<Bullet> flying = new(BulletsInFlight);
        private float angle;

        public int Live => flying.Count;

        protected override void Update()
        {
            flying.RemoveAll(b => !b.Live());
            var player = GameManager.Instance.Player;
            if (!player.Live()) return;
            while (flying.Count < BulletsInFlight)
            {
                angle += 2.39996f;
                var direction = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
                var at = player.Transform.Position + new Vector3(0f, 1f, 0f) + direction;
                var made = Scene.Instantiate(Bullet!, at, Quaternion.Identity, player.Transform.Parent);
                var bullet = made.GetComponent<Bullet>()!;
                bullet.Body.Velocity = direction * 20f;
                // Piercing, so a bullet crosses the crowd, hitting as it goes, and a wall ends it.
                bullet.CountRange = 1000;
                flying.Add(bullet);
            }
        }
    }
}
