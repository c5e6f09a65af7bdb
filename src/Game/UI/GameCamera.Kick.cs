using System.Numerics;

namespace Gunwright.Game.UI;

/// <summary>
/// A short jolt laid over the camera's place for the picture only: it is added after every
/// update of the frame and taken off again before the next frame's follow and glide, so the
/// spring and the glides never see it and the follow goes on exactly as without it.
/// </summary>
public sealed partial class GameCamera
{
    [NonSerialized] private Vector3 appliedKick;
    [NonSerialized] private Vector3 unkicked;
    [NonSerialized] private Vector3 kicked;

    /// <summary>The offset to show this frame, used up as it is shown: whoever shakes the camera sets it every frame.</summary>
    [NonSerialized] public Vector3 Kick;

    /// <summary>Where the follow holds the camera, without the jolt.</summary>
    public Vector3 FollowPosition => Unkicked(Transform.Position);

    protected override void Update()
    {
        if (appliedKick == Vector3.Zero) return;
        // The place kept exactly, so rounding never creeps into the spring; moved by anyone
        // else meanwhile, only the jolt comes off.
        Transform.Position = Unkicked(Transform.Position);
        appliedKick = Vector3.Zero;
    }

    private Vector3 Unkicked(Vector3 position) =>
        appliedKick == Vector3.Zero ? position : position == kicked ? unkicked : position - appliedKick;

    protected override void LateUpdate()
    {
        if (Kick == Vector3.Zero) return;
        appliedKick = Kick;
        Kick = Vector3.Zero;
        unkicked = Transform.Position;
        kicked = unkicked + appliedKick;
        Transform.Position = kicked;
    }
}
