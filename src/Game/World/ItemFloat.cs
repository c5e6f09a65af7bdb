using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Game.World;

/// <summary>The axis an <see cref="ItemFloat"/> spins or sways about.</summary>
public enum RotationAxis
{
    Y = 0,
    X = 1,
    Z = 2,
}

/// <summary>
/// A decoration's own motion: it bobs, spins, sways about one axis and pulses in size,
/// each switched on by itself, on its object's local transform. Every phase comes from
/// the time since the game began, so equal decorations move in step wherever and
/// whenever they were made.
/// </summary>
public sealed class ItemFloat : Behaviour
{
    /// <summary>Bob amplitude, local units.</summary>
    public float delta = 1f;

    /// <summary>Bob angular frequency, radians per second.</summary>
    public float freq = 1f;

    /// <summary>Spin rate in degrees per second; for the sway, the rate of its phase (one back-and-forth every 2 / rate seconds).</summary>
    public float degreesPerSecond = 1f;

    public float scalingSpeed = 1f;

    /// <summary>How far the size pulse grows past <see cref="targetScale"/>.</summary>
    public float scaleLength = 1f;

    /// <summary>The smallest size of the pulse.</summary>
    public float targetScale = 1f;

    /// <summary>Half-range of the sway in degrees; it is always 20 once the object exists, whatever was authored.</summary>
    public float rotationAngle = 45f;

    /// <summary>The rest point of the bob: the local position the object was made with.</summary>
    [NonSerialized] private Vector3 position;

    /// <summary>The local Euler angles the object was made with; while spinning, this frame's turn.</summary>
    [NonSerialized] private Vector3 eulers;

    [NonSerialized] private float scalingTime;

    public bool Float;
    public bool Rotate;

    /// <summary>Sway back and forth; the spin wins when both are on.</summary>
    public bool LimitRotate;

    public bool Scale3D;

    /// <summary>Moves on real time, unaffected by the game's time scale.</summary>
    public bool Unscaled;

    public RotationAxis rotateAxis = RotationAxis.Y;

    /// <summary>The rest point of the bob.</summary>
    public Vector3 RestPosition => position;

    protected override void Awake()
    {
        rotationAngle = 20f;
        position = Transform.LocalPosition;
        eulers = Transform.LocalEulerAngles;
    }

    protected override void Update()
    {
        var time = Time;
        float tau = Unscaled ? time.RealTimeSinceStart : time.TimeSinceStart;
        float frame = Unscaled ? time.UnscaledDeltaTime : time.DeltaTime;
        var transform = Transform;

        if (LimitRotate && !Rotate)
        {
            float angle = MathX.SmoothStep(-rotationAngle, rotationAngle, MathX.PingPong(tau * degreesPerSecond, 1f));
            transform.LocalEulerAngles = OnAxis(angle);
        }
        if (Rotate)
        {
            eulers = OnAxis(frame * degreesPerSecond);
            transform.Rotate(eulers);
        }
        if (Float)
            transform.LocalPosition = new Vector3(position.X, position.Y + delta * MathF.Cos(tau * freq), position.Z);
        if (Scale3D)
        {
            scalingTime = tau * scalingSpeed;
            float size = MathX.PingPong(scalingTime, scaleLength) + targetScale;
            transform.LocalScale = new Vector3(size);
        }
    }

    private Vector3 OnAxis(float degrees) => rotateAxis switch
    {
        RotationAxis.X => new Vector3(degrees, 0f, 0f),
        RotationAxis.Z => new Vector3(0f, 0f, degrees),
        _ => new Vector3(0f, degrees, 0f),
    };
}
