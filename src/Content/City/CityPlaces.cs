using System.Numerics;

namespace CityPatrol.Content.City;

/// <summary>A box-shaped trigger area: its pose (centre at ground level) and full size, metres.</summary>
public readonly record struct ZonePlace(PlacePose Pose, Vector3 Size)
{
    public Vector3 Position => Pose.Position;

    /// <summary>The zone's box centre (the pose sits on the ground).</summary>
    public Vector3 Center => Pose.Position + new Vector3(0f, Size.Y * 0.5f, 0f);

    public bool Contains(Vector3 point)
    {
        var local = Vector3.Transform(point - Center, Quaternion.Inverse(Pose.Rotation));
        return MathF.Abs(local.X) <= Size.X * 0.5f && MathF.Abs(local.Y) <= Size.Y * 0.5f && MathF.Abs(local.Z) <= Size.Z * 0.5f;
    }
}

public sealed class OfficePlace
{
    /// <summary>The zone at the office door that leads inside.</summary>
    public required ZonePlace DoorZone { get; init; }

    /// <summary>Where the player appears when he leaves the office.</summary>
    public required PlacePose PlayerSpawn { get; init; }

    /// <summary>The first parking bay of the office car park (the tutorial car stands here).</summary>
    public required PlacePose CarSpawn { get; init; }

    public required List<PlacePose> ParkingBays { get; init; }
}

public sealed class GaragePlace
{
    /// <summary>The zone in the car park where the player asks for his cars.</summary>
    public required ZonePlace EnterZone { get; init; }

    /// <summary>The zone at the dealer's showroom door.</summary>
    public required ZonePlace DealerZone { get; init; }

    /// <summary>The zone a player on foot leaves the garage by.</summary>
    public required ZonePlace ExitZone { get; init; }

    public required List<PlacePose> ParkingPlaces { get; init; }

    /// <summary>On the street in front of the car park: where a car taken from the garage is put.</summary>
    public required PlacePose GarageExit { get; init; }

    /// <summary>On the street in front of the showroom: where a bought car is put.</summary>
    public required PlacePose DealerExit { get; init; }

    /// <summary>Inside the showroom: where display cars stand and the showroom camera looks.</summary>
    public required PlacePose Showroom { get; init; }
}

public enum ShopKind
{
    Weapons,
    Characters,
}

public sealed record ShopPlace(ShopKind Kind, string Name, ZonePlace Zone);

public sealed class PizzaPlace
{
    /// <summary>The zone in the pizza car park a car drives into to take an order.</summary>
    public required ZonePlace Zone { get; init; }

    /// <summary>Where the delivery car is put at the start of an order.</summary>
    public required PlacePose StartPosition { get; init; }
}

public sealed class FightPlace
{
    public required string Name { get; init; }

    /// <summary>Centre of the fight area on the ground.</summary>
    public required Vector3 Center { get; init; }

    /// <summary>Spawn radius and radius of the fight area, metres.</summary>
    public required float Radius { get; init; }

    /// <summary>Where the player is put when the fight starts, facing the centre.</summary>
    public required PlacePose PlayerSpawn { get; init; }

    public required List<PlacePose> EnemySpawns { get; init; }
}

public sealed class RaceRoute
{
    public required string Name { get; init; }

    public required PlacePose Start { get; init; }

    public required PlacePose Restore { get; init; }

    /// <summary>Checkpoint gates in driving order: pose on the road, size across the road.</summary>
    public required List<ZonePlace> Checkpoints { get; init; }

    public required List<PlacePose> OpponentStarts { get; init; }

    public float Length { get; init; }
}

public sealed class CollectibleSet
{
    public required string Name { get; init; }

    /// <summary>Pick-up positions, floating about a metre above walkable ground.</summary>
    public required List<Vector3> Items { get; init; }
}

public sealed class CityTutorialPoints
{
    /// <summary>The tutorial car's place (the first office bay).</summary>
    public required PlacePose CarPoint { get; init; }

    /// <summary>The tutorial's start point outside the office door.</summary>
    public required PlacePose PlayerPoint { get; init; }

    /// <summary>Floor path from the office door to the tutorial car, in walking order.</summary>
    public required List<Vector3> PathToCar { get; init; }

    /// <summary>Floor path from the office to the garage.</summary>
    public required List<Vector3> PathToGarage { get; init; }

    /// <summary>Where a player who strays in the shooting lesson is put back.</summary>
    public required PlacePose ShootingRestorePoint { get; init; }

    public required List<PlacePose> ShootingTargets { get; init; }
}

/// <summary>The named places of the city, as later features read them.</summary>
public sealed class CityPlaces
{
    public OfficePlace Office { get; set; } = null!;
    public GaragePlace Garage { get; set; } = null!;
    public List<ShopPlace> Shops { get; } = new();
    public PizzaPlace Pizza { get; set; } = null!;
    public List<PlacePose> DeliveryPoints { get; } = new();
    public List<FightPlace> FightPlaces { get; } = new();
    public List<RaceRoute> Races { get; } = new();
    public List<CollectibleSet> Collectibles { get; } = new();
    public List<ZonePlace> RewardedVideoZones { get; } = new();
    public CityTutorialPoints Tutorial { get; set; } = null!;
}
