using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>
/// Triangle mesh data in local space. Renderers upload it once and again after <see cref="MarkChanged"/>
/// (a car's dented body, a skid-mark strip).
/// </summary>
public sealed class Mesh
{
    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    public Vector3[] Vertices { get; set; } = [];

    public Vector3[] Normals { get; set; } = [];

    /// <summary>Per-vertex colours multiplied with the material colour; empty means white.</summary>
    public Color[] Colors { get; set; } = [];

    public Vector2[] Uvs { get; set; } = [];

    /// <summary>Clockwise-from-outside triangles in the game's left-handed space.</summary>
    public int[] Indices { get; set; } = [];

    public int Version { get; private set; }

    /// <summary>Axis-aligned local bounds.</summary>
    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    public Vector3 BoundsSize => BoundsMax - BoundsMin;

    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Recomputes the bounds and tells renderers to upload again.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector3.Zero;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    /// <summary>Smooth normals from the triangles (area weighted); the normals array is reused while the vertex count stays.</summary>
    public void RecalculateNormals()
    {
        var normals = Normals.Length == Vertices.Length ? Normals : new Vector3[Vertices.Length];
        Array.Clear(normals);
        for (int i = 0; i + 2 < Indices.Length; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = MathX.SafeNormalize(normals[i]);
        Normals = normals;
    }

    public Mesh Clone(string? name = null)
    {
        var copy = new Mesh(name ?? Name)
        {
            Vertices = (Vector3[])Vertices.Clone(),
            Normals = (Vector3[])Normals.Clone(),
            Colors = (Color[])Colors.Clone(),
            Uvs = (Vector2[])Uvs.Clone(),
            Indices = (int[])Indices.Clone(),
        };
        copy.MarkChanged();
        return copy;
    }
}
