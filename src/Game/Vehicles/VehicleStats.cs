using System.Text.Json.Nodes;
using Brask.CarPhysic;
using CityPatrol.Game.Diagnostics;

namespace CityPatrol.Game.Vehicles;

/// <summary>The stats file's driving facts: whether the player sits in a car, and the car while he drives it.</summary>
public static class VehicleStats
{
    public const string SectionName = "vehicle";

    /// <summary>Adds the "vehicle" block (idempotent).</summary>
    public static void Register()
    {
        StatsReport.AddSection(SectionName, VehicleBlock);
        StatsReport.AddSection("skidmarks", SkidmarksBlock);
        StatsReport.AddSection("damage", DamageBlock);
    }

    /// <summary>{"marks": added this run, "drawn": quads in the mesh} of the current scene's tyre marks; null without a holder.</summary>
    public static JsonNode? SkidmarksBlock()
    {
        if (GameControl.manager?.Object.Scene?.Find<Skidmarks>() is not { } marks) return null;
        return new JsonObject { ["marks"] = marks.AddedMarks, ["drawn"] = marks.DrawnQuads };
    }

    /// <summary>The player's car's damage: {"dents", "maxShiftM", "partsLoose", "partsOff", "wheelsOff"}; null for a car without it.</summary>
    public static JsonNode? DamageBlock()
    {
        if (DriveVehicle.CurrentVehicle is not { IsAlive: true } car || car.GetComponent<CarDamage>() is not { } damage) return null;
        return new JsonObject
        {
            ["dents"] = damage.Dents,
            ["maxShiftM"] = Math.Round(damage.MaxShift, 3),
            ["partsLoose"] = damage._parts.Count(p => p.IsLoose),
            ["partsOff"] = damage._parts.Count(p => p.broken),
            ["wheelsOff"] = damage.WheelsOff,
        };
    }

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

    /// <summary>
    /// {"name", "model", "position", "speedKmH" (true km/h), "gear" (as the read-out counts), "headingDeg", "topSpeedKmH",
    /// "odometerM" (this run), "mode" (the gear selector)} while the player drives; null leaves the block out.
    /// </summary>
    public static JsonNode? VehicleBlock()
    {
        if (!DriveVehicle.PlayerInCar || DriveVehicle.CurrentVehicle is not { IsAlive: true } car) return null;
        return new JsonObject
        {
            ["name"] = car.Name,
            ["model"] = car.ModelName,
            ["position"] = StatsReport.Vector(car.Object.Position),
            ["speedKmH"] = Math.Round(car.SpeedKmH, 2),
            ["gear"] = car.DisplayGear,
            ["headingDeg"] = Math.Round(CityPatrol.Engine.MathX.EulerAngles(car.Object.Rotation).Y, 1),
            ["topSpeedKmH"] = Math.Round(car.TopSpeedKmH, 2),
            ["odometerM"] = Math.Round(car.OdometerM, 1),
            ["mode"] = Mode(car),
        };
    }
}
