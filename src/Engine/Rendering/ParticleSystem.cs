using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Rendering;

/// <summary>
/// An emitter of short-lived coloured particles (muzzle flames, death bursts, sparks),
/// simulated by the engine on game time after all updates of the frame; the host draws
/// the particles it holds (<see cref="Particles"/>).
/// <para>
/// Playback runs for <see cref="Duration"/> seconds after <see cref="StartDelay"/>,
/// emitting <see cref="RateOverTime"/> particles a second and each of
/// <see cref="Bursts"/> at its time; a looping system starts the next cycle at once (the
/// delay is not repeated), a one-shot one stops emitting and stops playing when its last
/// particle is gone. Particles emitted part-way through a frame have already aged by the
/// rest of it, so what the host sees does not depend on the frame rate.
/// </para>
/// <para>
/// Play, Stop and Clear act on the systems of the child objects too unless asked not to,
/// so an effect built from several systems is driven through its root.
/// </para>
/// </summary>
public sealed partial class ParticleSystem : Behaviour
{
    /// <summary>Shortest cycle simulated; shorter authored durations are refused at play.</summary>
    public const float MinimumDuration = 0.01f;

    /// <summary>Downward acceleration, in world units per second², at a gravity modifier of 1.</summary>
    public const float Gravity = 9.81f;

    /// <summary>Seconds of one playback cycle.</summary>
    public float Duration = 5f;
    public bool Looping = true;

    /// <summary>Plays whenever the system is switched on (created active, or its object activated).</summary>
    public bool PlayOnAwake = true;

    /// <summary>Seconds between play and the first emission; playback time stays 0 meanwhile.</summary>
    public float StartDelay;

    public FloatRange StartLifetime = 5f;

    /// <summary>World units per second along the shape's direction.</summary>
    public FloatRange StartSpeed = 5f;

    /// <summary>Diameter in world units.</summary>
    public FloatRange StartSize = 1f;

    /// <summary>Colour of the particles emitted from now on; ones already alive keep theirs.</summary>
    public Color StartColor = Color.White;

    /// <summary>Multiplies the start size over each particle's life (time 0 at birth, 1 at death); none keeps it.</summary>
    public AnimationCurve? SizeOverLifetime;

    /// <summary>When set, each particle's colour goes from its start colour to start colour × <see cref="FadeColor"/> over its life.</summary>
    public bool FadeOverLifetime;
    public Color FadeColor = new(1f, 1f, 1f, 0f);

    /// <summary>Multiple of <see cref="Gravity"/> pulling particles down; 0 for none.</summary>
    public float GravityModifier;

    /// <summary>Particles emitted per second of playback.</summary>
    public float RateOverTime = 10f;

    public ParticleBurst[] Bursts = [];

    public ParticleShape Shape = ParticleShape.Cone;

    /// <summary>Radius of the sphere or of the cone's base disc, in world units.</summary>
    public float ShapeRadius = 1f;

    /// <summary>Degrees between the cone's axis (the object's forward) and its side.</summary>
    public float ShapeAngle = 25f;

    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;

    /// <summary>Particles alive at once at most; emission beyond it is dropped.</summary>
    public int MaxParticles = 1000;

    /// <summary>The particles add their light to what is behind them (fire, sparks, flashes) instead of covering it.</summary>
    public bool Additive;

    [NonSerialized] internal int WorldSlot = -1;
    [NonSerialized] private RenderWorld? world;
    [NonSerialized] private Particle[]? particles;
    [NonSerialized] private int count;
    [NonSerialized] private bool playing;
    [NonSerialized] private bool emitting;
    [NonSerialized] private float playbackTime;
    [NonSerialized] private float delayLeft;

    /// <summary>Playing since <see cref="Play"/>: emitting, or a one-shot system whose particles are still alive.</summary>
    public bool IsPlaying => playing;

    /// <summary>Making new particles: playing and not past the end of a one-shot cycle.</summary>
    public bool IsEmitting => emitting;

    /// <summary>Seconds into the current cycle: 0 during the start delay, held at the duration once a one-shot system is done.</summary>
    public float PlaybackTime => playbackTime;

    public int ParticleCount => count;

    /// <summary>The live particles, in no particular order, valid until the next step.</summary>
    public ReadOnlySpan<Particle> Particles => particles == null ? default : new(particles, 0, count);

    /// <summary>
    /// Maps particle positions to world space: the emitter's position and rotation (not
    /// its scale) for local simulation, identity for world simulation.
    /// </summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == ParticleSimulationSpace.World
        ? Matrix4x4.Identity
        : Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// Starts playback from time 0 (after the start delay); live particles stay. A system
    /// that is emitting already carries on as it was. Systems that are switched off are
    /// left alone.
    /// </summary>
    /// <exception cref="InvalidOperationException">An authored value is out of range; the message names it.</exception>
    public void Play(bool withChildren = true)
    {
        if (withChildren) ForEachInTree(SceneObject, 0, static (ps, _) => ps.PlaySelf());
        else PlaySelf();
    }

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> the live particles go too.</summary>
    public void Stop(bool withChildren = true,
        ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (withChildren) ForEachInTree(SceneObject, stopBehavior, static (ps, how) => ps.StopSelf(how));
        else StopSelf(stopBehavior);
    }

