using System.Collections;
using System.Numerics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Timing;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;

namespace Gunwright.Game.Actors;

/// <summary>
/// The character's own fight: from the first gun on it takes the nearest live enemy as its
/// target, faces it and fires while it is within range and nothing blocks the line of
/// fire, re-choosing the nearest every second; and it watches its health, ending the
/// level as lost the frame after it runs out.
/// </summary>
public sealed partial class Player
{
    /// <summary>Seconds between re-choices of the nearest enemy while a target is held.</summary>
    public const float FindTargetPeriod = 1f;

    // One wait serves every period: the routine reads its length each time it is yielded.
    private static readonly WaitForSeconds findTargetWait = new(FindTargetPeriod);

    /// <summary>The scene objects of the active enemies for the nearest-target choice; reused, its tail cleared.</summary>
    [NonSerialized] private SceneObject?[] targetCandidates = [];
    [NonSerialized] private readonly List<Enemy> activeEnemies = new();

    /// <summary>The fight begins: the character aims and fires on its own from now on.</summary>
    public void ActiveFightPlayer()
    {
        StopRoutine(playerFightRoutine);
        playerFightRoutine = StartRoutine(FightUpdate());
    }

    /// <summary>The character stops aiming and firing; the periodic search goes on.</summary>
    public void StopFightPlayer() => StopRoutine(playerFightRoutine);

    /// <summary>The character starts watching its health; at none the level is lost.</summary>
    public void ActiveCheckDiePlayer()
    {
        StopRoutine(checkDieRoutine);
        checkDieRoutine = StartRoutine(CheckDieUpdate());
    }

    public void StopDiePlayer() => StopRoutine(checkDieRoutine);

    public void StopFindTargetDelay() => StopRoutine(findTargetDelayRoutine);

    /// <summary>
    /// The character stands down: the walk goes to rest, and the fight, the movement and the
    /// search stop. The death check keeps running, so a character that won and is then
    /// struck to nothing still falls.
    /// </summary>
    public void StopAllUpdates()
    {
        StopAnimationPlayer();
        StopRoutine(playerFightRoutine);
        StopRoutine(playerMoveRoutine);
        StopRoutine(findTargetDelayRoutine);
    }

    private IEnumerator FightUpdate()
    {
        FindTargetDelay();
        while (true)
        {
            if (fightTargetObj.Live())
            {
                float distance = Vector3.Distance(Transform.Position, fightTargetObj.Transform.Position);
                if (distance > distanceToFight)
                {
                    isActiveFight = false;
                    fightTargetObj = null;
                }
                else
                {
                    isActiveFight = true;
                    LookAtTarget(fightTargetObj);
                    if (currentGun.Live())
                    {
                        if (CanShoot()) currentGun.ShootGun();
                        else currentGun.ResetGun();
                    }
                }
            }
            else
            {
                // The range is tested from the next step on, so a target out of range is
                // found and dropped on alternate frames.
                fightTargetObj = FindTarget();
            }
            yield return null;
        }
    }

    /// <summary>
    /// Whether the line from the character to its target is clear of obstacles. Both ends are
    /// the objects' origins, with no height added; trigger volumes (pickups, parts, enemies'
    /// hit volumes, the character's own) never block it.
    /// </summary>
    public bool HasLineOfFire => CanShoot();

    private bool CanShoot() =>
        fightTargetObj.Live()
        && !this.Physics().Linecast(Transform.Position, fightTargetObj.Transform.Position, layerDetectObstacle);

    private void FindTargetDelay()
    {
        StopRoutine(findTargetDelayRoutine);
        findTargetDelayRoutine = StartRoutine(FindDelayAnimation());
    }

    // A nearer enemy takes the aim at the next period, never at once.
    private IEnumerator FindDelayAnimation()
    {
        while (true)
        {
            yield return findTargetWait;
            fightTargetObj = FindTarget();
        }
    }

    /// <summary>The nearest active enemy of the current wave at any distance, the earlier on a tie; none without one.</summary>
    private SceneObject? FindTarget()
    {
        var spawner = GameManager.Instance.EnemySpawner;
        if (!spawner.Live()) return null;
        var active = activeEnemies;
        spawner.GetActiveEnemy(active);
        if (active.Count == 0) return null;
        if (targetCandidates.Length < active.Count) targetCandidates = new SceneObject?[Math.Max(active.Count, targetCandidates.Length * 2)];
        for (int i = 0; i < active.Count; i++) targetCandidates[i] = active[i].SceneObject;
        Array.Clear(targetCandidates, active.Count, targetCandidates.Length - active.Count);
        return GetNearTarget(targetCandidates);
    }

    private IEnumerator CheckDieUpdate()
    {
        yield return null;
        while (HealthBar.GetCountHealth() > 0f) yield return null;
        GameCore.Instance.GameOver(true);
        SpawnDestroyEffect();
        StopAllUpdates();
        // Its remaining routines, the death check among them, end with the object.
        SceneObject.SetActive(false);
    }
}
