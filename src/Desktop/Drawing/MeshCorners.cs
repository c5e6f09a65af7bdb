using System.Numerics;
using Raylib_cs;

namespace Gunwright.Desktop.Drawing;

/// <summary>
/// The corners of a unit mesh as the CPU reads them: places, normals and triangles, with
/// the corners that only a texture told apart (a seam, a pole's ring) made one, since what
/// is drawn from here has plain colour. A box keeps its six faces apart, so that those
/// turned away from the eye can be left out whole.
/// </summary>
internal sealed class MeshCorners
{
    public readonly Vector3[] Positions;
    public readonly Vector3[] Normals;
    public readonly ushort[] Indices;

    /// <summary>
    /// For a box, each face's axis (0 x, 1 y, 2 z) and side (+1 or −1); face f has corners
    /// 4·f..4·f+3 and indices 6·f..6·f+5. Null for any other mesh.
    /// </summary>
    public readonly (int Axis, float Side)[]? Faces;

    private MeshCorners(Vector3[] positions, Vector3[] normals, ushort[] indices, (int, float)[]? faces)
    {
        Positions = positions;
        Normals = normals;
        Indices = indices;
        Faces = faces;
    }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>What an uploaded mesh keeps in memory (Raylib keeps its arrays after the upload).</summary>
    public static unsafe MeshCorners Of(Mesh mesh)
    {
        if (mesh.Vertices == null || mesh.Normals == null || mesh.Indices == null)
            throw new InvalidOperationException("a mesh drawn by corners needs its places, normals and triangles in memory");
        return From(new ReadOnlySpan<Vector3>(mesh.Vertices, mesh.VertexCount), new ReadOnlySpan<Vector3>(mesh.Normals, mesh.VertexCount),
            new ReadOnlySpan<ushort>(mesh.Indices, mesh.TriangleCount * 3));
    }

    /// <summary>A box's corners as they are, with its faces; any other mesh's welded.</summary>
    public static MeshCorners From(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<ushort> indices) =>
        BoxFaces(positions, normals, indices) ?? Welded(positions, normals, indices);

    private const int BoxSides = 6;

    // Corners a hair apart in place and normal are one corner.
    private const float Weld = 1e-5f;

    private static MeshCorners Welded(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<ushort> indices)
    {
        var keptPositions = new List<Vector3>();
        var keptNormals = new List<Vector3>();
        var map = new ushort[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            int same = -1;
            for (int k = 0; k < keptPositions.Count && same < 0; k++)
                if (Vector3.DistanceSquared(keptPositions[k], positions[i]) < Weld * Weld
                    && Vector3.DistanceSquared(keptNormals[k], normals[i]) < Weld * Weld) same = k;
            if (same < 0)
            {
                same = keptPositions.Count;
                keptPositions.Add(positions[i]);
                keptNormals.Add(normals[i]);
            }
            map[i] = (ushort)same;
        }
        var kept = new List<ushort>(indices.Length);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            ushort a = map[indices[t]], b = map[indices[t + 1]], c = map[indices[t + 2]];
            // A triangle whose corners became one covers nothing.
            if (a == b || b == c || a == c) continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }
        return new MeshCorners([.. keptPositions], [.. keptNormals], [.. kept], null);
    }

    // Six quads, each of four corners with one normal along an axis, corners 4·f.. and
    // triangles 2·f.. (as Raylib's cube is): kept as they are with their faces; null for any
    // other mesh.
    private static MeshCorners? BoxFaces(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<ushort> indices)
    {
        if (positions.Length != 4 * BoxSides || indices.Length != 6 * BoxSides) return null;
        var faces = new (int, float)[BoxSides];
        for (int f = 0; f < BoxSides; f++)
        {
            var normal = normals[4 * f];
            int axis = MathF.Abs(normal.X) > 0.99f ? 0 : MathF.Abs(normal.Y) > 0.99f ? 1 : MathF.Abs(normal.Z) > 0.99f ? 2 : -1;
            if (axis < 0) return null;
            float side = MathF.Sign(normal[axis]);
            for (int c = 4 * f; c < 4 * f + 4; c++)
                if (Vector3.DistanceSquared(normals[c], normal) > Weld * Weld || MathF.Abs(positions[c][axis] - 0.5f * side) > Weld) return null;
            for (int i = 6 * f; i < 6 * f + 6; i++)
                if (indices[i] / 4 != f) return null;
            faces[f] = (axis, side);
        }
        return new MeshCorners(positions.ToArray(), normals.ToArray(), indices.ToArray(), faces);
    }

    /// <summary>
    /// Whether an eye at <paramref name="eye"/> sees the face of the unit box on
    /// <paramref name="side"/> of <paramref name="axis"/>, the box placed by
    /// <paramref name="placement"/> (a row-vector matrix: its rows are the box's axes, the
    /// last its centre): whether the eye stands beyond that face's plane. Exact for any
    /// placement, sheared or mirrored too.
    /// </summary>
    public static bool Sees(in Matrix4x4 placement, Vector3 eye, int axis, float side)
    {
        var x = new Vector3(placement.M11, placement.M12, placement.M13);
        var y = new Vector3(placement.M21, placement.M22, placement.M23);
        var z = new Vector3(placement.M31, placement.M32, placement.M33);
        var (along, across) = axis switch
        {
            0 => (x, Vector3.Cross(y, z)),
            1 => (y, Vector3.Cross(z, x)),
            _ => (z, Vector3.Cross(x, y)),
        };
        // The faces' plane normal, and how far along it the eye and the face stand from the centre.
        float face = 0.5f * Vector3.Dot(across, along);
        float seen = Vector3.Dot(across, eye - placement.Translation);
        return face >= 0f ? side * seen > face : side * seen < face;
    }
}
