using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;

namespace Gunwright.Game.Progress;

/// <summary>
/// Watches the game at the end of every frame and keeps one <see cref="LevelRecord"/> per
/// level spawned: kills from the enemies' own death events, coins and upgrades from the
/// progress record, gun parts and assembled guns from what the character carries, the
/// outcome from the record's own count of wins. It changes nothing. The end-of-level card
/// and the autopilot's report both read it.
/// </summary>
public sealed class PlayObserver : EngineSystem
{
    public override SystemPlace Place => SystemPlace.Last;

    private readonly List<LevelRecord> levels = new();
    private readonly HashSet<Enemy> watched = new();
    private readonly Action<Enemy> onDied;
    private SceneObject? level;
    private int money = -1;
    private int upgrades = -1;
    private bool wasOver;
    private bool armed;
    private Gun? gun;
    private int partsHeld;
    private int winsAtSpawn;

    public PlayObserver() => onDied = _ => { if (Current != null) Current.Kills++; };

    /// <summary>Every level spawned so far, the one being played last.</summary>
    public IReadOnlyList<LevelRecord> Levels => levels;

    /// <summary>The level being played (or just ended), or none before the first spawn.</summary>
    public LevelRecord? Current => levels.Count > 0 ? levels[^1] : null;

    /// <summary>Levels that have ended, won, lost or timed out.</summary>
    public int Ended { get; private set; }

    public static PlayObserver For(Simulation simulation) =>
        simulation.GetSystem<PlayObserver>() ?? simulation.AddSystem(new PlayObserver());

    /// <summary>Ends the current level as timed out (the run gave up on it).</summary>
    public void TimeOut()
    {
        if (Current is not { Result: null } record) return;
        record.Result = LevelRecord.Timeout;
        Ended++;
    }

    public override void EndFrame()
    {
        var data = Singleton<GameData>.Find();
        var core = Singleton<GameCore>.Find();
        var registry = Singleton<GameManager>.Find();
        if (data == null || core == null || registry == null) return;

        if (data.CurrentLvl.Live() && data.CurrentLvl != level)
        {
            level = data.CurrentLvl;
            watched.Clear();
            armed = false;
            gun = null;
            partsHeld = 0;
            wasOver = false;
            winsAtSpawn = data.LevelsWon;
            levels.Add(new LevelRecord { Level = data.Level, Template = data.LevelNumTemplates, ObjectsAtSpawn = Simulation.Scene.ObjectCount });
        }
        var record = Current;
        if (record == null) return;

        int nowMoney = data.Money, nowUpgrades = data.SpeedLevel + data.HealthLevel + data.IncomeLevel;
        if (money >= 0 && nowMoney > money) record.Coins += nowMoney - money;
        if (upgrades >= 0 && nowUpgrades > upgrades) record.UpgradesBought += nowUpgrades - upgrades;
        money = nowMoney;
        upgrades = nowUpgrades;

        if (record.Result != null) return;
        record.Frames++;
        record.SimSeconds += Simulation.Time.DeltaTime;
        WatchEnemies(registry);
        WatchPlayer(record, registry.Player);
        if (core.isGameOver && !wasOver)
        {
            // Not the level number: at the end of its type it no longer goes up with a win.
            record.Result = data.LevelsWon > winsAtSpawn ? LevelRecord.Won : LevelRecord.Lost;
            Ended++;
        }
        wasOver = core.isGameOver;
    }

    private void WatchEnemies(GameManager registry)
    {
        var spawner = registry.EnemySpawner;
        if (!spawner.Live()) return;
        foreach (var enemy in spawner.AllEnemies)
            if (enemy.Live() && watched.Add(enemy)) enemy.Died += onDied;
    }

    private void WatchPlayer(LevelRecord record, Player? player)
    {
        if (!player.Live()) return;
        var held = player.CurrentGun;
        // The first gun is the pickup's; any other gun that comes into the hands was assembled.
        if (armed && held != gun && held.Live())
        {
            record.GunsAssembled++;
            record.PartsCollected++;
        }
        else if (armed && player.countNumPart > partsHeld) record.PartsCollected += player.countNumPart - partsHeld;
        armed = player.IsActiveGame;
        gun = held;
        partsHeld = player.countNumPart;
    }
}
