using System.Text.Json.Nodes;
using CityPatrol.Game.Diagnostics;

namespace CityPatrol.Game.Vehicles;

/// <summary>The stats file's driving facts: whether the player sits in a car, and the car while he drives it.</summary>
public static class VehicleStats
{
    public const string SectionName = "vehicle";

    /// <summary>Adds the "vehicle" block (idempotent).</summary>
    public static void Register() => StatsReport.AddSection(SectionName, VehicleBlock);

    /// <summary>The player block's "inVehicle": seated in a car.</summary>
    public static bool InVehicle => DriveVehicle.PlayerInCar;

    /// <summary>Adds "inVehicle" to the player block built by the player's own stats.</summary>
    public static void AddPlayerFields(JsonObject player) => player["inVehicle"] = InVehicle;

    /// <summary>The car's gear selector: "P", "N", "D" or "R".</summary>
    public static string? Mode(VehicleControl car)
    {
        if (car.Physic is not { } physic) return null;
        if (physic.IsNeutralOrParkingMode) return physic.Gearbox.AutomaticGearSelector == Brask.CarPhysic.CarGearbox.SemiAutomaticDNRPGear.P ? "P" : "N";
        return physic.IsReversing ? "R" : "D";
    }

    /// <summary>{"name", "position", "speedKmH", "gear", "headingDeg", "mode"} while the player drives; null leaves the block out.</summary>
    public static JsonNode? VehicleBlock()
    {
        if (!DriveVehicle.PlayerInCar || DriveVehicle.CurrentVehicle is not { IsAlive: true } car) return null;
        return new JsonObject
        {
            ["name"] = car.Name,
            ["position"] = StatsReport.Vector(car.Object.Position),
            ["speedKmH"] = Math.Round(car.speed, 2),
            ["gear"] = car.currentGear,
            ["headingDeg"] = Math.Round(CityPatrol.Engine.MathX.EulerAngles(car.Object.Rotation).Y, 1),
            ["mode"] = Mode(car),
        };
    }
}
