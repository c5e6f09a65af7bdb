using System.Numerics;
using Gunwright.Engine.Animation;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Enemies;

namespace Gunwright.Game.Actors;

/// <summary>
/// Poses an actor's model from what the actor does, read off its animator and its motion:
/// legs and arms swing in a run whose pace follows the ground covered, the body bobs and,
/// standing, breathes; an enemy's strike leans back through its wind-up and lunges as the
/// blow lands; a hit squashes the body for a moment. Only the model's own parts move —
/// nothing a rule reads (colliders, the gun's mount, the health bar) hangs below them — so
/// the pose never changes the game.
/// </summary>
public sealed class ActorPose : Behaviour
{
    /// <summary>The body that bobs, leans and squashes; every limb but the legs may hang below it.</summary>
    public Transform? model;
    public Transform? legLeft;
    public Transform? legRight;

    /// <summary>A four-legged body's hind legs, which step with the opposite front leg.</summary>
    public Transform? legBackLeft;
    public Transform? legBackRight;
    public Transform? armLeft;
    public Transform? armRight;

    /// <summary>Ground covered per full cycle of the run (two steps), in metres.</summary>
    public float stride = 2.5f;

    /// <summary>At this speed (m/s) or more the run is in full swing; slower, it eases down to standing.</summary>
    public float fullRunSpeed = 2f;
    public float legSwing = 35f;
    public float armSwing = 30f;
    public float bob = 0.06f;

    /// <summary>How far the strike leans the body: back through the wind-up, forward at the blow.</summary>
    public float strikeLean = 18f;

    /// <summary>How far the arms rise through the wind-up before they come down with the blow.</summary>
    public float strikeArms = 80f;

    /// <summary>The arms hold a gun: they keep still but for the body's bob.</summary>
    public bool armsHoldGun;

    public const float HitSeconds = 0.12f;

    [NonSerialized] private Transform?[] limbs = [];
    [NonSerialized] private Quaternion[] rest = [];
    [NonSerialized] private Vector3 modelRest, modelScale = Vector3.One;
    [NonSerialized] private Quaternion modelTurn = Quaternion.Identity;
    [NonSerialized] private Vector3 lastPosition;
    [NonSerialized] private float run, phase, hitLeft, lastHealth = -1f, breath;
    [NonSerialized] private Animator? animator;
    // Whether the controller last seen declares what a strike is read from, asked again only when it changes.
    [NonSerialized] private AnimatorController? strikeController;
    [NonSerialized] private bool controllerStrikes;
    [NonSerialized] private HealthBar? health;

    /// <summary>0 standing to 1 in full run.</summary>
    public float Run => run;

    /// <summary>Where the run's cycle is, in radians: the left leg is forward at a quarter turn.</summary>
    public float Phase => phase;

    /// <summary>The body's lean now, in degrees: below 0 back (a wind-up), above 0 forward (a blow).</summary>
    public float Lean { get; private set; }

    /// <summary>A hit's squash is showing.</summary>
    public bool Recoiling => hitLeft > 0f;

    protected override void Awake()
    {
        limbs = [legLeft, legRight, legBackLeft, legBackRight, armLeft, armRight];
        rest = limbs.Select(l => l?.LocalRotation ?? Quaternion.Identity).ToArray();
        if (model != null)
        {
            modelRest = model.LocalPosition;
            modelTurn = model.LocalRotation;
            modelScale = model.LocalScale;
        }
        animator = GetComponent<Animator>();
        health = GetComponent<Bot>()?.HealthBarOrNone;
        lastPosition = Transform.Position;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var position = Transform.Position;
        float covered = new Vector2(position.X - lastPosition.X, position.Z - lastPosition.Z).Length();
        lastPosition = position;
        // A spawn or a teleport is not a step.
        if (covered > 2f) covered = 0f;
        float speed = covered / dt;
        run = MathX.MoveTowards(run, MathX.Clamp01(speed / MathF.Max(0.01f, fullRunSpeed)), dt * 6f);
        phase = (phase + covered / MathF.Max(0.05f, stride) * MathF.Tau) % MathF.Tau;
        breath = (breath + dt * 2.2f) % MathF.Tau;
        WatchHealth(dt);

        float swing = MathF.Sin(phase);
        float strike = StrikeProgress();
        Lean = strike < 0f ? 0f : strike < Enemy.HitAt
            ? -strikeLean * MathX.SmoothStep(0f, 1f, strike / Enemy.HitAt)
            : strikeLean * (1f - (strike - Enemy.HitAt) / (1f - Enemy.HitAt));
        Turn(0, swing * legSwing * run);
        Turn(1, -swing * legSwing * run);
        Turn(2, -swing * legSwing * run);
        Turn(3, swing * legSwing * run);
        float arms = armsHoldGun ? 0f : -swing * armSwing * run;
        if (strike >= 0f && !armsHoldGun)
            arms = strike < Enemy.HitAt ? -strikeArms * strike / Enemy.HitAt : -strikeArms * (1f - (strike - Enemy.HitAt) / (1f - Enemy.HitAt)) + 20f;
        Turn(4, arms);
        Turn(5, armsHoldGun ? 0f : strike >= 0f ? arms : -arms);
        PoseModel();
    }

    private void PoseModel()
    {
        if (model == null) return;
        float lift = MathF.Abs(MathF.Sin(phase)) * bob * run;
        float breathe = 1f + 0.02f * MathF.Sin(breath) * (1f - run);
        float k = hitLeft / HitSeconds;
        var squash = new Vector3(1f + 0.12f * k, (1f - 0.15f * k) * breathe, 1f + 0.12f * k);
        model.LocalPosition = modelRest + new Vector3(0f, lift, 0f);
        model.LocalRotation = modelTurn * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Lean * MathX.Deg2Rad);
        model.LocalScale = modelScale * squash;
    }

    // The strike's progress while one is under way (standing in reach), else -1.
    private float StrikeProgress()
    {
        var a = animator;
        if (a?.Controller is not { } controller) return -1f;
        if (controller != strikeController)
        {
            strikeController = controller;
            controllerStrikes = a.HasParameter(AnimationParameters.FightTimer) && a.HasParameter(AnimationParameters.Run);
        }
        if (!controllerStrikes) return -1f;
        if (a.GetBool(AnimationParameters.Run)) return -1f;
        float t = a.GetFloat(AnimationParameters.FightTimer);
        return t > 0f && t < 1f ? t : -1f;
    }

    private void WatchHealth(float dt)
    {
        hitLeft = MathF.Max(0f, hitLeft - dt);
        if (health == null || !health.Live()) return;
        float now = health.GetCountHealth();
        if (lastHealth >= 0f && now < lastHealth) hitLeft = HitSeconds;
        lastHealth = now;
    }

    private void Turn(int limb, float degrees)
    {
        var t = limbs[limb];
        if (t != null) t.LocalRotation = rest[limb] * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathX.Deg2Rad);
    }
}
