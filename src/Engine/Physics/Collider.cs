using System.Numerics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Physics;

/// <summary>
/// A shape of an object for contacts and queries, on the object's layer. A trigger only
/// reports overlaps; a solid one also reports contacts and blocks line casts.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;
}

/// <summary>A box of <see cref="Size"/> about <see cref="Collider.Center"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

/// <summary>A sphere; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;
}

/// <summary>An upright capsule: <see cref="Height"/> from end to end, including both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
}
