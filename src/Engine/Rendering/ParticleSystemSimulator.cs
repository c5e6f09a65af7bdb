using Gunwright.Engine.Runtime;

namespace Gunwright.Engine.Rendering;

/// <summary>
/// Steps every enabled particle system once a frame, after all updates, on game time: a
/// paused game (time scale 0) freezes its effects. Joins a simulation with its
/// <see cref="RenderWorld"/>.
/// </summary>
public sealed class ParticleSystemSimulator : EngineSystem
{
    public override SystemPlace Place => SystemPlace.Particles;

    private readonly RenderWorld world;

    internal ParticleSystemSimulator(RenderWorld world) => this.world = world;

    public override void AfterLateUpdate() => Step(Simulation.Time.DeltaTime);

    /// <summary>One step of every enabled system; stepping never switches a system on or off.</summary>
    public void Step(float deltaTime)
    {
        var systems = world.ParticleSystems;
        for (int i = 0; i < systems.Count; i++) systems[i].Step(deltaTime);
    }
}
