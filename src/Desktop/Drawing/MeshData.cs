using System.Numerics;
using Raylib_cs;

namespace Gunwright.Desktop.Drawing;

/// <summary>
/// An indexed triangle mesh before it goes to the graphics library: shared corners are
/// stored once, so the vertex work a software renderer does per corner is paid once.
/// Triangles wind counter-clockwise seen from outside, as Raylib's own meshes do.
/// </summary>
internal sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> TexCoords = new();
    public readonly List<ushort> Indices = new();

    public int TriangleCount => Indices.Count / 3;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        if (Positions.Count >= ushort.MaxValue) throw new InvalidOperationException("a mesh holds at most 65535 corners");
        Positions.Add(position);
        Normals.Add(normal);
        TexCoords.Add(uv);
        return Positions.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    /// <summary>Copies the mesh into memory Raylib owns (UnloadMesh frees it) and uploads it.</summary>
    public unsafe Mesh Upload()
    {
        var mesh = new Mesh { VertexCount = Positions.Count, TriangleCount = TriangleCount };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(Positions.Count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(Positions.Count * 3 * sizeof(float)));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(Positions.Count * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(Indices.Count * sizeof(ushort)));
        for (int i = 0; i < Positions.Count; i++)
        {
            mesh.Vertices[3 * i] = Positions[i].X;
            mesh.Vertices[3 * i + 1] = Positions[i].Y;
            mesh.Vertices[3 * i + 2] = Positions[i].Z;
            mesh.Normals[3 * i] = Normals[i].X;
            mesh.Normals[3 * i + 1] = Normals[i].Y;
            mesh.Normals[3 * i + 2] = Normals[i].Z;
            mesh.TexCoords[2 * i] = TexCoords[i].X;
            mesh.TexCoords[2 * i + 1] = TexCoords[i].Y;
        }
        for (int i = 0; i < Indices.Count; i++) mesh.Indices[i] = Indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

/// <summary>
/// The game's solids at the size they are seen from the game's camera: a body a few dozen
/// pixels across needs a handful of sides, not the dozens a close-up would. All fill the
/// unit box about the origin, round ones standing along y.
/// </summary>
internal static class LowPoly
{
    public const int RoundSides = 8;

    /// <summary>
    /// A sphere of <paramref name="sides"/> around and <paramref name="bands"/> from pole to
    /// pole, smooth-shaded. With an even number of bands its equator is the cylinder's rim of
    /// as many sides, so a capsule's caps close its tube without a seam.
    /// </summary>
    public static MeshData Sphere(int sides = RoundSides, int bands = 4)
    {
        var m = new MeshData();
        for (int band = 0; band <= bands; band++)
        {
            float polar = MathF.PI * band / bands;
            for (int side = 0; side <= sides; side++)
            {
                float around = 2f * MathF.PI * side / sides;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(around), MathF.Cos(polar), -MathF.Sin(polar) * MathF.Sin(around));
                m.Vertex(n * 0.5f, n, new Vector2(side / (float)sides, band / (float)bands));
            }
        }
        int row = sides + 1;
        for (int band = 0; band < bands; band++)
            for (int side = 0; side < sides; side++)
            {
                int a = band * row + side, b = a + row, c = b + 1, d = a + 1;
                if (band > 0) m.Triangle(a, b, d);
                if (band < bands - 1) m.Triangle(d, b, c);
            }
        return m;
    }

    /// <summary>
    /// The upper (or lower) half of <see cref="Sphere"/> of as many sides, open at its
    /// equator, which is the rim of a tube of as many sides: a capsule's end.
    /// </summary>
    public static MeshData Dome(int sides = RoundSides, bool up = true)
    {
        var whole = Sphere(sides, 4);
        var m = new MeshData();
        int row = sides + 1;
        // Bands 0..2 of the sphere are its upper half; the lower half is its mirror.
        for (int i = 0; i < 3 * row; i++)
        {
            var p = whole.Positions[i];
            var n = whole.Normals[i];
            m.Vertex(up ? p : p with { Y = -p.Y }, up ? n : n with { Y = -n.Y }, whole.TexCoords[i]);
        }
        for (int t = 0; t < whole.Indices.Count; t += 3)
        {
            int a = whole.Indices[t], b = whole.Indices[t + 1], c = whole.Indices[t + 2];
            if (a >= 3 * row || b >= 3 * row || c >= 3 * row) continue;
            if (up) m.Triangle(a, b, c);
            else m.Triangle(a, c, b);
        }
        return m;
    }

    /// <summary>An upright cylinder, smooth round its side, with flat ends unless <paramref name="open"/>.</summary>
    public static MeshData Cylinder(int sides = RoundSides, bool open = false)
    {
        var m = new MeshData();
        for (int side = 0; side <= sides; side++)
        {
            var n = Around(side, sides);
            float u = side / (float)sides;
            m.Vertex(n * 0.5f + new Vector3(0, -0.5f, 0), n, new Vector2(u, 1));
            m.Vertex(n * 0.5f + new Vector3(0, 0.5f, 0), n, new Vector2(u, 0));
        }
        for (int side = 0; side < sides; side++)
        {
            int a = 2 * side, b = a + 1, c = a + 3, d = a + 2;
            m.Triangle(a, d, b);
            m.Triangle(b, d, c);
        }
        if (!open)
        {
            Cap(m, sides, 0.5f, Vector3.UnitY);
            Cap(m, sides, -0.5f, -Vector3.UnitY);
        }
        return m;
    }

    /// <summary>A cone with its base at the bottom of the box and its tip at the top.</summary>
    public static MeshData Cone(int sides = RoundSides)
    {
        var m = new MeshData();
        float slope = 0.5f;
        for (int side = 0; side < sides; side++)
        {
            var n0 = Vector3.Normalize(Around(side, sides) + new Vector3(0, slope, 0));
            var n1 = Vector3.Normalize(Around(side + 1, sides) + new Vector3(0, slope, 0));
            var tipNormal = Vector3.Normalize(Around(side + 0.5f, sides) + new Vector3(0, slope, 0));
            int a = m.Vertex(Around(side, sides) * 0.5f + new Vector3(0, -0.5f, 0), n0, new Vector2(side / (float)sides, 1));
            int b = m.Vertex(Around(side + 1, sides) * 0.5f + new Vector3(0, -0.5f, 0), n1, new Vector2((side + 1) / (float)sides, 1));
            int tip = m.Vertex(new Vector3(0, 0.5f, 0), tipNormal, new Vector2((side + 0.5f) / sides, 0));
            m.Triangle(a, b, tip);
        }
        Cap(m, sides, -0.5f, -Vector3.UnitY);
        return m;
    }

    // A flat end of a round solid as a fan from its first corner: sides − 2 triangles.
    private static void Cap(MeshData m, int sides, float y, Vector3 normal)
    {
        int first = m.Positions.Count;
        for (int side = 0; side < sides; side++)
        {
            var p = Around(side, sides) * 0.5f;
            m.Vertex(new Vector3(p.X, y, p.Z), normal, new Vector2(0.5f + p.X, 0.5f + p.Z));
        }
        for (int i = 1; i < sides - 1; i++)
        {
            if (normal.Y > 0) m.Triangle(first, first + i, first + i + 1);
            else m.Triangle(first, first + i + 1, first + i);
        }
    }

    // A point of the unit circle in x-z, counter-clockwise seen from above (+y).
    private static Vector3 Around(float side, int sides)
    {
        float angle = 2f * MathF.PI * side / sides;
        return new Vector3(MathF.Cos(angle), 0, -MathF.Sin(angle));
    }
}
