using System.Numerics;
using Gunwright.Engine.Rendering;
using Raylib_cs;

namespace Gunwright.Desktop.Drawing;

/// <summary>The meshes the drawer places: the engine's shapes, and the pieces a capsule is drawn as.</summary>
internal enum MeshPart
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Plane,

    /// <summary>A capsule's open tube; its domes close it.</summary>
    Tube,
    DomeUp,
    DomeDown,
}

/// <summary>
/// The meshes the drawer uses, made once: one unit mesh per part, filling −0.5..0.5 like the
/// engine's shapes, indexed and low-poly, each in two levels of detail: round parts that
/// come out only a few pixels across on screen (arms, small props) are drawn with fewer
/// sides. A model's own parts would be kept here beside them.
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    /// <summary>Round parts narrower than this on screen, in pixels, take the coarse mesh.</summary>
    public const float CoarseBelowPixels = 10f;

    public const int CoarseSides = 6;

    private static readonly int Parts = Enum.GetValues<MeshPart>().Length;
    private readonly Mesh[] fine = new Mesh[Parts];
    private readonly Mesh[] coarse = new Mesh[Parts];

    public ShapeMeshes()
    {
        var box = Raylib.GenMeshCube(1, 1, 1);
        var plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        fine[(int)MeshPart.Box] = coarse[(int)MeshPart.Box] = box;
        fine[(int)MeshPart.Plane] = coarse[(int)MeshPart.Plane] = plane;
        foreach (var (mesh, sides) in new[] { (fine, LowPoly.RoundSides), (coarse, CoarseSides) })
        {
            mesh[(int)MeshPart.Sphere] = LowPoly.Sphere(sides).Upload();
            mesh[(int)MeshPart.Cylinder] = LowPoly.Cylinder(sides).Upload();
            mesh[(int)MeshPart.Cone] = LowPoly.Cone(sides).Upload();
            mesh[(int)MeshPart.Tube] = LowPoly.Cylinder(sides, open: true).Upload();
            mesh[(int)MeshPart.DomeUp] = LowPoly.Dome(sides, up: true).Upload();
            mesh[(int)MeshPart.DomeDown] = LowPoly.Dome(sides, up: false).Upload();
        }
    }

    public Mesh this[MeshPart part, bool coarseDetail = false] => (coarseDetail ? coarse : fine)[(int)part];

    /// <summary>The part an engine shape is drawn with (a capsule: its tube, with two domes).</summary>
    public static MeshPart PartOf(MeshShape shape) => shape switch
    {
        MeshShape.Box => MeshPart.Box,
        MeshShape.Sphere => MeshPart.Sphere,
        MeshShape.Cylinder => MeshPart.Cylinder,
        MeshShape.Cone => MeshPart.Cone,
        MeshShape.Plane => MeshPart.Plane,
        MeshShape.Capsule => MeshPart.Tube,
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "a shape with no mesh"),
    };

    /// <summary>
    /// The tube and the two domes of an upright capsule of the given size, as unit-tube and
    /// unit-sphere placements in the renderer's local space (a dome is the half of its
    /// sphere away from the tube).
    /// </summary>
    public static (Matrix4x4 Body, Matrix4x4 Top, Matrix4x4 Bottom) CapsuleParts(Vector3 size, Vector3 offset)
    {
        float radius = size.X * 0.5f;
        float body = MathF.Max(0f, size.Y - 2f * radius);
        var sphere = Matrix4x4.CreateScale(2f * radius, 2f * radius, size.Z);
        var bodyM = Matrix4x4.CreateScale(size.X, body, size.Z) * Matrix4x4.CreateTranslation(offset);
        var top = sphere * Matrix4x4.CreateTranslation(offset + new Vector3(0, body * 0.5f, 0));
        var bottom = sphere * Matrix4x4.CreateTranslation(offset - new Vector3(0, body * 0.5f, 0));
        return (bodyM, top, bottom);
    }

    public void Dispose()
    {
        foreach (var mesh in fine) Raylib.UnloadMesh(mesh);
        for (int i = 0; i < Parts; i++)
            if (i is not ((int)MeshPart.Box or (int)MeshPart.Plane)) Raylib.UnloadMesh(coarse[i]);
    }
}
