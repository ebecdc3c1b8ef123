using CityPatrol.Engine;

namespace CityPatrol.Content;

/// <summary>
/// The game's layers, tags and ground materials, defined in one place. Scene builders call
/// <see cref="Register"/>; game code looks layers up by name.
/// </summary>
public static class GameLayers
{
    public const int Road = 8;
    /// <summary>Buildings and walls: what blocks the camera's line of sight.</summary>
    public const int Building = 9;
    public const int Vehicle = 10;
    public const int Traffic = 11;
    /// <summary>The player's body and every pedestrian body.</summary>
    public const int Player = 12;
    public const int EventTrigger = 13;
    public const int Obstacles = 14;
    /// <summary>Small static scenery: lamp posts, trees, benches.</summary>
    public const int Prop = 15;

    public const string RoadName = "Road";
    public const string BuildingName = "Building";
    public const string VehicleName = "Vehicle";
    public const string TrafficName = "Traffic";
    public const string PlayerName = "Player";
    public const string EventTriggerName = "EventTrigger";
    public const string ObstaclesName = "Obstacles";
    public const string PropName = "Prop";

    /// <summary>Names the layers (idempotent: every scene build calls it).</summary>
    public static void Register()
    {
        Layers.Define(Road, RoadName);
        Layers.Define(Building, BuildingName);
        Layers.Define(Vehicle, VehicleName);
        Layers.Define(Traffic, TrafficName);
        Layers.Define(Player, PlayerName);
        Layers.Define(EventTrigger, EventTriggerName);
        Layers.Define(Obstacles, ObstaclesName);
        Layers.Define(Prop, PropName);
    }

    /// <summary>Mask of the static world a camera or a probe should see through nothing.</summary>
    public static int StaticWorldMask => (1 << Road) | (1 << Building) | (1 << Prop) | (1 << Layers.Default);
}

/// <summary>Tags the game's code compares against (tags are plain strings).</summary>
public static class GameTags
{
    public const string MainCamera = Tags.MainCamera;
    public const string Player = Tags.Player;
    public const string Npc = "Npc";
    public const string Vehicle = "Vehicle";
    public const string HandleTrigger = "HandleTrigger";
    public const string RoadObstacle = "RoadObstacle";

    /// <summary>Hard ground a wheel rolls on quietly: roads, pavements, car parks.</summary>
    public const string Street = "street";

    /// <summary>Loose ground: wheels throw grass or dust when driven fast.</summary>
    public const string Grass = "Grass";
    public const string Dirt = "Dirt";
}

/// <summary>One physics material per ground kind; the tyre friction table keys its rows on these objects.</summary>
public static class GroundMaterials
{
    public static readonly PhysicsMaterial Asphalt = new("Asphalt", friction: 0.9f);
    public static readonly PhysicsMaterial Pavement = new("Pavement", friction: 0.8f);
    public static readonly PhysicsMaterial Grass = new("Grass", friction: 0.5f);
    public static readonly PhysicsMaterial Dirt = new("Dirt", friction: 0.55f);

    /// <summary>Building walls and props: a little slippery, so cars scrape along instead of sticking.</summary>
    public static readonly PhysicsMaterial Wall = new("Wall", friction: 0.3f);

    public static IReadOnlyList<PhysicsMaterial> All { get; } = [Asphalt, Pavement, Grass, Dirt, Wall];
}
