using System.Text.Json.Serialization;

namespace Brask.Core.Coding;

/// <summary>A growable list of bits over plain 32-bit words: bit n is bit (n mod 32) of word n / 32.</summary>
public sealed class BitListInt
{
    public const int SizeByteInBits = 8;
    public const int CountBitsPerInt = sizeof(int) * SizeByteInBits;

    [JsonInclude] public List<int> Bits = new();

    public bool this[int num]
    {
        get
        {
            if (num < 0 || num / CountBitsPerInt >= Bits.Count) return false;
            return (Bits[num / CountBitsPerInt] & (1 << (num % CountBitsPerInt))) != 0;
        }
        set
        {
            if (num < 0) return;
            int index = num / CountBitsPerInt;
            while (Bits.Count <= index) Bits.Add(0);
            int bit = 1 << (num % CountBitsPerInt);
            Bits[index] = value ? Bits[index] | bit : Bits[index] & ~bit;
        }
    }

    public bool Any() => Bits.Exists(word => word != 0);

    public void Clear() => Bits.Clear();
}

/// <summary>The same bit list over masked words; each word is read and rewritten through <see cref="IntCipher"/>.</summary>
public sealed class CipherBitListInt
{
    public const int SizeByteInBits = 8;
    public const int CountBitsPerInt = sizeof(int) * SizeByteInBits;

    [JsonInclude] public List<IntCipher> Bits = new();

    public bool this[int num]
    {
        get
        {
            if (num < 0 || num / CountBitsPerInt >= Bits.Count) return false;
            return (ReadWord(num / CountBitsPerInt) & (1 << (num % CountBitsPerInt))) != 0;
        }
        set
        {
            if (num < 0) return;
            int index = num / CountBitsPerInt;
            while (Bits.Count <= index) Bits.Add(new IntCipher(0));
            int bit = 1 << (num % CountBitsPerInt);
            int word = ReadWord(index);
            Bits[index] = new IntCipher(value ? word | bit : word & ~bit);
        }
    }

    public bool Any()
    {
        for (int i = 0; i < Bits.Count; i++)
        {
            if (ReadWord(i) != 0) return true;
        }
        return false;
    }

    public void Clear() => Bits.Clear();

    // Reading re-masks the stored word too, so the list never holds a pattern for long.
    private int ReadWord(int index)
    {
        IntCipher word = Bits[index];
        int value = word.Value;
        Bits[index] = word;
        return value;
    }
}
