using System.IO.Compression;
using System.Numerics;
using CityPatrol.Engine;

namespace Brask.Utility;

public static class ObjectExtension
{
    /// <summary>A uniformly random element drawn from the shared generator; the default for an empty list, without drawing.</summary>
    public static T? Random<T>(this IList<T> list)
    {
        if (list.Count == 0) return default;
        return list[Rng.Range(0, list.Count)];
    }

    public static Queue<T> Shuffle<T>(this IEnumerable<T> collection) => new(ShuffleAsList(collection));

    /// <summary>Every element exactly once, in an order drawn from the shared generator.</summary>
    public static List<T> ShuffleAsList<T>(this IEnumerable<T> collection) => ShuffleAsList(collection, Rng.Range);

    /// <summary>As <see cref="Shuffle{T}(IEnumerable{T})"/> with a generator of the caller's: the shared one's draws stay as they were.</summary>
    public static Queue<T> Shuffle<T>(IEnumerable<T> collection, System.Random random) => new(ShuffleAsList(collection, random.Next));

    private static List<T> ShuffleAsList<T>(IEnumerable<T> collection, Func<int, int, int> range)
    {
        var working = new List<T>(collection);
        var result = new List<T>(working.Count);
        while (working.Count > 0)
        {
            int index = range(0, working.Count);
            result.Add(working[index]);
            working.RemoveAt(index);
        }
        return result;
    }

    /// <summary>Sets a label's text when there is a label.</summary>
    public static void SetTextEx(this Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    /// <summary>
    /// Per-axis maximum of the local sizes of the enabled, solid (non-trigger) colliders on the body's object and its children.
    /// Wheel colliders are not solid body shapes and give no size.
    /// </summary>
    public static Vector3 GetSizeColliders(this SceneObject body)
    {
        var size = Vector3.Zero;
        foreach (var collider in body.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            if (!collider.Enabled || collider.IsTrigger) continue;
            size = Vector3.Max(size, GetBoundingBox(collider));
        }
        return size;
    }

    /// <summary>The collider's local size (not world bounds); anything but box, sphere, capsule or mesh gives zero.</summary>
    public static Vector3 GetBoundingBox(this Collider? collider) => collider switch
    {
        BoxCollider box => box.Size,
        SphereCollider sphere => new Vector3(sphere.Radius * 2f),
        CapsuleCollider capsule => capsule.Direction switch
        {
            0 => new Vector3(capsule.Height, capsule.Radius * 2f, capsule.Radius * 2f),
            2 => new Vector3(capsule.Radius * 2f, capsule.Radius * 2f, capsule.Height),
            _ => new Vector3(capsule.Radius * 2f, capsule.Height, capsule.Radius * 2f),
        },
        MeshCollider { Mesh: { } mesh } => mesh.BoundsSize,
        _ => Vector3.Zero,
    };

    /// <summary>Writes the texture as an 8-bit RGBA PNG file.</summary>
    public static void ToPngFile(this Texture texture, string path)
    {
        using var file = File.Create(path);
        WritePng(texture, file);
    }

    public static void WritePng(Texture texture, Stream output)
    {
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), texture.Width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), texture.Height);
        header[8] = 8; // bit depth
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR", header);
        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = texture.Width * 4;
            for (int y = 0; y < texture.Height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(texture.Pixels, y * stride, stride);
            }
        }
        WriteChunk(output, "IDAT", raw.ToArray());
        WriteChunk(output, "IEND", []);
    }

    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(number, crc);
        output.Write(number);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(uint crc, byte[] data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
