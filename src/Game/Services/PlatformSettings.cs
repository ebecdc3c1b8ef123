using System.Text.Json;
using System.Text.Json.Serialization;
using CityPatrol.Engine;

namespace CityPatrol.Game.Services;

/// <summary>Build settings of the platform services, from platform.json in the content folder.</summary>
public sealed class PlatformSettings
{
    public const string FileName = "platform.json";

    private static PlatformSettings? _current;

    /// <summary>The storage cipher key: five decimal digits. Changing it makes every existing save unreadable.</summary>
    [JsonInclude, JsonRequired] public string Key = "";

    /// <summary>The settings of this process, loaded on first use.</summary>
    /// <exception cref="DataFileException">The file is missing or its key is not five decimal digits.</exception>
    public static PlatformSettings Current => _current ??= Load(Path.Combine(App.ContentDirectory, FileName));

    /// <summary>Forgets the loaded settings so a test can use another content folder.</summary>
    internal static void Reset() => _current = null;

    public static PlatformSettings Load(string path)
    {
        PlatformSettings? settings;
        try
        {
            settings = JsonSerializer.Deserialize(File.ReadAllText(path), PlatformSettingsJson.Default.PlatformSettings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFileException(path, $"can't read the file: {e.Message}", e);
        }
        catch (JsonException e)
        {
            throw new DataFileException(path, $"not valid platform settings: {e.Message}", e);
        }
        if (settings is null) throw new DataFileException(path, "the file holds null instead of settings");
        if (settings.Key.Length != 5 || !settings.Key.All(char.IsAsciiDigit))
        {
            throw new DataFileException(path, $"Key \"{settings.Key}\" must be exactly five decimal digits");
        }
        return settings;
    }
}

[JsonSourceGenerationOptions(
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(PlatformSettings))]
[JsonSerializable(typeof(ServicesSettings))]
internal sealed partial class PlatformSettingsJson : JsonSerializerContext
{
}
