using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace NineNets.Desktop.Rendering;

/// <summary>
/// The triangles of one unit primitive (a cube, sphere, cylinder, cone or plane of size 1): its
/// distinct vertices and the triangles over them, three indices each, counter-clockwise seen from
/// outside. What a <see cref="MeshBatch"/> copies, placed, for every part.
/// </summary>
internal sealed class UnitMesh
{
    public readonly Vector3[] Positions;
    public readonly Vector3[] Normals;
    public readonly ushort[] Indices;

    private UnitMesh(List<Vector3> positions, List<Vector3> normals)
    {
        // Corners shared by several triangles (same place, same normal) are kept once.
        var seen = new Dictionary<(Vector3, Vector3), ushort>();
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        Indices = new ushort[positions.Count];
        for (int i = 0; i < positions.Count; i++)
        {
            var key = (positions[i], normals[i]);
            if (!seen.TryGetValue(key, out var index))
            {
                index = (ushort)p.Count;
                seen[key] = index;
                p.Add(positions[i]);
                n.Add(normals[i]);
            }
            Indices[i] = index;
        }
        Positions = p.ToArray();
        Normals = n.ToArray();
    }

    /// <summary>The triangles of a mesh made by Raylib (indexed or not), read back from its memory.</summary>
    public static unsafe UnitMesh From(Mesh mesh)
    {
        int n = mesh.Indices != null ? mesh.TriangleCount * 3 : mesh.VertexCount;
        var p = new List<Vector3>(n);
        var nn = new List<Vector3>(n);
        for (int i = 0; i < n; i++)
        {
            int v = mesh.Indices != null ? mesh.Indices[i] : i;
            p.Add(new Vector3(mesh.Vertices[3 * v], mesh.Vertices[3 * v + 1], mesh.Vertices[3 * v + 2]));
            nn.Add(new Vector3(mesh.Normals[3 * v], mesh.Normals[3 * v + 1], mesh.Normals[3 * v + 2]));
        }
        return new UnitMesh(p, nn);
    }

    /// <summary>
    /// A cylinder (radius 0.5, height 1, standing on y = 0, as Raylib makes it) or, with
    /// <paramref name="cone"/>, a cone with its tip at y = 1: one band of sides and the caps, with
    /// <paramref name="slices"/> sides.
    /// </summary>
    public static UnitMesh Round(int slices, bool cone)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        void Tri(Vector3 a, Vector3 na, Vector3 b, Vector3 nb, Vector3 c, Vector3 nc)
        {
            p.Add(a); n.Add(na); p.Add(b); n.Add(nb); p.Add(c); n.Add(nc);
        }
        const float r = 0.5f;
        // The side's normal leans up by the cone's slope (radius over height).
        float rise = cone ? r : 0f;
        for (int i = 0; i < slices; i++)
        {
            float a0 = MathF.Tau * i / slices, a1 = MathF.Tau * ((i + 1) % slices) / slices;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            var n0 = Vector3.Normalize(d0 + new Vector3(0f, rise, 0f));
            var n1 = Vector3.Normalize(d1 + new Vector3(0f, rise, 0f));
            var b0 = d0 * r; var b1 = d1 * r;
            if (cone)
            {
                Tri(b0, n0, b1, n1, Vector3.UnitY, Vector3.Normalize(n0 + n1));
            }
            else
            {
                var t0 = b0 + Vector3.UnitY; var t1 = b1 + Vector3.UnitY;
                Tri(b0, n0, b1, n1, t1, n1);
                Tri(b0, n0, t1, n1, t0, n0);
                Tri(Vector3.UnitY, Vector3.UnitY, t0, Vector3.UnitY, t1, Vector3.UnitY);
            }
            Tri(Vector3.Zero, -Vector3.UnitY, b1, -Vector3.UnitY, b0, -Vector3.UnitY);
        }
        return new UnitMesh(p, n);
    }
}

/// <summary>
/// Many lit, coloured primitives drawn with few calls: each part's vertices are placed on the CPU into
/// shared vertex lists (position, normal, colour, and its glow in the first texture coordinate), sent
/// to the GPU once a frame and drawn together, one call per 65,535 vertices (the reach of 16-bit
/// indices). A software renderer pays per draw call and per vertex it shades, so indexed vertices
/// (a corner shared by several triangles is shaded once) and one call for hundreds of parts are what
/// make a full field cheap.
/// </summary>
internal sealed unsafe class MeshBatch : IDisposable
{
    private const int MaxVertices = ushort.MaxValue;

    private sealed class Chunk
    {
        public Mesh Mesh;
        public int Vertices, Indices;
        public bool Uploaded;
    }

    private readonly List<Chunk> _chunks = new();
    private readonly int _indexCapacity;
    private int _current;

    public MeshBatch(int indexCapacity = 3 * MaxVertices) => _indexCapacity = indexCapacity;

    /// <summary>Vertices added since the last <see cref="Clear"/>.</summary>
    public int VertexCount
    {
        get
        {
            int n = 0;
            foreach (var c in _chunks) n += c.Vertices;
            return n;
        }
    }

    /// <summary>The triangles added since the last <see cref="Clear"/>, corner by corner, as placed.</summary>
    internal IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles()
    {
        foreach (var chunk in _chunks)
            for (int i = 0; i < chunk.Indices; i += 3)
                yield return (Corner(chunk, i), Corner(chunk, i + 1), Corner(chunk, i + 2));
    }

    private static Vector3 Corner(Chunk chunk, int index)
    {
        float* v = chunk.Mesh.Vertices + 3 * chunk.Mesh.Indices[index];
        return new Vector3(v[0], v[1], v[2]);
    }

    public void Clear()
    {
        foreach (var c in _chunks) { c.Vertices = 0; c.Indices = 0; }
        _current = 0;
    }

