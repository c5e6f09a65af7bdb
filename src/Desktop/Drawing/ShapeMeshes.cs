using Gunwright.Engine.Rendering;
using Raylib_cs;

namespace Gunwright.Desktop.Drawing;

/// <summary>The meshes the drawer places, one per engine shape.</summary>
internal enum MeshPart
{
    Box,
    Sphere,
    Cylinder,
    Cone,
    Plane,

    /// <summary>One mesh per shape of capsule (how many times taller than wide), made when first asked for.</summary>
    Capsule,
}

/// <summary>
/// The meshes the drawer uses, made once: one unit mesh per part, filling −0.5..0.5 like the
/// engine's shapes, indexed and low-poly, each in two levels of detail: round parts that
/// come out only a few pixels across on screen (arms, small props) are drawn with fewer
/// sides. A model's own parts would be kept here beside them.
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    /// <summary>
    /// Round parts narrower than this on screen, in pixels, take the coarse mesh: six sides
    /// stray from a circle by an eighth of its radius, under 1.5 pixels at this width, so a
    /// character's arms, fists and legs at the game's camera look the same with a fifth
    /// fewer corners.
    /// </summary>
    public const float CoarseBelowPixels = 20f;

    public const int CoarseSides = 6;

    private static readonly int Parts = Enum.GetValues<MeshPart>().Length;
    private readonly Mesh[] fine = new Mesh[Parts];
    private readonly Mesh[] coarse = new Mesh[Parts];
    private readonly MeshCorners[] fineCorners = new MeshCorners[Parts];
    private readonly MeshCorners[] coarseCorners = new MeshCorners[Parts];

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
        }
        for (int i = 0; i < Parts; i++)
        {
            if (i == (int)MeshPart.Capsule) continue;
            fineCorners[i] = MeshCorners.Of(fine[i]);
            coarseCorners[i] = fine[i].VaoId == coarse[i].VaoId ? fineCorners[i] : MeshCorners.Of(coarse[i]);
        }
    }

    /// <summary>Capsules' shapes are told apart in steps of this much height over width.</summary>
    public const float CapsuleAspectStep = 0.25f;

    private const int MaxCapsuleShape = 64;

    private readonly Dictionary<(int Shape, bool Coarse), (Mesh Mesh, MeshCorners Corners)> capsules = new();

    public Mesh this[MeshPart part, bool coarseDetail = false] => (coarseDetail ? coarse : fine)[(int)part];

    /// <summary>The corners of a part's mesh, for drawing it placed and lit on the CPU; a capsule's by <see cref="Capsule"/>.</summary>
    public MeshCorners Corners(MeshPart part, bool coarseDetail) => (coarseDetail ? coarseCorners : fineCorners)[(int)part];

    /// <summary>Which capsule mesh draws a box <paramref name="height"/> tall and <paramref name="width"/> across.</summary>
    public static int CapsuleShape(float width, float height) =>
        width > 1e-6f ? Math.Clamp((int)MathF.Round(height / width / CapsuleAspectStep), 4, MaxCapsuleShape) : 4;

    /// <summary>The capsule mesh of a shape <see cref="CapsuleShape"/> gave, made at the first call.</summary>
    public Mesh Capsule(int shape, bool coarseDetail) => CapsuleOf(shape, coarseDetail).Mesh;

    /// <summary>The corners of the capsule mesh of a shape <see cref="CapsuleShape"/> gave.</summary>
    public MeshCorners CapsuleCorners(int shape, bool coarseDetail) => CapsuleOf(shape, coarseDetail).Corners;

    private (Mesh Mesh, MeshCorners Corners) CapsuleOf(int shape, bool coarseDetail)
    {
        if (!capsules.TryGetValue((shape, coarseDetail), out var made))
        {
            var mesh = LowPoly.Capsule(shape * CapsuleAspectStep, coarseDetail ? CoarseSides : LowPoly.RoundSides).Upload();
            made = (mesh, MeshCorners.Of(mesh));
            capsules.Add((shape, coarseDetail), made);
        }
        return made;
    }

    /// <summary>The part an engine shape is drawn with.</summary>
    public static MeshPart PartOf(MeshShape shape) => shape switch
    {
        MeshShape.Box => MeshPart.Box,
        MeshShape.Sphere => MeshPart.Sphere,
        MeshShape.Cylinder => MeshPart.Cylinder,
        MeshShape.Cone => MeshPart.Cone,
        MeshShape.Plane => MeshPart.Plane,
        MeshShape.Capsule => MeshPart.Capsule,
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "a shape with no mesh"),
    };

    public void Dispose()
    {
        for (int i = 0; i < Parts; i++)
        {
            if (i == (int)MeshPart.Capsule) continue;
            Raylib.UnloadMesh(fine[i]);
            if (i is not ((int)MeshPart.Box or (int)MeshPart.Plane)) Raylib.UnloadMesh(coarse[i]);
        }
        foreach (var (mesh, _) in capsules.Values) Raylib.UnloadMesh(mesh);
        capsules.Clear();
    }
}
