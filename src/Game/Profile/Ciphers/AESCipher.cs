using System.IO.Compression;
using System.Security.Cryptography;

namespace Brask.Core.Coding;

/// <summary>AES in CBC mode with PKCS #7 padding; the IV is derived from the key.</summary>
public sealed class AESCipher : Cipher
{
    private int _keySize;
    private int _ivSize = 16;
    private readonly byte[]? _iv;

    public AESCipher(string? key, CompressionLevel compression = CompressionLevel.NoCompression) : base(key, compression)
    {
        if (_key is not null) _iv = GetIV(_key);
    }

    /// <summary>
    /// Shorter keys are repeated up to the AES key size; longer ones are folded into it by XOR,
    /// so every byte of a long key still counts and AES never sees an invalid length.
    /// </summary>
    protected override byte[] ValidateKey(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentNullException(nameof(key));
        if (_keySize == 0)
        {
            using var aes = Aes.Create();
            _keySize = aes.Key.Length;
            _ivSize = aes.BlockSize / 8;
        }
        if (key.Length == _keySize) return key;
        var result = new byte[_keySize];
        if (key.Length < _keySize)
        {
            for (int i = 0; i < result.Length; i++) result[i] = key[i % key.Length];
        }
        else
        {
            for (int i = 0; i < key.Length; i++) result[i % _keySize] ^= key[i];
        }
        return result;
    }

    private byte[] GetIV(byte[] key)
    {
        if (ReferenceEquals(key, _key) && _iv is not null) return _iv;
        var iv = new byte[_ivSize];
        for (int i = 0; i < iv.Length; i++) iv[i] = (byte)(key[2 * i % key.Length] ^ key[i % key.Length]);
        return iv;
    }

    public override byte[] Encode(byte[] data, byte[] key)
    {
        byte[] aesKey = Prepare(data, key);
        using var aes = Aes.Create();
        aes.Key = aesKey;
        return aes.EncryptCbc(data, GetIV(aesKey));
    }

    public override byte[] Decode(byte[] data, byte[] key)
    {
        byte[] aesKey = Prepare(data, key);
        using var aes = Aes.Create();
        aes.Key = aesKey;
        return aes.DecryptCbc(data, GetIV(aesKey));
    }

    private byte[] Prepare(byte[]? data, byte[]? key)
    {
        if (data is null || data.Length == 0) throw new ArgumentNullException(nameof(data));
        if (key is null || key.Length == 0) throw new ArgumentNullException(nameof(key));
        return ValidateKey(key);
    }
}
