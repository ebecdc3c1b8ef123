using System.Numerics;
using CityPatrol.Traffic;

namespace CityPatrol.Game.Characters;

/// <summary>
/// Respawn points of the current scene's lane network, until the traffic system answers this query itself.
/// "Near" searches a square of <c>cells</c> × 50 m around the point; "Nearest" the whole network.
/// </summary>
public static class RespawnPoints
{
    public const float CellSize = 50f;

    public static LaneWaypoint? Near(Vector3 position, int cells)
    {
        var found = Nearest(position);
        if (found is null) return null;
        float reach = cells * CellSize;
        var d = found.Position - position;
        return MathF.Abs(d.X) <= reach && MathF.Abs(d.Z) <= reach ? found : null;
    }

    public static LaneWaypoint? Nearest(Vector3 position)
    {
        var data = TrafficSceneData.Current;
        if (data is null) return null;
        LaneWaypoint? best = null;
        float bestSq = float.PositiveInfinity;
        foreach (var wp in data.Waypoints)
        {
            if (!wp.IsRespawnPoint || !wp.Enabled) continue;
            float sq = Vector3.DistanceSquared(wp.Position, position);
            if (sq < bestSq)
            {
                best = wp;
                bestSq = sq;
            }
        }
        return best;
    }
}
