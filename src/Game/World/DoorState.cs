namespace Gunwright.Game.World;

/// <summary>What a door's detection last established; stored as numbers, so the values stay.</summary>
public enum DoorState
{
    Close = 0,
    Open = 1,
}
