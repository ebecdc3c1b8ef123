using System.Numerics;
using CityPatrol.Traffic;

namespace Brask.Traffic.Navigation;

/// <summary>Owns one road graph and answers waypoint routes over it; the route test tool uses it.</summary>
public sealed class TrafficNavigator
{
    private readonly TrafficNavigatorMap _map = new();
    private TrafficSceneData? _sceneData;

    public TrafficNavigatorMap Map => _map;

    /// <summary>Remembers the scene data and rebuilds the graph from it; false when the data is broken (logged).</summary>
    public bool UseCache(TrafficSceneData sceneData)
    {
        _sceneData = sceneData ?? throw new ArgumentNullException(nameof(sceneData));
        return _map.Rebuild(sceneData);
    }

    /// <summary>
    /// The waypoint route from <paramref name="from"/> to <paramref name="to"/> over the graph of the
    /// last <see cref="UseCache"/>. The other arguments are kept for callers of the node route and not used.
    /// </summary>
    public List<LaneWaypoint> PathFindFromCacheMap(TrafficSceneData? sceneData, Vector3 from, Vector3 to, Vector3? enterDirection, int maxPoints, bool ignoreDirection) =>
        _map.GetPathEx(from, to, maxPoints);
}
