using System.Buffers.Binary;
using System.IO.Compression;

namespace Brask.Core.Coding;

/// <summary>Compression only: the "cipher" is a gzip member (RFC 1952); keys are ignored.</summary>
public sealed class GZipCipher : Cipher
{
    private readonly CompressionLevel _compression;

    // The base must not compress a second time, so it gets no compression and no key.
    public GZipCipher(CompressionLevel compression) : base(null)
    {
        _compression = compression;
    }

    public override byte[] Encode(byte[] data, byte[] key) => Compress(data, _compression);

    public override byte[] Decode(byte[] data, byte[] key) => Decompress(data);

    // The platform's gzip writes nothing at all for empty input; a real member keeps the empty text
    // encodable (AES refuses empty data) and decodable by any gzip reader.
    private static readonly byte[] EmptyMember =
        [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 0xff, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Compress(byte[] data, CompressionLevel level)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) return (byte[])EmptyMember.Clone();
        using var output = new MemoryStream(data.Length / 2 + 32);
        using (var gzip = new GZipStream(output, level, leaveOpen: true)) gzip.Write(data);
        return output.ToArray();
    }

    /// <summary>Unpacked data is refused past this size: a few bytes of a "gzip bomb" would otherwise fill the memory.</summary>
    public const int MaxUnpackedBytes = 16 * 1024 * 1024;

    /// <summary>True when the bytes start like a gzip member.</summary>
    public static bool HasHeader(ReadOnlySpan<byte> data) => data.Length >= 2 && data[0] == 0x1f && data[1] == 0x8b;

    /// <summary>
    /// Inverse of <see cref="Compress"/> for one gzip member of at most <see cref="MaxUnpackedBytes"/> unpacked;
    /// corrupt, truncated or oversized input fails with <see cref="InvalidDataException"/> saying which.
    /// </summary>
    public static byte[] Decompress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Header (10) + the smallest deflate block (2) + trailer (8).
        if (data.Length < 20 || !HasHeader(data)) throw new InvalidDataException("Not gzip data.");
        using var input = new MemoryStream(data, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(System.Math.Min(MaxUnpackedBytes, data.Length * 4 + 64));
        byte[] chunk = new byte[81920];
        try
        {
            int read;
            while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (output.Length + read > MaxUnpackedBytes) throw new InvalidDataException($"unpacked it is larger than {MaxUnpackedBytes / (1024 * 1024)} MB");
                output.Write(chunk, 0, read);
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("unpacked", StringComparison.Ordinal))
        {
            throw new InvalidDataException($"the packed data is damaged: {e.Message}", e);
        }
        byte[] result = output.ToArray();

        // The platform's reader returns what it got from a damaged or cut stream without complaint;
        // the member's trailer (CRC-32 and length of the data) tells.
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 8));
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(data.Length - 4));
        if (size != (uint)result.Length || crc != Crc32(result)) throw new InvalidDataException("the packed data is damaged or cut short (check sum or length differ)");
        return result;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] MakeCrcTable()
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
}
