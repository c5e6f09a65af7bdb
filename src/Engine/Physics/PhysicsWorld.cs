using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Physics;

/// <summary>
/// The physics of one simulation: its colliders and rigid bodies, the fixed step that
/// moves bodies and reports trigger-entered and collision-began, and the overlap and cast
/// queries. It joins the simulation the first time a collider or body is switched on, or
/// when code asks for it (<see cref="Of"/>, <c>behaviour.Physics()</c>).
/// <para>
/// Pairs: a trigger pair is any collider overlapping a trigger; a contact is two solid
/// colliders touching, one of them carried by a rigid body. Each is reported to both
/// sides' enabled behaviours once, in the step it begins. A pair is looked at again only
/// when one side moves or changes, so two things at rest keep what they had; a pair whose
/// collider is switched off or destroyed ends without a word, and one switched on again
/// inside begins anew. Colliders of one object, or of one body, never pair, nor do layers
/// set apart by <see cref="IgnoreLayerCollision"/>. Touching counts as overlapping in
/// every test.
/// </para>
/// <para>
/// Queries see every shape where the last fixed step left it (or where it was switched
/// on); <see cref="SyncTransforms"/> brings them up to date at once. They read objects'
/// layers as they run, so a layer set at run time counts at the next query.
/// </para>
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    public override SystemPlace Place => SystemPlace.Physics;

    public const float DefaultCellSize = 2f;

    private readonly BroadPhase broad;
    private readonly PairTracker pairs = new();
    private readonly List<Rigidbody> bodies = new();
    private readonly ContactStep contacts;
    private readonly SceneQueries queries;
    private readonly List<Collider> found = new();
    private readonly List<Collider> claim = new();
    private readonly int[] meets = new int[Layers.Count];

    /// <param name="cellSize">Edge of a grid cell on the ground plane: about the size of a level tile.</param>
    public PhysicsWorld(float cellSize = DefaultCellSize)
    {
        broad = new BroadPhase(cellSize);
        contacts = new ContactStep(this, broad, pairs, bodies);
        queries = new SceneQueries(broad);
        Array.Fill(meets, -1);
    }

    /// <summary>The simulation's world, added to it on first use.</summary>
    public static PhysicsWorld Of(Simulation simulation) =>
        simulation.GetSystem<PhysicsWorld>() ?? simulation.AddSystem(new PhysicsWorld());

    /// <summary>Added to the velocity of bodies that use gravity, per second.</summary>
    public Vector3 Gravity = new(0f, -9.81f, 0f);

    public float CellSize => broad.Grid.CellSize;

    public int ColliderCount => broad.Count;

    public int BodyCount => bodies.Count;

    /// <summary>Pairs overlapping or touching at the end of the last step.</summary>
    public int PairCount => pairs.Current.Count;

    /// <summary>Whether colliders on these two layers make pairs (queries ignore this).</summary>
    public bool LayersMeet(int a, int b) => (meets[a] & (1 << b)) != 0;

    /// <summary>Bit b set: layer <paramref name="a"/> meets layer b.</summary>
    internal int LayersMeeting(int a) => meets[a];

    /// <summary>Stops (or restarts) trigger and contact pairs between two layers, in both directions.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(a), a, "layers are 0..31");
        if ((uint)b >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(b), b, "layers are 0..31");
        if (ignore)
        {
            meets[a] &= ~(1 << b);
            meets[b] &= ~(1 << a);
        }
        else
        {
            meets[a] |= 1 << b;
            meets[b] |= 1 << a;
        }
    }

    public override void FixedStep(float fixedDeltaTime) => contacts.Run(fixedDeltaTime);

    /// <summary>
    /// Makes queries see objects where they are now. Without it, a query sees every shape
    /// where the last fixed step (or its switching on) found it.
    /// </summary>
    public void SyncTransforms()
    {
        // They stay queued: the next step still counts them as moved.
        var changed = broad.Changed;
        for (int k = 0; k < changed.Count; k++)
            if (broad.Proxies[changed[k]].Queued) broad.Refresh(changed[k]);
    }

    /// <summary>A collider's shape fields changed while it rests: read them again at the next step.</summary>
    internal void ShapeChanged(Collider collider)
    {
        if (collider.Slot >= 0) broad.MarkChanged(collider.Slot);
    }

    // Queries ------------------------------------------------------------------------

    /// <summary>
    /// Every collider on the mask's layers that overlaps the sphere, triggers included, as a
    /// new array (empty: a shared empty one).
    /// </summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, LayerMask mask, TriggerQuery triggers = TriggerQuery.Collide)
    {
        OverlapSphere(center, radius, found, mask, triggers);
        return Drain();
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, LayerMask, TriggerQuery)"/>, into a list that is cleared first.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, LayerMask mask,
        TriggerQuery triggers = TriggerQuery.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        return queries.Overlap(Sphere(center, radius), mask, triggers == TriggerQuery.Collide, results, null);
    }

    /// <summary>As above, into an array: fills it up to its length and returns how many it holds.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, LayerMask mask,
        TriggerQuery triggers = TriggerQuery.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        return queries.Overlap(Sphere(center, radius), mask, triggers == TriggerQuery.Collide, null, results);
    }

    /// <summary>
    /// Every collider on the mask's layers that overlaps the box of half extents turned by
    /// the rotation, triggers included. A rotation that tilts the box off the vertical axis
    /// is tested as the upright box around it.
    /// </summary>
    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, LayerMask mask,
        TriggerQuery triggers = TriggerQuery.Collide)
    {
        OverlapBox(center, halfExtents, rotation, found, mask, triggers);
        return Drain();
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, LayerMask mask,
        TriggerQuery triggers = TriggerQuery.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        return queries.Overlap(Box(center, halfExtents, rotation), mask, triggers == TriggerQuery.Collide, results, null);
    }

    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Collider[] results, LayerMask mask,
        TriggerQuery triggers = TriggerQuery.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        return queries.Overlap(Box(center, halfExtents, rotation), mask, triggers == TriggerQuery.Collide, null, results);
    }

    /// <summary>Whether anything on the mask's layers lies on the segment; triggers only when asked.</summary>
    public bool Linecast(Vector3 from, Vector3 to, LayerMask mask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        Line(from, to, mask, triggers, anyHit: true, out _);

    /// <summary>The first collider on the mask's layers met going from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, LayerMask mask, TriggerQuery triggers = TriggerQuery.Ignore) =>
        Line(from, to, mask, triggers, anyHit: false, out hit);

    /// <summary>The first collider on the mask's layers met along a direction within a distance.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, LayerMask mask,
        TriggerQuery triggers = TriggerQuery.Ignore)
    {
        CheckPoint(origin, nameof(origin));
        if (float.IsNaN(maxDistance)) throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "a distance is needed");
        var dir = MathX.NormalizeOrZero(direction);
        hit = default;
        if (dir == Vector3.Zero || maxDistance < 0f) return false;
        return queries.Cast(origin, dir, maxDistance, mask, triggers == TriggerQuery.Collide, anyHit: false, out hit);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask mask,
        TriggerQuery triggers = TriggerQuery.Ignore) =>
        Raycast(origin, direction, out _, maxDistance, mask, triggers);

    private bool Line(Vector3 from, Vector3 to, LayerMask mask, TriggerQuery triggers, bool anyHit, out RaycastHit hit)
    {
        CheckPoint(from, nameof(from));
        CheckPoint(to, nameof(to));
        hit = default;
        var delta = to - from;
        float length = delta.Length();
        if (length <= 0f) return false;
        return queries.Cast(from, delta / length, length, mask, triggers == TriggerQuery.Collide, anyHit, out hit);
    }

    private Collider[] Drain()
    {
        if (found.Count == 0) return [];
        var array = found.ToArray();
        found.Clear();
        return array;
    }

    private static Shape Sphere(Vector3 center, float radius)
    {
        CheckPoint(center, nameof(center));
        if (!(radius >= 0f) || float.IsInfinity(radius))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "a radius must be finite and 0 or more");
        return Shape.Capsule(center, radius, 0f);
    }

    private static Shape Box(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        CheckPoint(center, nameof(center));
        if (!float.IsFinite(halfExtents.X + halfExtents.Y + halfExtents.Z) || halfExtents.X < 0 || halfExtents.Y < 0 || halfExtents.Z < 0)
            throw new ArgumentOutOfRangeException(nameof(halfExtents), halfExtents, "half extents must be finite and 0 or more");
        if (!float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) || rotation.LengthSquared() < 1e-12f)
            throw new ArgumentOutOfRangeException(nameof(rotation), rotation, "not a rotation");
        return Shape.BoxFromRotation(center, halfExtents, Quaternion.Normalize(rotation));
    }

    private static void CheckPoint(Vector3 p, string name)
    {
        if (!float.IsFinite(p.X + p.Y + p.Z)) throw new ArgumentOutOfRangeException(name, p, "not a point");
    }

    // Registration -------------------------------------------------------------------

    internal void Add(Collider collider)
    {
        if (collider.Slot >= 0) return;
        var body = FindBody(collider);
        collider.Body = body;
        body?.AddCollider(collider);
        collider.Slot = broad.Add(collider);
    }

    internal void Remove(Collider collider)
    {
        if (collider.Slot < 0) return;
        broad.Remove(collider.Slot);
        collider.Slot = -1;
        collider.Body?.RemoveCollider(collider);
        collider.Body = null;
    }

    internal void AddBody(Rigidbody body)
    {
        if (body.Index >= 0) return;
        body.Index = bodies.Count;
        bodies.Add(body);
        claim.Clear();
        body.SceneObject.GetComponentsInChildren(claim);
        foreach (var collider in claim)
        {
            if (collider.Slot < 0 || collider.World != this || collider.Body == body || FindBody(collider) != body) continue;
            collider.Body?.RemoveCollider(collider);
            Attach(collider, body);
        }
        claim.Clear();
    }

    internal void RemoveBody(Rigidbody body)
    {
        if (body.Index < 0) return;
        var last = bodies[^1];
        bodies[body.Index] = last;
        last.Index = body.Index;
        bodies.RemoveAt(bodies.Count - 1);
        body.Index = -1;
        claim.Clear();
        body.TakeColliders(claim);
        foreach (var collider in claim)
        {
            collider.Body = null;
            var next = FindBody(collider);
            if (next != null) Attach(collider, next);
            else broad.MarkChanged(collider.Slot);
        }
        claim.Clear();
    }

    private void Attach(Collider collider, Rigidbody body)
    {
        collider.Body = body;
        body.AddCollider(collider);
        broad.MarkChanged(collider.Slot);
    }

    /// <summary>The switched-on body on the collider's object or the nearest ancestor with one.</summary>
    private Rigidbody? FindBody(Collider collider)
    {
        for (var o = collider.SceneObject; o != null; o = o.Parent)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Rigidbody { Index: >= 0 } body && body.World == this) return body;
        }
        return null;
    }
}

/// <summary>How game code reaches its simulation's physics.</summary>
public static class PhysicsAccess
{
    /// <summary>The physics of the simulation this component lives in.</summary>
    public static PhysicsWorld Physics(this Component component) => PhysicsWorld.Of(component.Simulation);
}
