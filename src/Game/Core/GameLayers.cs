using Gunwright.Engine.Physics;

namespace Gunwright.Game.Core;

/// <summary>
/// The layers the game's code names. Their numbers are the content's (<c>layers.json</c>),
/// read by name, so a level's layers can be renumbered without touching the code.
/// </summary>
public static class GameLayers
{
    public const string EnemyName = "Enemy";
    public const string DoorName = "Door";

    /// <summary>The enemies' layer.</summary>
    public static int Enemy => Layers.NameToLayer(EnemyName);

    /// <summary>The layer of a closed door the line of fire stops at.</summary>
    public static int Door => Layers.NameToLayer(DoorName);
}
