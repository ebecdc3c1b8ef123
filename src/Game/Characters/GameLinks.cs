using Brask.Core.Profile;
using CityPatrol.Engine;

namespace CityPatrol.Game.Characters;

/// <summary>
/// The profile the bodies read and write: the profile store's once it has loaded. Before that (a scene built in
/// code, a test without start-up) one in-memory profile stands in, so bodies work without a store.
/// </summary>
public static class ProfileAccess
{
    private static ProfileData? _fallback;

    /// <summary>Replaces the store (tests); null uses the store, or the in-memory profile before it loads.</summary>
    public static Func<ProfileData?>? Source { get; set; }

    /// <summary>Replaces the store's change mark (tests counting saves).</summary>
    public static Action? SaveRequested { get; set; }

    public static ProfileData Data => Source?.Invoke() ?? (PlayerProfile.IsLoaded ? PlayerProfile.Data : _fallback ??= new ProfileData());

    /// <summary>True once <see cref="Data"/> is the player's real profile (the store's, or the one a test gave).</summary>
    public static bool IsReady => Source is not null || PlayerProfile.IsLoaded;

    /// <summary>Completes once <see cref="IsReady"/> (never, when the profile failed to load).</summary>
    public static async Task AwaitReady(object? owner = null)
    {
        while (!IsReady) await Wait.NextFrame(owner);
    }

    /// <summary>Marks the profile changed (the store writes it at its next save check).</summary>
    public static void Save()
    {
        if (SaveRequested is { } save) save();
        else PlayerProfile.Save();
    }

    /// <summary>Forgets the in-memory profile (tests start afresh).</summary>
    public static void Reset()
    {
        _fallback = null;
        Source = null;
        SaveRequested = null;
    }
}

/// <summary>The character and weapon catalogues the bodies use: the game controller's, else the process's; empty when a file is broken.</summary>
public static class CharacterCatalogues
{
    private static readonly CharactersData NoCharacters = new();
    private static readonly WeaponsData NoWeapons = new();

    public static CharactersData Characters => GameControl.manager?.CharactersData ?? CityPatrol.Game.Economy.GameCatalogues.Current?.Characters ?? NoCharacters;

    public static WeaponsData Weapons => GameControl.manager?.WeaponsData ?? CityPatrol.Game.Economy.GameCatalogues.Current?.Weapons ?? NoWeapons;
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
