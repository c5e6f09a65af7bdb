using System.Numerics;
using Raylib_cs;

namespace Gunwright.Desktop.Drawing;

/// <summary>
/// The small solid shapes of a frame (characters' parts, pickups, bullets) drawn as a few
/// big meshes instead of a copy per shape: each shape's corners are placed in the world and
/// lit here, with the same light as <see cref="LitShader"/> works out per corner, and the
/// graphics library gets finished corners to project and fill. A software renderer runs its
/// whole vertex pipeline once per copy of an instanced mesh; for parts of a few dozen
/// corners that set-up costs more than the corners themselves, and a 300-strong crowd has
/// well over a thousand parts. Opaque shapes of plain colour only: see-through ones are
/// drawn after the floor, and patterned ones take their texture from the world.
/// </summary>
internal sealed unsafe class PrelitParts : IDisposable
{
    // Corners are numbered in 16 bits; a frame's shapes fill as many of these as they need.
    private const int CornersPerChunk = 32768;
    private const int TrianglesPerChunk = 2 * CornersPerChunk;

    // The lit colour rides in the normal's slot: Raylib's colour slot holds bytes, and a lit
    // corner may be brighter than 1 (an emissive eye), which the fill clamps per pixel.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        out vec3 fragColor;
        void main()
        {
            fragColor = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(fragColor, 1.0);
        }
        """;

    private sealed class Chunk
    {
        public Mesh Mesh;
        public int Corners;
        public int Triangles;
        // Made wherever the shapes are placed, which may be off the graphics library's thread; sent on that one.
        public bool Uploaded;
    }

    private readonly List<Chunk> chunks = new();
    private Raylib_cs.Material material;
    private int filling;
    private Vector3 toLight;
    private Vector3 lightColor;
    private Vector3 ambientBelow;
    private Vector3 ambientRise;
    private Vector3 toEye;
    private Vector3 eye;

    public PrelitParts()
    {
        material = Raylib.LoadMaterialDefault();
        material.Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
    }

    /// <summary>Empties the frame's meshes and takes the light they are lit by.</summary>
    public void Begin(Vector3 lightDirection, Vector3 lightColour, Vector3 ambient, Vector3 viewDirection, Vector3 eyeAt)
    {
        eye = eyeAt;
        toLight = -Vector3.Normalize(lightDirection);
        lightColor = lightColour;
        // mix(below, above, t) is below + (above − below)·t.
        ambientBelow = ambient * LitShader.GroundBounce;
        ambientRise = ambient * (LitShader.SkyTint - LitShader.GroundBounce);
        toEye = -Vector3.Normalize(viewDirection);
        foreach (var chunk in chunks) chunk.Corners = chunk.Triangles = 0;
        filling = 0;
        pendingCount = 0;
    }

    /// <summary>
    /// One shape: the unit mesh's corners through its placement (the engine's row-vector
    /// matrix), lit in <paramref name="albedo"/> with its own glow and rim.
    /// </summary>
    public void Add(MeshCorners mesh, in Matrix4x4 placement, Vector3 albedo, Vector3 emission, float rim)
    {
        if (pendingCount == pending.Length) Array.Resize(ref pending, 2 * pending.Length);
        pending[pendingCount++] = new Shape(mesh, placement, new Tint(albedo, emission, rim));
    }

    // A shape waiting to be placed and lit: it holds its own copy of its placement, so the
    // placing thread reads nothing that the world may change.
    private readonly record struct Shape(MeshCorners Mesh, Matrix4x4 Placement, Tint Tint);

    private Shape[] pending = new Shape[256];
    private int pendingCount;

    private void Place(in Shape shape)
    {
        var mesh = shape.Mesh;
        var placement = shape.Placement;
        var tint = shape.Tint;
        if (mesh.Faces is { } faces)
        {
            // At most three faces of a box look at the eye; the others would only be culled.
            for (int f = 0; f < faces.Length; f++)
                if (MeshCorners.Sees(placement, eye, faces[f].Axis, faces[f].Side)) Place(mesh, placement, tint, 4 * f, 4, 6 * f, 6);
        }
        else Place(mesh, placement, tint, 0, mesh.Positions.Length, 0, mesh.Indices.Length);
    }

    private readonly record struct Tint(Vector3 Albedo, Vector3 Emission, float Rim);

    // Corners first..first+count of the mesh and the triangles from index start on, all of whose corners are among them.
    private void Place(MeshCorners mesh, in Matrix4x4 placement, in Tint tint, int first, int count, int start, int length)
    {
        var chunk = Room(count, length / 3);
        var positions = mesh.Positions.AsSpan(first, count);
        var normals = mesh.Normals.AsSpan(first, count);
        var place = (Vector3*)chunk.Mesh.Vertices + chunk.Corners;
        var colour = (Vector3*)chunk.Mesh.Normals + chunk.Corners;
        var albedo = tint.Albedo;
        var emission = tint.Emission;
        float rim = tint.Rim;
        var rimTint = albedo * 0.5f + new Vector3(0.5f);
        for (int i = 0; i < positions.Length; i++)
        {
            // Normals go through the placement itself, as the lit shader turns them.
            var n = Vector3.Normalize(Vector3.TransformNormal(normals[i], placement));
            place[i] = Vector3.Transform(positions[i], placement);
            float diffuse = MathF.Max(Vector3.Dot(n, toLight), 0f);
            var light = ambientBelow + ambientRise * (n.Y * 0.5f + 0.5f) + lightColor * diffuse;
            var lit = albedo * light + emission;
            if (rim > 0f)
            {
                float edge = 1f - MathF.Max(Vector3.Dot(n, toEye), 0f);
                edge *= edge;
                lit += rimTint * (rim * edge * edge);
            }
            colour[i] = lit;
        }
        var triangles = chunk.Mesh.Indices + 3 * chunk.Triangles;
        int shift = chunk.Corners - first;
        var indices = mesh.Indices.AsSpan(start, length);
        for (int i = 0; i < indices.Length; i++) triangles[i] = (ushort)(shift + indices[i]);
        chunk.Corners += count;
        chunk.Triangles += length / 3;
    }

    // The chunk being filled, or the next one when this shape would overflow it.
    private Chunk Room(int corners, int triangles)
    {
        if (corners > CornersPerChunk || triangles > TrianglesPerChunk)
            throw new ArgumentException($"a shape of {corners} corners is too big to draw by corners");
        while (true)
        {
            if (filling == chunks.Count) chunks.Add(NewChunk());
            var chunk = chunks[filling];
            if (chunk.Corners + corners <= CornersPerChunk && chunk.Triangles + triangles <= TrianglesPerChunk) return chunk;
            filling++;
        }
    }

    private static Chunk NewChunk()
    {
        var mesh = new Mesh { VertexCount = CornersPerChunk, TriangleCount = TrianglesPerChunk };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(CornersPerChunk * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(CornersPerChunk * 3 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(TrianglesPerChunk * 3 * sizeof(ushort)));
        return new Chunk { Mesh = mesh };
    }

    /// <summary>
    /// Places and lights every shape added since <see cref="Begin"/>. Touches only what this
    /// holds, the placements copied in, so it may run on a thread of its own while the
    /// drawing thread goes on; <see cref="Draw"/> places whatever is left.
    /// </summary>
    public void Place()
    {
        for (int i = 0; i < pendingCount; i++) Place(pending[i]);
        pendingCount = 0;
    }

    /// <summary>Sends what the frame added and draws it, a call per full chunk, with the 3D view already set.</summary>
    public void Draw(ref DrawCounts counts)
    {
        Place();
        for (int i = 0; i <= filling && i < chunks.Count; i++)
        {
            var chunk = chunks[i];
            if (chunk.Triangles == 0) continue;
            if (!chunk.Uploaded)
            {
                Raylib.UploadMesh(ref chunk.Mesh, true);
                chunk.Uploaded = true;
            }
            var mesh = chunk.Mesh;
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, mesh.Vertices, chunk.Corners * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexNormals, mesh.Normals, chunk.Corners * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(mesh, Mesh.VboIdIndexIndices, mesh.Indices, chunk.Triangles * 3 * sizeof(ushort), 0);
            mesh.VertexCount = chunk.Corners;
            mesh.TriangleCount = chunk.Triangles;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
            counts.Add(chunk.Triangles);
        }
    }

    public void Dispose()
    {
        foreach (var chunk in chunks)
        {
            if (chunk.Uploaded) Raylib.UnloadMesh(chunk.Mesh);
            else
            {
                Raylib.MemFree(chunk.Mesh.Vertices);
                Raylib.MemFree(chunk.Mesh.Normals);
                Raylib.MemFree(chunk.Mesh.Indices);
            }
        }
        chunks.Clear();
        // The material's shader is this one's; its texture is Raylib's default, which stays.
        Raylib.UnloadMaterial(material);
    }
}