    // Room for one unit mesh's placed corners and which of them a front face uses.
    private Vector3[] _placed = new Vector3[64];
    private int[] _remap = new int[64];

    /// <summary>
    /// Adds a unit mesh placed by <paramref name="model"/> (row vectors, already in Raylib's space), seen
    /// from <paramref name="eye"/> (Raylib's space): only its triangles that face the eye, and the corners
    /// they use. The others are the ones the GPU culls (Raylib culls back faces), so the picture is the
    /// same; a software renderer would still have shaded their corners and set them up, on one thread.
    /// </summary>
    public void Append(UnitMesh unit, in Matrix4x4 model, RlColor color, float emissive, Vector3 eye)
    {
        var positions = unit.Positions;
        var indices = unit.Indices;
        int nv = positions.Length, ni = indices.Length;
        if (_placed.Length < nv) { _placed = new Vector3[nv]; _remap = new int[nv]; }
        for (int i = 0; i < nv; i++) { _placed[i] = Vector3.Transform(positions[i], model); _remap[i] = -1; }

        // Which corners the front faces use, numbered in the order first used.
        int used = 0, kept = 0;
        for (int i = 0; i < ni; i += 3)
        {
            if (!Faces(indices[i], indices[i + 1], indices[i + 2], eye)) continue;
            kept += 3;
            for (int k = 0; k < 3; k++)
                if (_remap[indices[i + k]] < 0) _remap[indices[i + k]] = used++;
        }
        if (kept == 0) return;

        var chunk = Room(used, kept);
        Matrix4x4.Invert(model, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        var normals = unit.Normals;
        int first = chunk.Vertices;
        for (int i = 0; i < nv; i++)
        {
            int slot = _remap[i];
            if (slot < 0) continue;
            int at = first + slot;
            var p = _placed[i];
            var q = Vector3.TransformNormal(normals[i], normalMatrix);
            float* v = chunk.Mesh.Vertices + 3 * at;
            float* nn = chunk.Mesh.Normals + 3 * at;
            float* t = chunk.Mesh.TexCoords + 2 * at;
            byte* c = chunk.Mesh.Colors + 4 * at;
            v[0] = p.X; v[1] = p.Y; v[2] = p.Z;
            nn[0] = q.X; nn[1] = q.Y; nn[2] = q.Z;
            t[0] = emissive; t[1] = 0f;
            c[0] = color.R; c[1] = color.G; c[2] = color.B; c[3] = color.A;
        }
        ushort* ix = chunk.Mesh.Indices + chunk.Indices;
        for (int i = 0; i < ni; i += 3)
        {
            if (!Faces(indices[i], indices[i + 1], indices[i + 2], eye)) continue;
            ix[0] = (ushort)(first + _remap[indices[i]]);
            ix[1] = (ushort)(first + _remap[indices[i + 1]]);
            ix[2] = (ushort)(first + _remap[indices[i + 2]]);
            ix += 3;
        }
        chunk.Vertices += used;
        chunk.Indices += kept;
    }

    /// <summary>True when the placed triangle (counter-clockwise seen from its front) shows its front to the eye.</summary>
    private bool Faces(int a, int b, int c, Vector3 eye)
    {
        var pa = _placed[a];
        var n = Vector3.Cross(_placed[b] - pa, _placed[c] - pa);
        return Vector3.Dot(n, eye - pa) > 0f;
    }

    /// <summary>Sends what was added since <see cref="Clear"/> and draws it with the material, chunk by chunk in the order added.</summary>
    public void Draw(Material material)
    {
        foreach (var chunk in _chunks)
        {
            if (chunk.Indices == 0) break;
            if (!chunk.Uploaded)
            {
                fixed (Mesh* m = &chunk.Mesh) Raylib.UploadMesh(m, true);
                chunk.Uploaded = true;
            }
            else
            {
                var m = chunk.Mesh;
                Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexVertices, m.Vertices, chunk.Vertices * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexNormals, m.Normals, chunk.Vertices * 3 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexTexCoords, m.TexCoords, chunk.Vertices * 2 * sizeof(float), 0);
                Raylib.UpdateMeshBuffer(m, Mesh.VboIdIndexColors, m.Colors, chunk.Vertices * 4, 0);
                Rlgl.UpdateVertexBufferElements(m.VboId[Mesh.VboIdIndexIndices], m.Indices, chunk.Indices * sizeof(ushort), 0);
            }
            var used = chunk.Mesh;
            used.VertexCount = chunk.Vertices;
            used.TriangleCount = chunk.Indices / 3;
            Raylib.DrawMesh(used, material, Matrix4x4.Identity);
        }
    }

    /// <summary>The chunk that has room for the part, a new one when the current is full.</summary>
    private Chunk Room(int vertices, int indices)
    {
        while (true)
        {
            if (_current == _chunks.Count) _chunks.Add(NewChunk());
            var c = _chunks[_current];
            if (c.Vertices + vertices <= MaxVertices && c.Indices + indices <= _indexCapacity) return c;
            _current++;
        }
    }

    private Chunk NewChunk()
    {
        var mesh = new Mesh { VertexCount = MaxVertices, TriangleCount = _indexCapacity / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        return new Chunk { Mesh = mesh };
    }

    public void Dispose()
    {
        foreach (var c in _chunks)
        {
            if (c.Uploaded) Raylib.UnloadMesh(c.Mesh);
            else
            {
                Raylib.MemFree(c.Mesh.Vertices);
                Raylib.MemFree(c.Mesh.Normals);
                Raylib.MemFree(c.Mesh.TexCoords);
                Raylib.MemFree(c.Mesh.Colors);
                Raylib.MemFree(c.Mesh.Indices);
            }
        }
        _chunks.Clear();
    }
}
