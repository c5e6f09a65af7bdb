using System.Numerics;
using Gunwright.Desktop.Drawing;

namespace Gunwright.Desktop.Tests;

/// <summary>
/// The corners the CPU places and lights for plain shapes: round meshes welded where only a
/// texture told corners apart, boxes kept face by face, and which faces of a placed box an
/// eye sees.
/// </summary>
public sealed class MeshCornersTests
{
    public static TheoryData<string, int> Welds => new()
    {
        // A pole is one corner, a seam no longer doubles its column: 2 + rings × sides.
        { "sphere", 2 + 3 * LowPoly.RoundSides },
        { "coarse sphere", 2 + 3 * ShapeMeshes.CoarseSides },
        { "coarse capsule", 2 + 4 * ShapeMeshes.CoarseSides },
        // The round side's columns close up; the flat ends keep their own normals.
        { "cylinder", 2 * LowPoly.RoundSides + 2 * LowPoly.RoundSides },
    };

    private static MeshData Make(string name) => name switch
    {
        "sphere" => LowPoly.Sphere(),
        "coarse sphere" => LowPoly.Sphere(ShapeMeshes.CoarseSides),
        "coarse capsule" => LowPoly.Capsule(2.9f, ShapeMeshes.CoarseSides),
        "cylinder" => LowPoly.Cylinder(),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    // Welding must leave the surface as it was: the same triangles at the same places with
    // the same normals, only sharing corners.
    [Theory]
    [MemberData(nameof(Welds))]
    public void Welding_shares_corners_and_keeps_every_triangle(string name, int corners)
    {
        var mesh = Make(name);
        var welded = MeshCorners.From([.. mesh.Positions], [.. mesh.Normals], [.. mesh.Indices]);

        Assert.Null(welded.Faces);
        Assert.Equal(corners, welded.Positions.Length);
        Assert.Equal(mesh.TriangleCount, welded.TriangleCount);
        Assert.Equal(Enumerable.Range(0, welded.Positions.Length), welded.Indices.Select(i => (int)i).Distinct().Order());
        for (int i = 0; i < mesh.Indices.Count; i++)
        {
            Assert.True(Vector3.Distance(mesh.Positions[mesh.Indices[i]], welded.Positions[welded.Indices[i]]) < 1e-4f,
                $"{name}: corner {i} of the triangles moved");
            Assert.True(Vector3.Distance(mesh.Normals[mesh.Indices[i]], welded.Normals[welded.Indices[i]]) < 1e-4f,
                $"{name}: corner {i} of the triangles changed its normal");
        }
    }

    [Fact]
    public void A_box_keeps_its_faces_and_anything_else_has_none()
    {
        var box = Cube();
        var faces = MeshCorners.From(box.Positions, box.Normals, box.Indices).Faces;
        Assert.NotNull(faces);
        Assert.Equal(box.Faces, faces);

        // A face whose corners do not all share its normal is not a box's.
        var bent = box.Normals.ToArray();
        bent[5] = Vector3.Normalize(bent[5] + new Vector3(0.3f, 0f, 0f));
        Assert.Null(MeshCorners.From(box.Positions, bent, box.Indices).Faces);
        // Nor is one whose triangles reach into the next face's corners.
        var crossed = box.Indices.ToArray();
        crossed[0] = 4;
        Assert.Null(MeshCorners.From(box.Positions, box.Normals, crossed).Faces);
    }

    public static TheoryData<string, Matrix4x4> Placements => new()
    {
        { "a wall", Matrix4x4.CreateScale(4f, 1.6f, 0.5f) * Matrix4x4.CreateTranslation(2f, 0.8f, -3f) },
        { "a turned crate", Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, -0.2f) * Matrix4x4.CreateTranslation(-1f, 0.4f, 2f) },
        { "a mirrored torso", Matrix4x4.CreateScale(-0.82f, 0.6f, 0.5f) * Matrix4x4.CreateRotationY(2.1f) * Matrix4x4.CreateTranslation(0.5f, 1.2f, 0.3f) },
        // A turned part under a parent stretched along another axis comes out sheared.
        { "a sheared arm", Matrix4x4.CreateScale(0.2f, 0.6f, 0.2f) * Matrix4x4.CreateRotationZ(0.6f) * Matrix4x4.CreateScale(1.8f, 1f, 0.7f) * Matrix4x4.CreateTranslation(0f, 1f, 0f) },
    };

    // Leaving out a face the eye sees would punch a hole in a box; keeping one it does not
    // only costs. The truth: whether the eye stands beyond the plane of the face's corners.
    [Theory]
    [MemberData(nameof(Placements))]
    public void An_eye_sees_the_faces_whose_plane_it_stands_beyond(string name, Matrix4x4 placement)
    {
        var box = Cube();
        var random = new Random(7);
        var centre = placement.Translation;
        int seen = 0;
        for (int n = 0; n < 400; n++)
        {
            var eye = centre + new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 12f;
            for (int f = 0; f < box.Faces.Length; f++)
            {
                var a = Vector3.Transform(box.Positions[4 * f], placement);
                var b = Vector3.Transform(box.Positions[4 * f + 1], placement);
                var c = Vector3.Transform(box.Positions[4 * f + 2], placement);
                var plane = Vector3.Cross(b - a, c - a);
                bool beyond = MathF.Sign(Vector3.Dot(plane, eye - a)) == -MathF.Sign(Vector3.Dot(plane, centre - a));
                var (axis, side) = box.Faces[f];
                Assert.True(beyond == MeshCorners.Sees(placement, eye, axis, side), $"{name}: face {f} from {eye}");
                if (beyond) seen++;
            }
        }
        Assert.InRange(seen, 200, 3 * 400);
    }

    // A unit cube as Raylib lays one out: four corners a face, two triangles a face, in order.
    private static (Vector3[] Positions, Vector3[] Normals, ushort[] Indices, (int Axis, float Side)[] Faces) Cube()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<ushort>();
        var faces = new List<(int, float)>();
        foreach (var (axis, side) in new[] { (2, 1f), (2, -1f), (1, 1f), (1, -1f), (0, 1f), (0, -1f) })
        {
            var normal = Vector3.Zero;
            normal[axis] = side;
            int u = (axis + 1) % 3, v = (axis + 2) % 3;
            int first = positions.Count;
            foreach (var (du, dv) in new[] { (-0.5f, -0.5f), (0.5f, -0.5f), (0.5f, 0.5f), (-0.5f, 0.5f) })
            {
                var p = normal * 0.5f;
                p[u] = du;
                p[v] = dv;
                positions.Add(p);
                normals.Add(normal);
            }
            foreach (int i in new[] { 0, 1, 2, 0, 2, 3 }) indices.Add((ushort)(first + i));
            faces.Add((axis, side));
        }
        return ([.. positions], [.. normals], [.. indices], [.. faces]);
    }
}
