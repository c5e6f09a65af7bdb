using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;
using Gunwright.Game.UI;

namespace Gunwright.Game.Enemies;

/// <summary>
/// Runs the level's waves in order: announces each on the HUD, and a short delay later has
/// its spawner create and release it and the gun parts spawner lay out the wave's gun. It
/// keeps the HUD's wave indicator in step. The spawner of the wave being fought tells it
/// when that wave is cleared.
/// </summary>
public sealed class WaveSetting : Behaviour
{
    /// <summary>The level's waves in order: element k spawns wave k.</summary>
    private EnemySpawner[] _enemySpawners = [];

    /// <summary>Element k names the gun whose parts are laid out with wave k; a wave past its end lays out none.</summary>
    private TypeGun[] _typeGuns = [];

    /// <summary>Seconds from a wave's announcement to its spawn.</summary>
    private float delayActive = 1f;

    /// <summary>Waves spawned so far, which is also the index of the next wave to spawn.</summary>
    [NonSerialized] private int numSpawner;

    public float DelayActiveSeconds => delayActive;

    /// <summary>Waves spawned so far.</summary>
    public int NumSpawner => numSpawner;

    /// <summary>The number of waves.</summary>
    public int CountWaves => _enemySpawners.Length;

    /// <summary>The last wave has been spawned (and may still be fought).</summary>
    public bool EndSpawner => numSpawner == _enemySpawners.Length;

    protected override void Awake()
    {
        if (_enemySpawners.Length == 0) throw new InvalidOperationException($"{Path}: the level has no _enemySpawners; it needs at least one wave");
        for (int k = 0; k < _enemySpawners.Length; k++)
        {
            if (_enemySpawners[k] == null) throw new InvalidOperationException($"{Path}: _enemySpawners[{k}] is empty");
            int first = Array.IndexOf(_enemySpawners, _enemySpawners[k]);
            if (first != k)
                throw new InvalidOperationException(
                    $"{Path}: _enemySpawners[{k}] is {_enemySpawners[k].Path} again (as [{first}]); a spawner spawns once per level");
        }
        GameManager.Instance.WaveSetting = this;
        var stages = Stages;
        stages.ResetStages();
        stages.ActiveNumStage(_enemySpawners.Length);
    }

    /// <summary>
    /// Announces the next wave: the previous wave's leftover gun parts go, the indicator
    /// moves on, the caption plays, and the spawn follows <see cref="delayActive"/> seconds later.
    /// </summary>
    public void ActiveEnemySpawner()
    {
        var parts = GameManager.Instance.GunPartsSpawner;
        if (parts.Live()) parts.DestroyLastGunParts();
        var stages = Stages;
        stages.FillingStage(numSpawner + 1);
        stages.SetCurrentStage(numSpawner);
        GameUI.Instance.ActiveActionTextAnimation(0);
        Schedule(nameof(DelayActive), DelayActive, delayActive);
    }

    // Runs even when the level was lost meanwhile: ending a level leaves a pending spawn alone.
    private void DelayActive()
    {
        GameUI.Instance.ActiveActionTextAnimation(1);
        if (numSpawner < _typeGuns.Length)
        {
            var parts = GameManager.Instance.GunPartsSpawner;
            if (parts.Live()) parts.SpawnParts(_typeGuns[numSpawner]);
        }
        _enemySpawners[numSpawner].SpawnAllType();
        numSpawner++;
    }

    /// <summary>Every wave shows as done: the last wave has been cleared.</summary>
    public void FillEndStages() => Stages.FillingStage(numSpawner);

    private Stages Stages =>
        GameUI.Instance.Stages ?? throw new InvalidOperationException($"{Path}: the HUD has no Stages to show the waves on");
}
