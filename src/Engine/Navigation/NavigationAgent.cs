using System.Numerics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// Something that walks on the <see cref="NavigationSurface"/>: steered towards a
/// destination at <see cref="speed"/>, or moved by hand with <see cref="Move"/>. The
/// agent moves after the frame's per-frame steps and puts its object where it stands,
/// at the surface's height; moving the object elsewhere places the agent there. An agent
/// that is switched off, or finds no surface under it, is off the surface: it keeps no
/// path and does not move.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    /// <summary>Top speed along a path, world units per second.</summary>
    public float speed = 3.5f;

    /// <summary>Turn rate towards the direction of travel, degrees per second.</summary>
    public float angularSpeed = 360f;

    /// <summary>Largest change of velocity per second while following a path.</summary>
    public float acceleration = 12f;

    /// <summary>The agent holds still once it is this close to its destination.</summary>
    public float stoppingDistance;

    /// <summary>How much room the agent takes among other agents.</summary>
    public float radius = 0.5f;

    /// <summary>Whether the agent turns its object towards its direction of travel.</summary>
    public bool updateRotation = true;

    // How far from the surface an agent may stand and still be put onto it.
    internal const float AttachDistance = 2f;

    // The agent's running state: never authored, never carried into a copy.
    [NonSerialized] internal NavigationSystem? Owner;
    [NonSerialized] internal int Slot = -1;
    [NonSerialized] internal bool Attached;
    [NonSerialized] internal Vector2 HandMoved;
    [NonSerialized] internal int HandMovedFrame = int.MinValue;
    [NonSerialized] internal readonly AgentState State = new();

    [NonSerialized] private bool synced;
    [NonSerialized] private uint writtenVersion;
    [NonSerialized] private Vector3 writtenPosition;
    [NonSerialized] private Transform? placedUnder;
    [NonSerialized] private uint parentVersion;
    [NonSerialized] private Matrix4x4 parentInverse;
    [NonSerialized] private Quaternion parentTurnInverse;

    /// <summary>Enabled, active and standing on a surface that has data.</summary>
    public bool IsOnNavMesh
    {
        get
        {
            Sync();
            return Attached;
        }
    }

    /// <summary>Where the agent is heading; its own position when it has no destination.</summary>
    public Vector3 Destination => State.HasDestination ? State.DestinationPoint : Transform.Position;

    /// <summary>The agent has a destination and a way to it.</summary>
    public bool HasPath => State.HasDestination && !State.Unreachable && (State.Direct || State.Field != null);

    /// <summary>The agent has a destination but its way there is not worked out yet.</summary>
    public bool PathPending => State.HasDestination && !State.Unreachable && !State.Direct && State.Field == null;

    public NavigationPathStatus PathStatus =>
        !State.HasDestination || State.Unreachable ? NavigationPathStatus.Invalid
        : State.GoalOffSurface ? NavigationPathStatus.Partial
        : NavigationPathStatus.Complete;

    /// <summary>Distance left along the way; 0 without a destination, infinity while the way is unknown.</summary>
    public float RemainingDistance => !State.HasDestination ? 0f : HasPath ? State.Remaining : float.PositiveInfinity;

    /// <summary>Holding still within its stopping distance (or behind others that are).</summary>
    public bool HasArrived => State.HasDestination && State.Arrived;

    /// <summary>World velocity on the ground plane: the steering's, plus any hand move of the last frame.</summary>
    public Vector3 Velocity
    {
        get
        {
            Vector2 v = State.SteerVelocity;
            if (HandMovedFrame == Time.FrameCount && Time.DeltaTime > 0f) v += HandMoved / Time.DeltaTime;
            return new Vector3(v.X, 0f, v.Y);
        }
    }

    /// <summary>
    /// Heads for <paramref name="target"/> (its nearest walkable point when it is off the
    /// surface). Cheap enough to call every frame: the way is worked out when the agent
    /// moves, from a distance field shared with every agent heading for the same cell.
    /// False, with nothing changed, when the agent is off the surface.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z))
            throw new ArgumentException($"{Path}: destination {target} is not a finite point", nameof(target));
        Sync();
        if (!Attached) return false;
        var grid = Owner!.Grid!;
        var flat = new Vector2(target.X, target.Z);
        int cell = grid.CellAt(flat);
        State.GoalOffSurface = cell < 0 || !grid.IsWalkable(cell);
        if (State.GoalOffSurface)
        {
            cell = grid.NearestWalkableCell(grid.ClampedCellAt(flat));
            flat = grid.ClosestPointInCell(cell, flat);
        }
        if (!State.HasDestination || cell != State.GoalCell)
        {
            State.GoalCell = cell;
            State.Unreachable = false;
        }
        State.HasDestination = true;
        State.DestinationPoint = target;
        State.GoalPoint = flat;
        return true;
    }

    /// <summary>Forgets the destination; the agent slows to a halt.</summary>
    public void ResetPath() => State.ForgetGoal();

    /// <summary>
    /// Moves the agent at once by a world offset along the surface, sliding along what
    /// blocks it; the height is ignored. Speed, steering and path are left alone. An agent
    /// moved this way in the last frame is not pushed aside by others. Nothing happens
    /// when the agent is off the surface.
    /// </summary>
    public void Move(Vector3 offset)
    {
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y) || !float.IsFinite(offset.Z))
            throw new ArgumentException($"{Path}: move {offset} is not a finite offset", nameof(offset));
        Sync();
        if (!Attached) return;
        var grid = Owner!.Grid!;
        Vector2 before = State.Position;
        State.Position = grid.Slide(State.Position, new Vector2(offset.X, offset.Z));
        int frame = Time.FrameCount;
        if (HandMovedFrame != frame) HandMoved = Vector2.Zero;
        HandMoved += State.Position - before;
        HandMovedFrame = frame;
        WriteTransform();
    }

    /// <summary>Puts the agent at the walkable point nearest to <paramref name="position"/>; false when there is none near.</summary>
    public bool Warp(Vector3 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y) || !float.IsFinite(position.Z))
            throw new ArgumentException($"{Path}: position {position} is not a finite point", nameof(position));
        if (Owner == null) return false;
        Place(position);
        return Attached;
    }

    /// <summary>Hand moves made this frame or the last keep the agent from being pushed.</summary>
    internal bool IsHandDriven(int frame) => HandMovedFrame >= frame - 1;

    /// <summary>Picks up a move of the object made by someone else since the agent last placed it.</summary>
    internal void Sync()
    {
        if (Owner == null) return;
        var t = Transform;
        if (synced && t.Version == writtenVersion) return;
        Vector3 p = t.Position;
        if (synced && Attached && Vector3.DistanceSquared(p, writtenPosition) < 1e-6f)
        {
            // Only turned or scaled: the agent stays where it is.
            writtenVersion = t.Version;
            State.FacingKnown = false;
            return;
        }
        Place(p);
    }

    /// <summary>Stands the agent on the surface near the point, or takes it off when there is none near.</summary>
    internal void Place(Vector3 point)
    {
        var grid = Owner?.Grid;
        Attached = grid != null && grid.SamplePosition(new Vector2(point.X, point.Z), AttachDistance, out State.Position);
        State.SteerVelocity = Vector2.Zero;
        State.HasWaypoint = false;
        State.Direct = false;
        State.FacingKnown = false;
        synced = true;
        if (Attached) WriteTransform();
        else
        {
            ResetPath();
            writtenVersion = Transform.Version;
        }
    }

    /// <summary>Off the surface: no footing, no path, no motion.</summary>
    internal void Detach()
    {
        Attached = false;
        ResetPath();
        State.SteerVelocity = Vector2.Zero;
        synced = false;
    }

    internal void WriteTransform() => WritePose(false, default);

    /// <summary>
    /// Puts the object where the agent stands (and, when asked, turns it), through the
    /// parent's inverse placement kept from the last time the parent moved: the same
    /// result as setting the world position, without inverting a matrix every frame.
    /// </summary>
    internal void WritePose(bool turn, Quaternion rotation)
    {
        var t = Transform;
        var world = new Vector3(State.Position.X, Owner!.Grid!.Height, State.Position.Y);
        var parent = t.Parent;
        if (parent == null)
        {
            t.LocalPosition = world;
            if (turn) t.LocalRotation = rotation;
        }
        else
        {
            if (parent != placedUnder || parent.Version != parentVersion)
            {
                Matrix4x4.Invert(parent.LocalToWorld, out parentInverse);
                parentTurnInverse = Quaternion.Inverse(parent.Rotation);
                placedUnder = parent;
                parentVersion = parent.Version;
            }
            t.LocalPosition = Vector3.Transform(world, parentInverse);
            if (turn) t.LocalRotation = parentTurnInverse * rotation;
        }
        writtenPosition = world;
        writtenVersion = t.Version;
    }

    private protected override void EngineEnable()
    {
        var system = NavigationSystem.Of(Simulation);
        system.AddAgent(this);
        Place(Transform.Position);
    }

    private protected override void EngineDisable()
    {
        Owner?.RemoveAgent(this);
        Detach();
    }
}
