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
    private const int PlanEvery = 5;
    private const float FarAway = 12f;
    // While a goal's own field is being filled, a field for a goal this close serves.
    private const float FallbackDistance = 4f;
    private const int Lookahead = 48;
    // Beyond this a goal is not looked for directly; the field leads the way until it is nearer.
    private const float SightRange = 24f;
    private const float ArriveTolerance = 0.05f;
    private const float MinTurnSpeed = 0.1f;
    // An agent holding its place creeps after a drifting goal at this many units per second
    // per unit it has fallen behind, so a slow drift never starts and stops it.
    private const float HoldGain = 2f;
    // Drifting at less than this share of its speed, averaged over about DriftSeconds, an agent on its way is held up.
    private const float StallSpeedShare = 0.25f;
    private const float DriftSeconds = 0.5f;
    // Seconds of being held up that each second of headway takes back.
    private const float JamRelief = 1f;
    // However long a jam lasted, this much headway ends it.
    private const float JamMemory = 2f;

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
            held.Use(frame, a.Arrived);
            a.FieldServes = true;
            return;
        }
        var serving = cache.Serving(a.GoalCell, a.GoalPoint, frame, a.Arrived);
        if (serving != null)
        {
            Adopt(a, serving, frame);
            a.FieldServes = true;
            return;
        }
        // Nothing serves the goal yet: a field for a goal close by points the right way meanwhile.
        a.FieldServes = false;
        if (heldValid && Vector2.DistanceSquared(held!.GoalCenter, a.GoalPoint) <= FallbackDistance * FallbackDistance)
        {
            held.Use(frame, a.Arrived);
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
        field.Use(frame, a.Arrived);
    }

    /// <summary>Moves the agent along its own velocity; the crowd's push and the transform come after.</summary>
    public static void Steer(NavigationAgent a, NavigationGrid grid, int frame, float dt)
    {
        Vector2 desired = Vector2.Zero;
        if (a.HasDestination) desired = Aim(a, grid, frame);

        float acceleration = MathF.Max(0f, a.acceleration);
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
        // Where the agent has really been going lately: shoving back and forth averages out to nothing.
        a.Drift += ((a.Position - start) / dt - a.Drift) * MathF.Min(1f, dt / DriftSeconds);
        float crawl = StallSpeedShare * MathF.Max(a.speed, 0.1f);
        bool heldUp = a.HasDestination && !a.Arrived && !a.Unreachable && a.Drift.LengthSquared() < crawl * crawl;
        a.Stalled = heldUp ? a.Stalled + dt : 0f;
        // A jam shoves its agents about now and then; a moment's headway does not end it.
        a.Jammed = heldUp ? MathF.Min(JamMemory, a.Jammed + dt) : MathF.Max(0f, a.Jammed - JamRelief * dt);
        bool turn = a.updateRotation && a.SteerVelocity.LengthSquared() > MinTurnSpeed * MinTurnSpeed && Turn(a, dt);
        if (a.Position != start || turn) a.WritePose(turn, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a.FacingYaw));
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
                // A field that serves the goal does not reach here: there is no way. A stand-in's silence means nothing yet.
                if (a.FieldServes) a.Unreachable = true;
                field = null;
            }
            else if (a.FieldServes) a.Unreachable = false;
        }

        bool planned = a.Direct || a.HasWaypoint;
        bool waypointReached = a.HasWaypoint && !a.Direct &&
            Vector2.DistanceSquared(a.Position, a.Waypoint) < grid.CellSize * grid.CellSize;
        // Far from the goal the way changes slowly: those agents re-aim half as often.
        int every = a.Remaining > FarAway ? 2 * PlanEvery : PlanEvery;
        if (!planned || waypointReached || (frame + a.Slot) % every == 0) Plan(a, grid, field, cell);

        float remaining;
        if (a.Direct) remaining = Vector2.Distance(a.Position, a.GoalPoint);
        else if (field != null) remaining = alongField + Vector2.Distance(field.GoalCenter, a.GoalPoint);
        // An agent that has arrived and lost its field to another goal holds where it is.
        else if (a.Arrived) return Vector2.Zero;
        else remaining = float.PositiveInfinity;
        a.Remaining = remaining;

        float stop = MathF.Max(0f, a.stoppingDistance);
        UpdateArrival(a, remaining, stop);
        if (a.Unreachable) return Vector2.Zero;

        Vector2 aim;
        if (a.Direct) aim = a.GoalPoint;
        else if (a.HasWaypoint) aim = a.Waypoint;
        else return Vector2.Zero;
        Vector2 toAim = aim - a.Position;
        float distance = toAim.Length();
        if (distance < 1e-4f) return Vector2.Zero;
        float speed = MathF.Max(0f, a.speed);
        if (a.Arrived) speed = MathF.Min(speed, HoldGain * MathF.Max(0f, remaining - a.ArrivedAt));
        float braking = MathF.Sqrt(2f * MathF.Max(0f, a.acceleration) * MathF.Max(0f, remaining - stop));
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
        if (remaining > a.ArrivedAt + MathF.Max(0.5f, a.radius) || (a.Queued && !a.QueueSupported)) a.Arrived = false;
    }

    private static void Plan(NavigationAgent a, NavigationGrid grid, DistanceField? field, int cell)
    {
        if (Vector2.DistanceSquared(a.Position, a.GoalPoint) <= SightRange * SightRange &&
            grid.HasLineOfSight(a.Position, a.GoalPoint))
        {
            a.Direct = true;
            a.HasWaypoint = false;
            return;
        }
        bool fromWaypoint = a.HasWaypoint && !a.Direct && field != null && a.WaypointStamp == field.Stamp &&
            grid.HasLineOfSight(a.Position, a.Waypoint);
        a.Direct = false;
        a.HasWaypoint = false;
        if (field == null) return;

        // Down the field from here, or from the last aim while it is still in sight: the
        // farthest cell in sight becomes the aim. Sight is probed at doubling distances,
        // then halved back between the last cell seen and the first one hidden.
        int from = fromWaypoint ? grid.CellAt(a.Waypoint) : cell;
        Span<int> path = stackalloc int[Lookahead + 1];
        path[0] = from;
        int length = 1;
        // The first step from the agent's own cell is a neighbour the field allows, so it is in sight.
        int seen = 0;
        if (!fromWaypoint)
        {
            length = Extend(grid, field, path, length, 1);
            if (length < 2) return;
            seen = 1;
        }
        int hidden = -1;
        for (int reach = 1; ; reach *= 2)
        {
            int probe = seen + reach;
            length = Extend(grid, field, path, length, probe);
            if (probe >= length) probe = length - 1;
            if (probe <= seen) break;
            if (!grid.HasLineOfSight(a.Position, grid.CellCenter(path[probe])))
            {
                hidden = probe;
                break;
            }
            seen = probe;
        }
        while (hidden > seen + 1)
        {
            int middle = (seen + hidden) / 2;
            if (grid.HasLineOfSight(a.Position, grid.CellCenter(path[middle]))) seen = middle;
            else hidden = middle;
        }
        a.HasWaypoint = true;
        a.Waypoint = grid.CellCenter(path[seen]);
        a.WaypointStamp = field.Stamp;
    }

    /// <summary>Follows the field until the path holds index <paramref name="upTo"/>, or it ends; returns the length.</summary>
    private static int Extend(NavigationGrid grid, DistanceField field, Span<int> path, int length, int upTo)
    {
        upTo = Math.Min(upTo, path.Length - 1);
        while (length <= upTo)
        {
            int next = field.Descend(grid, path[length - 1]);
            if (next < 0) break;
            path[length++] = next;
        }
        return length;
    }

    /// <summary>Turns the heading towards the travel by at most the angular speed; false when it already points there.</summary>
    private static bool Turn(NavigationAgent a, float dt)
    {
        if (!a.FacingKnown)
        {
            var forward = a.Transform.Forward;
            a.FacingYaw = MathF.Atan2(forward.X, forward.Z);
            a.FacingKnown = true;
        }
        var v = a.SteerVelocity;
        // A positive turn about +y takes +z towards +x, so a heading's angle is atan2(x, z).
        float delta = MathF.Atan2(v.X, v.Y) - a.FacingYaw;
        if (delta > MathF.PI) delta -= MathF.Tau;
        else if (delta < -MathF.PI) delta += MathF.Tau;
        if (MathF.Abs(delta) < 1e-4f) return false;
        float most = MathF.Max(0f, a.angularSpeed) * Rotations.Deg2Rad * dt;
        float yaw = a.FacingYaw + Math.Clamp(delta, -most, most);
        if (yaw > MathF.PI) yaw -= MathF.Tau;
        else if (yaw < -MathF.PI) yaw += MathF.Tau;
        a.FacingYaw = yaw;
        return true;
    }
}
