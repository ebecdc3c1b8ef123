using System.Text.Json;
using System.Text.Json.Serialization;
using CityPatrol.Engine;

/// <summary>
/// The player's settings, kept in settings.json in the data folder apart from the saved game: sound, screen,
/// controls and key bindings. Read before the first frame, saved on every change (a temporary file renamed
/// over the old one, so a crash leaves one or the other whole). A damaged file is kept as settings.json.bad
/// and the defaults are used; values out of range are clamped.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.json";

    /// <summary>The buttons a player may bind to another key, in the order the settings screen lists them.</summary>
    public static readonly IReadOnlyList<(string Action, string Label)> Bindable =
    [
        ("Interact", "Get in / out"),
        ("Jump", "Jump"),
        ("Run", "Run"),
        ("Punch", "Punch"),
        ("Reload", "Reload"),
        ("Fire1", "Fire"),
        ("Fire2", "Aim"),
        ("Siren", "Siren"),
        ("Horn", "Horn"),
        ("CameraView", "Car camera"),
        ("StartMission", "Start a mission"),
        ("Map", "Map"),
    ];

    public const float MinMouseSensitivity = 0.2f;
    public const float MaxMouseSensitivity = 3f;

    private static GameSettings? _current;
    private static (EngineRuntime? Runtime, string Folder) _loadedFor;

    /// <summary>0..1.</summary>
    [JsonInclude] public float MasterVolume = 1f;

    /// <summary>0..1.</summary>
    [JsonInclude] public float EffectsVolume = 1f;

    /// <summary>Window size in pixels [width, height].</summary>
    [JsonInclude] public int[] Resolution = [1280, 720];

    [JsonInclude] public bool Fullscreen;

    /// <summary>"simple" (keyboard and mouse) or "touch".</summary>
    [JsonInclude] public string Control = "simple";

    /// <summary>Multiplies mouse look, <see cref="MinMouseSensitivity"/>..<see cref="MaxMouseSensitivity"/>.</summary>
    [JsonInclude] public float MouseSensitivity = 1f;

    [JsonInclude] public bool InvertLook;

    /// <summary>Action name to key name ("Jump": "Space"); actions not listed keep their default key.</summary>
    [JsonInclude] public Dictionary<string, string> Bindings = new();

    /// <summary>The store page the rate button opens; only an https link is opened.</summary>
    [JsonInclude] public string StoreUrl = "";

    /// <summary>The settings of this run's data folder, read on first use.</summary>
    public static GameSettings Current
    {
        get
        {
            var key = (EngineRuntime.Current, App.DataDirectory);
            if (_current is null || _loadedFor != key)
            {
                _current = Load(FilePath);
                _loadedFor = key;
            }
            return _current;
        }
    }

    /// <summary>Set for one run by --control: used instead of <see cref="Control"/>, never saved.</summary>
    public static ControlMode? ControlOverride { get; set; }

    public static string FilePath => Path.Combine(App.DataDirectory, FileName);

    /// <summary>Saves done in this process ("[Settings] Saved" in the log each time).</summary>
    public static int SavesDone { get; private set; }

    [JsonIgnore]
    public ControlMode ControlMode => ControlOverride ?? (Control == "touch" ? ControlMode.touch : ControlMode.simple);

    [JsonIgnore]
    public int Width => Resolution[0];

    [JsonIgnore]
    public int Height => Resolution[1];

    /// <summary>Reads <paramref name="path"/>; a missing file gives the defaults, a damaged one is moved aside first.</summary>
    public static GameSettings Load(string path)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return new GameSettings();
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Settings] Can't read {path} ({e.Message}); using the defaults for this run.");
            return new GameSettings();
        }
        GameSettings? settings = null;
        string? problem = null;
        try
        {
            settings = JsonSerializer.Deserialize(text, GameSettingsJson.Default.GameSettings);
            if (settings is null) problem = "it holds null";
        }
        catch (JsonException e)
        {
            problem = e.Message;
        }
        if (settings is null)
        {
            KeepDamaged(path, problem!);
            return new GameSettings();
        }
        settings.Clamp();
        return settings;
    }

    private static void KeepDamaged(string path, string problem)
    {
        string bad = path + ".bad";
        try
        {
            File.Move(path, bad, overwrite: true);
            Log.Warning($"[Settings] {path} is damaged ({problem}); kept as {Path.GetFileName(bad)}, using the defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Settings] {path} is damaged ({problem}) and can't be moved aside ({e.Message}); using the defaults.");
        }
    }

    /// <summary>Brings every value into its range: a hand-edited file never breaks the game.</summary>
    public void Clamp()
    {
        MasterVolume = Clamp01(MasterVolume);
        EffectsVolume = Clamp01(EffectsVolume);
        if (Resolution is not { Length: 2 }) Resolution = [1280, 720];
        Resolution = [Math.Clamp(Resolution[0], 640, 7680), Math.Clamp(Resolution[1], 480, 4320)];
        if (Control is not ("simple" or "touch")) Control = "simple";
        MouseSensitivity = float.IsFinite(MouseSensitivity) ? Math.Clamp(MouseSensitivity, MinMouseSensitivity, MaxMouseSensitivity) : 1f;
        Bindings ??= new();
        foreach (var action in Bindings.Keys.ToList())
        {
            if (!Bindable.Any(b => b.Action == action) || !KeyNames.TryParse(Bindings[action], out _)) Bindings.Remove(action);
        }
        StoreUrl ??= "";
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    /// <summary>Writes the file beside itself and renames it over the old one; false (and a log line) when the folder refuses.</summary>
    public bool Save() => Save(FilePath);

    public bool Save(string path)
    {
        string temp = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, this, GameSettingsJson.Default.GameSettings);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Settings] Can't save {path}: {e.Message}");
            return false;
        }
        SavesDone++;
        Log.Message("[Settings] Saved");
        return true;
    }

    // ---------------------------------------------------------------- key bindings

    /// <summary>The key an action answers to: the player's choice, else the default map's first key.</summary>
    public Key KeyOf(string action)
    {
        if (Bindings.TryGetValue(action, out var name) && KeyNames.TryParse(name, out var key)) return key;
        return DefaultKey(action);
    }

    private static Key DefaultKey(string action) =>
        InputMap.CreateDefault().Buttons.FirstOrDefault(b => b.Name == action)?.Keys.FirstOrDefault() ?? Key.None;

    /// <summary>
    /// Binds <paramref name="action"/> to <paramref name="key"/>. A bindable action already on that key takes the
    /// old key of <paramref name="action"/> (a swap), so no action is ever left without one; returns that action.
    /// </summary>
    public string? Bind(string action, Key key)
    {
        Key old = KeyOf(action);
        if (old == key) return null;
        string? other = Bindable.Select(b => b.Action).FirstOrDefault(a => a != action && KeyOf(a) == key);
        if (other is not null) Bindings[other] = KeyNames.Name(old);
        Bindings[action] = KeyNames.Name(key);
        return other;
    }

    public void ResetBindings() => Bindings.Clear();

    /// <summary>The default map with the player's keys, mouse sensitivity and look direction.</summary>
    public InputMap BuildInputMap()
    {
        var defaults = InputMap.CreateDefault();
        var buttons = defaults.Buttons
            .Select(b => Bindable.Any(x => x.Action == b.Name) ? b with { Keys = [KeyOf(b.Name), .. b.Keys.Skip(1)] } : b)
            .ToList();
        return new InputMap
        {
            MouseSensitivity = defaults.MouseSensitivity * MouseSensitivity,
            InvertMouseY = InvertLook,
            Axes = defaults.Axes,
            Buttons = buttons,
            VirtualAxes = defaults.VirtualAxes,
        };
    }

    /// <summary>Puts the sound and input values into effect (the window is the launcher's, see <see cref="ApplyWindow"/>).</summary>
    public void Apply()
    {
        Audio.MasterVolume = MasterVolume;
        Audio.SetGroupVolume(AudioGroup.Effects, EffectsVolume);
        Input.SetMap(BuildInputMap());
    }

    /// <summary>Asks the host for the saved window size and mode.</summary>
    public void ApplyWindow() => App.RequestWindow(Width, Height, Fullscreen);

    /// <summary>Forgets the loaded settings so a test's next game reads the file afresh.</summary>
    internal static void Reset()
    {
        _current = null;
        _loadedFor = default;
        ControlOverride = null;
        SavesDone = 0;
    }
}

[JsonSourceGenerationOptions(WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class GameSettingsJson : JsonSerializerContext
{
}
