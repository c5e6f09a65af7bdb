using System.Diagnostics;
using System.Text.Json.Nodes;
using Gunwright.Desktop;
using Gunwright.Engine.Content;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Autoplay;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.World.Levels;

namespace Gunwright.Bench;

/// <summary>
/// Plays a world in its window the way the game's own loop does, and the fight of 300
/// grunts: level 10's fortress with one wave of 300 released in batches at every spawn
/// point, chasing the autopilot, nobody dying (the fight keeps its size).
/// </summary>
internal static class RenderFight
{
    public const int Enemies = 300;

    /// <summary>The longest a fight may take to bring its crowd out, in frames.</summary>
    private const int MaxFramesToReady = 60 * 90;

    public sealed class Crowd(Simulation world)
    {
        public bool Ready()
        {
            using var _ = world.MakeCurrent();
            return GameManager.Instance.EnemySpawner is { } spawner && spawner.GetActiveEnemy().Length >= Enemies;
        }
    }

    /// <summary>Puts the crowd level in place of level 10, with the autopilot to play it.</summary>
    public static Crowd Prepare(Simulation world)
    {
        using (world.MakeCurrent())
        {
            var library = world.Services.Get<ContentLibrary>();
            new LevelCatalogue().Add(library, "bench/render_crowd.json", "bench_render_crowd", CrowdLevel());
            var data = GameData.Instance;
            data.levelTemplates[data.LevelNumTemplates] = library.Get("bench_render_crowd");
            world.Scene.CreateObject("Bench").AddComponent(new Undying());
        }
        Autopilot.Install(world, AutopilotMode.Play);
        return new Crowd(world);
    }

    /// <summary>
    /// Frames of the game's loop until <paramref name="untilMeasuring"/> holds, then the
    /// warm-up, then the work of <paramref name="frames"/> frames in milliseconds.
    /// </summary>
    public static List<double> Play(DesktopWindow window, Simulation world, int frames, Func<bool>? untilMeasuring)
    {
        Reach(window, world, untilMeasuring);
        var measured = new Measured();
        measured.Play(window, world, frames);
        measured.Report(window, world);
        return measured.Samples;
    }

    /// <summary>Frames of the game's loop until <paramref name="untilMeasuring"/> holds, then the warm-up.</summary>
    public static void Reach(DesktopWindow window, Simulation world, Func<bool>? untilMeasuring)
    {
        for (int i = 0; untilMeasuring != null && !untilMeasuring(); i++)
        {
            if (i > MaxFramesToReady || !window.Running) throw new InvalidOperationException("the fight's crowd never came out");
            Frame(window, world);
        }
        var warming = Stopwatch.StartNew();
        while (warming.Elapsed.TotalSeconds < RenderSuite.WarmupSeconds) Frame(window, world);
    }

    /// <summary>The work of measured frames, in milliseconds, and how it split between stepping and drawing.</summary>
    public sealed class Measured
    {
        public List<double> Samples { get; } = new();
        private double simulation;
        private double drawing;

        public void Play(DesktopWindow window, Simulation world, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Frame(window, world);
                Samples.Add(window.Stats.LastFrameMs);
                simulation += window.Stats.LastSimulationMs;
                drawing += window.Stats.LastDrawingMs;
            }
        }

        public void Report(DesktopWindow window, Simulation world)
        {
            int frames = Samples.Count;
            var counts = window.Counts;
            Console.Error.WriteLine($"[render] mean simulation {simulation / frames:F2} ms, drawing {drawing / frames:F2} ms; " +
                $"{counts.Objects} objects, {counts.DrawCalls} draw calls, {counts.Triangles} triangles");
            if (world.Log.ErrorCount > 0) throw new InvalidOperationException($"the run logged {world.Log.ErrorCount} errors");
        }
    }

    private static void Frame(DesktopWindow window, Simulation world)
    {
        window.TakeInput();
        world.Step(window.FrameSeconds);
        window.Draw();
    }

    /// <summary>Level 10 with every spawn point one spawner and a single wave of 300 grunts.</summary>
    private static string CrowdLevel()
    {
        string file = Path.Combine(GameWorld.FindContentFolder(), LevelCatalogue.Folder, "level_10.json");
        var level = JsonNode.Parse(File.ReadAllText(file),
            documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        var legend = level["legend"]!.AsObject();
        foreach (var symbol in legend.Where(e => e.Value?["spawn"] != null).Select(e => e.Key).ToArray())
            legend[symbol] = new JsonObject { ["spawn"] = "all" };
        level["waves"] = JsonNode.Parse($$"""
            [ { "spawner": "all", "radiusSpawn": 2,
                "enemies": [ { "template": "enemy_grunt", "count": {{Enemies}}, "batch": 25, "pause": 0.25 } ] } ]
            """);
        return level.ToJsonString();
    }

    /// <summary>Gives the player and every grunt health enough for the run, so the crowd stays whole.</summary>
    private sealed class Undying : Behaviour
    {
        private const int Health = 1_000_000_000;
        private readonly HashSet<object> given = new();

        protected override void Update()
        {
            var registry = GameManager.Instance;
            if (registry.Player is { } player && player.Live() && given.Add(player)) player.HealthBar.InitHealth(Health);
            if (registry.EnemySpawner is not { } spawner || !spawner.Live()) return;
            foreach (var enemy in spawner.AllEnemies)
                if (enemy.Live() && given.Add(enemy)) enemy.HealthBar.InitHealth(Health);
        }
    }
}
