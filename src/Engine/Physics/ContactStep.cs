using System.Numerics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Physics;

/// <summary>
/// One fixed step: notice what moved, carry rigid bodies along their velocity, find the
/// pairs that overlap or touch now, and tell both sides of each pair that has just begun.
/// Only pairs with a side that moved or changed are looked at again; the rest stand as
/// they were, so a trigger resting inside another does not begin a second time.
/// </summary>
internal sealed class ContactStep
{
    private readonly PhysicsWorld world;
    private readonly BroadPhase broad;
    private readonly PairTracker pairs;
    private readonly List<Rigidbody> bodies;
    private readonly List<int> active = new(256);
    private readonly List<int> swept = new(128);
    private int step;

    public ContactStep(PhysicsWorld world, BroadPhase broad, PairTracker pairs, List<Rigidbody> bodies)
    {
        this.world = world;
        this.broad = broad;
        this.pairs = pairs;
        this.bodies = bodies;
    }

    public void Run(float dt)
    {
        step++;
        RefreshChanged();
        MoveBodies(dt);
        FindPairs();
        Notify();
    }

    private void RefreshChanged()
    {
        active.Clear();
        // A body filed under its whole move last step is filed where it is now.
        for (int k = 0; k < swept.Count; k++) broad.MarkChanged(swept[k]);
        swept.Clear();
        var changed = broad.Changed;
        var proxies = broad.Proxies;
        for (int k = 0; k < changed.Count; k++)
        {
            int slot = changed[k];
            if (!proxies[slot].Queued) continue;
            proxies[slot].Queued = false;
            broad.Refresh(slot);
            broad.Placements[slot].ActiveStep = step;
            active.Add(slot);
        }
        changed.Clear();
    }

