using CityPatrol.Engine;

namespace Brask;

/// <summary>An analytics sink.</summary>
public interface IAnalyticsApi
{
    void Setup(string appId, bool? enabledTrack);

    void Initialize(string userId, int currentLevel);

    /// <summary>Values are string, int, long, bool, float or double.</summary>
    void TrackEvent(string eventName, Dictionary<string, object>? parameters);
}

/// <summary>Adds the fields every event carries.</summary>
public interface IAnalyticFields
{
    void SetFields(Dictionary<string, object> parameters);
}

/// <summary>
/// Fans each event out to the registered plugins, with the base fields added first. One-way: nothing
/// comes back into play, and a failing plugin spares the others.
/// </summary>
public sealed class Analytics : IAnalyticsApi, IDisposable
{
    private readonly List<IAnalyticsApi> _servies = new();
    private IAnalyticFields? _baseFieldEvents;
    private object[] _analyticObjects = [];

    public IReadOnlyList<IAnalyticsApi> Plugins => _servies;

    public bool Register<T>(string? appId, bool? enabledTrack) where T : IAnalyticsApi, new()
    {
        if (string.IsNullOrEmpty(appId)) return WrongId(appId);
        return Register(new T(), appId, enabledTrack);
    }

    public bool Register(IAnalyticsApi plugin, string? appId, bool? enabledTrack)
    {
        ArgumentNullException.ThrowIfNull(plugin);
        if (string.IsNullOrEmpty(appId)) return WrongId(appId);
        if (plugin is Analytics)
        {
            Log.Error("[Analytics]: Analytics can't Register itsefl!");
            return false;
        }
        if (_servies.Contains(plugin)) return false;
        _servies.Add(plugin);
        Log.Message(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Analytics]: Register analytic plugin: '{0}'", plugin));
        plugin.Setup(appId, enabledTrack);
        return true;
    }

    private static bool WrongId(string? appId)
    {
        Log.Error("[Analytics]: Analytics wrong app id: " + appId + "!");
        return false;
    }

    /// <summary>Keeps the base fields and the event sources (earlier sources stop listening).</summary>
    public void SetEvents(IAnalyticFields? baseFieldEvents, params object[] analyticObjects)
    {
        DisposeSources();
        _baseFieldEvents = baseFieldEvents;
        _analyticObjects = analyticObjects;
    }

    public void Initialize(string userId, int currentLevel)
    {
        foreach (var plugin in _servies) plugin.Initialize(userId, currentLevel);
    }

    void IAnalyticsApi.Setup(string appId, bool? enabledTrack) => throw new NotImplementedException("the analytics façade is set up through Register");

    public void TrackEvent(string eventName, Dictionary<string, object>? parameters = null)
    {
        if (_baseFieldEvents is not null)
        {
            parameters ??= new Dictionary<string, object>();
            try
            {
                _baseFieldEvents.SetFields(parameters);
            }
            catch (Exception e)
            {
                // Nothing flows back into play: the event goes out with what was filled in.
                Log.Error($"[Analytics] Error setting base fields: {e}");
            }
        }
        foreach (var plugin in _servies)
        {
            try
            {
                plugin.TrackEvent(eventName, parameters);
            }
            catch (Exception e)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Analytics] Error send analytic <{0}:TrackEvent>: {1}", plugin, e));
            }
        }
    }

    /// <summary>Lets the plugins write what they hold (at quit).</summary>
    public void Flush()
    {
        foreach (var plugin in _servies)
        {
            if (plugin is IFlushable flushable) flushable.Flush();
        }
    }

    public void Dispose()
    {
        DisposeSources();
        Flush();
        foreach (var plugin in _servies) (plugin as IDisposable)?.Dispose();
        _servies.Clear();
    }

    private void DisposeSources()
    {
        foreach (var source in _analyticObjects) (source as IDisposable)?.Dispose();
        _analyticObjects = [];
    }
}

/// <summary>A plugin that buffers and can be told to write out now.</summary>
public interface IFlushable
{
    void Flush();
}
