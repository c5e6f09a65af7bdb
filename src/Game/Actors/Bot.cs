using System.Numerics;
using Gunwright.Engine.Animation;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Actors;

/// <summary>
/// What the player character and every enemy share: the navigation agent, a start speed,
/// the animation controller, the fight target and range, the health bar, the slow turn to
/// a target, the choice of the nearest candidate, taking damage and the coloured burst
/// shown on death. It has no steps of its own; the actor that derives from it drives it.
/// </summary>
/// <remarks>
/// Animation parameters the actors set, which every actor's controller must define:
/// "Horizontal" and "Vertical" (floats, the player's walk), "Shoot" (bool, the player
/// holds a gun), "Run" (bool, an enemy chasing), "FightTimer" (float 0..1, an enemy's
/// strike) and "Idle" (trigger, an enemy stopped). <see cref="AnimationParameters"/> names them.
/// </remarks>
public abstract class Bot : Behaviour
{
    /// <summary>The actor's own agent, fetched by the derived actor as it starts.</summary>
    [NonSerialized] protected NavigationAgent? navMeshAgent;

    /// <summary>World units per second the actor starts moving at.</summary>
    protected float startSpeedMove = 2f;

    /// <summary>Rate factor of <see cref="LookAtTarget"/>: the share of the remaining turn made per second.</summary>
    private float speedRotateToTarget;

    protected Animator? animator;

    /// <summary>The current fight target, or none.</summary>
    protected SceneObject? fightTargetObj;

    /// <summary>Within this distance the actor faces and attacks its target.</summary>
    protected float distanceToFight = 5f;

    private HealthBar? _healthBar;

    /// <summary>Start colour of every particle system of the death burst.</summary>
    private Color colorEffect;

    private Template? effectDestroyTemplate;

    /// <summary>The burst is placed at this height whatever the actor's own height, so it shows above the floor.</summary>
    private const float EffectHeight = 1f;

    public HealthBar HealthBar => _healthBar ?? throw new InvalidOperationException($"{Path}: the actor has no _healthBar");

    /// <summary>The health bar, or none on an actor made without one (a look that only watches it).</summary>
    public HealthBar? HealthBarOrNone => _healthBar;

    /// <summary>The current fight target, or none.</summary>
    public SceneObject? FightTarget => fightTargetObj;

    public void SetTarget(SceneObject? targetFight) => fightTargetObj = targetFight;

    public void SetAnimation(string name, float value) => Controller.SetFloat(name, value);

    public void SetAnimation(string name, bool value) => Controller.SetBool(name, value);

    public void SetAnimation(string name) => Controller.SetTrigger(name);

    /// <summary>Health goes down, never below 0; whoever derives from this watches for death.</summary>
    public void TakeDamage(int damage) => HealthBar.Damage(damage);

    /// <summary>
    /// One step of the turn to <paramref name="lookTarget"/>, upright only: a share of the
    /// way that shrinks as the actor nears the goal and depends on the frame's length. A
    /// target straight above or below leaves the heading as it is.
    /// </summary>
    protected void LookAtTarget(SceneObject lookTarget)
    {
        var flat = MathX.NormalizeOrZero(lookTarget.Transform.Position - Transform.Position);
        flat.Y = 0f;
        var current = Transform.Rotation;
        var goal = flat.LengthSquared() > ZeroVectorSquared ? Rotations.LookRotation(flat, Vector3.UnitY) : current;
        Transform.Rotation = Rotations.Nlerp(current, goal, MathX.Clamp01(speedRotateToTarget * Time.DeltaTime));
    }

    // Below this squared length a direction counts as no direction at all.
    private const float ZeroVectorSquared = 1e-10f;

    /// <summary>
    /// The live entry nearest to the actor in straight 3D distance, height included; the
    /// earliest wins a tie. None when no entry is live. No range limit: that is the caller's.
    /// </summary>
    protected SceneObject? GetNearTarget(SceneObject?[]? objects)
    {
        if (objects == null) return null;
        var here = Transform.Position;
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var candidate in objects)
        {
            if (!candidate.Live()) continue;
            float distance = Vector3.Distance(here, candidate.Transform.Position);
            if (best == null || distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>
    /// The death burst, in the actor's colour, left in the level rather than on the actor
    /// so that it outlives it; the effect removes itself when its particles are done.
    /// </summary>
    protected void SpawnDestroyEffect()
    {
        var template = effectDestroyTemplate ?? throw new InvalidOperationException($"{Path}: the actor has no effectDestroyTemplate");
        var at = Transform.Position;
        var effect = Instantiate(template, new Vector3(at.X, EffectHeight, at.Z), template.Root.Transform.Rotation, LevelParent());
        ParticleSystem.SetStartColorInTree(effect, colorEffect);
    }

    /// <summary>Where everything a level creates goes, so that it leaves with the level; the scene's root before any level.</summary>
    internal static Transform? LevelParent() =>
        Singleton<GameData>.Find()?.CurrentLvl is { } level && level.Live() ? level.Transform : null;

    private Animator Controller => animator ?? throw new InvalidOperationException($"{Path}: the actor has no animator");
}

/// <summary>The animation parameters the game's actors set, by the names their controllers must define.</summary>
public static class AnimationParameters
{
    /// <summary>Float: the player's joystick across while fighting, else 0.</summary>
    public const string Horizontal = "Horizontal";

    /// <summary>Float: the player's joystick along while fighting, else the joystick's deflection.</summary>
    public const string Vertical = "Vertical";

    /// <summary>Bool: true from the player's first gun on.</summary>
    public const string Shoot = "Shoot";

    /// <summary>Bool: an enemy chasing (true) or in fight range (false).</summary>
    public const string Run = "Run";

    /// <summary>Float: the progress of an enemy's strike, 0 to 1.</summary>
    public const string FightTimer = "FightTimer";

    /// <summary>Trigger: an enemy was stopped.</summary>
    public const string Idle = "Idle";

    /// <summary>Every parameter with its kind, for checking a controller.</summary>
    public static readonly IReadOnlyList<(string Name, AnimatorParameterKind Kind)> All =
    [
        (Horizontal, AnimatorParameterKind.Float),
        (Vertical, AnimatorParameterKind.Float),
        (Shoot, AnimatorParameterKind.Bool),
        (Run, AnimatorParameterKind.Bool),
        (FightTimer, AnimatorParameterKind.Float),
        (Idle, AnimatorParameterKind.Trigger),
    ];
}
