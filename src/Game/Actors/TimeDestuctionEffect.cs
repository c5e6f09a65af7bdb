using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;

namespace Gunwright.Game.Actors;

/// <summary>
/// Removes an effect's object a little before its particle system's cycle ends. The
/// code that spawns death bursts, pickup flashes and explosions never removes them, so
/// every effect template carries one of these.
/// </summary>
public sealed class TimeDestuctionEffect : Behaviour
{
    private const float EarlyBy = 0.2f;

    [NonSerialized] private ParticleSystem? thisEffect;

    /// <summary>Playback time at which the object goes; below 0 for cycles shorter than the margin.</summary>
    [NonSerialized] private float timeDestroy;

    protected override void Start()
    {
        thisEffect = SceneObject.GetComponent<ParticleSystem>()
            ?? throw new InvalidOperationException($"{Path}: a timed effect needs a ParticleSystem on its own object");
        timeDestroy = thisEffect.Duration - EarlyBy;
    }

    protected override void Update()
    {
        if (thisEffect!.PlaybackTime >= timeDestroy) Destroy(SceneObject);
    }
}
