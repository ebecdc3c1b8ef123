/*
 * Checks values that are kept masked in memory and get a new mask when they are read, and bit
 * lists in a plain and a masked form. The tests read private fields by name through Fields.Get, so
 * renaming _value or _xor breaks them. Because a read changes the stored state, the order matters:
 * fields are inspected before Value is read. IntCipher is copied on assignment, whereas
 * StringCipher is shared by its holders, so remasking reaches further there.
 */
using System.Numerics;
using Brask.Core.Coding;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Profile;

public class MaskedValueTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    [InlineData(123456)]
    public void Int_reads_back_its_value_and_remasks_on_every_read(int value)
    {
        var cipher = new IntCipher(value);
        var pairs = new HashSet<(int, int)>();
        for (int i = 0; i < 5; i++)
        {
            // Taken before the read below, which replaces the pair.
            pairs.Add((Fields.Get<int>(cipher, "_value"), Fields.Get<int>(cipher, "_xor")));
            Assert.Equal(value, cipher.Value);
            // The mask is never negative and never int.MaxValue, the range that Random.Next()
            // gives.
            Assert.InRange(Fields.Get<int>(cipher, "_xor"), 0, int.MaxValue - 1);
        }
        // Asks for more than one pair, not five, since random masks may repeat.
        Assert.True(pairs.Count > 1, "the stored pair never changed");
    }

    [Fact]
    public void Reading_a_copy_remasks_only_the_copy()
    {
        var original = new IntCipher(42);
        int storedBefore = Fields.Get<int>(original, "_xor");
        IntCipher copy = original;
        Assert.Equal(42, copy.Value);
        // Must come before original.Value is read, because that read remasks the original too.
        Assert.Equal(storedBefore, Fields.Get<int>(original, "_xor"));
        Assert.Equal(42, original.Value);
    }

    [Theory]
    [InlineData(-0.0f)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(float.NaN)]
    [InlineData(float.Epsilon)]
    [InlineData(-1234.5678f)]
    public void Float_keeps_the_exact_bit_pattern_over_repeated_reads(float value)
    {
        // Bits are compared because -0 equals 0 as a number and NaN has many patterns; a numeric
        // check would miss such changes.
        int bits = BitConverter.SingleToInt32Bits(value);
        FloatCipher cipher = value;
        for (int i = 0; i < 3; i++) Assert.Equal(bits, BitConverter.SingleToInt32Bits(cipher.Value));
        cipher.Value = value;
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(cipher));
    }

    [Fact]
    public void Vector_holds_three_independent_axes()
    {
        var cipher = new Vector3Cipher(1.5f, -2f, 1e6f);
        Assert.Equal(new Vector3(1.5f, -2f, 1e6f), cipher.Value);
        Assert.Equal(new Vector3(1.5f, -2f, 1e6f), cipher.Value);
        cipher.Value = new Vector3(-0f, 3f, 4f);
        Vector3 read = cipher;
        // Vector equality treats -0 and 0 as equal, so the sign of zero is not checked here.
        Assert.Equal(new Vector3(0f, 3f, 4f), read);
    }

    [Theory]
    [InlineData("PoliceCar")]
    [InlineData("Größe — 警察 🚓")]
    [InlineData(" ")]
    public void String_reads_back_the_same_text_every_time(string text)
    {
        StringCipher cipher = text;
        for (int i = 0; i < 3; i++) Assert.Equal(text, cipher.Value);
        // The mask is four bytes long whatever the length of the text.
        Assert.Equal(4, Fields.Get<byte[]>(cipher, "_xor").Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void String_without_text_reads_as_absent(string? text)
    {
        // Empty and null both read back as null, so a caller cannot tell them apart.
        Assert.Null(new StringCipher(text).Value);
        Assert.Null(new StringCipher().Value);
    }

    [Fact]
    public void String_never_holds_its_text_in_the_clear_and_remasks_for_every_holder()
    {
        var cipher = new StringCipher("SportsCar");
        StringCipher sameObject = cipher;
        // Cloned so that the comparison holds even if a read changes the array in place.
        byte[] before = (byte[])Fields.Get<byte[]>(cipher, "_value").Clone();
        Assert.NotEqual("SportsCar"u8.ToArray(), before);

        // Read only for its side effect, the new mask.
        _ = cipher.Value;

        Assert.NotEqual(before, Fields.Get<byte[]>(sameObject, "_value"));
        Assert.Equal("SportsCar", sameObject.Value);
    }

    /// <summary>One adapter so every bit-list case runs against both kinds.</summary>
    public sealed class BitList(bool masked)
    {
        private readonly BitListInt _plain = new();
        private readonly CipherBitListInt _masked = new();

        public bool this[int num]
        {
            get => masked ? _masked[num] : _plain[num];
            set
            {
                if (masked) _masked[num] = value;
                else _plain[num] = value;
            }
        }

        public int Words => masked ? _masked.Bits.Count : _plain.Bits.Count;

        public bool Any() => masked ? _masked.Any() : _plain.Any();

        public void Clear()
        {
            if (masked) _masked.Clear();
            else _plain.Clear();
        }

        /// <summary>
        /// Gives the two cases readable names in the test results.
        /// </summary>
        public override string ToString() => masked ? "masked" : "plain";
    }

    public static TheoryData<BitList> BothKinds() => new() { new BitList(false), new BitList(true) };

    [Theory]
    [MemberData(nameof(BothKinds))]
    public void Setting_bit_40_grows_the_list_to_two_words_and_leaves_the_rest_clear(BitList bits)
    {
        // Bit 40 is bit 8 of the second 32-bit word (40 = 32 + 8), so two words are needed and bit
        // 64 would be in a third.
        bits[40] = true;
        Assert.Equal(2, bits.Words);
        Assert.True(bits[40]);
        Assert.All(Enumerable.Range(0, 40), n => Assert.False(bits[n]));
        Assert.False(bits[64]); // beyond the list
    }

    [Theory]
    [MemberData(nameof(BothKinds))]
    public void The_top_bit_of_every_word_works_and_counts_for_any(BitList bits)
    {
        // These are the last bits of words 0, 1 and 2. In a signed word that is the sign bit, so a
        // test for values above zero would overlook it.
        foreach (int n in new[] { 31, 63, 95 })
        {
            // One list serves all three passes, so each has to start empty.
            bits.Clear();
            Assert.False(bits.Any());
            bits[n] = true;
            Assert.True(bits[n]);
            Assert.False(bits[n - 1]);
            Assert.True(bits.Any());
            bits[n] = false;
            Assert.False(bits[n]);
            Assert.False(bits.Any());
        }
    }

    [Theory]
    [MemberData(nameof(BothKinds))]
    public void Negative_bits_read_false_and_ignore_writes(BitList bits)
    {
        // In C# -1 / 32 is 0 and 1 << -1 sets bit 31, so without a guard this write would land in
        // the first word. The word count of 0 shows that nothing was added.
        bits[-1] = true;
        Assert.False(bits[-1]);
        Assert.Equal(0, bits.Words);
    }
}
