/*
 * Checks when entering a trigger is reported, to whom and how often. Objects are mostly moved by
 * setting their transform, with a fixed step after each move, and watchers on one or both sides
 * record the names they are told. A pair is reported when its overlap begins and not again until
 * it has ended, and switching a side off ends it silently. Other tests cover notifications that
 * change the scene or throw, and a fast body that crosses a thin trigger within a step.
 */
using System.Numerics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>Walks an object along x by code, a tenth of a unit per fixed step.</summary>
    private static void Walk(PhysicsFixture f, SceneObject who, float fromX, float toX)
    {
        // Equal ends give a sign and a count of 0, so the walk then does nothing and runs no step.
        float step = MathF.Sign(toX - fromX) * 0.1f;
        // Rounding matters because the quotient can fall just under a whole number: from 4.8 to
        // 5.2 it comes out slightly below 4, and a plain cast would lose the last move.
        int count = (int)MathF.Round(MathF.Abs(toX - fromX) / 0.1f);
        for (int i = 1; i <= count; i++)
        {
            // Each position is computed from the start and not from the previous position, so
            // rounding does not pile up and the walk ends at toX. Height and depth keep their
            // current values.
            who.Transform.Position = new Vector3(fromX + step * i, who.Transform.Position.Y, who.Transform.Position.Z);
            f.Steps(1);
        }
    }

    [Theory]
    // actor's collider a trigger, pickup's a trigger, actor moved through its parent: enters expected per pass
    [InlineData(false, true, false, 1)]
    [InlineData(true, false, false, 1)]
    [InlineData(true, true, false, 1)]
    [InlineData(false, true, true, 1)]
    [InlineData(false, false, false, 0)] // two solid colliders and no rigid body make no pair
    public void Walking_into_a_pickup_enters_once_per_overlap_on_both_sides(bool actorTrigger, bool pickupTrigger, bool viaParent, int perPass)
    {
        // Capsule and pickup both have radius 0.5, so they overlap while the actor is within 1 of
        // x = 5. The walk enters at about x = 4, stays inside between 4.8 and 5.2, and has left
        // once it is beyond 6.
        var f = new PhysicsFixture();
        var pickup = f.Ball("Pickup", new Vector3(5, 1, 0), 0.5f, trigger: pickupTrigger);
        var pickupSeen = PhysicsFixture.Watch(pickup);
        var actor = f.Actor("Actor", Vector3.Zero, trigger: actorTrigger);
        var actorSeen = PhysicsFixture.Watch(actor);
        var moved = actor;
        if (viaParent)
        {
            moved = f.Sim.Scene.CreateObject("Carrier");
            // From here only the carrier's transform is set. The actor's collider has to follow
            // its parent's movement, or this row would see no enter.
            actor.Transform.SetParent(moved.Transform);
        }

        Walk(f, moved, 0, 5);      // into the pickup, and stand there
        f.Steps(10);
        Assert.Equal(perPass, pickupSeen.Triggers.Count);
        Walk(f, moved, 5, 4.8f);   // shuffle about inside it
        Walk(f, moved, 4.8f, 5.2f);
        Assert.Equal(perPass, pickupSeen.Triggers.Count);

        Walk(f, moved, 5.2f, 9);   // out the far side, then back in
        Walk(f, moved, 9, 5);
        // The second pass must add exactly one more entry per side, and each side must be told the
        // name of the other. With two solid colliders both lists stay empty.
        Assert.Equal(Enumerable.Repeat("Actor", 2 * perPass), pickupSeen.Triggers);
        Assert.Equal(Enumerable.Repeat("Pickup", 2 * perPass), actorSeen.Triggers);
        Assert.Empty(actorSeen.Collisions);
    }

    [Fact]
    public void Nothing_is_reported_for_objects_switched_off_and_a_switch_on_inside_begins_anew()
    {
        var f = new PhysicsFixture();
        var pickup = f.Ball("Pickup", new Vector3(5, 1, 0), 0.5f, trigger: true);
        var pickupSeen = PhysicsFixture.Watch(pickup);
        var actor = f.Actor("Actor", Vector3.Zero);

        actor.SetActive(false);
        Walk(f, actor, 0, 9);      // through the pickup while switched off
        Assert.Empty(pickupSeen.Triggers);
        actor.SetActive(true);
        // The walk while switched off must leave nothing behind, so coming back from the far side
        // counts as a first entry.
        Walk(f, actor, 9, 5);
        Assert.Single(pickupSeen.Triggers);

        pickup.SetActive(false);   // ends the pair without a word
        Walk(f, actor, 5, 5.3f);
        // With the actor's collider off, the pickup can return and the actor can move inside it
        // without a new entry.
        actor.GetComponent<Collider>()!.Enabled = false;
        pickup.SetActive(true);
        Walk(f, actor, 5.3f, 5);
        Assert.Single(pickupSeen.Triggers);

        // Nothing moves now; switching the collider on inside the pickup is enough to begin a new
        // pair at the next step.
        actor.GetComponent<Collider>()!.Enabled = true;
        f.Steps(1);
        Assert.Equal(2, pickupSeen.Triggers.Count);
    }

    [Fact]
    public void A_pickup_made_where_the_actor_stands_is_entered_without_anyone_moving()
    {
        var f = new PhysicsFixture();
        var actor = f.Actor("Actor", Vector3.Zero);
        var actorSeen = PhysicsFixture.Watch(actor);
        // These steps let the actor come to rest in the world before the coin appears, so the new
        // collider has to be tested against one that does not move.
        f.Steps(3);

        f.Ball("Coin", new Vector3(0, 1, 0), 0.3f, trigger: true);
        f.Steps(3);

        // Three steps ran with the two overlapping, and still only one entry is allowed.
        Assert.Equal(["Coin"], actorSeen.Triggers);
    }

    public enum Reaction
    {
        DestroyActor,
        SwitchOffActor,
        DestroyPickup,
    }

    [Theory]
    // What the actor does at its first trigger, and who hears of the two pickups it enters in one step
    [InlineData(Reaction.DestroyActor, 1, 1, 1)]
    [InlineData(Reaction.SwitchOffActor, 1, 0, 0)]
    [InlineData(Reaction.DestroyPickup, 2, 0, 1)]
    public void A_notification_that_removes_a_side_stops_the_notifications_it_would_still_get(
        Reaction reaction, int actorHears, int firstPickupHears, int secondPickupHears)
    {
        // Destroying the actor silences the actor alone, and both pickups still hear of it.
        // Switching it off silences all that was still to come, on both sides. Destroying the
        // first pickup silences that pickup, while the actor and the second one hear of each other
        // as usual.
        var f = new PhysicsFixture();
        // The pickups are 1.2 apart with radii of 0.5, so they do not touch each other, while the
        // actor between them is 0.6 from each and enters both in the same step.
        var first = f.Ball("First", new Vector3(5, 1, -0.6f), 0.5f, trigger: true);
        var second = f.Ball("Second", new Vector3(5, 1, 0.6f), 0.5f, trigger: true);
        var firstSeen = PhysicsFixture.Watch(first);
        var secondSeen = PhysicsFixture.Watch(second);
        var actor = f.Actor("Actor", Vector3.Zero);
        var actorSeen = PhysicsFixture.Watch(actor);
        actorSeen.OnTrigger = (self, other) =>
        {
            // The record already includes the current contact when this runs, so a count of 1
            // means the first trigger, and any later one gets no reaction.
            if (self.Triggers.Count > 1) return;
            switch (reaction)
            {
                case Reaction.DestroyActor: self.Destroy(self.SceneObject); break;
                case Reaction.SwitchOffActor: self.SceneObject.SetActive(false); break;
                case Reaction.DestroyPickup: self.Destroy(other.SceneObject); break;
            }
        };
        // The actor is taken in at the origin first, away from the pickups, so the jump below is
        // what begins both pairs.
        f.Steps(1);

        actor.Transform.Position = new Vector3(5, 0, 0); // into both at once
        f.Steps(1);

        Assert.Equal(actorHears, actorSeen.Triggers.Count);
        Assert.Equal(firstPickupHears, firstSeen.Triggers.Count);
        Assert.Equal(secondPickupHears, secondSeen.Triggers.Count);
    }

    [Fact]
    public void Disabled_behaviours_hear_nothing_and_a_throwing_one_does_not_stop_the_others()
    {
        var f = new PhysicsFixture();
        // Without this the exception thrown below would leave the step and fail the test; now the
        // simulation counts it and carries on.
        f.Sim.RethrowExceptions = false;
        var pickup = f.Ball("Pickup", new Vector3(2, 1, 0), 0.5f, trigger: true);
        var actor = f.Actor("Actor", Vector3.Zero);
        // Order matters: the thrower is added before the last watcher, so an entry in the last one
        // shows that the notifications went on after the exception.
        var thrower = actor.AddComponent<Contacts>();
        thrower.OnTrigger = (_, _) => throw new InvalidOperationException("boom");
        var off = actor.AddComponent<Contacts>();
        off.Enabled = false;
        var last = actor.AddComponent<Contacts>();
        var pickupSeen = PhysicsFixture.Watch(pickup);

        Walk(f, actor, 0, 2);

        // The contact is recorded before the callback throws, so the thrower has its entry too.
        Assert.Single(thrower.Triggers);
        Assert.Empty(off.Triggers);
        Assert.Single(last.Triggers);
        Assert.Single(pickupSeen.Triggers);
        Assert.Equal(1, f.Sim.ExceptionCount);
    }

    [Fact]
    public void A_fast_body_entering_a_thin_trigger_between_steps_still_enters_it()
    {
        var f = new PhysicsFixture();
        var gate = f.Box("Gate", new Vector3(0, 0, 5), new Vector3(2, 2, 0.1f), trigger: true);
        var gateSeen = PhysicsFixture.Watch(gate);
        // A step covers 0.8, which takes the bullet's centre from z = 4.3 to 5.1. The gate fills
        // 4.95 to 5.05, so the centre is at no step's end inside it, and only the path between the
        // two finds it.
        f.Bullet("Bullet", new Vector3(0, 0, 0.3f), new Vector3(0, 0, 40));

        f.Steps(25);

        Assert.Equal(["Bullet"], gateSeen.Triggers);
        Assert.Empty(gateSeen.Collisions);
    }

    [Fact]
    public void Colliders_of_one_object_never_pair()
    {
        var f = new PhysicsFixture();
        var enemy = f.Actor("Enemy", Vector3.Zero);
        // A trigger and a solid collider that overlap would make a pair on two different objects;
        // belonging to the same object is what rules it out.
        enemy.AddComponent(new SphereCollider { Radius = 1f, IsTrigger = true });
        var seen = PhysicsFixture.Watch(enemy);

        // Walking moves both colliders each step, so the pair has repeated chances to be reported
        // by mistake.
        Walk(f, enemy, 0, 1);

        Assert.Empty(seen.Triggers);
    }
}
