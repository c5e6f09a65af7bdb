using System.Collections;
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Timing;
using Gunwright.Game.Core;

namespace Gunwright.Game.World;

/// <summary>
/// A double door. Locked, it is a wall bullets hit and walkers go round. Unlocked, it
/// watches a box around itself in every physics step: the first thing of its layers to come
/// in swings both leaves away from its side and clears the shootable collider out of the
/// way; when the box is empty again the collider comes back and the leaves swing shut.
/// </summary>
public sealed class Door : Behaviour
{
    /// <summary>Each swing turns a leaf this far, in degrees.</summary>
    public const float SwingAngle = 90f;

    private DoorState _doorState = DoorState.Close;

    /// <summary>Full edge lengths of the detection box, in world units.</summary>
    private Vector3 sizeDetect;

    private LayerMask layerDetect;

    /// <summary>The two leaves' pivots; a leaf is closed at the identity local rotation.</summary>
    private SceneObject[] pointRotation = [];

    /// <summary>How long one swing lasts, in seconds.</summary>
    private float speedOpen = 0.5f;

    private SceneObject? colliderCanShoot;

    /// <summary>Shown while the door is locked, hidden once it is unlocked.</summary>
    private SceneObject[] unlocks = [];

    // Filled again by every query of an unlocked door; reused so the physics step allocates nothing.
    [NonSerialized] private readonly List<Collider> collidersDetect = [];

    [NonSerialized] private bool canActiveDoor;

    [NonSerialized] private bool canSwing;

    [NonSerialized] private Routine? doorRoutine;

    public DoorState State => _doorState;

    /// <summary>Whether the door is unlocked and reacts to its detection box.</summary>
    public bool IsUnlocked => canActiveDoor;

    /// <summary>What the last query of an unlocked door found.</summary>
    public IReadOnlyList<Collider> CollidersDetect => collidersDetect;

    protected override void Awake()
    {
        // A door short of a leaf still locks and unlocks, and opens its way when someone
        // comes; it only cannot swing. Saying so as the level is made beats a fault in play.
        canSwing = pointRotation.Length >= 2 && pointRotation[0] != null && pointRotation[1] != null;
        if (!canSwing)
            Simulation.Log.Warning(
                $"{Path}: a door swings two leaves, but pointRotation names {pointRotation.Count(p => p != null)}; it will not swing");
        if (colliderCanShoot == null)
            throw new InvalidOperationException($"{Path}: the door has no colliderCanShoot");
        LevelSetting.Current(this).AllDoors.Add(this);
    }

    /// <summary>Unlocks (true) or locks (false) the door.</summary>
    public void ActiveDoor(bool value)
    {
        // The layer is what tells the line of fire and the walkable surface which it is.
        colliderCanShoot!.Layer = value ? GameLayers.Door : Layers.Default;
        canActiveDoor = value;
        UnlockObj(!value);
    }

    /// <summary>Shows (true) or hides (false) the door's locked markers.</summary>
    public void UnlockObj(bool value)
    {
        foreach (var marker in unlocks)
            marker?.SetActive(value);
    }

    protected override void FixedUpdate()
    {
        if (!canActiveDoor) return;
        this.Physics().OverlapBox(Transform.Position, sizeDetect * 0.5f, Transform.Rotation, collidersDetect, layerDetect);
        if (collidersDetect.Count > 0)
        {
            if (_doorState == DoorState.Open) return;
            _doorState = DoorState.Open;
            colliderCanShoot!.SetActive(false);
            ChoiceTurn();
        }
        else if (_doorState != DoorState.Close)
        {
            _doorState = DoorState.Close;
            colliderCanShoot!.SetActive(true);
            DoorRotation(0f);
        }
    }

    // The leaves swing away from whoever came first, so they never sweep into them.
    private void ChoiceTurn()
    {
        float side = Vector3.Dot(Transform.Forward, Transform.Position - collidersDetect[0].Transform.Position);
        if (side > 0f) DoorRotation(SwingAngle);
        else if (side < 0f) DoorRotation(-SwingAngle);
    }

    private void DoorRotation(float targetRotation)
    {
        if (!canSwing) return;
        if (doorRoutine != null) StopRoutine(doorRoutine);
        doorRoutine = StartRoutine(DoorAnimation(targetRotation));
    }

    /// <summary>Halts the leaves wherever they are.</summary>
    private void StopDoorRotation()
    {
        if (doorRoutine != null) StopRoutine(doorRoutine);
        doorRoutine = null;
    }

    private IEnumerator DoorAnimation(float targetRotation)
    {
        float t = 0f;
        float duration = speedOpen;
        var leaf0 = pointRotation[0].Transform;
        var leaf1 = pointRotation[1].Transform;
        var from0 = leaf0.LocalRotation;
        var from1 = leaf1.LocalRotation;
        var to0 = Rotations.AngleAxis(-targetRotation, Vector3.UnitY);
        var to1 = Rotations.AngleAxis(targetRotation, Vector3.UnitY);
        while (t < duration)
        {
            t += Time.DeltaTime;
            float u = t / duration;
            leaf0.LocalRotation = Rotations.Nlerp(from0, to0, u);
            leaf1.LocalRotation = Rotations.Nlerp(from1, to1, u);
            yield return null;
        }
    }
}
