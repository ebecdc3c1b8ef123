using CityPatrol.Engine;

namespace CityPatrol.Game.Economy;

/// <summary>The catalogues of this process: read once from the content folder and never changed after.</summary>
public static class GameCatalogues
{
    private static Catalogues? _loaded;
    private static DataFileException? _failure;

    /// <summary>What the content can build; set by the content when it registers, so catalogue names are checked against it.</summary>
    public static CatalogueTemplates? Templates { get; set; }

    /// <summary>The catalogues, or null when a file is broken (<see cref="Error"/> says which and why).</summary>
    public static Catalogues? Current
    {
        get
        {
            if (_loaded is null && _failure is null) Load();
            return _loaded;
        }
    }

    /// <summary>The message naming the broken file and its problems, or null.</summary>
    public static string? Error => Failure?.Message;

    /// <summary>The broken file and its problems, or null.</summary>
    public static DataFileException? Failure
    {
        get
        {
            _ = Current;
            return _failure;
        }
    }

    private static void Load()
    {
        try
        {
            _loaded = CatalogueFiles.LoadAll(Path.Combine(App.ContentDirectory, "Catalogues"), Templates);
        }
        catch (DataFileException e)
        {
            _failure = e;
            Log.Error("[Catalogues] " + e.Message);
        }
    }

    /// <summary>Forgets the catalogues so a test can load another content folder.</summary>
    internal static void Reset()
    {
        _loaded = null;
        _failure = null;
    }
}
