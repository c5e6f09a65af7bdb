using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;

namespace Gunwright.Game.GunParts;

/// <summary>
/// Marks a whole-gun pickup of a level. The player, touching its collider, is given a
/// gun of <see cref="typeGun"/>.
/// </summary>
public sealed class GunPickUp : Behaviour
{
    public TypeGun typeGun;
}
