namespace Gunwright.Game.Enemies;

/// <summary>The enemies created for one kind of a wave, in creation order; the dead stay in it.</summary>
public sealed class ListEnemies
{
    public List<Enemy> enemies = new();
}
