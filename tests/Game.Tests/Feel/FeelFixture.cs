using System.Numerics;
using Gunwright.Engine.Audio;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;
using Gunwright.Game.Enemies;
using Gunwright.Game.Progress;
using Gunwright.Game.Tests.Enemies;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.Feel;

/// <summary>
/// The game's scene around a spawned level (<see cref="EnemyFixture"/>), whose HUD carries
/// the game feel as the game ships it, plus the camera of the main scene following the
/// player and a speaker that records. The player's settings are this world's own.
/// </summary>
internal sealed class FeelFixture : IDisposable
{
    public FeelFixture(int seed = 1)
    {
        Enemies = new EnemyFixture(seed);
        Flow.Library.AddTemplate("feel_test_camera", """
            { "name": "Camera", "position": [0, 19, -13.3], "rotation": [55, 0, 0], "components": [
              { "type": "Camera", "FieldOfView": 50 },
              { "type": "AudioListener" },
              { "type": "GameCamera", "startPosition": [0, 15, -10.5], "targetPosition": [0, 19, -13.3], "speedMove": 0.3 } ] }
            """);
        Camera = Sim.Scene.Instantiate(Flow.Library.Get("feel_test_camera"), null).GetComponent<GameCamera>()!;
        Sim.Audio().Install(Speaker);
        Flow.Data.Sound = true;
        using (Sim.MakeCurrent()) Settings = PlayerSettings.Current;
        Sim.RunFrames(1);
        Camera.ActiveMoveTargetCamera(Player.SceneObject);
        Feel = Flow.Ui.SceneObject.Find("Feel") ?? throw new Xunit.Sdk.XunitException("the HUD has no Feel");
    }

    public EnemyFixture Enemies { get; }

    public Core.FlowFixture Flow => Enemies.Flow;

    public Engine.Runtime.Simulation Sim => Enemies.Sim;

    public Player Player => Enemies.Player;

    public GameCamera Camera { get; }

    public RecordingAudioBackend Speaker { get; } = new();

    public PlayerSettings Settings { get; }

    public SceneObject Feel { get; }

    public T Part<T>() where T : Component =>
        Feel.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"the HUD's Feel has no {typeof(T).Name}");

    /// <summary>A spawner at the far points, through its start step, its wave spawned: the first batch is out.</summary>
    public EnemySpawner Wave(string kinds, string fields = "", Vector3[]? points = null)
    {
        var spawner = Enemies.Spawner(kinds, points ?? EnemyFixture.FarPoints, default, fields);
        Sim.RunFrames(1);
        spawner.SpawnAllType();
        return spawner;
    }

    /// <summary>
    /// One test enemy of 100 health released by its wave at the north point, far from the
    /// player; a second waits a long pause, so that the wave is not over when the first falls.
    /// </summary>
    public Enemy OneEnemy()
    {
        var spawner = Wave($"[{EnemyFixture.Kind(Enemies.BrawlerTemplate(), 2, 1, 1000)}]", points: [new Vector3(0, 0, 12)]);
        Sim.RunFrames(1);
        return spawner.AllEnemies[0];
    }

    public void Dispose() => Enemies.Dispose();
}
