namespace Brask;

/// <summary>The platform back-end: user id, store, and storage that may be remote.</summary>
public interface IPlatformApi
{
    /// <summary>The back-end's name.</summary>
    static virtual string Name => "Unknown";

    /// <summary>The operating system family, reported to analytics.</summary>
    string Agent { get; }

    string StoreName { get; }

    /// <summary>The default currency sign of the build's store.</summary>
    string DefaultCurrencyName { get; }

    bool IsInitialized { get; }

    /// <summary>The player's persistent id; absent for a back-end without a user.</summary>
    string? UserId { get; }

    void Pause(bool isPaused);

    /// <summary>Stores a text value; an empty value deletes the key. True once it is stored.</summary>
    Task<bool> SetStorage(string key, string value);

    /// <summary>Reads a text value; an absent key reads (true, "").</summary>
    Task<(bool ok, string value)> GetStorage(string key);
}
