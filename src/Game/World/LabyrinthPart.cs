using Gunwright.Engine.Scenes;

namespace Gunwright.Game.World;

/// <summary>
/// One piece of a level's labyrinth. It only makes itself known to the level's layout; its
/// world position is what the gun parts spawner reads when it picks a place.
/// </summary>
public sealed class LabyrinthPart : Behaviour
{
    protected override void Awake() => LevelSetting.Current(this).LabyrinthParts.Add(this);
}
