using Gunwright.Engine.Scenes;

namespace Gunwright.Game.UI;

/// <summary>A screen-edge arrow that points at one object of the level while it is out of view.</summary>
public sealed class Pointer : Behaviour
{
    [NonSerialized] private bool isActive;

    [NonSerialized] private SceneObject? targetPosition;

    public bool IsActive => isActive;

    public SceneObject? TargetPosition => targetPosition;

    public void ActivatePointer(SceneObject target)
    {
        if (isActive) return;
        isActive = true;
        targetPosition = target;
    }

    public void DeactivatePointer() => isActive = false;
}
