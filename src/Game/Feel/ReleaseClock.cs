using Gunwright.Engine.Scenes;
using Gunwright.Game.Enemies;

namespace Gunwright.Game.Feel;

/// <summary>
/// When a spawner's next batch is due, worked out by watching it: each kind's enemies come
/// out in their list order, a batch at a time, with the kind's pause after each, and a kind
/// starts either a fixed spacing after the first or when the one before it is done. Every
/// release seen sets that kind's clock again, so small frame-sized drifts never add up.
/// </summary>
internal sealed class ReleaseClock
{
    private readonly EnemySpawner spawner;
    private readonly float start;
    private readonly Kind[] kinds;

    private sealed class Kind(TypeEnemy type, Enemy[] members)
    {
        public readonly TypeEnemy Type = type;
        public readonly Enemy[] Members = members;
        public int Released;
        public float LastRelease;

        public int Batch => Math.Max(1, Type.spawnBotsInOneIteration);

        public float Pause => Type.delayActiveBots;

        public bool Done => Released >= Members.Length;
    }

    /// <param name="now">The time the spawner spawned its wave (its first batch comes out then).</param>
    public ReleaseClock(EnemySpawner spawner, float now)
    {
        this.spawner = spawner;
        start = now;
        var types = spawner.TypeEnemies;
        var all = spawner.AllEnemies;
        kinds = new Kind[types.Count];
        int at = 0;
        for (int i = 0; i < types.Count; i++)
        {
            int count = Math.Clamp(types[i].countSpawn, 0, all.Count - at);
            kinds[i] = new Kind(types[i], all.GetRange(at, count).ToArray());
            at += count;
        }
    }

    public EnemySpawner Spawner => spawner;

    /// <summary>Counts the enemies out since the last look; a kind with new ones out restarts its pause from now.</summary>
    public void Observe(float now)
    {
        foreach (var kind in kinds)
        {
            int before = kind.Released;
            // An enemy gone is one that was out and fell (or went with its level).
            while (!kind.Done && (!kind.Members[kind.Released].Live() || kind.Members[kind.Released].SceneObject.ActiveSelf))
                kind.Released++;
            if (kind.Released != before) kind.LastRelease = now;
        }
    }

    /// <summary>The earliest time a batch still to come is due; infinity when every batch is out.</summary>
    public float NextDue()
    {
        float due = float.PositiveInfinity;
        for (int i = 0; i < kinds.Length; i++)
            if (!kinds[i].Done) due = MathF.Min(due, Due(i));
        return due;
    }

    private float Due(int i)
    {
        var kind = kinds[i];
        return kind.Released > 0 ? kind.LastRelease + kind.Pause : Starts(i);
    }

    private float Starts(int i)
    {
        if (i == 0) return start;
        return spawner.ActivateInTurn ? Finishes(i - 1) : start + i * spawner.DelayActiveNewTypeBots;
    }

    // A kind is done when its last pause is over; one with nothing to release is done as it starts.
    private float Finishes(int i)
    {
        var kind = kinds[i];
        if (kind.Members.Length == 0) return Starts(i);
        if (kind.Done) return kind.LastRelease + kind.Pause;
        int batchesLeft = (kind.Members.Length - kind.Released + kind.Batch - 1) / kind.Batch;
        return Due(i) + batchesLeft * kind.Pause;
    }
}
