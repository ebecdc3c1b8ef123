/*
 * Tests the XOR, gzip and AES ciphers as text round trips, and pins down their byte format by
 * rebuilding it with the platform's own gzip and AES. Text passes through compression, the cipher
 * and base64, and Decode reverses that order. Failures come in two kinds: damaged or wrongly keyed
 * data decodes to an empty string with an error in the log, while malformed base64 and missing
 * arguments throw. Stored profiles depend on this format, so a change that breaks an exact
 * comparison here also makes existing data unreadable.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Brask.Core.Coding;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Profile;

public class CipherTests
{
    /// <summary>
    /// Crosses 4 ciphers, 3 levels and 4 texts to 48 cases, less the 2 uncompressed empty texts for
    /// AES: 46. The texts cover empty, short, multi-byte and long input.
    /// </summary>
    public static TheoryData<string, CompressionLevel, string> RoundTrips()
    {
        var data = new TheoryData<string, CompressionLevel, string>();
        string[] texts = ["", "hello", "Größe — 警察 🚓 ✓", "{\"Name\":\"" + new string('x', 5000) + "\"}"];
        foreach (string cipher in new[] { "xor", "gzip", "aes", "aes-long-key" })
        {
            foreach (CompressionLevel level in new[] { CompressionLevel.Optimal, CompressionLevel.Fastest, CompressionLevel.NoCompression })
            {
                foreach (string text in texts)
                {
                    // AES refuses empty data; only compression makes the empty text non-empty.
                    if (cipher.StartsWith("aes", StringComparison.Ordinal) && text.Length == 0 && level == CompressionLevel.NoCompression) continue;
                    data.Add(cipher, level, text);
                }
            }
        }
        return data;
    }

    /// <summary>
    /// Any kind other than the first three gets the long AES key, so a new name in RoundTrips needs
    /// its own arm here.
    /// </summary>
    private static Cipher Make(string kind, CompressionLevel level) => kind switch
    {
        "xor" => new XORCipher("52817", level),
        "gzip" => new GZipCipher(level),
        "aes" => new AESCipher("secret", level),
        _ => new AESCipher("a key that is much longer than thirty-two bytes of AES", level),
    };

    [Theory]
    [MemberData(nameof(RoundTrips))]
    public void Every_cipher_and_level_returns_the_text_unchanged(string kind, CompressionLevel level, string text)
    {
        Cipher cipher = Make(kind, level);
        string encoded = cipher.Encode(text);
        Assert.Equal(text, cipher.Decode(encoded));
        // Compression alone may store a short text as it is; the other ciphers must hide it.
        if (text.Length > 0 && kind != "gzip") Assert.DoesNotContain(text, Encoding.UTF8.GetString(Convert.FromBase64String(encoded)), StringComparison.Ordinal);
    }

    [Fact]
    public void Xor_cycles_the_key_over_the_data()
    {
        byte[] key = [1, 2, 4, 8, 16];
        byte[] data = Enumerable.Range(100, 12).Select(i => (byte)i).ToArray();
        // Written out by hand instead of with a remainder, so the expectation does not repeat the
        // code under test. Twelve bytes wrap the five-byte key twice and stop partway. Each key
        // byte flips a different bit, so a wrong index shows; the first result is 100 ^ 1 = 101.
        int[] keyIndex = [0, 1, 2, 3, 4, 0, 1, 2, 3, 4, 0, 1];

        byte[] result = XORCipher.XOR(data, key);

        Assert.Equal(keyIndex.Select((k, i) => (byte)(data[i] ^ key[k])), result);
        Assert.Equal(100, data[0]); // XOR leaves its input alone...
        byte[] inPlace = (byte[])data.Clone();
        XORCipher.RefXOR(ref inPlace, key);
        Assert.Equal(result, inPlace); // ...RefXOR changes it
    }

    [Theory]
    [InlineData(true, false, "key")]
    [InlineData(true, true, "key")] // an empty key is no key
    [InlineData(false, false, "data")]
    public void Xor_without_data_or_key_names_the_missing_argument(bool hasData, bool emptyKey, string expected)
    {
        byte[]? data = hasData ? [1, 2] : null;
        byte[]? key = emptyKey ? [] : null;
        // The third case leaves both arguments null and expects "data", which fixes the order of
        // the checks.
        var error = Assert.Throws<ArgumentNullException>(() => XORCipher.XOR(data, key));
        Assert.Equal(expected, error.ParamName);
    }

    [Fact]
    public void Xor_cipher_without_a_key_fails_on_encode()
    {
        // A missing key throws, unlike a wrong key on Decode, which gives an empty text.
        Assert.Throws<ArgumentNullException>(() => new XORCipher(null, CompressionLevel.Fastest).Encode("x"));
    }

    [Fact]
    public void The_storage_format_is_gzip_then_repeating_key_xor_then_base64()
    {
        var cipher = new XORCipher("52817", CompressionLevel.Fastest);
        byte[] raw = Convert.FromBase64String(cipher.Encode("{\"a\":1}"));
        // XOR with the same key undoes itself, so this peels off the middle layer and leaves plain
        // gzip.
        byte[] gzip = XORCipher.XOR(raw, "52817"u8.ToArray());
        Assert.Equal(new byte[] { 0x1f, 0x8b }, gzip[..2]); // the gzip magic number

        using var stream = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        Assert.Equal("{\"a\":1}", new StreamReader(stream).ReadToEnd());
    }

    [Theory]
    [InlineData("wrong key")]
    [InlineData("corrupt")]
    [InlineData("truncated")]
    public void A_bad_stored_text_decodes_to_empty_with_a_log_line(string damage)
    {
        var cipher = new XORCipher("52817", CompressionLevel.Fastest);
        string encoded = cipher.Encode("{\"Name\":\"" + new string('q', 300) + "\"}");
        // The corrupt case inverts bytes from index 13 on, so the 10-byte gzip header stays whole
        // and decoding fails in the body. The truncated case drops 12 bytes: the 8-byte gzip
        // trailer and 4 bytes before it.
        string stored = damage switch
        {
            "wrong key" => new XORCipher("11111", CompressionLevel.Fastest).Encode("{\"Name\":\"x\"}"),
            "corrupt" => Convert.ToBase64String(Convert.FromBase64String(encoded).Select((b, i) => i > 12 ? (byte)~b : b).ToArray()),
            _ => Convert.ToBase64String(Convert.FromBase64String(encoded)[..^12]),
        };

        using var log = new LogCapture();
        Assert.Equal("", cipher.Decode(stored));
        Assert.True(log.Has(LogLevel.Error, "XORCipher: can't decode"));
    }

    [Fact]
    public void Decoding_with_another_key_text_than_the_one_used_fails()
    {
        var cipher = new XORCipher("52817", CompressionLevel.Fastest);
        string encoded = cipher.Encode("text", "other");
        // The key text given to the call replaces the one from the constructor, so Decode needs
        // the same text again.
        Assert.Equal("text", cipher.Decode(encoded, "other"));
        Assert.Equal("", cipher.Decode(encoded));
    }

    [Fact]
    public void Malformed_base64_reaches_the_caller()
    {
        // Text that is not base64 throws rather than decoding to empty, so a caller has to handle
        // both outcomes.
        Assert.Throws<FormatException>(() => new XORCipher("52817", CompressionLevel.Fastest).Decode("not base64!"));
    }

    [Fact]
    public void Aes_stretches_a_short_key_by_repetition()
    {
        string shortKey = "abc";
        // Eleven copies make 33 characters, cut to the 32 bytes of an AES-256 key. Equal output
        // also requires that nothing random, such as a fresh IV, enters the encoding.
        string stretched = string.Concat(Enumerable.Repeat("abc", 11))[..32];
        string text = "the same text";
        Assert.Equal(new AESCipher(stretched).Encode(text), new AESCipher(shortKey).Encode(text));
    }

    [Fact]
    public void Aes_with_a_32_byte_key_uses_even_key_bytes_xor_key_bytes_as_iv()
    {
        byte[] key = Enumerable.Range(0, 32).Select(i => (byte)(i * 7 + 3)).ToArray();
        // For example iv[1] = key[2] ^ key[1] = 17 ^ 10 = 27. The index 2 * i reaches 30, so 32
        // key bytes are enough.
        byte[] iv = Enumerable.Range(0, 16).Select(i => (byte)(key[2 * i] ^ key[i])).ToArray();
        // 28 bytes span two AES blocks, so chaining and padding are compared along with the IV.
        byte[] data = "sixteen+ bytes of plain text"u8.ToArray();
        using var aes = Aes.Create();
        aes.Key = key;

        // The byte overload takes its key as an argument, so the constructor needs none, and its
        // result is the bare CBC output without gzip or base64.
        byte[] encoded = new AESCipher(null).Encode(data, key);

        Assert.Equal(aes.EncryptCbc(data, iv, PaddingMode.PKCS7), encoded);
    }

    [Fact]
    public void Aes_accepts_a_key_longer_than_32_bytes_and_every_byte_counts()
    {
        string longKey = new string('k', 32) + "tail-one";
        // The first 32 bytes match those of longKey, so a cipher that merely cut the key would
        // give equal output and fail the last check.
        string otherTail = new string('k', 32) + "tail-two";
        var cipher = new AESCipher(longKey, CompressionLevel.Fastest);

        string encoded = cipher.Encode("long keys work");

        Assert.Equal("long keys work", cipher.Decode(encoded));
        Assert.NotEqual(encoded, new AESCipher(otherTail, CompressionLevel.Fastest).Encode("long keys work"));
    }

    [Fact]
    public void Aes_refuses_empty_data_and_empty_keys()
    {
        var cipher = new AESCipher("secret");
        // The byte overload is used because compressing an empty text would already make it
        // non-empty.
        Assert.Equal("data", Assert.Throws<ArgumentNullException>(() => cipher.Encode([], [1])).ParamName);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => cipher.Encode([1], [])).ParamName);
    }

    [Fact]
    public void Aes_with_the_wrong_key_decodes_to_empty()
    {
        string encoded = new AESCipher("right").Encode("secret text");
        using var log = new LogCapture();
        Assert.Equal("", new AESCipher("wrong").Decode(encoded));
        Assert.True(log.Has(LogLevel.Error, "AESCipher: can't decode"));
    }
}