    private void MoveBodies(float dt)
    {
        var gravity = world.Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (body.UseGravity) body.Velocity += gravity * dt;
            var move = body.Velocity * dt;
            if (move == Vector3.Zero || !float.IsFinite(move.X + move.Y + move.Z)) continue;
            Translate(body.Transform, move);
            for (int c = 0; c < body.ColliderCount; c++) Sweep(body.ColliderAt(c).Slot, move);
        }
    }

    /// <summary>
    /// Moves by a world offset through the local position, sparing the inverse of the
    /// parent's matrix; exact unless a parent skews (uneven scale under a turned parent),
    /// which no level builds.
    /// </summary>
    private static void Translate(Transform t, Vector3 move)
    {
        var parent = t.Parent;
        if (parent == null)
        {
            t.LocalPosition += move;
            return;
        }
        var scale = parent.LossyScale;
        if (scale.X == 0f || scale.Y == 0f || scale.Z == 0f)
        {
            t.Position += move;
            return;
        }
        t.LocalPosition += parent.InverseTransformDirection(move) / scale;
    }

    /// <summary>Files a body's collider under the whole of this step's move.</summary>
    private void Sweep(int slot, Vector3 move)
    {
        // The shape was made at this step's start; a body only translates, so its end is
        // the same shape moved. The next step makes it again from the transform.
        ref var p = ref broad.Placements[slot];
        var start = p.Shape;
        p.Shape = start.Translated(move);
        broad.Sweeps[slot] = move;
        swept.Add(slot);
        broad.File(slot, Vector3.Min(start.Min, p.Shape.Min), Vector3.Max(start.Max, p.Shape.Max));
        if (p.ActiveStep == step) return;
        p.ActiveStep = step;
        active.Add(slot);
    }

    private void FindPairs()
    {
        pairs.BeginStep();
        var placements = broad.Placements;
        var sweeps = broad.Sweeps;
        var last = pairs.Current;
        for (int k = 0; k < last.Count; k++)
        {
            var pair = last[k];
            if (placements[pair.SlotA].ActiveStep != step && placements[pair.SlotB].ActiveStep != step
                && broad.IsCurrent(pair.SlotA, pair.IdA) && broad.IsCurrent(pair.SlotB, pair.IdB))
                pairs.Keep(pair);
        }

        for (int k = 0; k < active.Count; k++)
        {
            int i = active[k];
            ref var a = ref placements[i];
            int meetsA = world.LayersMeeting(broad.Proxies[i].Owner.Layer);
            var aSweep = a.HasBody ? sweeps[i] : Vector3.Zero;
            // A solid collider without a body makes pairs only with triggers and bodies.
            int anyOf = a.Trigger || a.HasBody ? 0 : PhysicsEntry.Trigger | PhysicsEntry.Body;
            // Layers set apart are told first: in a crowd they are most of the candidates.
            broad.Gather(a.Min, a.Max, anyOf, meetsA);
            var candidates = broad.Candidates;
            for (int n = 0; n < candidates.Count; n++)
            {
                int j = candidates[n];
                if (j == i) continue;
                ref var b = ref placements[j];
                // Both moved: the pair is looked at once, from the lower slot.
                if (b.ActiveStep == step && j < i) continue;
                bool trigger = a.Trigger || b.Trigger;
                if (!trigger && !a.HasBody && !b.HasBody) continue;
                if (a.Min.X > b.Max.X || b.Min.X > a.Max.X || a.Min.Y > b.Max.Y || b.Min.Y > a.Max.Y
                    || a.Min.Z > b.Max.Z || b.Min.Z > a.Max.Z) continue;
                var bSweep = b.HasBody ? sweeps[j] : Vector3.Zero;
                if (!Intersections.Touches(a.Shape.Translated(-aSweep), aSweep - bSweep, b.Shape.Translated(-bSweep))) continue;
                if (!Separate(i, j)) continue;
                pairs.Found(new Pair { SlotA = i, SlotB = j, IdA = broad.Proxies[i].Id, IdB = broad.Proxies[j].Id, Trigger = trigger });
            }
        }
        pairs.EndStep();
    }

    /// <summary>
    /// Parts of one thing never pair (colliders of one object, or carried by one body), nor
    /// do layers set apart; layers are read as they are now.
    /// </summary>
    private bool Separate(int i, int j)
    {
        ref var a = ref broad.Proxies[i];
        ref var b = ref broad.Proxies[j];
        if (a.Owner == b.Owner) return false;
        var body = a.Collider!.Body;
        if (body != null && body == b.Collider!.Body) return false;
        return world.LayersMeet(a.Owner.Layer, b.Owner.Layer);
    }

    private void Notify()
    {
        var begun = pairs.Begun;
        for (int k = 0; k < begun.Count; k++)
        {
            var pair = begun[k];
            if (!Current(pair)) continue;
            var a = broad.Proxies[pair.SlotA].Collider!;
            var b = broad.Proxies[pair.SlotB].Collider!;
            Tell(pair, a, b);
            Tell(pair, b, a);
        }
    }

    /// <summary>Tells the behaviours of one side's object (and of its body's object, when that is another).</summary>
    private void Tell(in Pair pair, Collider side, Collider other)
    {
        var own = side.SceneObject;
        TellObject(pair, own, other);
        var bodyObject = side.Body?.SceneObject;
        if (bodyObject != null && bodyObject != own) TellObject(pair, bodyObject, other);
    }

    private void TellObject(in Pair pair, SceneObject target, Collider other)
    {
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // An earlier handler may have switched either side off: the pair is gone then.
            if (!Current(pair)) return;
            if (components[i] is not Behaviour behaviour || behaviour is Collider || behaviour is Rigidbody
                || !behaviour.IsActiveAndEnabled) continue;
            if (pair.Trigger) behaviour.RaiseTriggerEnter(other);
            else behaviour.RaiseCollisionEnter(other);
        }
    }

    private bool Current(in Pair pair) => broad.IsCurrent(pair.SlotA, pair.IdA) && broad.IsCurrent(pair.SlotB, pair.IdB);
}
