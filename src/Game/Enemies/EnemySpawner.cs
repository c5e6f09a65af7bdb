using System.Collections;
using System.Globalization;
using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Timing;
using Gunwright.Game.Core;

namespace Gunwright.Game.Enemies;

/// <summary>
/// One wave of a level. When the wave sequencer spawns it, it creates every enemy of the
/// wave at once, switched off under itself, then releases them over time: kind after kind,
/// and within a kind in batches that share one spawn position away from the player. It
/// keeps the wave's living enemies, which the player targets and the dying leave; once
/// that list is empty it has the next wave announced or, after the last, wins the level.
/// </summary>
public sealed class EnemySpawner : Behaviour
{
    /// <summary>A batch appears only at spawn points farther than this from the player.</summary>
    public const float MinSpawnDistance = 10f;

    /// <summary>How many enemies one debugging spawn adds.</summary>
    public const int CheatCount = 10;

    /// <summary>The wave's living enemies, released or not, in the order they were created.</summary>
    [NonSerialized] private readonly List<Enemy> allEnemies = new();

    /// <summary>True: a kind's release waits for the previous kind's to finish; false: kinds start at a fixed spacing.</summary>
    private bool activateInTurn;

    /// <summary>Seconds between the starts of the kinds' releases when they do not wait for each other.</summary>
    private float delayActiveNewTypeBots = 10f;

    [NonSerialized] private ListEnemies[] listsEnemies = [];

    /// <summary>The wave's kinds, in release order.</summary>
    private TypeEnemy[] typeEnemies = [];

    /// <summary>Horizontal scatter around the chosen spawn point.</summary>
    private float radiusSpawn = 5f;

    private SceneObject?[] pointsSpawn = [];

    [NonSerialized] private Routine? delayActiveAllListsRoutine;

    [NonSerialized] private Routine?[] activeBotsUpdateRoutines = [];

    /// <summary>Set once the wave was spawned; the debugging spawn works only then.</summary>
    [NonSerialized] private bool isActive;

    [NonSerialized] private Routine? checkEmptyRoutine;

    /// <summary>Set when a kind's release has finished.</summary>
    [NonSerialized] private bool nextActive;

    [NonSerialized] private WaitUntil? waitNextActive;

    [NonSerialized] private readonly ReleaseTimetable timetable = new();

    [NonSerialized] private readonly List<SceneObject> candidates = new();

    /// <summary>
    /// How far from the player a spawn point must be to be drawn from. The rule is
    /// <see cref="MinSpawnDistance"/>; it is a property so that a test can tune it and see
    /// everything that reads the spawner's choice follow.
    /// </summary>
    internal float SpawnDistance { get; set; } = MinSpawnDistance;

    public List<Enemy> AllEnemies => allEnemies;

    /// <summary>Whether the wave has been spawned.</summary>
    public bool IsActive => isActive;

    public IReadOnlyList<TypeEnemy> TypeEnemies => typeEnemies;

    /// <summary>Where batches may appear, as authored (read by the spawn warning).</summary>
    public IReadOnlyList<SceneObject?> PointsSpawn => pointsSpawn;

    public float RadiusSpawn => radiusSpawn;

    public bool ActivateInTurn => activateInTurn;

    public float DelayActiveNewTypeBots => delayActiveNewTypeBots;

    /// <summary>
    /// The game time at which the release next lets a batch out, as its routines are
    /// waiting now; infinity when no batch is to come (all out, or the release stopped).
    /// A kind started in turn is known only once the kind before it has let its last batch
    /// out, and then comes up to a frame after this time.
    /// </summary>
    public float NextReleaseTime => timetable.Next(listsEnemies);

    protected override void Start()
    {
        for (int i = 0; i < typeEnemies.Length; i++)
        {
            var kind = typeEnemies[i] ?? throw new InvalidOperationException($"{Path}: typeEnemies[{i}] is empty");
            if (kind.countSpawn <= 0) continue;
            if (kind.typeBotTemplate == null)
                throw new InvalidOperationException($"{Path}: typeEnemies[{i}] spawns {kind.countSpawn} but has no typeBotTemplate");
            if (kind.spawnBotsInOneIteration < 1)
                throw new InvalidOperationException(
                    $"{Path}: typeEnemies[{i}] spawns {kind.countSpawn} in batches of {kind.spawnBotsInOneIteration}; a batch needs at least 1");
        }
        BuildLists();
    }

    private void BuildLists()
    {
        listsEnemies = new ListEnemies[typeEnemies.Length];
        for (int i = 0; i < listsEnemies.Length; i++) listsEnemies[i] = new ListEnemies();
        activeBotsUpdateRoutines = new Routine?[typeEnemies.Length];
        timetable.Reset(typeEnemies.Length);
    }

