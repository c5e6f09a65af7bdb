using Gunwright.Engine.Scenes;

namespace Gunwright.Game.Enemies;

/// <summary>
/// One wave's spawner as far as a level's end needs it: the list of its living enemies
/// and the stop of all its routines (the empty check and the release, which come with the
/// spawning of the wave).
/// </summary>
public sealed class EnemySpawner : Behaviour
{
    /// <summary>The wave's living enemies, in the order they were created.</summary>
    [NonSerialized] private readonly List<Enemy> allEnemies = new();

    public List<Enemy> AllEnemies => allEnemies;

    /// <summary>The released enemies still alive, in list order.</summary>
    public Enemy[] GetActiveEnemy()
    {
        var active = new List<Enemy>();
        foreach (var enemy in allEnemies)
            if (enemy.Live() && enemy.SceneObject.ActiveSelf) active.Add(enemy);
        return active.ToArray();
    }

    public void SpawnAllType()
    {
    }

    public void SpawnCheatBots(int index)
    {
    }

    /// <summary>A dying enemy leaves the list; nothing happens for one not on it.</summary>
    public void RemoveInListEnemy(Enemy enemy) => allEnemies.Remove(enemy);

    /// <summary>The level ended: the empty check and the release stop; the enemies themselves are left as they are.</summary>
    public void StopAllUpdate() => StopAllRoutines();
}
