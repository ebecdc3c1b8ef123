using System.Text;
using System.Text.Json.Serialization;

namespace Brask.Core.Coding;

/// <summary>
/// A text held as UTF-8 bytes XOR-ed with a 4-byte mask. A reference type: re-masking on read is seen
/// by every holder. An empty text reads back as absent.
/// </summary>
public sealed class StringCipher
{
    [JsonInclude] private byte[]? _value;
    [JsonInclude] private byte[]? _xor;

    public StringCipher()
    {
        _xor = Masks.NextBytes();
    }

    public StringCipher(string? value)
    {
        Value = value;
    }

    public string? Value
    {
        get
        {
            if (_value is null || _value.Length == 0 || _xor is null || _xor.Length == 0) return null;
            XORCipher.RefXOR(ref _value, _xor);
            string text = Encoding.UTF8.GetString(_value);
            _xor = Masks.NextBytes();
            XORCipher.RefXOR(ref _value, _xor);
            return text;
        }
        set
        {
            if (value is null)
            {
                _value = null;
                _xor = null;
                return;
            }
            _xor = Masks.NextBytes();
            _value = Encoding.UTF8.GetBytes(value);
            XORCipher.RefXOR(ref _value, _xor);
        }
    }

    public static implicit operator StringCipher(string? value) => new(value);

    public static implicit operator string?(StringCipher? cipher) => cipher?.Value;

    public override string? ToString() => Value;
}
