using System.Numerics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Rendering;

/// <summary>
/// The simple solids a renderer draws. Each fills the box of its renderer's
/// <see cref="Renderer.Size"/> about <see cref="Renderer.Offset"/> in the object's local
/// space: round shapes stand along local y, a plane lies in local x-z facing +y, a cone
/// has its base at the bottom of the box and its tip at the top.
/// </summary>
public enum MeshShape
{
    Box,
    /// <summary>A sphere, or an ellipsoid when the size is uneven.</summary>
    Sphere,
    /// <summary>Diameter from size x and z, height from size y.</summary>
    Cylinder,
    /// <summary>Radius half of size x; height from size y, caps included.</summary>
    Capsule,
    /// <summary>A flat rectangle of size x by size z, seen from above.</summary>
    Plane,
    Cone,
}

/// <summary>
/// Something drawn: one simple shape with a material, on this object. A model made of
/// several parts is several renderers on child objects of its template. While enabled and
/// active a renderer is in <see cref="RenderWorld.Renderers"/>, which the host draws.
/// </summary>
public abstract class Renderer : Behaviour
{
    public MeshShape Shape = MeshShape.Box;

    /// <summary>Full extent of the shape along local x, y and z, before the object's scale.</summary>
    public Vector3 Size = Vector3.One;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Offset;

    /// <summary>None draws with the host's plain default look.</summary>
    public Material? Material;

    public bool CastShadows = true;

    /// <summary>Hides the shape while leaving the renderer enabled; the host skips hidden ones.</summary>
    public bool Visible = true;

    [NonSerialized] internal int RenderSlot = -1;
    [NonSerialized] private RenderWorld? world;

    /// <summary>The same material as <see cref="Material"/>: materials are shared assets here, never copied per object.</summary>
    public Material? SharedMaterial
    {
        get => Material;
        set => Material = value;
    }

    /// <summary>
    /// Row-vector matrix that maps the unit shape (filling -0.5..0.5 on every axis) to the
    /// world: scale by <see cref="Size"/>, move by <see cref="Offset"/>, then the object's
    /// own local-to-world.
    /// </summary>
    public Matrix4x4 ShapeToWorld
    {
        get
        {
            // The scale and the move folded into the rows of the object's matrix, in place: what
            // the two matrix products would give, for a fraction of the work; the drawing asks it
            // of every shape every frame.
            var m = Transform.LocalToWorld;
            var o = Offset;
            m.M41 = m.M41 + m.M11 * o.X + m.M21 * o.Y + m.M31 * o.Z;
            m.M42 = m.M42 + m.M12 * o.X + m.M22 * o.Y + m.M32 * o.Z;
            m.M43 = m.M43 + m.M13 * o.X + m.M23 * o.Y + m.M33 * o.Z;
            m.M44 = m.M44 + m.M14 * o.X + m.M24 * o.Y + m.M34 * o.Z;
            var size = Size;
            m.M11 *= size.X;
            m.M12 *= size.X;
            m.M13 *= size.X;
            m.M14 *= size.X;
            m.M21 *= size.Y;
            m.M22 *= size.Y;
            m.M23 *= size.Y;
            m.M24 *= size.Y;
            m.M31 *= size.Z;
            m.M32 *= size.Z;
            m.M33 *= size.Z;
            m.M34 *= size.Z;
            return m;
        }
    }

    /// <summary>Centre of the shape in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Offset);

    private protected override void EngineEnable()
    {
        world = RenderWorld.Of(Simulation);
        world.AddRenderer(this);
    }

    private protected override void EngineDisable() => world?.RemoveRenderer(this);
}

/// <summary>A renderer of a rigid part: it moves with its object and nothing else.</summary>
public sealed class MeshRenderer : Renderer
{
}

/// <summary>
/// A renderer of an animated actor's body. It draws its shape as any renderer does; the
/// host poses it from the actor's animation parameters. Actors swap its
/// <see cref="Renderer.Material"/> for effects such as the hit flash.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
}