    /// <summary>Removes every live particle; playback goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren) ForEachInTree(SceneObject, 0, static (ps, _) => ps.ClearSelf());
        else ClearSelf();
    }

    /// <summary>Whether it is playing or still has live particles (also any child system, by default).</summary>
    public bool IsAlive(bool withChildren = true) => withChildren ? AnyAliveInTree(SceneObject) : AliveSelf;

    /// <summary>Emits particles now, whether or not the system is playing; none while it is switched off.</summary>
    public void Emit(int particleCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(particleCount);
        if (!IsActiveAndEnabled) return;
        var frame = new EmitterFrame(this);
        for (int i = 0; i < particleCount && count < MaxParticles; i++) Spawn(0f, frame);
    }

    /// <summary>
    /// Gives every particle system on <paramref name="root"/> and on all objects below it,
    /// switched on or not, the start colour <paramref name="color"/>.
    /// </summary>
    public static void SetStartColorInTree(SceneObject root, Color color)
    {
        ArgumentNullException.ThrowIfNull(root);
        ForEachInTree(root, color, static (ps, c) => ps.StartColor = c);
    }

    private bool AliveSelf => playing || count > 0;

    private void PlaySelf()
    {
        if (!IsActiveAndEnabled || playing && emitting) return;
        CheckAuthoredValues();
        playing = true;
        emitting = true;
        playbackTime = 0f;
        delayLeft = StartDelay;
    }

    private void ClearSelf()
    {
        count = 0;
        EndIfSpent();
    }

    private void StopSelf(ParticleSystemStopBehavior how)
    {
        playing = false;
        emitting = false;
        delayLeft = 0f;
        if (how != ParticleSystemStopBehavior.StopEmittingAndClear) return;
        count = 0;
        playbackTime = 0f;
    }

    private static void ForEachInTree<TState>(SceneObject o, TState state, Action<ParticleSystem, TState> action)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ParticleSystem { IsDestroyed: false } ps) action(ps, state);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) ForEachInTree(children[i].SceneObject, state, action);
    }

    private static bool AnyAliveInTree(SceneObject o)
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ParticleSystem { IsDestroyed: false } ps && ps.AliveSelf) return true;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (AnyAliveInTree(children[i].SceneObject)) return true;
        return false;
    }

    // Runs at every play, so nothing here allocates unless a value is wrong.
    private void CheckAuthoredValues()
    {
        if (!(float.IsFinite(Duration) && Duration >= MinimumDuration))
            throw Bad(nameof(Duration), $"at least {MinimumDuration} s", Duration);
        if (!(float.IsFinite(StartDelay) && StartDelay >= 0f)) throw Bad(nameof(StartDelay), "0 or more", StartDelay);
        if (!(float.IsFinite(RateOverTime) && RateOverTime >= 0f)) throw Bad(nameof(RateOverTime), "0 or more", RateOverTime);
        if (MaxParticles < 0) throw Bad(nameof(MaxParticles), "0 or more", MaxParticles);
        if (!(StartLifetime.Min > 0f && StartLifetime.Max >= StartLifetime.Min && float.IsFinite(StartLifetime.Max)))
            throw Bad(nameof(StartLifetime), "above 0, with Min not above Max", StartLifetime);
        if (!(StartSpeed.Max >= StartSpeed.Min)) throw Bad(nameof(StartSpeed), "Min not above Max", StartSpeed);
        if (!(StartSize.Min >= 0f && StartSize.Max >= StartSize.Min))
            throw Bad(nameof(StartSize), "0 or more, with Min not above Max", StartSize);
        if (!(ShapeRadius >= 0f)) throw Bad(nameof(ShapeRadius), "0 or more", ShapeRadius);
        if (!(ShapeAngle is >= 0f and <= 180f)) throw Bad(nameof(ShapeAngle), "0 to 180 degrees", ShapeAngle);
        var bursts = Bursts ?? [];
        for (int i = 0; i < bursts.Length; i++)
        {
            if (!(float.IsFinite(bursts[i].Time) && bursts[i].Time >= 0f))
                throw Bad($"Bursts[{i}].Time", "0 or more", bursts[i].Time);
            if (bursts[i].Count < 0) throw Bad($"Bursts[{i}].Count", "0 or more", bursts[i].Count);
        }
    }

    private InvalidOperationException Bad(string field, string rule, object value) =>
        new($"{Path}: {field} must be {rule}, not {value}");

    private protected override void EngineEnable()
    {
        world = RenderWorld.Of(Simulation);
        world.AddParticleSystem(this);
        if (PlayOnAwake) PlaySelf();
    }

    // Switched off, a system vanishes with its particles and gives its buffer back.
    private protected override void EngineDisable()
    {
        world?.RemoveParticleSystem(this);
        StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
        ReleaseBuffer();
    }
}
