namespace Gunwright.Game.Progress;

/// <summary>What happened in one level played, from its spawn to the next.</summary>
public sealed class LevelRecord
{
    public const string Won = "won", Lost = "lost", Timeout = "timeout";

    /// <summary>The level number the progress record showed at the spawn.</summary>
    public int Level { get; init; }

    /// <summary>The index of the level template spawned.</summary>
    public int Template { get; init; }

    /// <summary>Scene objects just after the spawn, the old level gone: the same template should always give the same count.</summary>
    public int ObjectsAtSpawn { get; init; }

    /// <summary>"won", "lost" or "timeout"; none while the level is still being played.</summary>
    public string? Result { get; internal set; }

    /// <summary>Game time from the spawn to the level's end.</summary>
    public double SimSeconds { get; internal set; }

    public int Frames { get; internal set; }
    public int Kills { get; internal set; }

    /// <summary>Coins credited, counted as the record's money goes up.</summary>
    public int Coins { get; internal set; }

    public int PartsCollected { get; internal set; }
    public int GunsAssembled { get; internal set; }
    public int UpgradesBought { get; internal set; }
}
