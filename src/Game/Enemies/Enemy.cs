using System.Collections;
using System.Numerics;
using Gunwright.Engine.Animation;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Timing;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;

namespace Gunwright.Game.Enemies;

/// <summary>
/// An enemy: released by its wave's spawner, it runs after the player over the walkable
/// surface and, within its fight range, stands, turns to the player and strikes, each
/// strike taking health once. Bullets entering its trigger volume hurt it and make it
/// flash; at no health it may drop a coin, leaves its spawner's list, shows its death
/// burst and goes. The object that carries it is on the layer "Enemy", beside that volume.
/// </summary>
public class Enemy : Bot
{
    /// <summary>Share of a strike after which its blow lands.</summary>
    public const float HitAt = 0.35f;

    /// <summary>Horizontal scatter of a dropped coin around the fallen enemy.</summary>
    public const float CoinScatter = 1.5f;

    /// <summary>A dropped coin floats at this height whatever the enemy's own.</summary>
    public const float CoinHeight = 0.5f;

    /// <summary>Length of each half of a flash pulse; three pulses make one flash.</summary>
    public const float BlinkStep = 0.1f;

    public const int BlinkPulses = 3;

    private static readonly WaitForSeconds BlinkPause = new(BlinkStep);

    /// <summary>The parameters this actor sets, which its controller must declare.</summary>
    private static readonly (string Name, AnimatorParameterKind Kind)[] OwnParameters =
        AnimationParameters.All.Where(p => p.Name is AnimationParameters.Run or AnimationParameters.FightTimer or AnimationParameters.Idle).ToArray();

    /// <summary>Seconds one strike lasts.</summary>
    private float speedFight = 1f;

    /// <summary>Health one strike takes from the player.</summary>
    private int damage = 20;

    /// <summary>Element 0 the normal look, element 1 the flash; none for no flash.</summary>
    private Material[] materials = [];

    /// <summary>The body parts whose look the flash swaps.</summary>
    private SkinnedMeshRenderer[] skinnedMeshRenderer = [];

    [NonSerialized] private Routine? enemyMoveRoutine;

    // True from the start, so that an enemy released within reach waits until it has once
    // been out of reach before its first blow.
    [NonSerialized] private bool activeFight = true;

    [NonSerialized] private Routine? fightRoutine;

    [NonSerialized] private bool isActiveBlink;

    [NonSerialized] private Routine? blinkRoutine;

    /// <summary>The bullet that hit last: a bullet is never counted twice in a row by the same enemy.</summary>
    [NonSerialized] private Bullet? lastBullet;

    /// <summary>Which life of <see cref="lastBullet"/> that was: a gun's bullets come back from its pool as new ones.</summary>
    [NonSerialized] private int lastBulletGeneration;

    [NonSerialized] private bool isDead;

    /// <summary>True once the health was used up; the object goes at the end of that frame.</summary>
    public bool IsDead => isDead;

    /// <summary>Raised once, as the enemy dies.</summary>
    public event Action<Enemy>? Died;

    public float SpeedFight => speedFight;

    public int StrikeDamage => damage;

    /// <summary>A strike is under way; no new one starts meanwhile.</summary>
    public bool IsFighting => activeFight;

    /// <summary>A flash is under way.</summary>
    public bool IsBlinking => isActiveBlink;

    /// <summary>The normal look and the flash, as authored.</summary>
    public IReadOnlyList<Material> Materials => materials;

    public IReadOnlyList<SkinnedMeshRenderer> BodyRenderers => skinnedMeshRenderer;

    protected override void Awake()
    {
        // Content has no way to write a controller: an enemy without one gets the one its
        // own parameters are declared in.
        if (animator != null && animator.Controller == null)
        {
            animator.Controller = new AnimatorController(SceneObject.Name)
                .AddBool(AnimationParameters.Run).AddFloat(AnimationParameters.FightTimer).AddTrigger(AnimationParameters.Idle);
            // Lays the parameters out for the new controller now, before the first one is set.
            animator.ResolveBindings();
        }
        animator?.Controller?.Validate(OwnParameters);
        if (materials.Length == 1)
            throw new InvalidOperationException($"{Path}: materials needs a normal look and a flash (two), or none for no flash");
    }

    protected override void Start()
    {
        navMeshAgent = GetComponent<NavigationAgent>();
        // One without an agent stands where it is put, a target on a shooting range.
        if (navMeshAgent == null) return;
        navMeshAgent.speed = startSpeedMove;
        navMeshAgent.stoppingDistance = distanceToFight;
    }

    /// <summary>Released by the spawner: the chase begins.</summary>
    public void ActiveEnemy() => ActiveMoveEnemy();

    public void ActiveMoveEnemy()
    {
        StopRoutine(enemyMoveRoutine);
        enemyMoveRoutine = StartRoutine(MoveUpdate());
    }

