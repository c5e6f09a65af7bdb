using System.Numerics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Physics;

/// <summary>
/// Makes an object move under physics: each fixed step carries it straight along its
/// velocity, with a swept test so that no contact on the way is missed however fast it
/// flies. Contacts are reported, never resolved: the body neither stops nor bounces, the
/// game decides what a contact means. Objects without one are static unless code or an
/// agent moves them. It carries the colliders of its object and of the objects below it
/// that have no body of their own, as the tree stood when each was switched on.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    public Vector3 Velocity;

    /// <summary>Off unless asked for: bullets fly straight.</summary>
    public bool UseGravity;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal int Index = -1;
    // Nearly every body carries one collider, and bullets come and go by the dozen: one
    // collider sits in a field, and only a second one makes a list, which then holds all.
    [NonSerialized] private Collider? onlyCollider;
    [NonSerialized] private List<Collider>? colliders;

    internal int ColliderCount => colliders?.Count ?? (onlyCollider != null ? 1 : 0);

    internal Collider ColliderAt(int index) =>
        colliders != null ? colliders[index]
        : index == 0 && onlyCollider != null ? onlyCollider
        : throw new ArgumentOutOfRangeException(nameof(index));

    internal void AddCollider(Collider collider)
    {
        if (colliders != null) colliders.Add(collider);
        else if (onlyCollider == null) onlyCollider = collider;
        else
        {
            colliders = new List<Collider>(4) { onlyCollider, collider };
            onlyCollider = null;
        }
    }

    internal void RemoveCollider(Collider collider)
    {
        if (colliders != null) colliders.Remove(collider);
        else if (onlyCollider == collider) onlyCollider = null;
    }

    /// <summary>Moves every collider of the body into <paramref name="into"/>, in order, leaving the body none.</summary>
    internal void TakeColliders(List<Collider> into)
    {
        if (colliders != null)
        {
            into.AddRange(colliders);
            colliders.Clear();
        }
        else if (onlyCollider != null)
        {
            into.Add(onlyCollider);
            onlyCollider = null;
        }
    }

    private protected override void EngineEnable()
    {
        if (!float.IsFinite(Velocity.X + Velocity.Y + Velocity.Z))
            throw new InvalidOperationException($"{Path}: Velocity is {Velocity}, which is not a speed");
        World = PhysicsWorld.Of(Simulation);
        World.AddBody(this);
    }

    private protected override void EngineDisable() => World?.RemoveBody(this);

    private protected override void EngineDestroy() => World?.RemoveBody(this);
}
