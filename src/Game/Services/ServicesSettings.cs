using System.Text.Json.Serialization;
using CityPatrol.Engine;
using CityPatrol.Game.Economy;

namespace CityPatrol.Game.Services;

/// <summary>Build settings of the ad, analytics and console services, from services.json in the content folder.</summary>
public sealed class ServicesSettings
{
    public const string FileName = "services.json";

    private static ServicesSettings? _current;

    /// <summary>The analytics file plugin's id; must not be empty.</summary>
    [JsonInclude, JsonRequired] public string AnalyticsId = "";

    /// <summary>The ad back-end without a network shows a dialog per ad.</summary>
    [JsonInclude] public bool AdsDebugWindow;

    /// <summary>The developer console can be opened.</summary>
    [JsonInclude] public bool DebugConsole = true;

    /// <exception cref="DataFileException">The file is missing or broken.</exception>
    public static ServicesSettings Current => _current ??= Load(Path.Combine(App.ContentDirectory, FileName));

    internal static void Reset() => _current = null;

    public static ServicesSettings Load(string path)
    {
        var settings = CatalogueFiles.Read(path, PlatformSettingsJson.Default.ServicesSettings, "services settings file");
        if (string.IsNullOrWhiteSpace(settings.AnalyticsId)) throw new DataFileException(path, "AnalyticsId is empty; the analytics plugin needs an id");
        return settings;
    }
}
