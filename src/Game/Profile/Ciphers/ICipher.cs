namespace Brask.Core.Coding;

/// <summary>A text cipher: text to opaque Base64 and back, over a byte cipher with a key.</summary>
public interface ICipher
{
    /// <summary>Base64 of the (possibly compressed) enciphered UTF-8 bytes; an absent key uses the cipher's own.</summary>
    string Encode(string text, string? key = null);

    /// <summary>The inverse of the text Encode; the empty text on any failure after the Base64 step.</summary>
    string Decode(string textBase64, string? key = null);

    byte[] Encode(byte[] data, byte[] key);

    byte[] Decode(byte[] data, byte[] key);
}
