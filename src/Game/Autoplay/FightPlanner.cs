using System.Numerics;
using Gunwright.Engine.Navigation;

namespace Gunwright.Game.Autoplay;

/// <summary>An enemy as the autopilot sees it: where it is on the ground, how far it strikes and how much that hurts.</summary>
internal readonly record struct Threat(Vector2 Position, float Reach, float Weight);

/// <summary>
/// Where to run in a fight. The character shoots on its own at anything within its
/// range, so the pilot's one job is to stay alive while something is in range: hold still
/// while every enemy is comfortably far, step away from the threat-weighted crowd when one
/// comes close (preferring open ground to corners, and keeping its heading so it does not
/// dither), walk towards the nearest enemy when none is in range, and pick up what lies
/// about when nothing is near.
/// </summary>
internal sealed class FightPlanner
{
    /// <summary>Directions tried when stepping away.</summary>
    private const int Directions = 24;

    /// <summary>How far ahead a step away is judged, in metres.</summary>
    private const float Probe = 2.2f;

    /// <summary>A gap (distance less reach) under this sends the character away.</summary>
    public float KiteGap = 3.2f;

    /// <summary>An aim off its target by more than this is let settle before stepping on.</summary>
    public float SettleAimDegrees = 8f;

    /// <summary>Closer than this (distance less reach) the character steps away whatever its aim.</summary>
    public float StandGap = 1f;

    /// <summary>The share of <see cref="KiteGap"/> kept from enemies while none can be shot at.</summary>
    public float UnseenGapShare = 0.5f;

    /// <summary>Nothing within this distance makes an item safe to fetch.</summary>
    public float SafeDistance = 7.5f;

    private readonly Vector2[] compass = new Vector2[Directions];
    private Vector2 heading;

    public FightPlanner()
    {
        for (int i = 0; i < Directions; i++)
        {
            float a = i * (MathF.Tau / Directions);
            compass[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
    }

    public void Reset() => heading = Vector2.Zero;

    /// <summary>The stick's direction (x, z), zero to stand.</summary>
    /// <param name="aimLag">Degrees between where the character faces and its target; 0 without one.</param>
    public Vector2 Decide(NavigationGrid grid, Vector2 at, ReadOnlySpan<Threat> threats, Vector2? item,
        bool engaged, PathFollower paths, float deltaSeconds, float aimLag = 0f)
    {
        float nearestGap = float.PositiveInfinity, nearest = float.PositiveInfinity;
        Vector2 nearestAt = default;
        foreach (var t in threats)
        {
            float d = Vector2.Distance(at, t.Position);
            nearestGap = MathF.Min(nearestGap, d - t.Reach);
            if (d < nearest)
            {
                nearest = d;
                nearestAt = t.Position;
            }
        }

        // An enemy that cannot be shot at (a wall in the way) is let come nearer before
        // stepping away: backing off from what the gun cannot reach would only keep the
        // two apart for good, as when a crowd jams in a doorway the character stands beside.
        float gap = engaged ? KiteGap : KiteGap * UnseenGapShare;
        // Stepping aside round an enemy swings the bearing faster than the character turns,
        // and a gun that lags its target misses for good: while there is room, stand and let
        // the aim come round.
        if (engaged && aimLag > SettleAimDegrees && nearestGap > StandGap)
        {
            heading = Vector2.Zero;
            return Vector2.Zero;
        }
        if (nearestGap < gap) return heading = StepAway(grid, at, threats, item);
        heading = Vector2.Zero;
        if (item is { } goal && nearest > SafeDistance && ItemIsSafe(goal, threats))
            return paths.Steer(grid, at, goal, deltaSeconds);
        // Nothing to shoot at: go and find the fight; the wave only ends when all are down.
        if (threats.Length > 0 && !engaged)
            return paths.Steer(grid, at, nearestAt, deltaSeconds);
        return Vector2.Zero;
    }

    private static bool ItemIsSafe(Vector2 item, ReadOnlySpan<Threat> threats)
    {
        foreach (var t in threats)
            if (Vector2.Distance(item, t.Position) < 5f) return false;
        return true;
    }

    private Vector2 StepAway(NavigationGrid grid, Vector2 at, ReadOnlySpan<Threat> threats, Vector2? item)
    {
        Vector2 best = Vector2.Zero;
        float bestScore = float.NegativeInfinity;
        foreach (var dir in compass)
        {
            float reach = Probe;
            var probe = at + dir * reach;
            if (!grid.HasLineOfSight(at, probe))
            {
                reach = Probe * 0.4f;
                probe = at + dir * reach;
                if (!grid.HasLineOfSight(at, probe)) continue;
            }
            float score = -Danger(probe, threats) * 4f;
            // Open ground ahead: room to keep running, and no corner to be pinned in.
            int cell = grid.CellAt(probe);
            score += MathF.Min(cell >= 0 ? grid.Clearance(cell) : 0f, 2.5f) * 0.6f;
            if (reach < Probe) score -= 1.5f;
            if (grid.HasLineOfSight(at, at + dir * (Probe * 2.5f))) score += 0.8f;
            score += Vector2.Dot(dir, heading) * 0.5f;
            if (item is { } goal) score += Vector2.Dot(dir, Normalised(goal - at)) * 0.15f;
            if (score > bestScore)
            {
                bestScore = score;
                best = dir;
            }
        }
        return best;
    }

    /// <summary>Rises steeply as any enemy's reach closes in on the point.</summary>
    private static float Danger(Vector2 point, ReadOnlySpan<Threat> threats)
    {
        float sum = 0f;
        foreach (var t in threats)
        {
            float gap = MathF.Max(0.25f, Vector2.Distance(point, t.Position) - t.Reach);
            sum += t.Weight / (gap * gap);
        }
        return sum;
    }

    private static Vector2 Normalised(Vector2 v) => v.LengthSquared() > 1e-6f ? Vector2.Normalize(v) : Vector2.Zero;
}
