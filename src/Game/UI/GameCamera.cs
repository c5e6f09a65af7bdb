using System.Collections;
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Timing;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;

namespace Gunwright.Game.UI;

/// <summary>
/// The main camera's follow: a damped spring towards the followed object plus an offset
/// that is calm while the level waits and switches to the fight's once the player takes
/// a gun. It can also glide along an authored curve to a point and an angle, and it binds
/// the HUD canvas to itself.
/// </summary>
public sealed partial class GameCamera : Behaviour
{
    /// <summary>How far in front of the camera the HUD is drawn, in metres.</summary>
    public const float CanvasPlaneDistance = 0.5f;

    /// <summary>How fast the optional look turns the camera: a share of the way per second.</summary>
    public const float LookTurnRate = 8f;

    /// <summary>Follow offset while the level waits (camera position minus target position).</summary>
    public Vector3 startPosition;

    /// <summary>Follow offset in the fight.</summary>
    public Vector3 targetPosition;

    /// <summary>Added to the destination of a timed glide.</summary>
    public Vector3 offsetSmooth;

    /// <summary>Euler degrees at which a timed glide ends.</summary>
    public Vector3 rotationSmooth;

    /// <summary>Seconds a timed glide takes; 0 or less ends it before it moves.</summary>
    public float speedSmooth = 1f;

    /// <summary>A glide's progress over normalised time 0..1; ending at 1 ends it on its destination.</summary>
    public AnimationCurve curveMove = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    /// <summary>Seconds the follow spring takes to settle.</summary>
    public float speedMove = 1f;

    /// <summary>Whether the follow also turns the camera towards the target.</summary>
    public bool isLookTarget;

    /// <summary>Added to the look direction.</summary>
    public Vector3 lookTargetOffset;

    /// <summary>The follow offset in use.</summary>
    public Vector3 currentOffset;

    /// <summary>The spring's velocity, carried from frame to frame.</summary>
    [NonSerialized] public Vector3 velocity;

    [NonSerialized] private SceneObject? targetMove;
    [NonSerialized] private Routine? moveTargetRoutine;
    [NonSerialized] private Routine? smoothRoutine;

    public static GameCamera Instance => Singleton<GameCamera>.Instance;

    /// <summary>The object followed; a destroyed one stays here and only pauses the follow.</summary>
    public SceneObject? TargetMove => targetMove;

    /// <summary>The follow routine started last; stopping it leaves the handle in place.</summary>
    public Routine? MoveTargetRoutine => moveTargetRoutine;

    /// <summary>The glide started last.</summary>
    public Routine? SmoothRoutine => smoothRoutine;

    protected override void Start() => ActivateCanvas();

    /// <summary>Back to the calm offset of the picture's shape; the level's spawn does this.</summary>
    public void StartCamera()
    {
        phase = FollowPhase.Calm;
        currentOffset = CalmOffset;
    }

    /// <summary>The fight's offset for the picture's shape; the spring glides there.</summary>
    public void TargetCamera()
    {
        phase = FollowPhase.Fight;
        currentOffset = FightOffset;
    }

    /// <summary>An offset given outright, kept whatever the picture's shape.</summary>
    public void ChangePosCamera(Vector3 offset)
    {
        phase = FollowPhase.Given;
        currentOffset = offset;
    }

    /// <summary>Follows <paramref name="target"/> from now on, in place of whatever was followed.</summary>
    public void ActiveMoveTargetCamera(SceneObject target)
    {
        targetMove = target;
        StopRoutine(moveTargetRoutine);
        moveTargetRoutine = StartRoutine(UpdateMoveTarget());
    }

    public void StopMoveTargetCamera() => StopRoutine(moveTargetRoutine);

    /// <summary>Glides to <paramref name="position"/> plus <see cref="offsetSmooth"/>, turning to <see cref="rotationSmooth"/>.</summary>
    public void SmoothTargetCamera(Vector3 position)
    {
        StopRoutine(smoothRoutine);
        smoothRoutine = StartRoutine(SmoothAnimation(position));
    }

    public void StopTargetCamera() => StopRoutine(smoothRoutine);

    private IEnumerator UpdateMoveTarget()
    {
        while (true)
        {
            if (targetMove.Live()) FollowStep(targetMove.Transform.Position);
            yield return null;
        }
    }

    private void FollowStep(Vector3 target)
    {
        float dt = Time.DeltaTime;
        FollowShape();
        var camera = Transform.Position;
        var goal = target + currentOffset;
        camera = MathX.SmoothDamp(camera, goal, ref velocity, speedMove, dt);
        Transform.Position = camera;
        if (!isLookTarget) return;
        // The sideways difference is left out, so the look tilts the camera without swinging it.
        var look = new Vector3(
            lookTargetOffset.X,
            target.Y - camera.Y + lookTargetOffset.Y,
            target.Z - camera.Z + lookTargetOffset.Z);
        var wanted = Rotations.LookRotation(look, Vector3.UnitY);
        Transform.Rotation = Rotations.Nlerp(Transform.Rotation, wanted, dt * LookTurnRate);
    }

    private IEnumerator SmoothAnimation(Vector3 position)
    {
        var from = Transform.Position;
        var to = position + offsetSmooth;
        var fromRotation = Transform.Rotation;
        var toRotation = Rotations.Euler(rotationSmooth);
        float duration = speedSmooth;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            float k = MathX.Clamp01(curveMove.Evaluate(elapsed / duration));
            // Weighted this way the blend lands on the destination exactly when k reaches 1.
            Transform.Position = from * (1f - k) + to * k;
            Transform.Rotation = Rotations.Nlerp(fromRotation, toRotation, k);
            yield return null;
        }
    }

    /// <summary>
    /// The HUD is drawn through this camera, so its canvas has the camera's picture size,
    /// which is what the pointers' and the HUD's world-to-canvas placement divides by.
    /// </summary>
    private void ActivateCanvas()
    {
        var ui = Singleton<GameUI>.Find();
        if (ui?.canvasUI is not { } hud) return;
        ICanvasCamera? cam = Camera.Main(Simulation) ?? GetComponent<Camera>();
        if (cam == null) return;
        // Sorting order ranks canvases only within one way of drawing, and overlays draw
        // over camera canvases; the screen canvases that sort under the HUD (the stick)
        // come along, or they would cover the HUD and take the presses meant for it.
        foreach (var canvas in Scene.FindAll<Canvas>(includeInactive: true))
        {
            if (canvas == hud || canvas.RenderMode != RenderMode.ScreenSpaceOverlay || canvas.SortingOrder >= hud.SortingOrder) continue;
            Bind(canvas, cam);
        }
        Bind(hud, cam);
    }

    private static void Bind(Canvas canvas, ICanvasCamera cam)
    {
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = CanvasPlaneDistance;
    }
}
