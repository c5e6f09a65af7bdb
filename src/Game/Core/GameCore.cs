using Gunwright.Engine.Scenes;
using Gunwright.Engine.Services;
using Gunwright.Game.Progress;
using Gunwright.Game.Services;
using Gunwright.Game.UI;

namespace Gunwright.Game.Core;

/// <summary>
/// Runs the life of a level: spawns the current one from the progress record's template
/// list, starts it on the start control, ends it once as lost or won, records the outcome
/// and respawns the same level or the next.
/// </summary>
public sealed class GameCore : Behaviour
{
    /// <summary>From the end of a level until the next spawn; a further end request meanwhile is ignored.</summary>
    [NonSerialized] public bool isGameOver;

    public static GameCore Instance => Singleton<GameCore>.Instance;

    // The record is loaded as the scene starts, so the first spawn reads the saved level.
    protected override void Start()
    {
        isGameOver = false;
        SpawnLocation();
    }

    /// <summary>The waiting state of the current level: fog, upgrade screen and a fresh level instance.</summary>
    public void SpawnLocation()
    {
        var ui = GameUI.Instance;
        var data = GameData.Instance;
        ui.WindowsPointer?.DestroyEnemyPointers();
        Singleton<GameCamera>.Find()?.StartCamera();
        ui.AddCoins(0);
        if (ui.UIUpgradeScreen != null) ui.ActiveUIUpdateScreen(true);
        ui.ActiveGunParts(false);
        ui.ActiveFog(true);
        isGameOver = false;
        if (data.levelTemplates.Length == 0)
            throw new InvalidOperationException($"{data.Path}: the progress record's owner has no levelTemplates to spawn");
        if (data.LevelNumTemplates >= data.levelTemplates.Length) data.LevelNumTemplates = 0;
        ui.ChangeLvlNum(data.Level);
        // The old level goes at the end of this frame; the new one's parts register over it now.
        if (data.CurrentLvl.Live()) Destroy(data.CurrentLvl);
        var template = data.levelTemplates[data.LevelNumTemplates];
        var root = template.Root.Transform;
        data.CurrentLvl = Instantiate(template, root.Position, root.Rotation);
        if (ui.chooseWeaponText.Live()) ui.chooseWeaponText.SetActive(false);
    }

    /// <summary>The start control: the level is reported started, then the character comes alive.</summary>
    public void StartLevel()
    {
        HapticManager.HapticMedium();
        GAStart();
        var ui = GameUI.Instance;
        ui.ActiveButton(0, false);
        var player = GameManager.Instance.Player
            ?? throw new InvalidOperationException($"{Path}: the level was started with no player registered");
        player.ActivePlayer();
        if (ui.UIUpgradeScreen != null) ui.ActiveUIUpdateScreen(false);
        if (ui.chooseWeaponText.Live()) ui.chooseWeaponText.SetActive(true);
    }

    /// <summary>The restart control after a loss: the same template again.</summary>
    public void RetartLevel()
    {
        HapticManager.HapticMedium();
        GameUI.Instance.ActiveButton(1, false);
        GameUI.Instance.ActiveButton(0, true);
        SpawnLocation();
    }

    /// <summary>The next-level control after a win: <see cref="GameOver"/> already moved the record on.</summary>
    public void NextLevel()
    {
        HapticManager.HapticMedium();
        GameUI.Instance.ActiveButton(2, false);
        GameUI.Instance.ActiveButton(0, true);
        SpawnLocation();
    }

    /// <summary>Ends the level; only the first request per level counts (a death and the last wave may land in one frame).</summary>
    public void GameOver(bool playerLoser)
    {
        if (isGameOver) return;
        isGameOver = true;
        Singleton<GameInput>.Find()?.DeactivateController();
        var data = GameData.Instance;
        var ui = GameUI.Instance;
        var registry = GameManager.Instance;
        if (playerLoser)
        {
            HapticManager.HapticGameOver();
            GAFailed();
            data.RecordLoss();
            ui.ActiveButton(1, true);
            registry.DeactiveEnemies();
            Action();
            return;
        }
        HapticManager.HapticLevelPassed();
        GAPassed();
        data.RecordWin();
        ui.ActiveButton(2, true);
        if (registry.Player.Live()) registry.Player.StopAllUpdates();
        Action();
        registry.ActiveAllCoins();
    }

    public void GAStart() => Publisher.LevelStarted(GameData.Instance.Level);

    public void GAFailed() => Publisher.LevelFailed();

    public void GAPassed() => Publisher.LevelCompleted();

    private IPublisherEvents Publisher => Simulation.Services.Get<IPublisherEvents>();

    // The stick and the spawner stop with the level; a spawner of a level already gone is skipped.
    private void Action()
    {
        var registry = GameManager.Instance;
        registry.Stick.ClearJoystick();
        if (registry.EnemySpawner.Live()) registry.EnemySpawner.StopAllUpdate();
    }
}
