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
    /// pole, smooth-shaded.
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
    /// A capsule as one mesh: a tube closed by two half spheres, for a box <paramref name="aspect"/>
    /// times as tall as it is wide (at least 1). Its normals are made for the placement that
    /// stretches the unit box to that shape (the lit shader turns normals by the placement
    /// itself), so the ends shade as round as a sphere's.
    /// </summary>
    public static MeshData Capsule(float aspect, int sides = RoundSides)
    {
        aspect = MathF.Max(1f, aspect);
        float dome = 0.5f / aspect;
        float middle = 0.5f - dome;
        // A capsule no taller than wide is a sphere: its two rims would be one.
        var rings = middle > 1e-4f
            ? new (float Polar, float Centre)[]
            {
                (0f, middle), (MathF.PI / 4f, middle), (MathF.PI / 2f, middle),
                (MathF.PI / 2f, -middle), (MathF.PI * 3f / 4f, -middle), (MathF.PI, -middle),
            }
            : [(0f, 0f), (MathF.PI / 4f, 0f), (MathF.PI / 2f, 0f), (MathF.PI * 3f / 4f, 0f), (MathF.PI, 0f)];
        var m = new MeshData();
        for (int ring = 0; ring < rings.Length; ring++)
        {
            var (polar, centre) = rings[ring];
            for (int side = 0; side <= sides; side++)
            {
                float around = 2f * MathF.PI * side / sides;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(around), MathF.Cos(polar), -MathF.Sin(polar) * MathF.Sin(around));
                var position = new Vector3(n.X * 0.5f, centre + n.Y * dome, n.Z * 0.5f);
                m.Vertex(position, Vector3.Normalize(n with { Y = n.Y / aspect }), new Vector2(side / (float)sides, ring / (rings.Length - 1f)));
            }
        }
        int row = sides + 1;
        for (int ring = 0; ring < rings.Length - 1; ring++)
            for (int side = 0; side < sides; side++)
            {
                int a = ring * row + side, b = a + row, c = b + 1, d = a + 1;
                if (ring > 0) m.Triangle(a, b, d);
                if (ring < rings.Length - 2) m.Triangle(d, b, c);
            }
        return m;
    }

    /// <summary>An upright cylinder, smooth round its side, with flat ends.</summary>
    public static MeshData Cylinder(int sides = RoundSides)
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
        Cap(m, sides, 0.5f, Vector3.UnitY);
        Cap(m, sides, -0.5f, -Vector3.UnitY);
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
