using System.Numerics;
using Gunwright.Engine.Mathematics;

namespace Gunwright.Engine.Rendering;

/// <summary>
/// One live particle. Position and velocity are in its system's simulation space (see
/// <see cref="ParticleSystem.SimulationToWorld"/>); colour and size are the current ones,
/// which the host draws.
/// </summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    /// <summary>Seconds since it was emitted.</summary>
    public float Age;
    /// <summary>Seconds it lives; it is gone in the step its age reaches this.</summary>
    public float Lifetime;
    public Color StartColor;
    public float StartSize;
}

/// <summary>A number of particles emitted at once, at a playback time of each cycle.</summary>
public struct ParticleBurst
{
    /// <summary>Playback time in seconds, from 0 up to (not including) the system's duration.</summary>
    public float Time;
    public int Count;

    public ParticleBurst(float time, int count)
    {
        Time = time;
        Count = count;
    }
}

/// <summary>A value picked at random between two ends for each particle; equal ends give a constant.</summary>
public struct FloatRange
{
    public float Min;
    public float Max;

    public FloatRange(float constant)
    {
        Min = constant;
        Max = constant;
    }

    public FloatRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public static implicit operator FloatRange(float constant) => new(constant);

    public override readonly string ToString() => Min == Max ? Min.ToString() : $"{Min}..{Max}";
}

/// <summary>Where new particles start and which way they fly, in the emitter's local frame.</summary>
public enum ParticleShape
{
    /// <summary>From the emitter's position along its forward.</summary>
    Point,
    /// <summary>From anywhere inside a ball of <see cref="ParticleSystem.ShapeRadius"/>, flying outwards.</summary>
    Sphere,
    /// <summary>
    /// From a disc of <see cref="ParticleSystem.ShapeRadius"/> across the forward axis,
    /// flying forwards and spreading outwards up to <see cref="ParticleSystem.ShapeAngle"/>
    /// at the rim (a radius of 0 makes a point source spraying within that angle).
    /// </summary>
    Cone,
}

/// <summary>Which frame particles live in once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>They move with the emitter (a muzzle flame that follows the gun).</summary>
    Local,
    /// <summary>They stay where they were emitted (smoke left behind).</summary>
    World,
}

public enum ParticleSystemStopBehavior
{
    /// <summary>No new particles; the live ones finish their lives.</summary>
    StopEmitting,
    /// <summary>No new particles and the live ones vanish at once.</summary>
    StopEmittingAndClear,
}