    /// <summary>Spawns the wave: every enemy is made now, switched off; the release and the empty check begin.</summary>
    public void SpawnAllType()
    {
        GameManager.Instance.EnemySpawner = this;
        // A spawner asked to spawn in the frame it was made has not had its start step yet.
        if (listsEnemies.Length != typeEnemies.Length) BuildLists();
        for (int i = 0; i < typeEnemies.Length; i++)
        {
            var kind = typeEnemies[i];
            for (int j = 0; j < kind.countSpawn; j++)
            {
                var enemy = Scene.Instantiate(kind.typeBotTemplate!, Vector3.Zero, Quaternion.Identity, Transform);
                enemy.SceneObject.SetActive(false);
                enemy.SceneObject.Name += string.Format(CultureInfo.InvariantCulture, " {0}, {1}", i, j);
                allEnemies.Add(enemy);
                listsEnemies[i].enemies.Add(enemy);
            }
        }
        isActive = true;
        StopRoutine(checkEmptyRoutine);
        checkEmptyRoutine = StartRoutine(EmptyEnemyUpdate());
        ActiveListsBots();
    }

    /// <summary>(Re)starts the release from the first kind.</summary>
    public void ActiveListsBots()
    {
        StopRoutine(delayActiveAllListsRoutine);
        StopBotsUpdate();
        delayActiveAllListsRoutine = StartRoutine(DelayActiveListsBots());
    }

    public void StopActiveListsBots()
    {
        StopRoutine(delayActiveAllListsRoutine);
        timetable.StopDriver();
    }

    /// <summary>Every kind's release stops where it stands.</summary>
    public void StopBotsUpdate()
    {
        foreach (var routine in activeBotsUpdateRoutines) StopRoutine(routine);
        timetable.StopBatches();
    }

    /// <summary>The level ended: the empty check and the release stop; the enemies themselves are left as they are.</summary>
    /// <remarks>
    /// The empty check, the release driver and the kinds' releases are every routine a
    /// spawner runs, so stopping all of its routines stops exactly those; the handles stay.
    /// </remarks>
    public void StopAllUpdate()
    {
        StopAllRoutines();
        timetable.Stop();
    }

    /// <summary>A dying enemy leaves the list; nothing happens for one not on it.</summary>
    public void RemoveInListEnemy(Enemy enemy) => allEnemies.Remove(enemy);

    /// <summary>The released enemies still alive, in list order: a new array on every call.</summary>
    public Enemy[] GetActiveEnemy()
    {
        int count = 0;
        foreach (var enemy in allEnemies)
            if (IsReleased(enemy)) count++;
        if (count == 0) return [];
        var active = new Enemy[count];
        int next = 0;
        foreach (var enemy in allEnemies)
            if (IsReleased(enemy)) active[next++] = enemy;
        return active;
    }

    /// <summary>The released enemies still alive, in list order, into <paramref name="into"/> (cleared first), for callers that ask often.</summary>
    public void GetActiveEnemy(List<Enemy> into)
    {
        into.Clear();
        foreach (var enemy in allEnemies)
            if (IsReleased(enemy)) into.Add(enemy);
    }

    private static bool IsReleased(Enemy enemy) => enemy.Live() && enemy.SceneObject.ActiveSelf;

    /// <summary>
    /// The debugging spawn: ten enemies of the registry's kind <paramref name="index"/> at one
    /// spawn position, live and chasing at once. They join the wave, which then ends only when
    /// they too are dead. A spawner that has not spawned its wave ignores it.
    /// </summary>
    public void SpawnCheatBots(int index)
    {
        if (!isActive) return;
        var templates = GameManager.Instance.AllEnemies;
        if (index < 0 || index >= templates.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index,
                $"{Path}: there is no enemy kind {index} to spawn; the game manager lists {templates.Length}");
        var at = GetPositionSpawn();
        var player = PlayerObject();
        for (int i = 0; i < CheatCount; i++)
        {
            var obj = Instantiate(templates[index], at, Quaternion.Identity, Transform);
            obj.Name += " Cheat";
            var enemy = obj.GetComponent<Enemy>()
                ?? throw new InvalidOperationException($"{Path}: the enemy kind {index} ({templates[index].Name}) has no Enemy on its root");
            enemy.SetTarget(player);
            enemy.ActiveMoveEnemy();
            allEnemies.Add(enemy);
        }
    }

