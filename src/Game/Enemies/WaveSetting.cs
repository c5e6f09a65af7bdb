using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;

namespace Gunwright.Game.Enemies;

/// <summary>Runs the level's waves in order: announces each, then has its spawner release it.</summary>
public sealed class WaveSetting : Behaviour
{
    private EnemySpawner[] _enemySpawners = [];

    private TypeGun[] _typeGuns = [];

    private float delayActive = 1f;

    public float DelayActiveSeconds => delayActive;

    [NonSerialized] private int numSpawner;

    public bool EndSpawner => numSpawner == _enemySpawners.Length;

    protected override void Awake() => GameManager.Instance.WaveSetting = this;

    public void ActiveEnemySpawner()
    {
    }

    public void FillEndStages()
    {
    }
}
