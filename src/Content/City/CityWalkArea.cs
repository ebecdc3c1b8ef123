using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Engine.Navigation;

namespace CityPatrol.Content.City;

/// <summary>
/// The city's walkable area for the walking agents, made from the same ground the city stands on: pavements,
/// crossings, the park, the square and the car parks, with buildings, water, walls and solid props cut out.
/// </summary>
public static class CityWalkArea
{
    /// <summary>Metres between a walker's centre and anything solid.</summary>
    public const float AgentRadius = 0.35f;

    /// <summary>Kerbs are 0.15 m: a walker steps up and down them.</summary>
    public const float ClimbHeight = 0.4f;

    public static NavArea Build(CityPlan plan)
    {
        var area = new NavArea(AgentRadius, ClimbHeight);
        // Zebra crossings first: across a median they stay walkable, as the ground query has them.
        foreach (var crosswalk in plan.Crosswalks) Add(area, crosswalk.Area, 0f, NavAreaKind.Crossing);
        // Then the ground in the order the ground query picks its top patch: highest first, later before earlier.
        var order = Enumerable.Range(0, plan.Ground.Count).OrderByDescending(i => plan.Ground[i].TopY).ThenByDescending(i => i);
        foreach (int i in order)
        {
            var patch = plan.Ground[i];
            if (patch.Walkable) Add(area, patch.Area, patch.TopY, KindOf(patch));
            else area.AddHole(patch.Area.MinX, patch.Area.MinZ, patch.Area.MaxX, patch.Area.MaxZ);
        }
        foreach (var building in plan.Buildings) Block(area, building.Footprint);
        foreach (var (wall, _) in plan.Walls) Block(area, wall);
        foreach (var water in plan.Water)
        {
            Block(area, water.Area);
            foreach (var rim in CityScenery.WaterRim(water)) Block(area, rim);
        }
        foreach (var prop in plan.Props)
        {
            foreach (var (_, center, size) in CityScenery.PropColliders(prop))
                area.AddBlocker(center.X - size.X * 0.5f, center.Z - size.Z * 0.5f, center.X + size.X * 0.5f, center.Z + size.Z * 0.5f);
        }
        return area.Build();
    }

    /// <summary>Links of the walk network whose straight line leaves the area (none, for a sound city).</summary>
    public static List<(int A, int B)> LinksOffArea(CityPlan plan, NavArea area)
    {
        var off = new List<(int, int)>();
        foreach (var (a, b) in plan.Walk.Links)
        {
            if (!area.IsLineOnArea(plan.Walk.Points[a].Position, plan.Walk.Points[b].Position)) off.Add((a, b));
        }
        return off;
    }

    private static NavAreaKind KindOf(GroundPatch patch) => patch.Kind switch
    {
        _ when patch.Drivable => NavAreaKind.CarPark,
        GroundKind.Plaza => NavAreaKind.Square,
        GroundKind.Grass or GroundKind.Dirt => NavAreaKind.Park,
        _ => NavAreaKind.Pavement,
    };

    private static void Add(NavArea area, Rect2 r, float height, NavAreaKind kind) => area.AddPiece(r.MinX, r.MinZ, r.MaxX, r.MaxZ, height, kind);

    private static void Block(NavArea area, Rect2 r) => area.AddBlocker(r.MinX, r.MinZ, r.MaxX, r.MaxZ);
}
