using Gunwright.Engine.Scenes;
using Gunwright.Game.UI;

namespace Gunwright.Game.GunParts;

/// <summary>
/// One part of a gun lying in the labyrinth; the player collects it by touching its
/// trigger collider. The parts spawner tells it its slot and its screen-edge pointer as
/// it lays it out.
/// </summary>
public sealed class GunPart : Behaviour
{
    [NonSerialized] private Pointer? currentPointer;

    [NonSerialized] private int indexPart;

    /// <summary>The screen-edge pointer that marks the part; none once it has been removed.</summary>
    public Pointer? CurrentPointer
    {
        get => currentPointer;
        set => currentPointer = value;
    }

    /// <summary>The part's index in its configuration, which is also its slot on the parts panel.</summary>
    public int IndexPart
    {
        get => indexPart;
        set => indexPart = value;
    }
}
