using Gunwright.Engine.Scenes;
using Gunwright.Game.UI;

namespace Gunwright.Game.GunParts;

/// <summary>One part of a gun lying in the labyrinth; the player collects it by touch.</summary>
public sealed class GunPart : Behaviour
{
    /// <summary>Which slot of the parts panel the part fills.</summary>
    [NonSerialized] public int IndexPart;

    /// <summary>The screen-edge pointer that marks the part; none once it is gone.</summary>
    [NonSerialized] public Pointer? CurrentPointer;
}
