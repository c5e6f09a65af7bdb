/*
 * Checks bodies that fly by their own velocity: how they move, which contacts they report, and
 * which colliders belong to them. A test sets up a PhysicsFixture, attaches a watcher that records
 * the names of touched objects in order, runs fixed steps of 0.02 s and compares the record.
 * Contacts never stop or turn a body here, so a bullet goes on through walls unless a behaviour
 * destroys it. Watchers have to be attached before the steps whose contacts they should record.
 */
using System.Numerics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>A bullet of the game's kind: gone at the first contact with anything but an enemy.</summary>
    private sealed class BulletRule : Behaviour
    {
        protected override void OnCollisionEnter(Collider other)
        {
            // Destroying the object only on names other than "Enemy" lets the bullet pass through
            // enemies and end at the first other thing it touches.
            if (other.Name != "Enemy") Destroy(SceneObject);
        }
    }

    [Theory]
    // speed (units/s), where the bullet starts (shifts the wall's place within a step), wall turn, bullet radius
    [InlineData(15f, 0f, 0f, 0.05f)]
    [InlineData(20f, 0.37f, 0f, 0.05f)]
    [InlineData(25f, 0.11f, 0f, 0f)]
    [InlineData(30f, 0.5f, 0f, 0.05f)]
    [InlineData(30f, 0.29f, 30f, 0f)]
    [InlineData(33.3f, 0.77f, 0f, 0.02f)]
    [InlineData(40f, 0.29f, 0f, 0f)]
    [InlineData(40f, 0.61f, -45f, 0.05f)]
    public void Fast_bullet_never_passes_a_thin_wall_unnoticed(float speed, float start, float wallYaw, float radius)
    {
        // One step covers speed · 0.02: 0.3 units at 15 and 0.8 at 40, more than the wall's 0.2.
        // Comparing only the positions at the ends of steps could miss the wall, so the path
        // between them has to be tested. A radius of 0 leaves a single point as the moving shape.
        var f = new PhysicsFixture();
        var wall = f.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 2, 0.2f), wallYaw);
        var wallSeen = PhysicsFixture.Watch(wall);
        var bullet = f.Bullet("Bullet", new Vector3(0, 0, start), new Vector3(0, 0, speed), radius);
        var bulletSeen = PhysicsFixture.Watch(bullet);

        // Fifty steps are one second, so even the slowest bullet gets to z = 15, well past the
        // wall at 5.
        f.Steps(50);

        Assert.True(bullet.Transform.Position.Z > 10f, "the bullet flies on: contacts do not stop it");
        // Comparing the whole list also rules out a second report while the bullet is inside the
        // wall or as it leaves.
        Assert.Equal(["Wall"], bulletSeen.Collisions);
        Assert.Equal(["Bullet"], wallSeen.Collisions);
        Assert.Empty(bulletSeen.Triggers);
    }

    [Theory]
    // wall thickness, bullet speed: however long the bullet stays in the wall, the contact began once
    [InlineData(0.2f, 15f)]
    [InlineData(2f, 5f)]
    [InlineData(3f, 1f)]
    public void Contact_begins_once_per_wall_and_again_at_the_next_wall(float thickness, float speed)
    {
        var f = new PhysicsFixture();
        f.Box("Near", new Vector3(0, 0, 3), new Vector3(4, 2, thickness));
        // The centres are thickness + 2 apart, which leaves a gap of 2 between the facing sides
        // whatever the thickness. The bullet is thus clear of the first wall before it meets the
        // second.
        f.Box("Far", new Vector3(0, 0, 3 + thickness + 2), new Vector3(4, 2, thickness));
        var bullet = f.Bullet("Bullet", Vector3.Zero, new Vector3(0, 0, speed));
        var seen = PhysicsFixture.Watch(bullet);

        // Far's back face is at 5 + 1.5 · thickness, so this point is behind it. For a thickness
        // of 3 that is 12 against 9.5. At speed 1 the bullet spends about 150 steps inside each
        // such wall, and none of them may add an entry.
        f.Sim.RunUntil(() => bullet.Transform.Position.Z > 3 + 2 * thickness + 3, 2000, "the bullet passes both walls");

        Assert.Equal(["Near", "Far"], seen.Collisions);
    }

    [Fact]
    public void Bullet_flies_through_an_enemy_body_and_is_removed_by_the_wall_behind()
    {
        var f = new PhysicsFixture();
        // The origin at y = -1 lifts the middle of the capsule, 1 above its foot, onto the
        // bullet's line at y = 0.
        var enemy = f.Actor("Enemy", new Vector3(0, -1, 4));
        var enemySeen = PhysicsFixture.Watch(enemy);
        f.Box("Wall", new Vector3(0, 0, 9), new Vector3(4, 2, 0.2f));
        var bullet = f.Bullet("Bullet", Vector3.Zero, new Vector3(0, 0, 15f));
        var seen = PhysicsFixture.Watch(bullet); // before the rule, which silences the object once it removes it
        bullet.AddComponent<BulletRule>();
        var body = bullet.GetComponent<Rigidbody>()!;

        f.Sim.RunUntil(() => seen.Collisions.Count == 1, 100, "the bullet reaches the enemy");
        // Five steps at 15 units per second add 1.5 units, enough to go from the enemy's front at
        // z = 3.5 past its middle.
        f.Steps(5);
        Assert.False(bullet.IsDestroyed);
        // The comparison is exact: passing through the enemy must leave the velocity untouched,
        // not merely close to what it was.
        Assert.Equal(new Vector3(0, 0, 15f), body.Velocity);
        Assert.True(bullet.Transform.Position.Z > 4.5f, "past the enemy's middle");

        f.Sim.RunUntil(() => bullet.IsDestroyed, 100, "the wall removes the bullet");
        // "Wall" is in the record although that contact destroyed the bullet, because the watcher
        // was added before the rule and heard of it first.
        Assert.Equal(["Enemy", "Wall"], seen.Collisions);
        Assert.Equal(["Bullet"], enemySeen.Collisions);
    }

    [Fact]
    public void Body_flies_straight_without_gravity_and_falls_with_it()
    {
        var f = new PhysicsFixture();
        var straight = f.Bullet("Straight", Vector3.Zero, new Vector3(3, 0, 4));
        var falling = f.Bullet("Falling", new Vector3(10, 0, 0), new Vector3(0, 0, 1));
        falling.GetComponent<Rigidbody>()!.UseGravity = true;

        // Fifty steps of 0.02 s make one second, so the straight body's expected position equals
        // its velocity.
        f.Steps(50);

        Near(new Vector3(3, 0, 4), straight.Transform.Position, 1e-3f);
        // Each step adds g·dt to the velocity, then moves: after n steps the drop is g·dt²·n(n+1)/2.
        float drop = 9.81f * 0.02f * 0.02f * 50 * 51 / 2;
        // The drop comes to 9.81 · 0.0004 · 1275 = 5.003. The smooth formula g·t²/2 gives 4.905,
        // about 0.1 less and far outside the tolerance, so moving before adding gravity, or
        // changing the step length, fails here.
        Near(new Vector3(10, -drop, 1), falling.Transform.Position, 1e-3f);
    }

    [Fact]
    public void Bodies_on_layers_set_to_ignore_each_other_do_not_touch()
    {
        const int bullets = 30;
        Layers.Declare(bullets, "Test Bullets");
        var f = new PhysicsFixture();
        var a = f.Bullet("A", Vector3.Zero, new Vector3(0, 0, 10));
        var b = f.Bullet("B", Vector3.Zero, new Vector3(0.1f, 0, 10));
        var c = f.Bullet("C", new Vector3(0, 0, 3), Vector3.Zero);
        var seenA = PhysicsFixture.Watch(a);
        var seenC = PhysicsFixture.Watch(c);
        a.Layer = b.Layer = bullets;
        // The rule is set before the first step, as A and B start only 0.1 apart and could
        // otherwise be reported at once. It names the layer twice because both bullets are on it.
        f.World.IgnoreLayerCollision(bullets, bullets);

        // Twenty steps at speed 10 cover 4 units, which takes both bullets past C, resting at z =
        // 3 on a layer the rule does not name.
        f.Steps(20);

        Assert.Equal(["C"], seenA.Collisions); // not B, which started at the same point
        Assert.Equal(["A", "B"], seenC.Collisions.Order());
    }

    [Fact]
    public void Body_carries_its_child_colliders_and_both_objects_hear_of_the_contact()
    {
        var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 2, 0.2f));
        var root = f.Sim.Scene.CreateObject("Rocket");
        var nose = f.Sim.Scene.CreateObject("Nose", root.Transform);
        nose.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        nose.AddComponent(new SphereCollider { Radius = 0.05f });
        // The body is added after the child's collider exists, so it has to look for colliders
        // already below it and take them over.
        root.AddComponent(new Rigidbody { Velocity = new Vector3(0, 0, 40) });
        var rootSeen = PhysicsFixture.Watch(root);
        var noseSeen = PhysicsFixture.Watch(nose);

        f.Steps(20);

        Assert.Same(root.GetComponent<Rigidbody>(), nose.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Equal(["Wall"], noseSeen.Collisions);
        // The root has no collider of its own; it hears of the wall because it carries the body
        // that the nose's collider is attached to.
        Assert.Equal(["Wall"], rootSeen.Collisions);
    }

    [Fact]
    public void A_body_with_several_colliders_keeps_each_through_removals_and_a_switch_off_and_on()
    {
        var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 2, 0.2f));
        var root = f.Sim.Scene.CreateObject("Rocket");
        var tail = root.AddComponent(new SphereCollider { Radius = 0.05f });
        var nose = f.Sim.Scene.CreateObject("Nose", root.Transform);
        nose.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        var noseCollider = nose.AddComponent(new SphereCollider { Radius = 0.05f });
        var fin = f.Sim.Scene.CreateObject("Fin", root.Transform);
        var finCollider = fin.AddComponent(new SphereCollider { Radius = 0.05f, Center = new Vector3(0.3f, 0, 0) });
        var body = root.AddComponent(new Rigidbody());
        Assert.All(new Collider[] { tail, noseCollider, finCollider }, c => Assert.Same(body, c.AttachedRigidbody));

        // The tail is switched off before the body and on again after it. The body's return must
        // therefore pick up the nose and the fin, and the tail must find the body by itself when
        // it comes back.
        tail.Enabled = false;
        body.Enabled = false;
        // The colliders stay enabled here, but with the body off they belong to none.
        Assert.Null(noseCollider.AttachedRigidbody);
        Assert.Null(finCollider.AttachedRigidbody);
        body.Enabled = true;
        tail.Enabled = true;
        Assert.All(new Collider[] { tail, noseCollider, finCollider }, c => Assert.Same(body, c.AttachedRigidbody));

        // Switching off a child object removes its collider from the body, and the nose must stay
        // attached and go on reporting.
        fin.SetActive(false);
        var noseSeen = PhysicsFixture.Watch(nose);
        body.Velocity = new Vector3(0, 0, 40);
        f.Steps(20);

        Assert.Null(finCollider.AttachedRigidbody);
        Assert.Equal(["Wall"], noseSeen.Collisions);
    }

    /// <summary>
    /// The tolerance is a parameter because rounding adds up over the many steps before a position
    /// is compared.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_body_switched_off_leaves_its_collider_standing_where_it_stopped()
    {
        var f = new PhysicsFixture();
        var bullet = f.Bullet("Bullet", Vector3.Zero, new Vector3(0, 0, 10));
        var body = bullet.GetComponent<Rigidbody>()!;
        var collider = bullet.GetComponent<Collider>()!;
        f.Steps(10);
        Assert.Same(body, collider.AttachedRigidbody);

        body.Enabled = false;
        var stopped = bullet.Transform.Position;
        f.Steps(10);

        // Equality is exact, since a body that is switched off must not be moved at all.
        Assert.Equal(stopped, bullet.Transform.Position);
        Assert.Null(collider.AttachedRigidbody);
        // The collider remains in the world without its body and is found where the flight ended,
        // so the object still counts in queries.
        Assert.Same(collider, Assert.Single(f.World.OverlapSphere(stopped, 0.01f, LayerMask.Everything)));
        body.Enabled = true;
        f.Steps(1);
        // The velocity is not set again, so moving on shows that it survived the time switched
        // off.
        Assert.True(bullet.Transform.Position.Z > stopped.Z);
        // A count of 1 shows that switching the body back on did not register it a second time.
        Assert.Equal(1, f.World.BodyCount);
    }

    /// <summary>Asks for its simulation's physics the way game code does.</summary>
    private sealed class Asker : Behaviour
    {
        public PhysicsWorld? Seen;

        /// <summary>
        /// Asking in Awake shows that the world can be reached that early; no step runs before the
        /// test reads Seen.
        /// </summary>
        protected override void Awake() => Seen = this.Physics();
    }

    [Fact]
    public void Behaviours_reach_the_one_world_of_their_simulation()
    {
        var f = new PhysicsFixture();
        // The second simulation stays empty of colliders. A world shared between simulations would
        // show up in the identity checks and also in its collider count.
        var other = new PhysicsFixture();
        var asker = f.Sim.Scene.CreateObject("Asker").AddComponent<Asker>();
        var otherAsker = other.Sim.Scene.CreateObject("Asker").AddComponent<Asker>();
        f.Ball("Ball", Vector3.Zero, 1f);

        Assert.Same(f.Sim.GetSystem<PhysicsWorld>(), asker.Seen);
        Assert.Same(asker.Seen, f.World);
        Assert.NotSame(asker.Seen, otherAsker.Seen);
        Assert.Equal(1, f.World.ColliderCount);
        Assert.Equal(0, other.World.ColliderCount);
    }
}
