using System.Numerics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Physics;

/// <summary>
/// A shape of an object for contacts and queries, on the object's layer. A trigger only
/// reports overlaps; a solid one also reports contacts and blocks line casts. While its
/// object is active and it is enabled it belongs to the simulation's
/// <see cref="PhysicsWorld"/>, which follows the object's moves by itself. The shape
/// fields (<see cref="IsTrigger"/>, <see cref="Center"/> and the sizes) are read when the
/// collider is switched on and whenever its object moves; a collider at rest costs
/// nothing per step, so code that changes those fields on one that does not move calls
/// <see cref="SyncShape"/>.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;

    [NonSerialized] internal PhysicsWorld? World;
    [NonSerialized] internal int Slot = -1;
    [NonSerialized] internal Rigidbody? Body;

    /// <summary>The rigid body that carries this collider: on its object or the nearest ancestor's.</summary>
    public Rigidbody? AttachedRigidbody => Body;

    /// <summary>Has the world read the shape fields again at its next step.</summary>
    public void SyncShape() => World?.ShapeChanged(this);

    /// <summary>The shape in world space for an object placement (row-vector matrix).</summary>
    internal abstract Shape WorldShape(in Matrix4x4 localToWorld);

    /// <summary>The authored values the shape is made from, for their check when switched on.</summary>
    internal abstract void ReadShape(out Vector3 a, out Vector3 b);

    private protected override void EngineEnable()
    {
        Validate();
        World = PhysicsWorld.Of(Simulation);
        World.Add(this);
    }

    private protected override void EngineDisable() => World?.Remove(this);

    private protected override void EngineDestroy() => World?.Remove(this);

    private void Validate()
    {
        ReadShape(out var a, out var b);
        if (!float.IsFinite(a.X + a.Y + a.Z)) throw new InvalidOperationException($"{Path}: Center is {a}, which is not a point");
        if (!float.IsFinite(b.X + b.Y + b.Z) || b.X < 0 || b.Y < 0 || b.Z < 0)
            throw new InvalidOperationException($"{Path}: {SizeText(b)}; sizes must be finite and 0 or more");
    }

    private protected abstract string SizeText(Vector3 b);

    private protected static Vector3 Row(in Matrix4x4 m, int row) => row switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13),
        1 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };
}

/// <summary>
/// A box of <see cref="Size"/> about <see cref="Collider.Center"/>, turned and scaled with
/// its object. Turns about the vertical axis are exact; any other tilt is tested as the
/// upright box around it.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    internal override Shape WorldShape(in Matrix4x4 m) => Shape.BoxFromAxes(
        Vector3.Transform(Center, m),
        Row(m, 0) * (Size.X * 0.5f),
        Row(m, 1) * (Size.Y * 0.5f),
        Row(m, 2) * (Size.Z * 0.5f));

    internal override void ReadShape(out Vector3 a, out Vector3 b)
    {
        a = Center;
        b = Size;
    }

    private protected override string SizeText(Vector3 b) => $"Size is {b}";
}

/// <summary>A sphere; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override Shape WorldShape(in Matrix4x4 m)
    {
        float scale = MathF.Max(Row(m, 0).Length(), MathF.Max(Row(m, 1).Length(), Row(m, 2).Length()));
        return Shape.Capsule(Vector3.Transform(Center, m), MathF.Abs(Radius) * scale, 0f);
    }

    internal override void ReadShape(out Vector3 a, out Vector3 b)
    {
        a = Center;
        b = new Vector3(Radius, 0, 0);
    }

    private protected override string SizeText(Vector3 b) => $"Radius is {b.X}";
}

/// <summary>
/// An upright capsule: <see cref="Height"/> from end to end, including both caps. It
/// stays upright whatever its object's rotation; its radius grows with the larger
/// ground axis of the scale and its height with the vertical one.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;

    internal override Shape WorldShape(in Matrix4x4 m)
    {
        float radius = MathF.Abs(Radius) * MathF.Max(Row(m, 0).Length(), Row(m, 2).Length());
        float half = MathF.Abs(Height) * 0.5f * Row(m, 1).Length();
        return Shape.Capsule(Vector3.Transform(Center, m), radius, MathF.Max(half - radius, 0f));
    }

    internal override void ReadShape(out Vector3 a, out Vector3 b)
    {
        a = Center;
        b = new Vector3(Radius, Height, 0);
    }

    private protected override string SizeText(Vector3 b) => $"Radius is {b.X} and Height {b.Y}";
}
