using System.Numerics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Actors;
using Gunwright.Game.Enemies;
using Gunwright.Game.GunParts;
using Gunwright.Game.World;

namespace Gunwright.Game.Core;

/// <summary>
/// The scene's registry: the one place every part of the game reaches the player, the
/// on-screen stick, the walkable surface and the current wave's spawner through. The
/// stick and the surface come with the scene; each level's parts register themselves as
/// they are created, over the previous level's. It also offers the few services a level
/// asks of the scene: a coin where an enemy fell, a rebuilt surface, stopping the enemies
/// and calling in the coins.
/// </summary>
public sealed class GameManager : Behaviour
{
    /// <summary>The delay before a rebuild, so that doors moved this frame have settled.</summary>
    public const float BakeDelay = 0.01f;

    /// <summary>A draw at least this high drops a coin: six enemies in ten.</summary>
    public const float CoinDropFrom = 0.4f;

    public static GameManager Instance => Singleton<GameManager>.Instance;

    public Joystick? Joystick;

    public NavigationSurface? NavigationSurface;

    /// <summary>The current level's character; none between levels.</summary>
    public Player? Player;

    public LevelSetting? LevelSetting;

    /// <summary>The current level's wave sequencer.</summary>
    [NonSerialized] public WaveSetting? WaveSetting;

    /// <summary>The current level's gun parts spawner.</summary>
    [NonSerialized] public GunPartsSpawner? GunPartsSpawner;

    /// <summary>The spawner whose enemies fight now; it may still name a spawner gone with the last level.</summary>
    [NonSerialized] public EnemySpawner? EnemySpawner;

    /// <summary>What <see cref="SpawnCoin(Vector3)"/> makes.</summary>
    private Template? CoinTemplate;

    /// <summary>The enemies a debugging spawn may create, by index.</summary>
    public Template[] AllEnemies = [];

    /// <summary>Coins added per coin picked up; the income upgrade raises it.</summary>
    public int countAddCoins = 1;

    /// <summary>The stick, or a clear fault when the scene forgot to give one.</summary>
    public Joystick Stick => Joystick ?? throw new InvalidOperationException($"{Path}: the game manager has no Joystick");

    private NavigationSurface Surface =>
        NavigationSurface ?? throw new InvalidOperationException($"{Path}: the game manager has no NavigationSurface");

    /// <summary>Maybe drops a coin where an enemy fell; it belongs to the level and goes with it.</summary>
    public void SpawnCoin(Vector3 position) => SpawnCoin(position, Random.Value);

    /// <summary>The drop for a given draw in 0..1.</summary>
    internal void SpawnCoin(Vector3 position, float draw)
    {
        if (draw < CoinDropFrom) return;
        var template = CoinTemplate ?? throw new InvalidOperationException($"{Path}: the game manager has no CoinTemplate");
        Instantiate(template, position, Quaternion.Identity, Bot.LevelParent());
    }

    /// <summary>The doors changed: the old surface goes at once and a new one is built shortly.</summary>
    public void BakedNavMesh()
    {
        Surface.RemoveData();
        Schedule(nameof(Bake), Bake, BakeDelay);
    }

    public void ClearNavMesh() => Surface.RemoveData();

    // Builds from the level as it stands when it runs, even a level spawned since it was asked for.
    private void Bake() => Surface.BuildNavMesh();

    /// <summary>The player lost: every living enemy of the current spawner stops where it stands.</summary>
    public void DeactiveEnemies()
    {
        if (!EnemySpawner.Live()) return;
        foreach (var enemy in EnemySpawner.AllEnemies)
            if (enemy.Live()) enemy.StopAllUpdates();
    }

    /// <summary>Shows or hides the stick's whole object.</summary>
    public void ActiveJoystick(bool value) => Stick.SceneObject.SetActive(value);

    /// <summary>The level is won: every coin still lying in it flies to the character.</summary>
    public void ActiveAllCoins()
    {
        foreach (var coin in Scene.FindAll<Coin>())
            if (coin.Live()) coin.ActiveCoin();
    }
}
