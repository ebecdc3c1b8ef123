using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>
/// Builds meshes from primitives, each placed by a local matrix and tinted by a vertex colour.
/// Static scenery is merged this way into a few large meshes, one per material.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _vertices.Count;

    public bool IsEmpty => _indices.Count == 0;

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = _vertices.ToArray(),
            Normals = _normals.ToArray(),
            Colors = _colors.ToArray(),
            Uvs = _uvs.ToArray(),
            Indices = _indices.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }

    public void Clear()
    {
        _vertices.Clear();
        _normals.Clear();
        _colors.Clear();
        _uvs.Clear();
        _indices.Clear();
    }

    /// <summary>A quad with corners a, b, c, d in order; the front face is the one from which they run clockwise.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var normal = MathX.SafeNormalize(Vector3.Cross(b - a, c - a));
        int start = _vertices.Count;
        _vertices.Add(a); _vertices.Add(b); _vertices.Add(c); _vertices.Add(d);
        for (int i = 0; i < 4; i++)
        {
            _normals.Add(normal);
            _colors.Add(color);
        }
        _uvs.Add(new Vector2(0, 0)); _uvs.Add(new Vector2(0, 1)); _uvs.Add(new Vector2(1, 1)); _uvs.Add(new Vector2(1, 0));
        _indices.Add(start); _indices.Add(start + 1); _indices.Add(start + 2);
        _indices.Add(start); _indices.Add(start + 2); _indices.Add(start + 3);
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var normal = MathX.SafeNormalize(Vector3.Cross(b - a, c - a));
        int start = _vertices.Count;
        _vertices.Add(a); _vertices.Add(b); _vertices.Add(c);
        for (int i = 0; i < 3; i++)
        {
            _normals.Add(normal);
            _colors.Add(color);
            _uvs.Add(Vector2.Zero);
        }
        _indices.Add(start); _indices.Add(start + 1); _indices.Add(start + 2);
    }

    /// <summary>An axis-aligned box of the given full size centred at the origin of <paramref name="transform"/>.</summary>
    public void AddBox(Vector3 size, Matrix4x4 transform, Color color)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), transform);
        // Each face listed clockwise when seen from outside (left-handed: +x right, +y up, +z forward).
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color); // back (-z)
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color); // front (+z)
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color); // left (-x)
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color); // right (+x)
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color); // top (+y)
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color); // bottom (-y)
    }

    public void AddBox(Vector3 center, Vector3 size, Color color) => AddBox(size, Matrix4x4.CreateTranslation(center), color);

    /// <summary>
    /// An axis-aligned box whose faces are grids with vertices at most <paramref name="maxSpacing"/> apart, so the
    /// surface can bend (a dented panel). Faces keep their own vertices, so the edges stay sharp.
    /// </summary>
    public void AddSubdividedBox(Vector3 center, Vector3 size, float maxSpacing, Color color)
    {
        if (!(maxSpacing > 0f)) throw new ArgumentOutOfRangeException(nameof(maxSpacing), maxSpacing, "spacing must be above 0");
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // The same faces and corner order as AddBox: a, then b = a + v, c = a + u + v, d = a + u.
        AddGrid(P(-1, -1, -1), P(-1, 1, -1), P(1, -1, -1), maxSpacing, color);
        AddGrid(P(1, -1, 1), P(1, 1, 1), P(-1, -1, 1), maxSpacing, color);
        AddGrid(P(-1, -1, 1), P(-1, 1, 1), P(-1, -1, -1), maxSpacing, color);
        AddGrid(P(1, -1, -1), P(1, 1, -1), P(1, -1, 1), maxSpacing, color);
        AddGrid(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, -1), maxSpacing, color);
        AddGrid(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, 1), maxSpacing, color);
    }

    /// <summary>A flat grid from corner <paramref name="a"/> towards <paramref name="b"/> (v) and <paramref name="d"/> (u), wound like <see cref="AddQuad"/>.</summary>
    private void AddGrid(Vector3 a, Vector3 b, Vector3 d, float maxSpacing, Color color)
    {
        var u = d - a;
        var v = b - a;
        int nu = Math.Max(1, (int)MathF.Ceiling(u.Length() / maxSpacing));
        int nv = Math.Max(1, (int)MathF.Ceiling(v.Length() / maxSpacing));
        var normal = MathX.SafeNormalize(Vector3.Cross(v, u + v));
        int start = _vertices.Count;
        for (int i = 0; i <= nu; i++)
        {
            for (int j = 0; j <= nv; j++)
            {
                float s = (float)i / nu, t = (float)j / nv;
                _vertices.Add(a + u * s + v * t);
                _normals.Add(normal);
                _colors.Add(color);
                _uvs.Add(new Vector2(s, t));
            }
        }
        int stride = nv + 1;
        for (int i = 0; i < nu; i++)
        {
            for (int j = 0; j < nv; j++)
            {
                int p0 = start + i * stride + j, p1 = p0 + 1, p2 = p1 + stride, p3 = p0 + stride;
                _indices.Add(p0); _indices.Add(p1); _indices.Add(p2);
                _indices.Add(p0); _indices.Add(p2); _indices.Add(p3);
            }
        }
    }

    /// <summary>A cylinder along local +y from y = 0 to y = height.</summary>
    public void AddCylinder(float radius, float height, int segments, Matrix4x4 transform, Color color, bool caps = true)
    {
        segments = Math.Max(3, segments);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var p0 = new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            var up = new Vector3(0, height, 0);
            int start = _vertices.Count;
            Vector3 T(Vector3 v) => Vector3.Transform(v, transform);
            Vector3 N(Vector3 v) => MathX.SafeNormalize(Vector3.TransformNormal(v, transform));
            _vertices.Add(T(p0)); _vertices.Add(T(p0 + up)); _vertices.Add(T(p1 + up)); _vertices.Add(T(p1));
            var n0 = N(Vector3.Normalize(p0));
            var n1 = N(Vector3.Normalize(p1));
            _normals.Add(n0); _normals.Add(n0); _normals.Add(n1); _normals.Add(n1);
            for (int k = 0; k < 4; k++)
            {
                _colors.Add(color);
                _uvs.Add(Vector2.Zero);
            }
            // Clockwise seen from outside, like every other primitive here.
            _indices.Add(start); _indices.Add(start + 2); _indices.Add(start + 1);
            _indices.Add(start); _indices.Add(start + 3); _indices.Add(start + 2);
            if (caps)
            {
                AddTriangle(T(up), T(p0 + up), T(p1 + up), color);
                AddTriangle(T(Vector3.Zero), T(p1), T(p0), color);
            }
        }
    }

    /// <summary>A UV sphere of the given radius centred at the origin of <paramref name="transform"/>.</summary>
    public void AddSphere(float radius, int rings, int segments, Matrix4x4 transform, Color color)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        int start = _vertices.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                _vertices.Add(Vector3.Transform(n * radius, transform));
                _normals.Add(MathX.SafeNormalize(Vector3.TransformNormal(n, transform)));
                _colors.Add(color);
                _uvs.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * stride + s, b = a + stride;
                _indices.Add(a); _indices.Add(b + 1); _indices.Add(a + 1);
                _indices.Add(a); _indices.Add(b); _indices.Add(b + 1);
            }
        }
    }

    /// <summary>Appends another mesh placed by a matrix, optionally tinted.</summary>
    public void AddMesh(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        int start = _vertices.Count;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            _vertices.Add(Vector3.Transform(mesh.Vertices[i], transform));
            _normals.Add(i < mesh.Normals.Length ? MathX.SafeNormalize(Vector3.TransformNormal(mesh.Normals[i], transform)) : Vector3.UnitY);
            var c = i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
            _colors.Add(tint is { } t ? c * t : c);
            _uvs.Add(i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero);
        }
        foreach (int index in mesh.Indices) _indices.Add(start + index);
    }

    public static Mesh Box(Vector3 size, Color? color = null, string name = "Box")
    {
        var b = new MeshBuilder();
        b.AddBox(size, Matrix4x4.Identity, color ?? Color.White);
        return b.ToMesh(name);
    }

    public static Mesh Sphere(float radius, Color? color = null, string name = "Sphere")
    {
        var b = new MeshBuilder();
        b.AddSphere(radius, 8, 12, Matrix4x4.Identity, color ?? Color.White);
        return b.ToMesh(name);
    }

    public static Mesh Cylinder(float radius, float height, Color? color = null, string name = "Cylinder")
    {
        var b = new MeshBuilder();
        b.AddCylinder(radius, height, 12, Matrix4x4.Identity, color ?? Color.White);
        return b.ToMesh(name);
    }
}
