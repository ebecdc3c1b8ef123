/*
 * Stores a Vector3 as three FloatCipher fields, which do the masking; reads and writes go axis by
 * axis through their Value.
 */
using System.Numerics;
using System.Text.Json.Serialization;

namespace Brask.Core.Coding;

/// <summary>Three independently masked axes.</summary>
public struct Vector3Cipher
{
    [JsonInclude] private FloatCipher _x;
    [JsonInclude] private FloatCipher _y;
    [JsonInclude] private FloatCipher _z;

    public Vector3Cipher(float x, float y, float z)
    {
        _x = new FloatCipher(x);
        _y = new FloatCipher(y);
        _z = new FloatCipher(z);
    }

    public Vector3 Value
    {
        get
        {
            // Reading an axis re-masks its field in place, so this getter modifies the struct.
            float x = _x.Value;
            float y = _y.Value;
            float z = _z.Value;
            return new Vector3(x, y, z);
        }
        set
        {
            _x.Value = value.X;
            _y.Value = value.Y;
            _z.Value = value.Z;
        }
    }

    public static implicit operator Vector3Cipher(Vector3 value) => new(value.X, value.Y, value.Z);

    /// <summary>
    /// The operator receives a copy of the struct, so only that copy is re-masked.
    /// </summary>
    public static implicit operator Vector3(Vector3Cipher cipher) => cipher.Value;

    /// <summary>
    /// Formats with the current culture, unlike FloatCipher's invariant text.
    /// </summary>
    public override string ToString() => Value.ToString();
}
