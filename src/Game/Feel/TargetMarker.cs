using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Feel;

/// <summary>
/// A ring on the floor under the enemy the character aims at (its fight target), sized to
/// the enemy and following it. The character picks the nearest enemy at any distance and
/// lets it go the next frame when it is out of range, so a target counts only once it has
/// been held two frames running: the ring marks what is being shot at, without flicker.
/// </summary>
public sealed class TargetMarker : Behaviour
{
    /// <summary>The ring, one metre across its middle at scale 1.</summary>
    private Template? ringTemplate;

    /// <summary>Above the floor, clear of it.</summary>
    private float height = 0.04f;

    /// <summary>The ring's radius per metre of the target's hit volume radius.</summary>
    private float radiusPerMetre = 1.7f;

    private float minRadius = 0.6f;

    private float spinDegreesPerSecond = 45f;

    [NonSerialized] private SceneObject? ring;
    [NonSerialized] private SceneObject? lastSeen;
    [NonSerialized] private SceneObject? marked;
    [NonSerialized] private float spin;

    /// <summary>The enemy the ring is under; none while it is hidden.</summary>
    public SceneObject? Marked => marked;

    /// <summary>The ring, once made.</summary>
    public SceneObject? Ring => ring;

    // Made as the scene starts, so that the first fight adds nothing to the scene.
    protected override void Start()
    {
        if (ringTemplate != null && ring == null)
        {
            ring = Instantiate(ringTemplate, Vector3.Zero, Quaternion.Identity, null);
            ring.SetActive(false);
        }
    }

    protected override void LateUpdate()
    {
        var player = Singleton<GameManager>.Find()?.Player;
        var target = player.Live() && player.SceneObject.ActiveInHierarchy ? player.FightTarget : null;
        if (!target.Live() || !target.ActiveInHierarchy) target = null;
        bool held = target != null && target == lastSeen;
        lastSeen = target;
        if (!held)
        {
            Hide();
            return;
        }
        if (ring == null)
        {
            if (ringTemplate == null) return;
            ring = Instantiate(ringTemplate, Vector3.Zero, Quaternion.Identity, null);
        }
        if (target != marked)
        {
            marked = target;
            float radius = MathF.Max(minRadius, HitRadius(target!) * radiusPerMetre);
            ring.Transform.LocalScale = new Vector3(radius, 1f, radius);
        }
        if (PlayerSettings.Find(Simulation)?.ReducedMotion != true) spin = (spin + spinDegreesPerSecond * Time.DeltaTime) % 360f;
        var at = target!.Transform.Position;
        ring.Transform.Position = new Vector3(at.X, at.Y + height, at.Z);
        ring.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * Rotations.Deg2Rad);
        if (!ring.ActiveSelf) ring.SetActive(true);
    }

    private void Hide()
    {
        marked = null;
        if (ring != null && ring.ActiveSelf) ring.SetActive(false);
    }

    private static float HitRadius(SceneObject target) =>
        target.GetComponent<CapsuleCollider>()?.Radius ?? target.GetComponent<SphereCollider>()?.Radius ?? 0.5f;
}
