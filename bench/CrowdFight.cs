using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gunwright.Engine.Content;
using Gunwright.Engine.Input;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;
using Gunwright.Game.Progress;
using Gunwright.Game.World.Levels;

namespace Gunwright.Bench;

/// <summary>
/// The largest level of the campaign in the real main scene, its doors open as in a fight,
/// with one wave of grunts released in batches at every spawn point and chasing the player,
/// who walks a circle round the hall with the stick held over, as a player steering by
/// gamepad would. Nobody dies, so the crowd stays whole: the player and the grunts are
/// given health enough for the run. The world has the window's size, so the interface lays
/// out as in the game, and after each step <see cref="ReadAsDrawn"/> reads what the drawer
/// reads, so every step finds the placements the last frame read.
/// </summary>
internal sealed class CrowdFight : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    // The window's size in the game's own settings.
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 720;
    // A turn of the stick every few seconds: the player walks a circle a few metres across.
    private const float TurnsPerSecond = 0.2f;

    private readonly BenchFolder data;
    private readonly Transform player;
    private Vector3 lastPlace;

    private CrowdFight(BenchFolder data, Simulation sim, Transform player)
    {
        this.data = data;
        Sim = sim;
        this.player = player;
        lastPlace = player.Position;
    }

    public Simulation Sim { get; }

    /// <summary>How far the player has walked since the fight was set up.</summary>
    public float Walked { get; private set; }

    /// <summary>Sets up the fight and steps until every grunt of the wave is out.</summary>
    public static CrowdFight Start(int enemies, int batch, float pause)
    {
        var folder = new BenchFolder();
        var sim = GameWorld.Create(new WorldSettings
        {
            ContentFolder = GameWorld.FindContentFolder(),
            DataFolder = folder.Path,
            Seed = 1,
            LogToConsole = false,
        });
        // As the window does before its first frame.
        RenderWorld.Of(sim).SetScreenSize(ScreenWidth, ScreenHeight);
        EventSystem.For(sim).SetScreenSize(ScreenWidth, ScreenHeight);
        var library = sim.Services.Get<ContentLibrary>();
        new LevelCatalogue().Add(library, "bench/crowd.json", "bench_crowd", Level(enemies, batch, pause));
        GameData.Instance.levelTemplates = [library.Get("bench_crowd")];
        InputSystem.For(sim).Source = new CircleStick();
        sim.Step(FrameSeconds);
        sim.Step(FrameSeconds);

        GameCore.Instance.StartLevel();
        var hero = GameManager.Instance.Player ?? throw new InvalidOperationException("the crowd level has no player");
        hero.HealthBar.InitHealth(1_000_000_000);
        hero.SpawnGun(TypeGun.Ak);
        hero.ActiveGame();
        var fight = new CrowdFight(folder, sim, hero.Transform);

        // Each grunt is made unkillable as it comes out, before the player's gun can reach it.
        var made = new HashSet<Enemy>();
        int most = (int)((enemies / (float)batch + 1f) * pause / FrameSeconds) + 600;
        for (int i = 0; i < most && Active() < enemies; i++)
        {
            fight.Step();
            fight.ReadAsDrawn();
            foreach (var enemy in GameManager.Instance.EnemySpawner?.AllEnemies ?? [])
                if (enemy.SceneObject.ActiveInHierarchy && made.Add(enemy)) enemy.HealthBar.InitHealth(1_000_000_000);
        }
        if (Active() != enemies) throw new InvalidOperationException($"only {Active()} of {enemies} grunts came out");
        return fight;
    }

    /// <summary>Steps for at least <paramref name="frames"/> frames and three seconds of wall time, so the runtime has compiled the hot paths fully, as it has for a player a minute into a level.</summary>
    public void Warm(int frames)
    {
        var warming = Stopwatch.StartNew();
        for (int i = 0; i < frames || warming.Elapsed.TotalSeconds < 3; i++)
        {
            Step();
            ReadAsDrawn();
        }
    }

    public void Step()
    {
        Sim.Step(FrameSeconds);
        Track();
    }

    /// <summary>
    /// Reads what the window's drawer reads of the world after a step: the placement of every
    /// shown renderer and of every world canvas a drawn picture stands on (the health bars).
    /// Returns how many placements it read.
    /// </summary>
    public int ReadAsDrawn()
    {
        int read = 0;
        var sum = Matrix4x4.Identity;
        foreach (var renderer in RenderWorld.Of(Sim).Renderers)
        {
            if (!renderer.Visible || !renderer.IsActiveAndEnabled) continue;
            sum += renderer.ShapeToWorld;
            read++;
        }
        foreach (var graphic in EventSystem.For(Sim).DrawList)
        {
            if (!graphic.IsActiveAndEnabled || graphic.Canvas is not { IsScreenSpace: false } canvas) continue;
            sum += canvas.Transform.LocalToWorld;
            read++;
        }
        // Kept, so the reads are not optimised away.
        Checksum = sum.M44;
        return read;
    }

    /// <summary>What the last <see cref="ReadAsDrawn"/> added up.</summary>
    public float Checksum { get; private set; }

    /// <summary>Fails the figure when the run went wrong: errors logged, or a player who never walked.</summary>
    public void Check()
    {
        if (Sim.Log.ErrorCount > 0) throw new InvalidOperationException($"the crowd run logged {Sim.Log.ErrorCount} errors");
        if (Walked < 10f) throw new InvalidOperationException($"the player walked only {Walked:F1} m");
    }

    public void Dispose() => data.Dispose();

    private void Track()
    {
        var now = player.Position;
        Walked += Vector3.Distance(now, lastPlace);
        lastPlace = now;
    }

    private static int Active() => GameManager.Instance.EnemySpawner?.GetActiveEnemy().Length ?? 0;

    /// <summary>The last level of the campaign, every spawn point one spawner, one wave of grunts.</summary>
    private static string Level(int enemies, int batch, float pause)
    {
        string file = Path.Combine(GameWorld.FindContentFolder(), LevelCatalogue.Folder, "level_10.json");
        var level = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var legend = level["legend"]!.AsObject();
        foreach (var symbol in legend.Where(e => e.Value?["spawn"] != null).Select(e => e.Key).ToArray())
            legend[symbol] = new JsonObject { ["spawn"] = "all" };
        level["waves"] = JsonNode.Parse($$"""
            [ { "spawner": "all", "radiusSpawn": 1.5,
                "enemies": [ { "template": "enemy_grunt", "count": {{enemies}}, "batch": {{batch}}, "pause": {{pause}} } ] } ]
            """);
        return level.ToJsonString();
    }

    /// <summary>A gamepad whose left stick is held over and turned slowly round.</summary>
    private sealed class CircleStick : IInputSource
    {
        private float angle;

        public void Poll(InputReport report)
        {
            angle += MathF.Tau * TurnsPerSecond * FrameSeconds;
            report.GamepadConnected = true;
            report.SetLeftStick(new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        }
    }
}
