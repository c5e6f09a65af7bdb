using System.Numerics;
using Gunwright.Engine.Audio;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;
using Gunwright.Game.Feel;

namespace Gunwright.Game.Actors;

/// <summary>
/// A bullet on the root of its template, beside a rigid body and a solid collider. It
/// flies as its gun launched it; enemies register its hits through their trigger volumes
/// and count its hit budget down, while any solid contact with something that is not an
/// enemy or another bullet (a wall, a door, the floor) ends it, and so does the end of its
/// flight time, three seconds for every bullet (a gun with a short reach shapes its
/// bullets' flight within that time, as the flame's <see cref="FlamePuff"/> does). An
/// explosive bullet also hurts the other enemies around each enemy it hits.
/// </summary>
public sealed class Bullet : Behaviour
{
    /// <summary>Seconds of game time a bullet that hits nothing lives.</summary>
    public const float LifeTime = 3f;

    [NonSerialized] private int damage;

    /// <summary>Enemies it may still hit.</summary>
    [NonSerialized] private int countRange;

    private bool isExpload;

    /// <summary>The explosion's effect; it removes itself.</summary>
    private Template? fxExpload;

    private float radius = 0.5f;

    /// <summary>The sound of the explosion, heard as the effect appears; none for a quiet one.</summary>
    private AudioClip? soundExpload;

    /// <summary>Whether it throws sparks where it strikes; a puff of flame throws none.</summary>
    private bool sparks = true;

    /// <summary>What the last explosion reached; kept between explosions so that none allocates, and made by the first, as most bullets never explode.</summary>
    [NonSerialized] private List<Collider>? enemies;

    [NonSerialized] private Rigidbody? body;

    public int Damage
    {
        get => damage;
        set => damage = value;
    }

    public int CountRange
    {
        get => countRange;
        set => countRange = value;
    }

    /// <summary>The body that carries the bullet; the gun sets its velocity.</summary>
    public Rigidbody Body => body ??= GetComponent<Rigidbody>()
        ?? throw new InvalidOperationException($"{Path}: a bullet needs a Rigidbody on its own object");

    // For the picture only: a bullet made by hand without a body still shows its hit.
    private Vector3 Flight => (body ??= GetComponent<Rigidbody>()) is { } b ? b.Velocity : Transform.Forward;

    protected override void Start() => Destroy(SceneObject, LifeTime);

    // Enemies are passed through here: their trigger volumes decide what a hit is. Other
    // bullets are too: a volley starts from one muzzle point and would end itself there.
    protected override void OnCollisionEnter(Collider other)
    {
        var hit = other.SceneObject;
        if (hit.GetComponent<Enemy>() != null || hit.GetComponent<Bullet>() != null) return;
        if (sparks) ImpactSparks.AtWall(Transform.Position, Flight);
        Destroy(SceneObject);
    }

    /// <summary>
    /// The area damage of an explosive bullet at <paramref name="currentEnemy"/>, which took
    /// its hit already and is left out. Every collider of another enemy inside the radius
    /// counts, so an enemy with two colliders in reach is hurt twice.
    /// </summary>
    public void Expload(Enemy currentEnemy)
    {
        // Every hit on an enemy comes through here, so its sparks are thrown here too.
        if (sparks) ImpactSparks.AtBody(Transform.Position, Flight);
        if (!isExpload) return;
        var centre = Transform.Position;
        enemies ??= new List<Collider>();
        this.Physics().OverlapSphere(centre, radius, enemies, LayerMask.GetMask(GameLayers.EnemyName));
        foreach (var collider in enemies)
        {
            if (!collider.Live()) continue;
            var enemy = collider.SceneObject.GetComponent<Enemy>();
            if (enemy == null || enemy == currentEnemy) continue;
            enemy.HealthBar.Damage(damage);
            enemy.CheckHealth();
        }
        var effect = fxExpload ?? throw new InvalidOperationException($"{Path}: an explosive bullet needs fxExpload");
        Instantiate(effect, centre, Quaternion.Identity, Bot.LevelParent());
        BattleSound.Play(Simulation, soundExpload, 0.9f, centre);
    }
}
