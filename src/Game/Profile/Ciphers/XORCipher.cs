using System.IO.Compression;

namespace Brask.Core.Coding;

/// <summary>Repeating-key XOR: hides stored data from casual reading, no cryptographic strength.</summary>
public sealed class XORCipher : Cipher
{
    public XORCipher(string? key, CompressionLevel compression = CompressionLevel.NoCompression) : base(key, compression)
    {
    }

    public override byte[] Encode(byte[] data, byte[] key) => XOR(data, key);

    public override byte[] Decode(byte[] data, byte[] key) => XOR(data, key);

    /// <summary>A new array: data byte i XOR key byte (i mod key length).</summary>
    public static byte[] XOR(byte[]? data, byte[]? key)
    {
        Check(data, key);
        var result = (byte[])data!.Clone();
        Apply(result, key!);
        return result;
    }

    /// <summary>The same XOR, applied to the array itself.</summary>
    public static void RefXOR(ref byte[] data, byte[]? key)
    {
        Check(data, key);
        Apply(data, key!);
    }

    private static void Check(byte[]? data, byte[]? key)
    {
        if (data is null) throw new ArgumentNullException(nameof(data));
        if (key is null || key.Length == 0) throw new ArgumentNullException(nameof(key));
    }

    private static void Apply(Span<byte> data, ReadOnlySpan<byte> key)
    {
        for (int i = 0; i < data.Length; i++) data[i] ^= key[i % key.Length];
    }
}
