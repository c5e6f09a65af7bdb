using System.Numerics;
using Gunwright.Engine.Mathematics;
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

    protected override void Start() => centre = Transform.Position;

    protected override void Update()
    {
        float angle = (phase + Time.TimeSinceStart * degreesPerSecond) * MathX.Deg2Rad;
        Transform.Position = centre + new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * radius;
        Transform.Rotation = Rotations.Euler(0, Time.TimeSinceStart * spinPerSecond, 0);
    }
}
