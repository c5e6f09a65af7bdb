using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Feel;

/// <summary>
/// Calms an effect for a player who asked for reduced motion: as the effect is made, every
/// particle system of its tree throws a share of its particles, smaller and slower. Without
/// reduced motion it changes nothing. Put it on the effect's root, before its systems play.
/// </summary>
public sealed class CalmedEffect : Behaviour
{
    public float countShare = 0.5f;

    public float sizeShare = 0.7f;

    public float speedShare = 0.5f;

    /// <summary>Whether this copy was calmed as it was made.</summary>
    public bool Calmed { get; private set; }

    protected override void Awake()
    {
        if (PlayerSettings.Find(Simulation)?.ReducedMotion != true) return;
        var systems = new List<ParticleSystem>();
        SceneObject.GetComponentsInChildren(systems, includeInactive: true);
        foreach (var system in systems) Calm(system);
        Calmed = true;
    }

    private void Calm(ParticleSystem system)
    {
        // A new list of bursts: the template's own must stay as authored for the next copy.
        var bursts = system.Bursts ?? [];
        var calmed = new ParticleBurst[bursts.Length];
        for (int i = 0; i < bursts.Length; i++)
            calmed[i] = new ParticleBurst(bursts[i].Time, bursts[i].Count == 0 ? 0 : Math.Max(1, (int)MathF.Round(bursts[i].Count * countShare)));
        system.Bursts = calmed;
        system.RateOverTime *= countShare;
        system.StartSize = Scale(system.StartSize, sizeShare);
        system.StartSpeed = Scale(system.StartSpeed, speedShare);
    }

    private static FloatRange Scale(FloatRange range, float share) => new(range.Min * share, range.Max * share);
}
