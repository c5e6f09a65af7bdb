using System.Numerics;
using Gunwright.Engine.Mathematics;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// One agent's frame: choose the field to follow, aim (straight at the goal when it is in
/// sight, else at the farthest point in sight down the field), arrive without jitter,
/// accelerate within bounds, slide along walls and take the crowd's push.
/// </summary>
internal static class AgentSteering
{
    // Aims are re-chosen every few frames, agents taking turns, so no frame re-aims them all.
    private const int PlanEvery = 4;
    // While a goal's own field is being filled, a field for a goal this close serves.
    private const float FallbackDistance = 4f;
    private const int Lookahead = 48;
    private const int SightStride = 3;
    private const float ArriveTolerance = 0.05f;
    private const float MinTurnSpeed = 0.1f;
    // An agent holding its place creeps after a drifting goal at this many units per second
    // per unit it has fallen behind, so a slow drift never starts and stops it.
    private const float HoldGain = 2f;

    public static void ResolveField(NavigationAgent a, FieldCache cache, NavigationGrid grid, int frame)
    {
        if (!a.HasDestination)
        {
            a.Field = null;
            return;
        }
        var held = a.Field;
        bool heldValid = held != null && held.Stamp == a.FieldStamp && held.IsReady;
        if (heldValid && held!.GoalCell == a.GoalCell)
        {
            held.LastUsedFrame = frame;
            return;
        }
        var exact = cache.Find(a.GoalCell);
        if (exact is { IsReady: true })
        {
            Adopt(a, exact, frame);
            return;
        }
        if (exact == null) cache.Request(a.GoalCell);
        if (heldValid && Vector2.DistanceSquared(held!.GoalPoint(grid), a.GoalPoint) <= FallbackDistance * FallbackDistance)
        {
            held.LastUsedFrame = frame;
            return;
        }
        var near = cache.NearestReady(a.GoalPoint, FallbackDistance);
        if (near != null) Adopt(a, near, frame);
        else a.Field = null;
    }

    private static void Adopt(NavigationAgent a, DistanceField field, int frame)
    {
        a.Field = field;
        a.FieldStamp = field.Stamp;
        field.LastUsedFrame = frame;
    }

    /// <summary>Moves the agent along its own velocity; the crowd's push and the transform come after.</summary>
    public static void Steer(NavigationAgent a, NavigationGrid grid, int frame, float dt)
    {
        Vector2 desired = Vector2.Zero;
        if (a.HasDestination) desired = Aim(a, grid, frame);

        float acceleration = MathF.Max(0f, a.Acceleration);
        a.SteerVelocity = MathX.MoveTowards(a.SteerVelocity, desired, acceleration * dt);
        if (a.SteerVelocity == Vector2.Zero) return;
        Vector2 moved = grid.Slide(a.Position, a.SteerVelocity * dt);
        // What a wall took off the step is gone from the velocity too, so it never piles up against it.
        a.SteerVelocity = (moved - a.Position) / dt;
        a.Position = moved;
    }

    /// <summary>Takes the crowd's push, then puts the object where the agent stands, turned towards its travel.</summary>
    public static void Finish(NavigationAgent a, NavigationGrid grid, Vector2 start, float dt)
    {
        if (a.Push != Vector2.Zero) a.Position = grid.Slide(a.Position, a.Push);
        if (a.Position != start) a.WriteTransform();
        if (a.UpdateRotation && a.SteerVelocity.LengthSquared() > MinTurnSpeed * MinTurnSpeed) Turn(a, dt);
    }

