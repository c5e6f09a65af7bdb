/*
 * Sets the player's target directly, steps the scene and compares the ring of TargetMarker with
 * the enemy it should mark. A new target has to be held for two frames before the ring is expected
 * on it, which is why the tests run two frames after SetTarget; hiding the ring and following a
 * marked enemy take one.
 */
using System.Numerics;
using Gunwright.Game.Feel;
using Gunwright.Game.Tests.Enemies;

namespace Gunwright.Game.Tests.Feel;

/// <summary>The ring under the character's fight target: following it, moving to a new one, gone without one.</summary>
public sealed class TargetMarkerTests : IDisposable
{
    private readonly FeelFixture f = new();

    public void Dispose() => f.Dispose();

    private TargetMarker Marker => f.Part<TargetMarker>();

    /// <summary>
    /// Drops the height, so positions can be compared exactly on the floor plane while the ring's
    /// small lift is checked on its own.
    /// </summary>
    private static Vector2 Ground(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void The_ring_lies_on_the_floor_under_the_target_and_follows_it()
    {
        var enemy = f.OneEnemy();
        f.Player.SetTarget(enemy.SceneObject);
        f.Sim.RunFrames(2);

        Assert.Same(enemy.SceneObject, Marker.Marked);
        var ring = Marker.Ring!;
        Assert.True(ring.ActiveSelf);
        Assert.Equal(Ground(enemy.Transform.Position), Ground(ring.Transform.Position));
        Assert.InRange(ring.Transform.Position.Y - enemy.Transform.Position.Y, 0f, 0.1f);

        enemy.Transform.Position += new Vector3(3, 0, -2);
        f.Sim.RunFrames(1);
        Assert.Equal(Ground(enemy.Transform.Position), Ground(ring.Transform.Position));
    }

    [Fact]
    public void A_new_target_takes_the_ring_and_a_bigger_enemy_gets_a_bigger_ring()
    {
        var small = f.Enemies.Brawler(new Vector3(6, 0, 6));
        var big = f.Enemies.Brawler(new Vector3(-6, 0, 6));
        // Both enemies come from the same helper, so the collider radius is what the ring's size
        // has to follow. It is set before the enemy becomes the target.
        big.GetComponent<Engine.Physics.SphereCollider>()!.Radius = 1.2f;
        f.Player.SetTarget(small.SceneObject);
        f.Sim.RunFrames(2);
        float smallRing = Marker.Ring!.Transform.LocalScale.X;

        f.Player.SetTarget(big.SceneObject);
        f.Sim.RunFrames(2);

        Assert.Same(big.SceneObject, Marker.Marked);
        Assert.Equal(Ground(big.Transform.Position), Ground(Marker.Ring!.Transform.Position));
        Assert.True(Marker.Ring.Transform.LocalScale.X > smallRing, "the ring should fit the bigger enemy");
    }

    [Fact]
    public void Without_a_target_or_with_one_only_glanced_at_for_a_frame_the_ring_is_hidden()
    {
        var enemy = f.OneEnemy();
        f.Player.SetTarget(enemy.SceneObject);
        f.Sim.RunFrames(2);
        Assert.True(Marker.Ring!.ActiveSelf);

        f.Player.SetTarget(null);
        f.Sim.RunFrames(1);
        Assert.False(Marker.Ring.ActiveSelf);
        Assert.Null(Marker.Marked);

        // The character takes the nearest enemy out of range and lets it go the next frame, in turn.
        for (int i = 0; i < 6; i++)
        {
            // Even frames set the enemy and odd ones clear it, so it is never held for two in a
            // row and the ring must stay hidden throughout.
            f.Player.SetTarget(i % 2 == 0 ? enemy.SceneObject : null);
            f.Sim.RunFrames(1);
            Assert.False(Marker.Ring.ActiveSelf, $"frame {i}: a target held for one frame is not marked");
        }

        f.Player.SetTarget(enemy.SceneObject);
        f.Sim.RunFrames(2);
        // The target is not cleared by the test here, so the enemy's death alone has to remove the
        // ring.
        EnemyFixture.Kill(enemy);
        f.Sim.RunFrames(2);
        Assert.False(Marker.Ring.ActiveSelf, "a fallen target leaves no ring");
    }
}
