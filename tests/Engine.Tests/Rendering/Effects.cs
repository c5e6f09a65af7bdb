using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Tests.Rendering;

/// <summary>Particle systems for tests: silent unless told otherwise, so each test shows only what it sets.</summary>
internal static class Effects
{
    /// <summary>A sixteenth of a second: exact in binary, so playback times add up without rounding.</summary>
    public const float Tick = 1f / 16f;

    /// <summary>One-shot, no emission, particles that outlive the test, standing still at the emitter.</summary>
    public static ParticleSystem Quiet(Action<ParticleSystem>? configure = null)
    {
        var system = new ParticleSystem
        {
            RateOverTime = 0f,
            StartLifetime = 100f,
            StartSpeed = 0f,
            Shape = ParticleShape.Point,
            MaxParticles = 10_000,
            Duration = 1f,
            Looping = false,
        };
        configure?.Invoke(system);
        return system;
    }

    /// <summary>A live object carrying the system; it plays at once if it plays on awake.</summary>
    public static ParticleSystem Spawn(Simulation sim, Action<ParticleSystem>? configure = null, string name = "Effect") =>
        sim.Scene.CreateObject(name).AddComponent(Quiet(configure));

    /// <summary>A dormant object carrying the system, for building templates.</summary>
    public static SceneObject Dormant(string name, Action<ParticleSystem>? configure = null)
    {
        var o = new SceneObject(name);
        o.AddComponent(Quiet(configure));
        return o;
    }
}
