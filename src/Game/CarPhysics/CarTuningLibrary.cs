using System.Text.Json;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>
/// The car tunings of a data folder (one JSON file per car) and the shared physics settings beside them.
/// Broken files are reported by file and field and left out; the rest load. Each car built takes a fresh
/// tuning from <see cref="TryCreate"/>, since a tuning's stage objects become that car's own.
/// </summary>
public sealed class CarTuningLibrary
{
    public const string LogPrefix = "[CarTuning] ";

    /// <summary>The shared physics settings, relative to the tunings' folder.</summary>
    public static readonly string SettingsRelativePath = Path.Combine("Shared", "CarPhysicSettings.json");

    private readonly Dictionary<string, (string Json, string Source)> _tunings = new(StringComparer.Ordinal);
    private readonly List<string> _names = [];

    private CarTuningLibrary(CarPhysicSettings settings) => Settings = settings;

    /// <summary>The shared physics settings (construction defaults when the file is missing or broken).</summary>
    public CarPhysicSettings Settings { get; }

    /// <summary>Names of the cars that loaded, in file-name order.</summary>
    public IReadOnlyList<string> Names => _names;

    /// <summary>Every problem met while loading, each naming its file (and field).</summary>
    public List<string> Errors { get; } = [];

    /// <summary>The tunings under the content folder's "Cars".</summary>
    public static CarTuningLibrary LoadDefault() => LoadDirectory(Path.Combine(App.ContentDirectory, "Cars"));

    public static CarTuningLibrary LoadDirectory(string directory)
    {
        ArgumentNullException.ThrowIfNull(directory);
        var errors = new List<string>();
        string settingsPath = Path.Combine(directory, SettingsRelativePath);
        CarPhysicSettings settings;
        if (!File.Exists(settingsPath))
        {
            errors.Add($"{settingsPath}: missing; using the built-in behaviour and ground row");
            settings = new CarPhysicSettings();
        }
        else if (!TryParseSettings(File.ReadAllText(settingsPath), settingsPath, out var loaded, errors))
        {
            settings = new CarPhysicSettings();
        }
        else
        {
            settings = loaded!;
        }

        var library = new CarTuningLibrary(settings);
        library.Errors.AddRange(errors);
        if (!Directory.Exists(directory))
        {
            library.Errors.Add($"{directory}: no such folder; no car tunings loaded");
        }
        else
        {
            foreach (var path in Directory.EnumerateFiles(directory, "*.json", SearchOption.TopDirectoryOnly).Order(StringComparer.Ordinal))
                library.Add(path);
        }
        foreach (var error in library.Errors) Log.Error(LogPrefix + error);
        return library;
    }

    /// <summary>A fresh tuning of the named car, or false when no such car loaded.</summary>
    public bool TryCreate(string name, out CarTuning tuning)
    {
        if (name is not null && _tunings.TryGetValue(name, out var entry))
        {
            // Parsed once already at load, so this cannot fail.
            tuning = Deserialize(entry.Json)!;
            if (tuning.Name.Length == 0) tuning.Name = name;
            return true;
        }
        tuning = null!;
        return false;
    }

    /// <summary>Parses and validates one tuning; problems go to <paramref name="errors"/> as "source: field problem".</summary>
    public static bool TryParse(string json, string sourceName, out CarTuning? tuning, List<string> errors, CarPhysicSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(errors);
        tuning = null;
        CarTuning? parsed;
        try
        {
            parsed = Deserialize(json);
        }
        catch (JsonException e)
        {
            errors.Add(Describe(sourceName, e));
            return false;
        }
        if (parsed is null)
        {
            errors.Add($"{sourceName}: the file holds no tuning");
            return false;
        }
        if (parsed.Name.Length == 0) parsed.Name = Path.GetFileNameWithoutExtension(sourceName);

        var problems = CarTuningValidator.Validate(parsed);
        if (settings is not null && parsed.Behavior.Length > 0 && settings.GetBehavior(parsed.Behavior) is null)
            problems.Add($"Behavior names no behaviour of the physics settings: \"{parsed.Behavior}\"");
        foreach (var problem in problems) errors.Add($"{sourceName}: {problem}");
        if (problems.Count > 0) return false;
        tuning = parsed;
        return true;
    }

    public static bool TryParseSettings(string json, string sourceName, out CarPhysicSettings? settings, List<string> errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        settings = null;
        CarPhysicSettings? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize(json, CarTuningJsonContext.Default.CarPhysicSettings);
        }
        catch (JsonException e)
        {
            errors.Add(Describe(sourceName, e));
            return false;
        }
        if (parsed is null)
        {
            errors.Add($"{sourceName}: the file holds no settings");
            return false;
        }
        var problems = CarTuningValidator.Validate(parsed);
        foreach (var problem in problems) errors.Add($"{sourceName}: {problem}");
        if (problems.Count > 0) return false;
        settings = parsed;
        return true;
    }

    public static string Serialize(CarTuning tuning) => JsonSerializer.Serialize(tuning, CarTuningJsonContext.Default.CarTuning);

    /// <summary>A tuning with the same settings and fresh stage objects (no state carried over).</summary>
    public static CarTuning Copy(CarTuning tuning) => Deserialize(Serialize(tuning)) ?? throw new InvalidOperationException("a tuning did not survive its own copy");

    private void Add(string path)
    {
        string fileName = Path.GetFileName(path);
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (IOException e)
        {
            Errors.Add($"{fileName}: cannot be read: {e.Message}");
            return;
        }
        if (!TryParse(json, fileName, out var tuning, Errors, Settings)) return;
        if (_tunings.ContainsKey(tuning!.Name))
        {
            Errors.Add($"{fileName}: Name \"{tuning.Name}\" is already taken by {_tunings[tuning.Name].Source}");
            return;
        }
        _tunings[tuning.Name] = (json, fileName);
        _names.Add(tuning.Name);
    }

    private static CarTuning? Deserialize(string json)
    {
        var tuning = JsonSerializer.Deserialize(json, CarTuningJsonContext.Default.CarTuning);
        if (tuning is not null && tuning.GearCount != 0 && CarGearbox.IsSupportedGearCount(tuning.GearCount))
            tuning.Gearbox.InitGears(tuning.GearCount);
        return tuning;
    }

    /// <summary>"source: field is not valid (line n): what the reader says", for any data file read with our JSON contexts.</summary>
    internal static string Describe(string sourceName, JsonException e)
    {
        string field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : e.Path.StartsWith("$.", StringComparison.Ordinal) ? e.Path[2..] : e.Path;
        string line = e.LineNumber is { } n ? $" (line {n + 1})" : "";
        // The serializer's own text ends with its path and position, which are given before it already.
        string message = e.Message;
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut > 0) message = message[..cut];
        return field.Length == 0 ? $"{sourceName}: not valid JSON{line}: {message}" : $"{sourceName}: {field} is not valid{line}: {message}";
    }
}
