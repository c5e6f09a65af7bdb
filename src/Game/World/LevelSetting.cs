using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;

namespace Gunwright.Game.World;

/// <summary>
/// The level's layout: its labyrinth pieces and its doors, each registered as it is
/// created. The doors are locked from the level's start until the fight begins; every
/// change to them has the walkable surface rebuilt, because a locked door is a wall.
/// </summary>
public sealed class LevelSetting : Behaviour
{
    /// <summary>The level's labyrinth pieces, in the order in which they registered.</summary>
    [NonSerialized] public List<LabyrinthPart> LabyrinthParts = [];

    /// <summary>The level's doors, in the order in which they registered.</summary>
    [NonSerialized] public List<Door> AllDoors = [];

    // Awake runs parent before children, so a layout on the level's root is in the slot
    // before any piece or door below it asks for it.
    protected override void Awake() => GameManager.Instance.LevelSetting = this;

    protected override void Start() => DeactiveDoors();

    // The slot must not hand a new level's pieces to a layout gone with the last one.
    protected override void OnDestroy()
    {
        if (Singleton<GameManager>.Find() is { } registry && registry.LevelSetting == this) registry.LevelSetting = null;
    }

    /// <summary>The fight begins: every door unlocks and opens to whoever comes near.</summary>
    public void ActiveDoors() => SetDoors(true);

    /// <summary>Every door locks: a wall to walkers, a target to bullets.</summary>
    public void DeactiveDoors() => SetDoors(false);

    private void SetDoors(bool value)
    {
        foreach (var door in AllDoors) door.ActiveDoor(value);
        // Asked for even without doors: the level's start is when its surface is first built.
        GameManager.Instance.BakedNavMesh();
    }

    /// <summary>The layout a piece or door of the level being created registers with, or a clear fault naming it.</summary>
    internal static LevelSetting Current(Component asking) =>
        GameManager.Instance.LevelSetting
        ?? throw new InvalidOperationException(
            $"{asking.Path}: no LevelSetting is registered; the level's LevelSetting must be created before its pieces and doors");
}
