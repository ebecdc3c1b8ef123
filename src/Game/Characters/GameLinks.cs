using Brask.Core.Profile;
using CityPatrol.Engine;
using CityPatrol.Game.Economy;

namespace CityPatrol.Game.Characters;

/// <summary>
/// The profile the bodies read and write. Until the profile store is wired in, one in-memory profile per run;
/// the store sets <see cref="Source"/> and <see cref="SaveRequested"/> and nothing else changes.
/// </summary>
public static class ProfileAccess
{
    private static ProfileData? _fallback;

    public static Func<ProfileData?>? Source { get; set; }

    /// <summary>Marks the profile changed (the store writes it at its next save check).</summary>
    public static Action? SaveRequested { get; set; }

    public static ProfileData Data => Source?.Invoke() ?? (_fallback ??= new ProfileData());

    public static void Save() => SaveRequested?.Invoke();

    /// <summary>Forgets the in-memory profile (tests start afresh).</summary>
    public static void Reset()
    {
        _fallback = null;
        Source = null;
        SaveRequested = null;
    }
}

/// <summary>
/// The character and weapon catalogues the game controller hands out, loaded once from the data folder.
/// A broken file is reported and leaves that catalogue empty: the player then plays a default body unarmed.
/// </summary>
public static class GameCatalogues
{
    private static CharactersData? _characters;
    private static WeaponsData? _weapons;

    public static CharactersData Characters
    {
        get => _characters ??= Load(() => CatalogueFiles.LoadCharacters(Path.Combine(CatalogueFiles.DefaultFolder, CatalogueFiles.CharactersFile)), new CharactersData());
        set => _characters = value;
    }

    public static WeaponsData Weapons
    {
        get => _weapons ??= Load(() => CatalogueFiles.LoadWeapons(Path.Combine(CatalogueFiles.DefaultFolder, CatalogueFiles.WeaponsFile)), new WeaponsData());
        set => _weapons = value;
    }

    public static void Reset()
    {
        _characters = null;
        _weapons = null;
    }

    private static T Load<T>(Func<T> load, T empty)
    {
        try
        {
            return load();
        }
        catch (DataFileException e)
        {
            Log.Error(e.Message);
            return empty;
        }
    }
}

/// <summary>
/// Named templates of bodies and weapons that catalogues refer to ("Officer", "Pistol"). Content registers a
/// maker for each name; the template is made on first use and shared by every copy.
/// </summary>
public static class TemplateLibrary
{
    private static readonly Dictionary<string, Func<SceneObject>> Makers = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SceneObject> Made = new(StringComparer.Ordinal);

    public static void Register(string name, Func<SceneObject> make)
    {
        Makers[name] = make;
        Made.Remove(name);
    }

    public static bool Contains(string name) => Makers.ContainsKey(name);

    /// <summary>The template of that name, or null with an error line when none is registered.</summary>
    public static SceneObject? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (Made.TryGetValue(name, out var template) && !template.IsDestroyed) return template;
        if (!Makers.TryGetValue(name, out var make))
        {
            Log.Error($"No template named '{name}'");
            return null;
        }
        template = make();
        Made[name] = template;
        return template;
    }

    /// <summary>A component of a named template (a weapon's <c>Weapon</c>), or null.</summary>
    public static T? Get<T>(string? name) where T : class => Get(name)?.GetComponent<T>();
}
