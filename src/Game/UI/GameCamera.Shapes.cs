using System.Numerics;
using Gunwright.Engine.Rendering;

namespace Gunwright.Game.UI;

/// <summary>
/// The calm and fight offsets for a wide picture. A wide window shows less height than a
/// tall one, and the HUD's top bar takes a larger share of it, so the camera stands a
/// little further back and frames the character a little below the middle there. The
/// phase the game last asked for is kept, so a window that turns from tall to wide (or
/// back) mid-level glides to the other shape's offset of the same phase.
/// </summary>
public sealed partial class GameCamera
{
    /// <summary>The calm offset on a picture at least as wide as it is tall; <see cref="startPosition"/> when not given.</summary>
    public Vector3? wideStartPosition;

    /// <summary>The fight offset on a wide picture; <see cref="targetPosition"/> when not given.</summary>
    public Vector3? wideTargetPosition;

    [NonSerialized] private FollowPhase phase = FollowPhase.Given;

    private enum FollowPhase
    {
        Given,
        Calm,
        Fight,
    }

    /// <summary>Whether the camera draws a picture at least as wide as it is tall.</summary>
    public bool PictureIsWide => GetComponent<Camera>() is { } camera && camera.PixelWidth >= camera.PixelHeight;

    /// <summary>The calm offset for the picture's shape as it is now.</summary>
    public Vector3 CalmOffset => PictureIsWide ? wideStartPosition ?? startPosition : startPosition;

    /// <summary>The fight offset for the picture's shape as it is now.</summary>
    public Vector3 FightOffset => PictureIsWide ? wideTargetPosition ?? targetPosition : targetPosition;

    /// <summary>The phase's offset for the current shape; an offset given outright stays as it was.</summary>
    private void FollowShape()
    {
        if (phase == FollowPhase.Calm) currentOffset = CalmOffset;
        else if (phase == FollowPhase.Fight) currentOffset = FightOffset;
    }
}
