namespace Gunwright.Game.Enemies;

/// <summary>One kind of enemy in a wave: what it is, how many come and how quickly they come out.</summary>
public sealed class TypeEnemy
{
    /// <summary>What this kind creates.</summary>
    public Enemy? typeBotTemplate;

    /// <summary>How many enemies of this kind the wave has.</summary>
    public int countSpawn;

    /// <summary>How many are released together at one spawn position; at least 1 when any come.</summary>
    public int spawnBotsInOneIteration;

    /// <summary>Seconds of pause after each batch, the last one included.</summary>
    public float delayActiveBots;
}
