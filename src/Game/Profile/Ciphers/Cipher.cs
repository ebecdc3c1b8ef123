using System.IO.Compression;
using System.Text;
using CityPatrol.Engine;

namespace Brask.Core.Coding;

/// <summary>
/// The pipeline shared by the text ciphers: UTF-8, optional gzip, a byte cipher, Base64.
/// Compression levels are the platform's deflate levels (Optimal 0, Fastest 1, NoCompression 2).
/// </summary>
public abstract class Cipher : ICipher
{
    protected readonly byte[]? _key;

    protected Cipher(string? key, CompressionLevel compression = CompressionLevel.NoCompression)
    {
        Compression = compression;
        // Virtual call by design: a subclass adapts its own key once, here.
        _key = string.IsNullOrEmpty(key) ? null : ValidateKey(Encoding.UTF8.GetBytes(key));
    }

    public CompressionLevel Compression { get; }

    protected virtual byte[] ValidateKey(byte[] key) => key;

    public string Encode(string text, string? key = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (Compression != CompressionLevel.NoCompression) bytes = GZipCipher.Compress(bytes, Compression);
        return Convert.ToBase64String(Encode(bytes, KeyBytes(key)!));
    }

    public string Decode(string textBase64, string? key = null)
    {
        ArgumentNullException.ThrowIfNull(textBase64);
        // Malformed Base64 is the caller's to handle, as the contract says.
        byte[] bytes = Convert.FromBase64String(textBase64);
        try
        {
            bytes = Decode(bytes, KeyBytes(key)!);
            if (Compression != CompressionLevel.NoCompression) bytes = GZipCipher.Decompress(bytes);
            return Encoding.UTF8.GetString(bytes);
        }
        catch (Exception e)
        {
            Log.Error($"{GetType().Name}: can't decode: {e.Message}");
            return string.Empty;
        }
    }

    public abstract byte[] Encode(byte[] data, byte[] key);

    public abstract byte[] Decode(byte[] data, byte[] key);

    private byte[]? KeyBytes(string? key) => string.IsNullOrEmpty(key) ? _key : Encoding.UTF8.GetBytes(key);
}
