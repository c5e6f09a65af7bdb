using System.Numerics;
using Gunwright.Engine.Rendering;
using Raylib_cs;

namespace Gunwright.Desktop.Drawing;

/// <summary>
/// The meshes the drawer uses, made once: one unit mesh per shape, filling −0.5..0.5 like
/// the engine's shapes (with each, the fix-up that moves a mesh made otherwise into that
/// box), indexed and low-poly for the game's camera. A model's own parts would be kept here
/// beside them.
/// </summary>
internal sealed class ShapeMeshes : IDisposable
{
    private readonly Mesh[] meshes = new Mesh[Enum.GetValues<MeshShape>().Length];
    private readonly Matrix4x4[] fixUps = new Matrix4x4[Enum.GetValues<MeshShape>().Length];

    public ShapeMeshes()
    {
        Add(MeshShape.Box, Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity);
        Add(MeshShape.Sphere, LowPoly.Sphere().Upload(), Matrix4x4.Identity);
        Add(MeshShape.Cylinder, LowPoly.Cylinder().Upload(), Matrix4x4.Identity);
        Add(MeshShape.Cone, LowPoly.Cone().Upload(), Matrix4x4.Identity);
        Add(MeshShape.Plane, Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.Identity);
        // A capsule is drawn as a tube and two spheres (see CapsuleParts); this entry is its
        // tube, open, since the spheres close it.
        Add(MeshShape.Capsule, LowPoly.Cylinder(open: true).Upload(), Matrix4x4.Identity);
    }

    public Mesh this[MeshShape shape] => meshes[(int)shape];

    public Matrix4x4 FixUp(MeshShape shape) => fixUps[(int)shape];

    private void Add(MeshShape shape, Mesh mesh, Matrix4x4 fixUp)
    {
        meshes[(int)shape] = mesh;
        fixUps[(int)shape] = fixUp;
    }

    /// <summary>
    /// The body and the two caps of an upright capsule of the given size, as unit-sphere
    /// and unit-cylinder placements in the renderer's local space.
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
        foreach (var mesh in meshes) Raylib.UnloadMesh(mesh);
    }
}
