namespace CityPatrol.Game.Tests.Support;

/// <summary>A stored profile record produced without the game's own encoder.</summary>
public static class HandMadeRecord
{
    // Made once outside .NET (Python's gzip at level 1, then XOR with "52817", then Base64) from a document
    // written by hand with chosen masks. It lacks Direction, Weapons, CarPosition and _collectibles.
    public const string Text =
        "KrkwMaIfGVM1yFhmZV7tBSbFGqSqD/EuRqnGVVJDd6mCm0PuMZITODmBIiPREc8g04jCCh7xMW1iw+/cTvwFxo1uYFR7xF8Pgeul3uCUq0gDLWU69Fl5shZkQ6RkQBYmpxJ7vaIoT9Nm2ixOCn1z7KLnGYtl1tTpmHGIV8w60BCI2O/oA2JJbhzl7XmvWW+I0YJvqJrhQsTQDsIZf+HxQlZwBiNYz0VnORKCR9trYGKzV8AlSlnHUnim13J5mhAtoNcOLSSXVkZ8lAo13RQ8YywVyswvyKkGqwolE4YTbIFJsOCfh4NG5gZMQxUWWPGRosB08HNVL9jLpLVMrL3IQVxbJgiY67yb90ngdJumtP5pLluWPP9H+02kaa/SodUR1GtknMj8LiBg6FFlz1OYCiQHlbrwmAzXOcD5Yb3r58/T/AYqiC3nXZ2VGk/nQaIp2G171udVjFPLUZmOiMLA+OMXOf3P0zcqfxvBW61DZpcGkrAsq1tWVl3O2PMUqdx5IbcRwLRvu17DAOSObJrT7rVQI8m60kdtnurJoVF8D/oJ11wCQoSxJ/tZlkwTITFzmwiwafr1iJeslEEJEgGxF+kl/zcHW5ENpwhY/bdSJ+dCYsfI8kx94bQsX5M+M9JHNAgrDFE7SnHiNyG6GIKTqQNUaBenLLkIUm1u0PqPFwtQErQDEm+duwIZDFB8BRuJGlDGoPOPVyPNOKRUFQbwAMc06qhEIb039sGz2enFIgtkIXcL4nRiKPankTs15NaneLZY5bk8KhN6nVeyuPaGj9HniPdNJYxMNpMVs/i2Njgx";

    /// <summary>Packed bytes as the game stores them: XOR with the game's key, then Base64.</summary>
    public static string Enciphered(byte[] packed) => Convert.ToBase64String(Brask.Core.Coding.XORCipher.XOR(packed, "52817"u8.ToArray()));

    /// <summary>A few kilobytes that unpack to 17 MB of zeros.</summary>
    public static string GzipBomb => Enciphered(Brask.Core.Coding.GZipCipher.Compress(new byte[17 * 1024 * 1024], System.IO.Compression.CompressionLevel.Fastest));
}
