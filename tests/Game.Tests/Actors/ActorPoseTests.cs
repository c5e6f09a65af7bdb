/*
 * Runs the shipped enemy kinds through moving, striking, being hit and dying, and checks the pose
 * frame by frame. Each test spawns an enemy through the fixture's level, aims it at the player and
 * activates it, then reads ActorPose together with the limbs or model it moves. Angles are
 * measured from the rotation a limb had at the start, so the same checks serve every kind whatever
 * its rest pose.
 */
using System.Numerics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;
using Gunwright.Game.Enemies;
using Gunwright.Game.Tests.Enemies;

namespace Gunwright.Game.Tests.Actors;

/// <summary>The shipped enemies' poses follow what they do: the run, the strike, a hit and their end.</summary>
public sealed class ActorPoseTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so every kind gets a fresh world, which Dispose
    /// then releases.
    /// </summary>
    private readonly EnemyFixture f = new();

    public void Dispose() => f.Dispose();

    public static TheoryData<string> Kinds() => new("enemy_runner", "enemy_grunt", "enemy_brute", "enemy_charger");

    /// <summary>
    /// The target is set before the enemy is activated, so it has someone to go for from its first
    /// active frame.
    /// </summary>
    private Enemy Spawn(string kind, Vector3 at)
    {
        var enemy = f.Flow.SpawnInLevel(kind, at).GetComponent<Enemy>()!;
        enemy.SetTarget(f.Player.SceneObject);
        enemy.ActiveEnemy();
        return enemy;
    }

    private static ActorPose Pose(Enemy e) => e.GetComponent<ActorPose>()!;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Moving_runs_with_the_legs_in_step_with_the_ground_covered_and_standing_stills_them(string kind)
    {
        var enemy = Spawn(kind, new Vector3(20, 0, 20));
        var pose = Pose(enemy);
        var leg = enemy.SceneObject.Find("LegLeft")!.Transform;
        var rest = leg.LocalRotation;
        f.Sim.RunFrames(5);
        // The enemy is active but has not been moved, so the run must follow the ground covered
        // and not the active state.
        Assert.Equal(0f, pose.Run);

        // Carried along at 3 m/s, as its agent would walk it.
        var angles = new List<float>();
        for (int frame = 0; frame < 60; frame++)
        {
            enemy.Transform.Position += new Vector3(0.05f, 0, 0);
            f.Sim.RunFrames(1);
            angles.Add(AngleFromRest(leg, rest));
        }
        Assert.Equal(1f, pose.Run, 2);
        Assert.True(angles.Max() > 15f, $"{kind}: the leg swings only {angles.Max():F1}°");
        // The loop covers 60 × 0.05 = 3 metres, so 3 / stride is the number of full leg cycles; a
        // stride of 1.5 would give 2. A cycle crosses the rest angle twice, hence the halved
        // count, and one cycle either way is allowed for starting up.
        float cycles = 3f / enemy.GetComponent<ActorPose>()!.stride;
        Assert.InRange(SignChanges(angles) / 2f, cycles - 1f, cycles + 1f);

        f.Sim.RunFrames(60);
        Assert.Equal(0f, pose.Run);
        Assert.True(MathF.Abs(AngleFromRest(leg, rest)) < 1f, $"{kind}: a standing leg is still at {AngleFromRest(leg, rest):F1}°");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_strike_leans_back_through_its_wind_up_and_lunges_as_the_blow_lands(string kind)
    {
        var enemy = Spawn(kind, new Vector3(0, 0, 12));
        f.Sim.RunFrames(3);
        // Put next to its goal by hand, so the 200 frames below need to cover only the strike and
        // not the walk.
        enemy.Transform.Position = new Vector3(0, 0, 1f);
        var pose = Pose(enemy);
        float health = f.PlayerHealth, before = 0f;
        bool windUp = false;
        for (int frame = 0; frame < 200 && f.PlayerHealth == health; frame++)
        {
            // Read before the frame runs. The loop stops on the frame that costs health, so this
            // keeps the lean just before the blow while pose.Lean holds the lean at it. Negative
            // is back, positive is forward.
            before = pose.Lean;
            windUp |= pose.Lean < -1f;
            f.Sim.RunFrames(1);
        }
        Assert.True(f.PlayerHealth < health, $"{kind} never struck");
        Assert.True(windUp, $"{kind} struck without leaning back first");
        Assert.True(before < 0f, $"{kind}: the frame before the blow leans {before:F1}°");
        Assert.True(pose.Lean > 0f, $"{kind}: the blow lands leaning {pose.Lean:F1}°");
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_hit_squashes_the_body_for_a_moment_and_the_death_burst_is_left_where_the_body_was(string kind)
    {
        var enemy = Spawn(kind, new Vector3(6, 0, 6));
        var pose = Pose(enemy);
        var model = enemy.SceneObject.Find("Body/Model")!.Transform;
        var scale = model.LocalScale;
        f.Sim.RunFrames(2);
        enemy.TakeDamage(1);
        f.Sim.RunFrames(1);
        Assert.True(pose.Recoiling);
        Assert.True(model.LocalScale.Y < scale.Y * 0.95f, $"{kind} is not squashed: {model.LocalScale}");
        f.Sim.RunFrames(10);
        Assert.False(pose.Recoiling);

        // Kept before the killing hit, since the burst has to be compared with where the enemy
        // stood while it lived.
        var at = enemy.Transform.Position;
        f.HitWith(f.Bullet(100000, 1), enemy);
        Assert.True(enemy.IsDestroyed);
        f.Sim.RunFrames(2);
        // Searched two frames after the enemy is gone, so a burst that was removed together with
        // the body would not be found.
        var bursts = f.Sim.Scene.FindAll<ParticleSystem>().Where(p => p.SceneObject.Name.Contains("Burst", StringComparison.Ordinal)).ToList();
        Assert.Contains(bursts, b => Vector3.Distance(b.Transform.Position, at) < 2f);
    }

    // The swing about the limb's own x axis, in degrees, signed: forward one way, back the other.
    private static float AngleFromRest(Transform t, Quaternion rest)
    {
        // Takes the rest pose out, leaving only the turn made since. For a turn of 30° about x, X
        // is sin 15° and W is cos 15°, and twice their arctangent gives 30 again.
        var delta = Quaternion.Conjugate(rest) * t.LocalRotation;
        return 2f * MathF.Atan2(delta.X, delta.W) * 180f / MathF.PI;
    }

    /// <summary>
    /// Compares each angle with the next and skips pairs that contain an exact zero, so leaving the
    /// rest pose is not a crossing: 0, 5, -3 counts one.
    /// </summary>
    private static int SignChanges(List<float> angles) =>
        angles.Zip(angles.Skip(1)).Count(p => MathF.Sign(p.First) != MathF.Sign(p.Second) && p.First != 0f && p.Second != 0f);
}
