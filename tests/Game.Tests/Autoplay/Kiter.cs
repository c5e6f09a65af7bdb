using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Autoplay;
using Gunwright.Game.Core;

namespace Gunwright.Game.Tests.Autoplay;

/// <summary>
/// The simplest way a new player keeps moving: up to the gun it plays as the idle autopilot
/// does (a tap on start, a walk to the nearest gun), then it only steers with a gamepad's
/// stick, circling away from the nearest enemy once it comes close and turning off where a
/// wall is in the way, and standing while every enemy is farther off, so that they come
/// into the gun's reach. It never aims (the gun does that itself), fetches nothing and
/// buys nothing.
/// </summary>
internal sealed class Kiter : IInputSource
{
    /// <summary>Frames between two looks at the field: a person's reaction.</summary>
    private const int ReactEvery = 6;

    /// <summary>How far ahead a heading must be clear of walls to be taken.</summary>
    private const float LookAhead = 1.6f;

    private const int Headings = 16;

    /// <summary>An enemy nearer than this is run from; beyond it the kiter stands and lets them come.</summary>
    private const float Comfort = 5f;

    private readonly Simulation sim;
    private readonly Autopilot toTheGun;
    private int sinceLook = ReactEvery;
    private Vector2 heading;
    private float turn = 1f;

    public Kiter(Simulation simulation)
    {
        sim = simulation;
        toTheGun = new Autopilot(simulation, AutopilotMode.Idle);
    }

    public static Kiter Install(Simulation simulation)
    {
        // The idle pilot's own install sets the screen up as it does for a run.
        Autopilot.Install(simulation, AutopilotMode.Idle);
        var kiter = new Kiter(simulation);
        InputSystem.For(simulation).Source = kiter;
        return kiter;
    }

    public void Poll(InputReport report)
    {
        toTheGun.Poll(report);
        var registry = Singleton<GameManager>.Find();
        var player = registry?.Player;
        var grid = registry?.NavigationSurface?.Grid;
        report.GamepadConnected = true;
        if (!player.Live() || !player.IsActiveGame || grid == null || GameCore.Instance.isGameOver)
        {
            report.SetLeftStick(Vector2.Zero);
            return;
        }
        if (++sinceLook >= ReactEvery)
        {
            sinceLook = 0;
            heading = Decide(grid, registry!, Flat(player.Transform.Position));
        }
        report.SetLeftStick(heading);
    }

    private Vector2 Decide(NavigationGrid grid, GameManager registry, Vector2 at)
    {
        var nearest = NearestEnemy(registry, at);
        if (nearest is not { } enemy) return heading;
        if (Vector2.Distance(at, enemy) > Comfort) return Vector2.Zero;
        var away = at - enemy;
        away = away.LengthSquared() > 1e-6f ? Vector2.Normalize(away) : Vector2.UnitX;
        // Round the enemy rather than straight away from it, keeping to the same side.
        var round = new Vector2(-away.Y, away.X) * turn;
        var wanted = Vector2.Normalize(away + round);
        Vector2 best = Vector2.Zero;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < Headings; i++)
        {
            float angle = i * MathF.Tau / Headings;
            var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            if (!grid.HasLineOfSight(at, at + d * LookAhead)) continue;
            float score = Vector2.Dot(d, wanted) + 0.3f * Vector2.Dot(d, heading);
            if (score > bestScore)
            {
                bestScore = score;
                best = d;
            }
        }
        // Cornered on the circling side: circle the other way.
        if (best != Vector2.Zero && Vector2.Dot(best, round) < -0.3f) turn = -turn;
        return best;
    }

    private static Vector2? NearestEnemy(GameManager registry, Vector2 at)
    {
        var spawner = registry.EnemySpawner;
        if (!spawner.Live()) return null;
        Vector2? nearest = null;
        float best = float.PositiveInfinity;
        foreach (var enemy in spawner.AllEnemies)
        {
            if (!enemy.Live() || enemy.IsDead || !enemy.SceneObject.ActiveInHierarchy) continue;
            var p = Flat(enemy.Transform.Position);
            float d = Vector2.DistanceSquared(at, p);
            if (d < best)
            {
                best = d;
                nearest = p;
            }
        }
        return nearest;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
