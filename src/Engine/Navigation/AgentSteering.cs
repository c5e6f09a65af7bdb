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
        var s = a.State;
        if (!s.HasDestination)
        {
            s.Field = null;
            return;
        }
        var held = s.Field;
        bool heldValid = held != null && held.Stamp == s.FieldStamp && held.IsReady;
        if (heldValid && held!.GoalCell == s.GoalCell)
        {
            held.Use(frame, s.Arrived);
            s.FieldServes = true;
            return;
        }
        var serving = cache.Serving(s.GoalCell, s.GoalPoint, frame, s.Arrived);
        if (serving != null)
        {
            Adopt(a, serving, frame);
            s.FieldServes = true;
            return;
        }
        // Nothing serves the goal yet: a field for a goal close by points the right way meanwhile.
        s.FieldServes = false;
        if (heldValid && Vector2.DistanceSquared(held!.GoalCenter, s.GoalPoint) <= FallbackDistance * FallbackDistance)
        {
            held.Use(frame, s.Arrived);
            return;
        }
        var near = cache.NearestReady(s.GoalPoint, FallbackDistance);
        if (near != null) Adopt(a, near, frame);
        else s.Field = null;
    }

    private static void Adopt(NavigationAgent a, DistanceField field, int frame)
    {
        var s = a.State;
        s.Field = field;
        s.FieldStamp = field.Stamp;
        field.Use(frame, s.Arrived);
    }

    /// <summary>Moves the agent along its own velocity; the crowd's push and the transform come after.</summary>
    public static void Steer(NavigationAgent a, NavigationGrid grid, int frame, float dt)
    {
        var s = a.State;
        Vector2 desired = Vector2.Zero;
        if (s.HasDestination) desired = Aim(a, grid, frame);

        float acceleration = MathF.Max(0f, a.acceleration);
        s.SteerVelocity = MathX.MoveTowards(s.SteerVelocity, desired, acceleration * dt);
        if (s.SteerVelocity == Vector2.Zero) return;
        Vector2 moved = grid.Slide(s.Position, s.SteerVelocity * dt);
        // What a wall took off the step is gone from the velocity too, so it never piles up against it.
        s.SteerVelocity = (moved - s.Position) / dt;
        s.Position = moved;
    }

    /// <summary>Takes the crowd's push, then puts the object where the agent stands, turned towards its travel.</summary>
    public static void Finish(NavigationAgent a, NavigationGrid grid, Vector2 start, float dt)
    {
        var s = a.State;
        if (s.Push != Vector2.Zero) s.Position = grid.Slide(s.Position, s.Push);
        // Where the agent has really been going lately: shoving back and forth averages out to nothing.
        s.Drift += ((s.Position - start) / dt - s.Drift) * MathF.Min(1f, dt / DriftSeconds);
        float crawl = StallSpeedShare * MathF.Max(a.speed, 0.1f);
        bool heldUp = s.HasDestination && !s.Arrived && !s.Unreachable && s.Drift.LengthSquared() < crawl * crawl;
        s.Stalled = heldUp ? s.Stalled + dt : 0f;
        // A jam shoves its agents about now and then; a moment's headway does not end it.
        s.Jammed = heldUp ? MathF.Min(JamMemory, s.Jammed + dt) : MathF.Max(0f, s.Jammed - JamRelief * dt);
        bool turn = a.updateRotation && s.SteerVelocity.LengthSquared() > MinTurnSpeed * MinTurnSpeed && Turn(a, dt);
        if (s.Position != start || turn) a.WritePose(turn, Quaternion.CreateFromAxisAngle(Vector3.UnitY, s.FacingYaw));
    }

    /// <summary>The velocity the agent would like: towards its aim, slowing to halt at the stopping distance.</summary>
    private static Vector2 Aim(NavigationAgent a, NavigationGrid grid, int frame)
    {
        var s = a.State;
        int cell = grid.CellAt(s.Position);
        var field = s.Field;
        float alongField = float.PositiveInfinity;
        if (field != null)
        {
            alongField = field.DistanceFrom(cell, grid.CellSize);
            if (float.IsPositiveInfinity(alongField))
            {
                // A field that serves the goal does not reach here: there is no way. A stand-in's silence means nothing yet.
                if (s.FieldServes) s.Unreachable = true;
                field = null;
            }
            else if (s.FieldServes) s.Unreachable = false;
        }

        bool planned = s.Direct || s.HasWaypoint;
        bool waypointReached = s.HasWaypoint && !s.Direct &&
            Vector2.DistanceSquared(s.Position, s.Waypoint) < grid.CellSize * grid.CellSize;
        // Far from the goal the way changes slowly: those agents re-aim half as often.
        int every = s.Remaining > FarAway ? 2 * PlanEvery : PlanEvery;
        if (!planned || waypointReached || (frame + a.Slot) % every == 0) Plan(a, grid, field, cell);

        float remaining;
        if (s.Direct) remaining = Vector2.Distance(s.Position, s.GoalPoint);
        else if (field != null) remaining = alongField + Vector2.Distance(field.GoalCenter, s.GoalPoint);
        else
        {
            // Out of sight of its goal and with no field to measure by, the agent cannot tell
            // how far it has to go: arrived or not, it holds this frame and asks for the
            // goal's own field. Staying "arrived" would never ask, and it would stand for good.
            s.Arrived = false;
            s.Queued = false;
            remaining = float.PositiveInfinity;
        }
        s.Remaining = remaining;

        float stop = StopFromGoalPoint(a);
        UpdateArrival(a, remaining, stop);
        if (s.Unreachable) return Vector2.Zero;

        Vector2 aim;
        if (s.Direct) aim = s.GoalPoint;
        else if (s.HasWaypoint) aim = s.Waypoint;
        else return Vector2.Zero;
        Vector2 toAim = aim - s.Position;
        float distance = toAim.Length();
        if (distance < 1e-4f) return Vector2.Zero;
        float speed = MathF.Max(0f, a.speed);
        // The agent halts a little inside its stopping distance, not on its edge: one that only
        // crept towards the edge would stay a hair outside it for good, and whoever waits for
        // it to be within that distance would wait for ever.
        float halt = MathF.Max(0f, stop - ArriveTolerance);
        if (s.Arrived) speed = MathF.Min(speed, HoldGain * MathF.Max(0f, remaining - (s.Queued ? s.ArrivedAt : halt)));
        float braking = MathF.Sqrt(2f * MathF.Max(0f, a.acceleration) * MathF.Max(0f, remaining - halt));
        return toAim * (MathF.Min(speed, braking) / distance);
    }

    /// <summary>
    /// The stopping distance counted from the point on the surface the agent walks to, so
    /// that it holds within its stopping distance of the destination it was given: for a
    /// destination off the surface, less the distance from there to the walkable point that
    /// stands in for it (down to walking onto that point).
    /// </summary>
    private static float StopFromGoalPoint(NavigationAgent a)
    {
        var s = a.State;
        float stop = MathF.Max(0f, a.stoppingDistance);
        if (!s.GoalOffSurface) return stop;
        var asked = new Vector2(s.DestinationPoint.X, s.DestinationPoint.Z);
        return MathF.Max(0f, stop - Vector2.Distance(asked, s.GoalPoint));
    }

    /// <summary>
    /// Arrival with hysteresis: an agent arrives within its stopping distance, or queues
    /// when it runs into an arrived agent nearer the same goal; it sets off again only once
    /// the goal has moved half a unit (or its radius) beyond where it stopped, or, queued,
    /// once nobody arrived is left in front of it.
    /// </summary>
    private static void UpdateArrival(NavigationAgent a, float remaining, float stop)
    {
        var s = a.State;
        if (!s.Arrived)
        {
            if (remaining <= stop + ArriveTolerance)
            {
                s.Arrived = true;
                s.Queued = false;
                s.ArrivedAt = stop;
            }
            else if (s.BlockedByArrived && float.IsFinite(remaining))
            {
                s.Arrived = true;
                s.Queued = true;
                s.ArrivedAt = remaining;
            }
            return;
        }
        if (s.Queued && remaining <= stop + ArriveTolerance)
        {
            s.Queued = false;
            s.ArrivedAt = stop;
        }
        if (remaining > s.ArrivedAt + MathF.Max(0.5f, a.radius) || (s.Queued && !s.QueueSupported)) s.Arrived = false;
    }

    private static void Plan(NavigationAgent a, NavigationGrid grid, DistanceField? field, int cell)
    {
        var s = a.State;
        if (Vector2.DistanceSquared(s.Position, s.GoalPoint) <= SightRange * SightRange &&
            grid.HasLineOfSight(s.Position, s.GoalPoint))
        {
            s.Direct = true;
            s.HasWaypoint = false;
            return;
        }
        bool fromWaypoint = s.HasWaypoint && !s.Direct && field != null && s.WaypointStamp == field.Stamp &&
            grid.HasLineOfSight(s.Position, s.Waypoint);
        s.Direct = false;
        s.HasWaypoint = false;
        if (field == null) return;

        // Down the field from here, or from the last aim while it is still in sight: the
        // farthest cell in sight becomes the aim. Sight is probed at doubling distances,
        // then halved back between the last cell seen and the first one hidden.
        int from = fromWaypoint ? grid.CellAt(s.Waypoint) : cell;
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
            if (!grid.HasLineOfSight(s.Position, grid.CellCenter(path[probe])))
            {
                hidden = probe;
                break;
            }
            seen = probe;
        }
        while (hidden > seen + 1)
        {
            int middle = (seen + hidden) / 2;
            if (grid.HasLineOfSight(s.Position, grid.CellCenter(path[middle]))) seen = middle;
            else hidden = middle;
        }
        s.HasWaypoint = true;
        s.Waypoint = grid.CellCenter(path[seen]);
        s.WaypointStamp = field.Stamp;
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
        var s = a.State;
        if (!s.FacingKnown)
        {
            var forward = a.Transform.Forward;
            s.FacingYaw = MathF.Atan2(forward.X, forward.Z);
            s.FacingKnown = true;
        }
        var v = s.SteerVelocity;
        // A positive turn about +y takes +z towards +x, so a heading's angle is atan2(x, z).
        float delta = MathF.Atan2(v.X, v.Y) - s.FacingYaw;
        if (delta > MathF.PI) delta -= MathF.Tau;
        else if (delta < -MathF.PI) delta += MathF.Tau;
        if (MathF.Abs(delta) < 1e-4f) return false;
        float most = MathF.Max(0f, a.angularSpeed) * Rotations.Deg2Rad * dt;
        float yaw = s.FacingYaw + Math.Clamp(delta, -most, most);
        if (yaw > MathF.PI) yaw -= MathF.Tau;
        else if (yaw < -MathF.PI) yaw += MathF.Tau;
        s.FacingYaw = yaw;
        return true;
    }
}
