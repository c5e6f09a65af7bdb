using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Scenes;

namespace Gunwright.Game.Core;

/// <summary>
/// Keeps a shape of the sandbox scene moving: circling its start point and turning, so
/// the host's drawing can be looked at before any game content exists.
/// </summary>
public sealed class SandboxMotion : Behaviour
{
    public float radius = 2f;
    public float degreesPerSecond = 45f;
    public float spinPerSecond = 90f;
    public float phase;

    [NonSerialized] private Vector3 centre;
    [NonSerialized] private bool still;

    /// <summary>Stops or restarts the motion; the sandbox's button calls it.</summary>
    public void ToggleMotion() => still = !still;

    protected override void Start() => centre = Transform.Position;

    protected override void Update()
    {
        if (still) return;
        float angle = (phase + Time.TimeSinceStart * degreesPerSecond) * MathX.Deg2Rad;
        Transform.Position = centre + new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * radius;
        Transform.Rotation = Rotations.Euler(0, Time.TimeSinceStart * spinPerSecond, 0);
    }
}

/// <summary>
/// Walks its object over the floor as the on-screen joystick points, turning to face the
/// way it goes; with a navigation agent it slides along the walls instead of passing them.
/// </summary>
public sealed class SandboxSteer : Behaviour
{
    public Gunwright.Engine.UI.Joystick? joystick;
    public float speed = 5f;

    [NonSerialized] private NavigationAgent? agent;

    protected override void Start()
    {
        agent = GetComponent<NavigationAgent>();
        var surface = Simulation.Navigation.Surface;
        if (surface != null && !surface.HasData) surface.BuildNavMesh();
    }

    protected override void Update()
    {
        if (!joystick.Live()) return;
        var stick = joystick.Direction;
        if (stick.LengthSquared() < 1e-4f) return;
        var move = new Vector3(stick.X, 0, stick.Y);
        if (agent != null && agent.IsOnNavMesh) agent.Move(move * speed * Time.DeltaTime);
        else Transform.Position += move * speed * Time.DeltaTime;
        Transform.Rotation = Rotations.LookRotation(move, Vector3.UnitY);
    }
}
