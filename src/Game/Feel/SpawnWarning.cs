using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;
using Gunwright.Game.World.Levels;

namespace Gunwright.Game.Feel;

/// <summary>
/// Rings on the floor at the spawn points a batch may come out of, shown during the second
/// before it is due and closing in as it nears. The spawner draws the point only as the
/// batch comes out, so the warning marks every point it may draw from at that moment; both
/// the time (<see cref="EnemySpawner.NextReleaseTime"/>) and the points
/// (<see cref="EnemySpawner.SpawnCandidates"/>) are the spawner's own, drawn here as they
/// stand. The first batch of a wave is announced by the wave's caption instead. Each ring has a
/// screen-edge pointer beside it (a <see cref="Pointer"/> of its own, not the gun parts'),
/// for the points out of view.
/// </summary>
public sealed class SpawnWarning : Behaviour
{
    /// <summary>One ring, one metre across its middle at scale 1.</summary>
    private Template? ringTemplate;

    /// <summary>A HUD pointer per ring, made under this object (which spans the HUD); none for no pointers.</summary>
    private Template? pointerTemplate;

    private float warnSeconds = 1f;

    private float height = 0.05f;

    /// <summary>A batch this late is not coming after all (its routines went with their object unannounced).</summary>
    private float overdueSeconds = 0.5f;

    /// <summary>How much wider the ring starts than where it ends, as a share.</summary>
    private float closeIn = 0.35f;

    [NonSerialized] private readonly List<SceneObject> candidates = new();
    [NonSerialized] private readonly List<SceneObject> rings = new();
    [NonSerialized] private readonly List<Pointer> pointers = new();
    [NonSerialized] private int shown;

    /// <summary>The rings showing now, in the spawner's point order.</summary>
    public int ShownCount => shown;

    public SceneObject Ring(int index) => index < shown ? rings[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The pointer beside ring <paramref name="index"/>; none without a pointer template.</summary>
    public Pointer? PointerOf(int index) =>
        index >= shown ? throw new ArgumentOutOfRangeException(nameof(index)) : index < pointers.Count ? pointers[index] : null;

    // Every ring and pointer the campaign's busiest spawner can need is made as the scene
    // starts, so that play never adds objects to the scene as levels come and go.
    protected override void Start()
    {
        int most = 0;
        if (Singleton<GameData>.Find() is { } data)
            foreach (var template in data.levelTemplates)
                if (template != null)
                    most = Math.Max(most, MostPoints(template));
        for (int i = 0; i < most; i++)
        {
            TryRing(i, out _);
            MakePointers(i);
        }
    }

    // A level file says it without its template, which is made only when the level is played.
    private int MostPoints(Template template)
    {
        if (Simulation.Services.Find<LevelCatalogue>()?.Find(template.Name) is { } level) return level.MostSpawnPoints();
        int most = 0;
        foreach (var spawner in template.Root.GetComponentsInChildren<EnemySpawner>(includeInactive: true))
            most = Math.Max(most, spawner.PointsSpawn.Count);
        return most;
    }

    protected override void LateUpdate()
    {
        var registry = Singleton<GameManager>.Find();
        var spawner = registry?.EnemySpawner;
        var player = registry?.Player;
        if (!spawner.Live() || !spawner.IsActive || !player.Live() || !player.SceneObject.ActiveInHierarchy)
        {
            Show(0);
            return;
        }
        float left = spawner.NextReleaseTime - Time.TimeSinceStart;
        if (left > warnSeconds || left < -overdueSeconds)
        {
            Show(0);
            return;
        }
        Place(spawner, player.Transform.Position, MathX.Clamp01(left / warnSeconds));
    }

    private void Place(EnemySpawner spawner, Vector3 playerAt, float share)
    {
        spawner.SpawnCandidates(playerAt, candidates);
        float grow = PlayerSettings.Find(Simulation)?.ReducedMotion == true ? 1f : 1f + closeIn * share;
        float radius = (MathF.Max(spawner.RadiusSpawn, 0f) + 0.6f) * grow;
        int count = 0;
        foreach (var point in candidates)
        {
            if (!TryRing(count, out var ring)) continue;
            var at = point.Transform.Position;
            ring.Transform.Position = new Vector3(at.X, spawner.Transform.Position.Y + height, at.Z);
            ring.Transform.LocalScale = new Vector3(radius, 1f, radius);
            Point(count, point);
            count++;
        }
        Show(count);
    }

    private bool TryRing(int index, out SceneObject ring)
    {
        while (rings.Count <= index)
        {
            if (ringTemplate == null)
            {
                ring = null!;
                return false;
            }
            var made = Instantiate(ringTemplate, Vector3.Zero, Quaternion.Identity, null);
            made.SetActive(false);
            rings.Add(made);
        }
        ring = rings[index];
        return true;
    }

    // A pointer places itself through the main camera onto the HUD's canvas; without both
    // (a scene being put together) the rings show alone.
    private bool CanPoint() =>
        pointerTemplate != null && Camera.Main(Simulation) != null && Singleton<GameUI>.Find()?.mCanvas != null;

    private void Point(int index, SceneObject point)
    {
        if (!CanPoint())
        {
            HidePointers(0);
            return;
        }
        MakePointers(index);
        var pointer = pointers[index];
        if (pointer.SceneObject.ActiveSelf && pointer.IsActive && pointer.TargetPosition == point) return;
        pointer.SceneObject.SetActive(true);
        pointer.DeactivatePointer();
        pointer.ActivatePointer(point);
    }

    private void MakePointers(int index)
    {
        if (pointerTemplate == null) return;
        while (pointers.Count <= index)
        {
            var made = Instantiate(pointerTemplate, Transform).GetComponent<Pointer>()
                ?? throw new InvalidOperationException($"{Path}: pointerTemplate {pointerTemplate.Name} has no Pointer");
            made.SceneObject.SetActive(false);
            pointers.Add(made);
        }
    }

    private void Show(int count)
    {
        for (int i = 0; i < rings.Count; i++)
        {
            bool on = i < count;
            if (rings[i].ActiveSelf != on) rings[i].SetActive(on);
        }
        HidePointers(count);
        shown = count;
    }

    private void HidePointers(int from)
    {
        for (int i = from; i < pointers.Count; i++)
            if (pointers[i].SceneObject.ActiveSelf) pointers[i].SceneObject.SetActive(false);
    }
}
