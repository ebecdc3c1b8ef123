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

    public static byte[] Compress(byte[] data, CompressionLevel level)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var output = new MemoryStream(data.Length / 2 + 32);
        using (var gzip = new GZipStream(output, level, leaveOpen: true)) gzip.Write(data);
        return output.ToArray();
    }

    /// <summary>Inverse of <see cref="Compress"/>; corrupt or truncated input fails with <see cref="InvalidDataException"/>.</summary>
    public static byte[] Decompress(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var input = new MemoryStream(data, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream(data.Length * 4 + 64);
        gzip.CopyTo(output);
        return output.ToArray();
    }
}
