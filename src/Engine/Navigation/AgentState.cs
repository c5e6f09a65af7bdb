using System.Numerics;

namespace Gunwright.Engine.Navigation;

/// <summary>
/// What one agent's walking has come to: where it stands, where it is going and how, and
/// what the crowd made of it. Steering writes it and the crowd reads and answers it; none
/// of it is authored or carried into a copy of the object.
/// </summary>
internal sealed class AgentState
{
    public Vector2 Position;
    public Vector2 SteerVelocity;

    // The goal as last set: the point asked for and where on the surface it lies.
    public bool HasDestination;
    public Vector3 DestinationPoint;
    public Vector2 GoalPoint;
    public int GoalCell = -1;
    public bool GoalOffSurface;

    // The distance field that leads the way, and whether it is the goal's own or a stand-in's.
    public DistanceField? Field;
    public int FieldStamp;
    public bool FieldServes;
    public bool Unreachable;

    // The aim: the goal itself when it is in sight, else the farthest cell in sight down the field.
    public bool Direct;
    public bool HasWaypoint;
    public Vector2 Waypoint;
    public int WaypointStamp;

    public bool Arrived;
    /// <summary>How far from the goal the agent stopped: it sets off once the goal has moved well beyond.</summary>
    public float ArrivedAt;
    public float Remaining;
    /// <summary>Queued behind an arrived agent nearer the same goal rather than arrived itself.</summary>
    public bool Queued;

    // The crowd's answer for this frame, and what it noticed for the next.
    public Vector2 Push;
    public bool BlockedByArrived;
    public bool QueueSupported;
    public Vector2 StepStart;
    public int CrowdIndex;

    /// <summary>Average velocity over the last half second or so, pushes and walls included.</summary>
    public Vector2 Drift;
    /// <summary>Seconds on its way without getting anywhere.</summary>
    public float Stalled;
    /// <summary>Time held up, less the time since spent getting somewhere: how long the agent has been caught in a jam.</summary>
    public float Jammed;

    // Heading about the vertical as the agent last turned its object; unknown after someone else turned it.
    public bool FacingKnown;
    public float FacingYaw;

    /// <summary>Forgets the goal and the way to it.</summary>
    public void ForgetGoal()
    {
        HasDestination = false;
        GoalCell = -1;
        Field = null;
        Unreachable = false;
        Direct = false;
        HasWaypoint = false;
        Arrived = false;
        Queued = false;
        GoalOffSurface = false;
    }
}