    /// <summary>The velocity the agent would like: towards its aim, slowing to halt at the stopping distance.</summary>
    private static Vector2 Aim(NavigationAgent a, NavigationGrid grid, int frame)
    {
        int cell = grid.CellAt(a.Position);
        var field = a.Field;
        float alongField = float.PositiveInfinity;
        if (field != null)
        {
            alongField = field.DistanceFrom(cell, grid.CellSize);
            if (float.IsPositiveInfinity(alongField))
            {
                // The goal's own field does not reach here: there is no way. A stand-in's silence means nothing yet.
                if (field.GoalCell == a.GoalCell) a.Unreachable = true;
                field = null;
            }
            else if (field.GoalCell == a.GoalCell) a.Unreachable = false;
        }

        bool planned = a.Direct || a.HasWaypoint;
        bool waypointReached = a.HasWaypoint && !a.Direct &&
            Vector2.DistanceSquared(a.Position, a.Waypoint) < grid.CellSize * grid.CellSize;
        if (!planned || waypointReached || (frame + a.Slot) % PlanEvery == 0) Plan(a, grid, field, cell);

        float remaining;
        if (a.Direct) remaining = Vector2.Distance(a.Position, a.GoalPoint);
        else if (field != null) remaining = alongField + Vector2.Distance(field.GoalPoint(grid), a.GoalPoint);
        else remaining = float.PositiveInfinity;
        a.Remaining = remaining;

        float stop = MathF.Max(0f, a.StoppingDistance);
        UpdateArrival(a, remaining, stop);
        if (a.Unreachable) return Vector2.Zero;

        Vector2 aim;
        if (a.Direct) aim = a.GoalPoint;
        else if (a.HasWaypoint) aim = a.Waypoint;
        else return Vector2.Zero;
        Vector2 toAim = aim - a.Position;
        float distance = toAim.Length();
        if (distance < 1e-4f) return Vector2.Zero;
        float speed = MathF.Max(0f, a.Speed);
        if (a.Arrived) speed = MathF.Min(speed, HoldGain * MathF.Max(0f, remaining - a.ArrivedAt));
        float braking = MathF.Sqrt(2f * MathF.Max(0f, a.Acceleration) * MathF.Max(0f, remaining - stop));
        return toAim * (MathF.Min(speed, braking) / distance);
    }

    /// <summary>
    /// Arrival with hysteresis: an agent arrives within its stopping distance, or queues
    /// when it runs into an arrived agent nearer the same goal; it sets off again only once
    /// the goal has moved half a unit (or its radius) beyond where it stopped, or, queued,
    /// once nobody arrived is left in front of it.
    /// </summary>
    private static void UpdateArrival(NavigationAgent a, float remaining, float stop)
    {
        if (!a.Arrived)
        {
            if (remaining <= stop + ArriveTolerance)
            {
                a.Arrived = true;
                a.Queued = false;
                a.ArrivedAt = stop;
            }
            else if (a.BlockedByArrived && float.IsFinite(remaining))
            {
                a.Arrived = true;
                a.Queued = true;
                a.ArrivedAt = remaining;
            }
            return;
        }
        if (a.Queued && remaining <= stop + ArriveTolerance)
        {
            a.Queued = false;
            a.ArrivedAt = stop;
        }
        if (remaining > a.ArrivedAt + MathF.Max(0.5f, a.Radius) || (a.Queued && !a.QueueSupported)) a.Arrived = false;
    }

    private static void Plan(NavigationAgent a, NavigationGrid grid, DistanceField? field, int cell)
    {
        if (grid.HasLineOfSight(a.Position, a.GoalPoint))
        {
            a.Direct = true;
            a.HasWaypoint = false;
            return;
        }
        a.Direct = false;
        a.HasWaypoint = false;
        if (field == null) return;

        // Walk down the field and keep the farthest cell still in sight; sight is tested
        // every few cells, and the walk ends at the first cell out of sight.
        int best = -1;
        int c = cell;
        for (int k = 1; k <= Lookahead; k++)
        {
            int next = field.Descend(grid, c);
            if (next < 0) break;
            c = next;
            // The first step is a neighbour the field allows, so it is in sight from anywhere in this cell.
            if (k == 1)
            {
                best = c;
                continue;
            }
            if (k % SightStride != 0 && field.Cost[c] != 0) continue;
            if (!grid.HasLineOfSight(a.Position, grid.CellCenter(c))) break;
            best = c;
        }
        if (best < 0) return;
        a.HasWaypoint = true;
        a.Waypoint = grid.CellCenter(best);
    }

    private static void Turn(NavigationAgent a, float dt)
    {
        var v = a.SteerVelocity;
        var goal = Rotations.LookRotation(new Vector3(v.X, 0f, v.Y));
        var current = a.Transform.Rotation;
        if (Rotations.Angle(current, goal) < 0.01f) return;
        a.WriteRotation(Rotations.RotateTowards(current, goal, MathF.Max(0f, a.AngularSpeed) * dt));
    }
}
