namespace Gunwright.Game.Core;

/// <summary>
/// The kinds of gun: guns, whole-gun pickups and parts configurations name their gun by
/// it. Content writes the names (<c>"typeGun": "Shot"</c>); the numbers stay as they are
/// so that anything that ever kept one keeps meaning the same gun.
/// </summary>
public enum TypeGun
{
    None = 0,
    Ak = 1,
    Shot = 2,
    Pistol = 3,
    Crossbow = 4,
    Minigun = 5,
    Cowboy = 6,
    FlamThower = 7,
    Sniper = 8,
    Rpg = 9,
    Uzi = 10,
    Revolver = 11,
    Grenade = 12,
}
