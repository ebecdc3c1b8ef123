using System.Text.Json.Serialization;

namespace Brask.Core.Coding;

/// <summary>
/// An integer held XOR-ed with a random mask; every read and write draws a new mask,
/// so a memory scanner finds no stable pattern. Persisted masked.
/// </summary>
public struct IntCipher
{
    [JsonInclude] private int _value;
    [JsonInclude] private int _xor;

    public IntCipher(int value)
    {
        _xor = Masks.Next();
        _value = value ^ _xor;
    }

    public int Value
    {
        get
        {
            int value = _value ^ _xor;
            _xor = Masks.Next();
            _value = value ^ _xor;
            return value;
        }
        set
        {
            _xor = Masks.Next();
            _value = value ^ _xor;
        }
    }

    public static implicit operator IntCipher(int value) => new(value);

    public static implicit operator int(IntCipher cipher) => cipher.Value;

    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Where masks come from: non-negative integers below 2^31 − 1, unpredictably seeded.</summary>
internal static class Masks
{
    // The runtime's shared generator: seeded unpredictably and safe to draw from any thread
    // (tests and the storage worker may touch masked values off the main thread).
    public static int Next() => Random.Shared.Next();

    /// <summary>A text mask: the 4 bytes of a mask, least significant first.</summary>
    public static byte[] NextBytes()
    {
        int mask = Next();
        return [(byte)mask, (byte)(mask >> 8), (byte)(mask >> 16), (byte)(mask >> 24)];
    }
}
