/*
 * Keeps GPU copies of engine meshes, one entry per mesh object. Get stamps the entry with the
 * frame and runs Upload when the mesh's version or its vertex or index array differs from what was
 * last uploaded. Upload checks the indices, works out bounds and packs the data into scratch
 * arrays, which CreatePart and UpdatePart then send to the GPU, so those must be filled first.
 * Sweep frees entries by their frame stamp, and Dispose frees the rest. The work goes through GL,
 * so calls need its context current on the calling thread.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace CityPatrol.Engine.Raylib;

/// <summary>A mesh as uploaded: one or more vertex arrays (GL index buffers here hold 16-bit indices).</summary>
internal sealed class GpuMesh
{
    public struct Part
    {
        public uint Vao, Vbo, Ebo;
        public int VertexCount, IndexCount;
    }

    public Part[] Parts = [];
    /// <summary>
    /// Differs from a real version, so a new entry uploads on its first Get.
    /// </summary>
    public int Version = -1;
    /// <summary>
    /// Compared by identity only: a swapped array is noticed without a version change, but edits
    /// inside an array are not.
    /// </summary>
    public object? VerticesRef, IndicesRef;
    public Vector3 BoundsCenter;
    public float BoundsRadius;
    public int TriangleCount;
    public int LastSeenFrame;
}

/// <summary>
/// Uploads each <see cref="Mesh"/> once and again when its version changes (in place when the size stays),
/// and unloads meshes no renderer has shown for a while.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    /// <summary>Frames a mesh may go unreferenced before its GPU copy is freed.</summary>
    public const int EvictAfterFrames = 180;

    /// <summary>
    /// Indices within a part run from 0 to 65534, which fits a ushort.
    /// </summary>
    private const int MaxPartVertices = ushort.MaxValue;

    /// <summary>
    /// Packed to 12 + 12 + 8 + 4 = 36 bytes. CreatePart hard-codes the offsets 0, 12, 24 and 32, so
    /// change both together.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Pack = 1)]
    private struct Vertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 Uv;
        public uint Color;
    }

    private readonly Dictionary<Mesh, GpuMesh> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = new();
    /// <summary>
    /// Limits the bad-index error to one per mesh for as long as its entry lives.
    /// </summary>
    private readonly HashSet<Mesh> _reportedBad = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Supplies the attribute locations for CreatePart; Dispose here leaves it alone.
    /// </summary>
    private readonly LitShader _shader;
    private Vertex[] _vertices = new Vertex[1024];
    private ushort[] _indices = new ushort[4096];
    /// <summary>
    /// A slot holds the vertex's index in the current part, and counts only while _remapStamp at
    /// the same slot equals the current stamp.
    /// </summary>
    private int[] _remap = [];
    private int[] _remapStamp = [];

    public GpuMeshCache(LitShader shader)
    {
        _shader = shader;
    }

    public int Count => _entries.Count;

    /// <summary>The uploaded mesh, refreshed if it changed; null for an empty or broken mesh.</summary>
    public GpuMesh? Get(Mesh mesh, int frame)
    {
        if (!_entries.TryGetValue(mesh, out var entry))
        {
            entry = new GpuMesh();
            _entries.Add(mesh, entry);
        }
        entry.LastSeenFrame = frame;
        if (entry.Version != mesh.Version || !ReferenceEquals(entry.VerticesRef, mesh.Vertices) || !ReferenceEquals(entry.IndicesRef, mesh.Indices))
            Upload(mesh, entry);
        return entry.Parts.Length == 0 ? null : entry;
    }

    /// <summary>Frees meshes not seen for <see cref="EvictAfterFrames"/> frames.</summary>
    public void Sweep(int frame)
    {
        foreach (var (mesh, entry) in _entries)
        {
            // A mesh last seen at frame 100 survives a sweep at 280 and goes at 281.
            if (frame - entry.LastSeenFrame > EvictAfterFrames) _stale.Add(mesh);
        }
        foreach (var mesh in _stale)
        {
            Release(_entries[mesh]);
            _entries.Remove(mesh);
            _reportedBad.Remove(mesh);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Release(entry);
        _entries.Clear();
    }

    private void Upload(Mesh mesh, GpuMesh entry)
    {
        // Recorded before the checks, so a rejected mesh is not checked again on every Get, only
        // after it changes.
        entry.Version = mesh.Version;
        entry.VerticesRef = mesh.Vertices;
        entry.IndicesRef = mesh.Indices;
        var positions = mesh.Vertices;
        var indices = mesh.Indices;
        // Leftover indices are ignored: 8 indices make 2 triangles.
        int triangles = indices.Length / 3;
        if (positions.Length == 0 || triangles == 0 || !IndicesValid(indices, positions.Length, triangles))
        {
            if (positions.Length > 0 && triangles > 0 && _reportedBad.Add(mesh))
                Log.Error($"Mesh '{mesh.Name}' has indices outside its {positions.Length} vertices; it is not drawn");
            Release(entry);
            return;
        }

        // Normals must match the vertex count exactly or they are all replaced; colours and UVs
        // may be shorter.
        var normals = mesh.Normals.Length == positions.Length ? mesh.Normals : FlatFallbackNormals(positions, indices, triangles);
        var colors = mesh.Colors;
        var uvs = mesh.Uvs;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        entry.BoundsCenter = (min + max) * 0.5f;
        // Half the box diagonal, so the sphere encloses the box: a 2 by 4 by 4 box has diagonal 6
        // and radius 3.
        entry.BoundsRadius = (max - min).Length() * 0.5f;
        entry.TriangleCount = triangles;

        if (positions.Length <= MaxPartVertices)
        {
            EnsureScratch(positions.Length, triangles * 3);
            for (int i = 0; i < positions.Length; i++) _vertices[i] = MakeVertex(positions, normals, colors, uvs, i);
            for (int i = 0; i < triangles * 3; i++) _indices[i] = (ushort)indices[i];
            var single = entry.Parts.Length == 1 ? entry.Parts[0] : default;
            // Buffers are overwritten only when both counts match, so the new data fills them
            // exactly.
            if (entry.Parts.Length == 1 && single.VertexCount == positions.Length && single.IndexCount == triangles * 3)
            {
                UpdatePart(single);
                return;
            }
            Release(entry);
            entry.Parts = [CreatePart(positions.Length, triangles * 3, dynamic: mesh.Version > 1)];
            return;
        }

        // Too many vertices for 16-bit indices: split by triangles, each part with its own vertices.
        Release(entry);
        var parts = new List<GpuMesh.Part>();
        if (_remap.Length < positions.Length)
        {
            _remap = new int[positions.Length];
            _remapStamp = new int[positions.Length];
        }
        else
        {
            // Stamps restart at 1 on each upload, so marks left by an earlier mesh would pass as
            // current.
            Array.Clear(_remapStamp, 0, positions.Length);
        }
        int stamp = 0;
        int t = 0;
        while (t < triangles)
        {
            // A new stamp voids the whole remap at once, without clearing it for each part.
            stamp++;
            int vertexCount = 0, indexCount = 0;
            EnsureScratch(MaxPartVertices, Math.Min(triangles - t, MaxPartVertices) * 3);
            // A triangle adds up to three vertices, so starting one at 65532 or fewer ends at
            // 65535 at most.
            while (t < triangles && vertexCount <= MaxPartVertices - 3)
            {
                // Triangles that share vertices can outnumber the first estimate; growing keeps
                // the indices already written.
                if (indexCount + 3 > _indices.Length) EnsureScratch(MaxPartVertices, _indices.Length * 2);
                for (int k = 0; k < 3; k++)
                {
                    int source = indices[t * 3 + k];
                    if (_remapStamp[source] != stamp)
                    {
                        _remapStamp[source] = stamp;
                        _remap[source] = vertexCount;
                        _vertices[vertexCount++] = MakeVertex(positions, normals, colors, uvs, source);
                    }
                    _indices[indexCount++] = (ushort)_remap[source];
                }
                t++;
            }
            parts.Add(CreatePart(vertexCount, indexCount, dynamic: false));
        }
        entry.Parts = parts.ToArray();
    }

    private static bool IndicesValid(int[] indices, int vertexCount, int triangles)
    {
        for (int i = 0; i < triangles * 3; i++)
        {
            // As uint, -1 becomes 4294967295, so one comparison rejects both negative and too
            // large indices.
            if ((uint)indices[i] >= (uint)vertexCount) return false;
        }
        return true;
    }

    private static Vertex MakeVertex(Vector3[] positions, Vector3[] normals, Color[] colors, Vector2[] uvs, int i)
    {
        uint color = 0xFFFFFFFFu;
        if (i < colors.Length)
        {
            var (r, g, b, a) = colors[i].ToBytes();
            // Red goes in the lowest byte, giving r, g, b, a in little-endian memory: 255, 128, 0,
            // 255 packs to 0xFF0080FF.
            color = r | ((uint)g << 8) | ((uint)b << 16) | ((uint)a << 24);
        }
        // Mesh UVs count v upward from the bottom; texture rows run top to bottom.
        var uv = i < uvs.Length ? new Vector2(uvs[i].X, 1f - uvs[i].Y) : Vector2.Zero;
        return new Vertex { Position = positions[i], Normal = normals[i], Uv = uv, Color = color };
    }

    private static Vector3[] FlatFallbackNormals(Vector3[] positions, int[] indices, int triangles)
    {
        var normals = new Vector3[positions.Length];
        for (int t = 0; t < triangles; t++)
        {
            int a = indices[t * 3], b = indices[t * 3 + 1], c = indices[t * 3 + 2];
            // The cross product's length is twice the triangle's area, so larger triangles weigh
            // more in a shared vertex's normal.
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            var n = MathX.SafeNormalize(normals[i]);
            // A vertex used by no triangle sums to zero; pointing it up spares the shader from
            // normalising a zero vector.
            normals[i] = n == Vector3.Zero ? Vector3.UnitY : n;
        }
        return normals;
    }

    private void EnsureScratch(int vertices, int indices)
    {
        // Grows to at least double and never shrinks: asking for 1500 from 1024 gives 2048.
        if (_vertices.Length < vertices) Array.Resize(ref _vertices, Math.Max(vertices, _vertices.Length * 2));
        if (_indices.Length < indices) Array.Resize(ref _indices, Math.Max(indices, _indices.Length * 2));
    }

    private GpuMesh.Part CreatePart(int vertexCount, int indexCount, bool dynamic)
    {
        var part = new GpuMesh.Part { VertexCount = vertexCount, IndexCount = indexCount };
        part.Vao = Rlgl.LoadVertexArray();
        // Bound first because the vertex array records the attribute layout and element buffer set
        // up below.
        Rlgl.EnableVertexArray(part.Vao);
        fixed (Vertex* v = _vertices)
            part.Vbo = Rlgl.LoadVertexBuffer(v, vertexCount * sizeof(Vertex), dynamic);
        int stride = sizeof(Vertex);
        Attribute(_shader.PositionAttribute, 3, Rlgl.FLOAT, false, stride, 0);
        Attribute(_shader.NormalAttribute, 3, Rlgl.FLOAT, false, stride, 12);
        Attribute(_shader.TexCoordAttribute, 2, Rlgl.FLOAT, false, stride, 24);
        // Normalised, so byte 255 reaches the shader as 1.0.
        Attribute(_shader.ColorAttribute, 4, Rlgl.UNSIGNED_BYTE, true, stride, 32);
        fixed (ushort* i = _indices)
            part.Ebo = Rlgl.LoadVertexBufferElement(i, indexCount * sizeof(ushort), dynamic);
        Rlgl.DisableVertexArray();
        return part;
    }

    private void UpdatePart(GpuMesh.Part part)
    {
        // The element buffer binding belongs to the bound vertex array, so bind the mesh's own first.
        Rlgl.EnableVertexArray(part.Vao);
        fixed (Vertex* v = _vertices)
            Rlgl.UpdateVertexBuffer(part.Vbo, v, part.VertexCount * sizeof(Vertex), 0);
        fixed (ushort* i = _indices)
            Rlgl.UpdateVertexBufferElements(part.Ebo, i, part.IndexCount * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
    }

    private static void Attribute(int location, int size, int type, bool normalized, int stride, int offset)
    {
        // LitShader replaces a negative location with a fixed one, so the cast never sees -1.
        Rlgl.SetVertexAttribute((uint)location, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private static void Release(GpuMesh entry)
    {
        foreach (var part in entry.Parts)
        {
            Rlgl.UnloadVertexArray(part.Vao);
            Rlgl.UnloadVertexBuffer(part.Vbo);
            Rlgl.UnloadVertexBuffer(part.Ebo);
        }
        // Emptying the list makes a second Release harmless and Get return null until the next
        // good upload.
        entry.Parts = [];
    }
}
