using System.Numerics;
using Brask.Traffic;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Content.City;

/// <summary>
/// What the city scene offers the game, in one typed object (<c>scene.GetData&lt;CityData&gt;()</c>):
/// the plan, the named places, the ground queries, the lane network, the walk network and the map.
/// </summary>
public sealed class CityData
{
    public required CityPlan Plan { get; init; }

    public required CityGround Ground { get; init; }

    public required CityMap Map { get; init; }

    public required TrafficSceneData Lanes { get; init; }

    /// <summary>The walk network as scene components (pedestrians walk it); its plain data is <see cref="Walk"/>.</summary>
    public required NavPath WalkNetwork { get; init; }

    public required CityScenery.Stats Scenery { get; init; }

    public int Seed => Plan.Options.Seed;

    public CityPlaces Places => Plan.Places;

    public WalkPlan Walk => Plan.Walk;

    /// <summary>Where cars may drive: roads, car parks, driveways and the yards.</summary>
    public bool IsDrivable(Vector3 position) => Ground.IsDrivable(position);

    /// <summary>Where pedestrians may walk: pavements, crossings, the park, the square and car parks.</summary>
    public bool IsWalkable(Vector3 position) => Ground.IsWalkable(position);

    /// <summary>Height of the ground surface at a ground position, metres (0 on roads).</summary>
    public float GroundHeight(float x, float z) => Ground.HeightAt(x, z);

    /// <summary>The city data of the active scene, or null outside the city.</summary>
    public static CityData? Current => EngineRuntime.Current?.ActiveScene?.GetData<CityData>();
}