    private IEnumerator DelayActiveListsBots()
    {
        nextActive = false;
        for (int i = 0; i < typeEnemies.Length; i++)
        {
            nextActive = false;
            // In turn, the next start is known only when kind i lets out its last batch.
            timetable.KindStarted(i, activateInTurn ? float.PositiveInfinity : Time.TimeSinceStart + delayActiveNewTypeBots);
            activeBotsUpdateRoutines[i] = StartRoutine(ActiveBotsUpdate(i));
            if (activateInTurn) yield return waitNextActive ??= new WaitUntil(() => nextActive);
            else yield return new WaitForSeconds(delayActiveNewTypeBots);
        }
        timetable.StopDriver();
    }

    private IEnumerator ActiveBotsUpdate(int numListsEnemy)
    {
        var kind = typeEnemies[numListsEnemy];
        var enemies = listsEnemies[numListsEnemy].enemies;
        var pause = new WaitForSeconds(kind.delayActiveBots);
        for (int k = 0; k < enemies.Count; k += kind.spawnBotsInOneIteration)
        {
            var at = GetPositionSpawn();
            var player = PlayerObject();
            for (int b = 0; b < kind.spawnBotsInOneIteration && k + b < enemies.Count; b++)
            {
                var enemy = enemies[k + b];
                // Gone with its level in the meantime.
                if (!enemy.Live()) continue;
                enemy.Transform.Position = at;
                enemy.SceneObject.SetActive(true);
                enemy.SetTarget(player);
                enemy.ActiveEnemy();
            }
            timetable.BatchOut(numListsEnemy, Time.TimeSinceStart + kind.delayActiveBots,
                last: k + kind.spawnBotsInOneIteration >= enemies.Count, activateInTurn);
            yield return pause;
        }
        timetable.KindDone(numListsEnemy, Time.TimeSinceStart, activateInTurn);
        nextActive = true;
    }

    private IEnumerator EmptyEnemyUpdate()
    {
        yield return null;
        while (allEnemies.Count > 0) yield return null;
        var waves = GameManager.Instance.WaveSetting;
        if (!waves.Live()) throw new InvalidOperationException($"{Path}: the wave is cleared but no wave sequencer is registered");
        if (waves.EndSpawner)
        {
            waves.FillEndStages();
            GameCore.Instance.GameOver(playerLoser: false);
        }
        else
        {
            waves.ActiveEnemySpawner();
        }
    }

    /// <summary>
    /// The spawn points a batch let out now may come out of, in <see cref="pointsSpawn"/>
    /// order, into <paramref name="into"/> (cleared first): those farther than
    /// <see cref="SpawnDistance"/> from <paramref name="player"/>; when none is that far,
    /// the farthest alone, so that a batch still comes out, as far from the player as the
    /// level allows. The spawn warning draws exactly these.
    /// </summary>
    /// <returns>Whether the points are the far ones (false: the farthest stands in, or there are none).</returns>
    public bool SpawnCandidates(Vector3 player, List<SceneObject> into)
    {
        into.Clear();
        SceneObject? farthest = null;
        float farthestDistance = float.NegativeInfinity;
        foreach (var point in pointsSpawn)
        {
            if (!point.Live()) continue;
            float distance = Vector3.Distance(point.Transform.Position, player);
            if (distance > SpawnDistance) into.Add(point);
            if (distance > farthestDistance)
            {
                farthest = point;
                farthestDistance = distance;
            }
        }
        if (into.Count > 0) return true;
        if (farthest != null) into.Add(farthest);
        return false;
    }

    /// <summary>
    /// Where a batch appears: one of <see cref="SpawnCandidates"/>, chosen at random,
    /// scattered by up to <see cref="radiusSpawn"/> about it (the x and z of a point in the
    /// unit ball, so crowding towards the point), at the spawner's own height.
    /// </summary>
    private Vector3 GetPositionSpawn()
    {
        bool far = SpawnCandidates(PlayerObject().Transform.Position, candidates);
        if (candidates.Count == 0) throw new InvalidOperationException($"{Path}: the spawner has no pointsSpawn to release enemies at");
        // The stand-in is taken without a draw, so a run's random numbers go as they always did.
        var centre = candidates[far ? Random.Range(0, candidates.Count) : 0].Transform.Position;
        var scatter = Random.InsideUnitSphere;
        return new Vector3(centre.X + scatter.X * radiusSpawn, Transform.Position.Y, centre.Z + scatter.Z * radiusSpawn);
    }

    private SceneObject PlayerObject()
    {
        var player = GameManager.Instance.Player;
        return player.Live() ? player.SceneObject
            : throw new InvalidOperationException($"{Path}: no player is registered to release the enemies against");
    }
}
