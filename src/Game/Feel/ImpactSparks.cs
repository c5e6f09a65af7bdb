using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Feel;

/// <summary>
/// Sparks where a bullet ends on a wall or strikes a body, thrown back the way it came.
/// One emitter per kind, made at the scene's root on first use, is moved to each hit and
/// emits its handful there; its particles stay where they were thrown, so a busy fight
/// makes no objects. Reduced motion throws fewer, slower sparks.
/// </summary>
public sealed class ImpactSparks : Behaviour
{
    /// <summary>A particle system simulated in the world, switched off from playing on its own.</summary>
    private Template? wallTemplate;

    private Template? bodyTemplate;

    public int wallCount = 8;

    public int bodyCount = 7;

    /// <summary>With reduced motion: the share of the sparks thrown and of their speed.</summary>
    public float reducedShare = 0.5f;

    public float reducedSpeed = 0.6f;

    [NonSerialized] private ParticleSystem? wall;
    [NonSerialized] private ParticleSystem? body;

    /// <summary>The emitter of wall hits, once one was shown.</summary>
    public ParticleSystem? WallEmitter => wall;

    /// <summary>The emitter of hits on bodies, once one was shown.</summary>
    public ParticleSystem? BodyEmitter => body;

    /// <summary>Sparks of a round that ended on something solid at <paramref name="at"/>, flying along <paramref name="flight"/>.</summary>
    public static void AtWall(Vector3 at, Vector3 flight)
    {
        var sparks = Singleton<ImpactSparks>.Find();
        if (sparks.Live()) sparks.Throw(ref sparks.wall, sparks.wallTemplate, sparks.wallCount, at, flight);
    }

    /// <summary>Sparks of a round striking an enemy's body at <paramref name="at"/>.</summary>
    public static void AtBody(Vector3 at, Vector3 flight)
    {
        var sparks = Singleton<ImpactSparks>.Find();
        if (sparks.Live()) sparks.Throw(ref sparks.body, sparks.bodyTemplate, sparks.bodyCount, at, flight);
    }

    private void Throw(ref ParticleSystem? emitter, Template? template, int count, Vector3 at, Vector3 flight)
    {
        if (template == null || count <= 0) return;
        emitter ??= Make(template);
        bool calm = PlayerSettings.Find(Simulation)?.ReducedMotion == true;
        var back = flight.LengthSquared() > 1e-8f ? -Vector3.Normalize(flight) : Vector3.UnitY;
        emitter.Transform.Position = at;
        emitter.Transform.Rotation = Rotations.LookRotation(back, MathF.Abs(back.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
        var speed = emitter.StartSpeed;
        if (calm) emitter.StartSpeed = new FloatRange(speed.Min * reducedSpeed, speed.Max * reducedSpeed);
        emitter.Emit(calm ? Math.Max(1, (int)MathF.Round(count * reducedShare)) : count);
        emitter.StartSpeed = speed;
    }

    // At the scene's root, so that it outlives the levels.
    private ParticleSystem Make(Template template)
    {
        var obj = Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
        return obj.GetComponent<ParticleSystem>()
            ?? throw new InvalidOperationException($"{Path}: the sparks' template {template.Name} needs a ParticleSystem on its root");
    }
}
