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

    /// <summary>The offset to show this frame; whoever shakes the camera sets it each frame (zero is none).</summary>
    [NonSerialized] public Vector3 Kick;

    /// <summary>Where the follow holds the camera, without the jolt.</summary>
    public Vector3 FollowPosition => appliedKick == Vector3.Zero ? Transform.Position : Transform.Position == kicked ? unkicked : Transform.Position - appliedKick;

    protected override void Update()
    {
        if (appliedKick == Vector3.Zero) return;
        // The place kept exactly, so rounding never creeps into the spring; moved by anyone
        // else meanwhile, only the jolt comes off.
        var position = Transform.Position;
        Transform.Position = position == kicked ? unkicked : position - appliedKick;
        appliedKick = Vector3.Zero;
    }

    protected override void LateUpdate()
    {
        if (Kick == Vector3.Zero) return;
        appliedKick = Kick;
        unkicked = Transform.Position;
        kicked = unkicked + appliedKick;
        Transform.Position = kicked;
    }
}
