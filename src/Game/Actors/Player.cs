using System.Collections;
using System.Numerics;
using Gunwright.Engine.Animation;
using Gunwright.Engine.Audio;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Timing;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;

namespace Gunwright.Game.Actors;

/// <summary>
/// The player character. It registers itself with the scene's <see cref="GameManager"/>
/// as it is created, stands still with its agent off until the level starts
/// (<see cref="ActivePlayer"/>), then runs over the navigation surface where the on-screen
/// stick points, turning towards that way at a bounded rate while it is not fighting, and
/// feeds the walk parameters of its animation controller every frame. Its fight is in
/// Player.Combat.cs, what it picks up, carries and upgrades in Player.Pickups.cs.
/// </summary>
public sealed partial class Player : Bot
{
    [NonSerialized] private float currentSpeedMove;

    [NonSerialized] private bool isActiveFight;

    /// <summary>Radians per second towards the stick's direction.</summary>
    private float speedRotationDirection = 3f;

    private TypeGun startTypeGun = TypeGun.None;

    private Gun? currentGun;

    /// <summary>Mount point in the hands; an equipped gun becomes its child.</summary>
    private SceneObject? gunPosition;

    /// <summary>Layers that block the line of fire.</summary>
    private LayerMask layerDetectObstacle;

    /// <summary>Gun parts collected towards the gun being assembled; the parts spawner resets it.</summary>
    public int countNumPart;

    /// <summary>Upgrade effects: 0 speed, 1 health, 2 income, 3 gun equipped.</summary>
    private Template?[] updateFx = [];

    /// <summary>Shown where a gun or a gun part is picked up.</summary>
    private Template? ActiveGunFx;

    /// <summary>The moment a gun is assembled from its parts: a flash and a caption carried with the character.</summary>
    private Template? assembledFx;

    /// <summary>Heard as a gun is assembled from its parts.</summary>
    private AudioClip? assembledSound;

    [NonSerialized] private Routine? checkDieRoutine;
    [NonSerialized] private Routine? playerMoveRoutine;
    [NonSerialized] private Routine? playerFightRoutine;
    [NonSerialized] private Routine? findTargetDelayRoutine;
    [NonSerialized] private Routine? playerAnimationRoutine;

    [NonSerialized] private bool isActiveGame;

    /// <summary>World units per second at full deflection of the stick.</summary>
    public float CurrentSpeedMove => currentSpeedMove;

    public float SpeedRotationDirection => speedRotationDirection;

    public TypeGun StartTypeGun => startTypeGun;

    public Gun? CurrentGun => currentGun;

    public SceneObject? GunPosition => gunPosition;

    public LayerMask LayerDetectObstacle => layerDetectObstacle;

    public bool IsActiveGame => isActiveGame;

    public IReadOnlyList<Template?> UpdateFx => updateFx;

    public Template? PickUpFx => ActiveGunFx;

    /// <summary>Whether the fight target is in range: the stick then no longer turns the character.</summary>
    public bool IsActiveFight
    {
        get => isActiveFight;
        // The fight loop sets it; tests put the character into a fight without one.
        internal set => isActiveFight = value;
    }

    protected override void Awake()
    {
        // Content has no way to write a controller, so a character without one gets the
        // one every actor's parameters are declared in.
        if (animator != null && animator.Controller == null) animator.Controller = BuildController(SceneObject.Name);
        animator?.Controller?.Validate(AnimationParameters.All);
        GameManager.Instance.Player = this;
    }

    protected override void Start()
    {
        navMeshAgent = GetComponent<NavigationAgent>()
            ?? throw new InvalidOperationException($"{Path}: the player has no NavigationAgent");
        navMeshAgent.Enabled = false;
        currentSpeedMove = startSpeedMove;
        SpawnGun(startTypeGun);
        // A scene without the follow camera (a test room, a headless check) still plays.
        Singleton<GameCamera>.Find()?.ActiveMoveTargetCamera(SceneObject);
        HealthBar.ActiveHealth(false);
        LoadPlayerSetting();
        // Written back at once, so that a first run leaves a stats file of the start values.
        SaveSetting.SaveComponent(GetPlayerSetting());
    }

    // The character goes with its level; the registry must not hand out the old one.
    protected override void OnDestroy()
    {
        if (Singleton<GameManager>.Find() is { } registry && registry.Player == this) registry.Player = null;
    }

    /// <summary>The level has started: the character moves and animates under the stick.</summary>
    public void ActivePlayer()
    {
        ActiveMovePlayer();
        ActiveAnimationPlayer();
    }

    public void ActiveMovePlayer()
    {
        StopRoutine(playerMoveRoutine);
        Agent.Enabled = true;
        playerMoveRoutine = StartRoutine(MoveUpdate());
    }

    /// <summary>Stops running under the stick; the agent stays on.</summary>
    public void StopMovePlayer() => StopRoutine(playerMoveRoutine);

    public void ActiveAnimationPlayer()
    {
        StopAnimationPlayer();
        playerAnimationRoutine = StartRoutine(AnimationUpdate());
    }

    /// <summary>The walk goes to rest and stays there.</summary>
    public void StopAnimationPlayer()
    {
        SetAnimation(AnimationParameters.Horizontal, 0f);
        SetAnimation(AnimationParameters.Vertical, 0f);
        StopRoutine(playerAnimationRoutine);
    }

    public void ActiveNavMesh(bool value) => Agent.Enabled = value;

    /// <summary>One step of the turn towards <paramref name="direction"/>, at most <see cref="speedRotationDirection"/> a second.</summary>
    public void RotationDirection(Vector3 direction)
    {
        var forward = MathX.RotateTowards(Transform.Forward, direction, speedRotationDirection * Time.DeltaTime);
        Transform.Rotation = Rotations.LookRotation(forward, Vector3.UnitY);
    }

    private IEnumerator MoveUpdate()
    {
        while (true)
        {
            var direction = StickDirection();
            if (!isActiveFight) RotationDirection(direction);
            var agent = Agent;
            // The square of the deflection: a light touch creeps, the full stick runs.
            if (agent.Enabled && agent.IsOnNavMesh)
                agent.Move(direction * (currentSpeedMove * direction.Length() * Time.DeltaTime));
            yield return null;
        }
    }

    private IEnumerator AnimationUpdate()
    {
        while (true)
        {
            var direction = StickDirection();
            if (isActiveFight)
            {
                // Raw world axes: the controller blends the strafe from them while the character faces its target.
                SetAnimation(AnimationParameters.Horizontal, direction.X);
                SetAnimation(AnimationParameters.Vertical, direction.Z);
            }
            else
            {
                SetAnimation(AnimationParameters.Horizontal, 0f);
                SetAnimation(AnimationParameters.Vertical, direction.Length());
            }
            yield return null;
        }
    }

    /// <summary>The stick on the ground plane: its vertical axis drives world z.</summary>
    private static Vector3 StickDirection()
    {
        var stick = GameManager.Instance.Stick;
        return new Vector3(stick.Horizontal, 0f, stick.Vertical);
    }

    private NavigationAgent Agent =>
        navMeshAgent ?? throw new InvalidOperationException($"{Path}: the player has not started yet");

    private static AnimatorController BuildController(string name) =>
        new AnimatorController(name)
            .AddFloat(AnimationParameters.Horizontal).AddFloat(AnimationParameters.Vertical)
            .AddBool(AnimationParameters.Shoot).AddBool(AnimationParameters.Run)
            .AddFloat(AnimationParameters.FightTimer).AddTrigger(AnimationParameters.Idle);
}