    public void StopMoveEnemy() => StopRoutine(enemyMoveRoutine);

    /// <summary>Stopped for good after the player lost: it idles and drops its path, but stays standing.</summary>
    /// <remarks>A strike or a flash under way runs to its end.</remarks>
    public void StopAllUpdates()
    {
        if (animator != null) SetAnimation(AnimationParameters.Idle);
        StopMoveEnemy();
        (navMeshAgent ?? GetComponent<NavigationAgent>())?.ResetPath();
    }

    /// <summary>Dies when the health is used up; an explosion calls it for every enemy it reached.</summary>
    public void CheckHealth()
    {
        if (isDead || HealthBar.GetCountHealth() > 0f) return;
        isDead = true;
        // An enemy on a test range outside the game's scene has no registry to drop a coin or leave a list in.
        if (Singleton<GameManager>.Find() is { } registry)
        {
            var at = Transform.Position;
            var scatter = Random.InsideUnitSphere;
            registry.SpawnCoin(new Vector3(at.X + CoinScatter * scatter.X, CoinHeight, at.Z + CoinScatter * scatter.Z));
            if (registry.EnemySpawner.Live()) registry.EnemySpawner.RemoveInListEnemy(this);
        }
        Died?.Invoke(this);
        SpawnDestroyEffect();
        Destroy(SceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var bullet = other.SceneObject.GetComponent<Bullet>();
        if (bullet == null) return;
        int generation = bullet.SceneObject.Generation;
        if (bullet == lastBullet && generation == lastBulletGeneration) return;
        lastBullet = bullet;
        lastBulletGeneration = generation;
        BlinkActiveColor();
        TakeDamage(bullet.Damage);
        bullet.Expload(this);
        bullet.CountRange--;
        if (bullet.CountRange <= 0) Destroy(bullet.SceneObject);
        CheckHealth();
    }

    private IEnumerator MoveUpdate()
    {
        yield return null;
        while (true)
        {
            var target = fightTargetObj;
            if (!target.Live())
            {
                StopFight();
            }
            else if (Vector3.Distance(Transform.Position, target.Transform.Position) <= distanceToFight)
            {
                LookAtTarget(target);
                SetAnimation(AnimationParameters.Run, false);
                ActiveFight();
            }
            else
            {
                StopFight();
                SetAnimation(AnimationParameters.Run, true);
                MoveTarget();
            }
            yield return null;
        }
    }

    // In reach no new destination is set: the stopping distance, equal to the reach, holds the agent back.
    private void MoveTarget()
    {
        var agent = navMeshAgent;
        var target = fightTargetObj;
        if (agent != null && agent.Enabled && target.Live() && agent.IsOnNavMesh)
            agent.SetDestination(target.Transform.Position);
    }

    private void ActiveFight()
    {
        if (activeFight) return;
        StopRoutine(fightRoutine);
        activeFight = true;
        fightRoutine = StartRoutine(FightAnimation());
    }

    // An aborted strike whose blow has not landed deals nothing.
    private void StopFight()
    {
        activeFight = false;
        StopRoutine(fightRoutine);
    }

    private IEnumerator FightAnimation()
    {
        float t = 0f;
        float duration = speedFight;
        bool hit = false;
        while (t < duration)
        {
            t += Time.DeltaTime;
            float progress = MathX.Clamp01(t / duration);
            SetAnimation(AnimationParameters.FightTimer, progress);
            if (progress >= HitAt && !hit)
            {
                hit = true;
                StruckPlayer()?.TakeDamage(damage);
            }
            yield return null;
        }
        activeFight = false;
    }

    // A strike that outlives its target (the level went) lands on nothing.
    private Player? StruckPlayer()
    {
        var target = fightTargetObj;
        if (!target.Live()) return null;
        return target.GetComponent<Player>()
            ?? throw new InvalidOperationException($"{Path}: the fight target {target.Path} has no Player to strike");
    }

    // A hit during a flash does not restart it.
    private void BlinkActiveColor()
    {
        if (materials.Length == 0 || isActiveBlink) return;
        isActiveBlink = true;
        StopRoutine(blinkRoutine);
        blinkRoutine = StartRoutine(BlinkAnimation());
    }

    private void StopBlinkColor() => StopRoutine(blinkRoutine);

    private IEnumerator BlinkAnimation()
    {
        for (int i = 0; i < BlinkPulses; i++)
        {
            ChangeMaterial(materials[1]);
            yield return BlinkPause;
            ChangeMaterial(materials[0]);
            yield return BlinkPause;
        }
        isActiveBlink = false;
    }

    private void ChangeMaterial(Material curMat)
    {
        foreach (var renderer in skinnedMeshRenderer)
            if (renderer.Live()) renderer.Material = curMat;
    }
}
