using System.IO.Compression;
using System.Security.Cryptography;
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
        string? text = DecodeBytes(bytes, key, out string? problem);
        if (text is null) Log.Error($"{GetType().Name}: can't decode: {problem}");
        return text ?? string.Empty;
    }

    /// <summary>The decoded text, or null with what failed: Base64, the key, the packed data, its size or the text.</summary>
    public string? TryDecode(string textBase64, out string? problem, string? key = null)
    {
        ArgumentNullException.ThrowIfNull(textBase64);
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(textBase64);
        }
        catch (FormatException)
        {
            problem = "not Base64 text";
            return null;
        }
        return DecodeBytes(bytes, key, out problem);
    }

    private string? DecodeBytes(byte[] bytes, string? key, out string? problem)
    {
        problem = null;
        try
        {
            bytes = Decode(bytes, KeyBytes(key)!);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException or InvalidDataException)
        {
            problem = $"it does not decipher: {e.Message}";
            return null;
        }
        if (Compression != CompressionLevel.NoCompression)
        {
            // Any key turns the bytes into something; only the right one gives back a gzip header.
            if (!GZipCipher.HasHeader(bytes))
            {
                problem = "it does not decipher with this game's key";
                return null;
            }
            try
            {
                bytes = GZipCipher.Decompress(bytes);
            }
            catch (InvalidDataException e)
            {
                problem = e.Message;
                return null;
            }
        }
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            problem = "the deciphered bytes are not UTF-8 text";
            return null;
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public abstract byte[] Encode(byte[] data, byte[] key);

    public abstract byte[] Decode(byte[] data, byte[] key);

    private byte[]? KeyBytes(string? key) => string.IsNullOrEmpty(key) ? _key : Encoding.UTF8.GetBytes(key);
}
