/*
 * Keeps a float as its bit pattern XOR-ed with a mask from Masks, and draws a new mask on each
 * read and write, so the stored pair changes while the number does not.
 */
using System.Text.Json.Serialization;

namespace Brask.Core.Coding;

/// <summary>A float masked through its 32-bit pattern, so −0, infinities and NaN payloads survive exactly.</summary>
public struct FloatCipher
{
    [JsonInclude] private int _xorValue;
    [JsonInclude] private int _xor;

    public FloatCipher(float value)
    {
        _xor = Masks.Next();
        _xorValue = BitConverter.SingleToInt32Bits(value) ^ _xor;
    }

    public float Value
    {
        get
        {
            // The plain bits are recovered before _xor is replaced, because _xorValue can be
            // decoded only with the mask it was stored under.
            int bits = _xorValue ^ _xor;
            _xor = Masks.Next();
            _xorValue = bits ^ _xor;
            return BitConverter.Int32BitsToSingle(bits);
        }
        set
        {
            _xor = Masks.Next();
            _xorValue = BitConverter.SingleToInt32Bits(value) ^ _xor;
        }
    }

    public static implicit operator FloatCipher(float value) => new(value);

    public static implicit operator float(FloatCipher cipher) => cipher.Value;

    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
