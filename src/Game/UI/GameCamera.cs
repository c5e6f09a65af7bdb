using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;

namespace Gunwright.Game.UI;

/// <summary>
/// The main camera's follow: a spring towards the followed object plus an offset that is
/// calm while the level waits and closer in the fight.
/// </summary>
public sealed class GameCamera : Behaviour
{
    /// <summary>Follow offset while the level waits (camera position minus target position).</summary>
    public Vector3 startPosition;

    /// <summary>Follow offset in the fight.</summary>
    public Vector3 targetPosition;

    [NonSerialized] public Vector3 currentOffset;

    [NonSerialized] private SceneObject? targetMove;

    public static GameCamera Instance => Singleton<GameCamera>.Instance;

    public SceneObject? TargetMove => targetMove;

    public void StartCamera() => currentOffset = startPosition;

    public void TargetCamera() => currentOffset = targetPosition;

    public void ChangePosCamera(Vector3 offset) => currentOffset = offset;

    public void ActiveMoveTargetCamera(SceneObject target) => targetMove = target;
}
