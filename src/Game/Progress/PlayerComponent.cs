namespace Gunwright.Game.Progress;

/// <summary>The player character's upgradeable stats, as the stats file stores them.</summary>
public sealed class PlayerComponent
{
    public float Speed;
    public int Health;
    public int Income;
}

/// <summary>The stats file's top-level record.</summary>
public sealed class JsonSave
{
    public PlayerComponent _PlayerComponent = new();
}
