using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brask.CarPhysic;
using CityPatrol.Engine;

namespace CityPatrol.Game.Vehicles;

/// <summary>
/// A car on the controller's own wheel-collider drive model, as its data file describes it: the generated body,
/// where its wheels sit, and the controller's drive settings. Positions are in the car's frame with its origin on
/// the ground between the wheels.
/// </summary>
public sealed class WheelColliderCar
{
    /// <summary>The car's id; the catalogue and the profile refer to cars by it.</summary>
    public string Name = "";

    public BodySettings Body = new();
    public WheelSettings Wheels = new();
    public DriveSettings Drive = new();

    public sealed class BodySettings
    {
        /// <summary>kg.</summary>
        public float MassKg = 1800f;

        /// <summary>Full extents of the collision box (width, height, length), m.</summary>
        public Vector3 Size = new(1.9f, 1.6f, 5.1f);

        /// <summary>Centre of the collision box, m.</summary>
        public Vector3 Center = new(0f, 1.25f, 0f);

        /// <summary>Length of the cab from the front, m; behind it is the open bed.</summary>
        public float CabLength = 2.9f;

        /// <summary>"#RRGGBB".</summary>
        public string Paint = "#8E2F1F";
    }

    public sealed class WheelSettings
    {
        /// <summary>m.</summary>
        public float Radius = 0.4f;

        /// <summary>Wheel mass, kg.</summary>
        public float Weight = 40f;

        /// <summary>Suspension travel, m.</summary>
        public float Distance = 0.2f;

        public float FrontAxleZ = 1.6f;
        public float RearAxleZ = -1.6f;

        /// <summary>Distance between the left and right wheel centres, m.</summary>
        public float TrackWidth = 1.65f;

        public bool FrontWheelDrive;
        public bool BackWheelDrive = true;
    }

    /// <summary>The controller's drive settings; names and meanings as on <see cref="VehicleControl.CarSetting"/>.</summary>
    public sealed class DriveSettings
    {
        public float Springs = 25000f;
        public float Dampers = 1500f;
        public float CarPower = 120f;
        public float ShiftPower = 150f;
        public float BrakePower = 8000f;
        public Vector3 ShiftCentre = new(0f, -0.8f, 0f);
        public float MaxSteerAngle = 25f;
        public float ShiftDownRPM = 1500f;
        public float ShiftUpRPM = 2500f;
        public float IdleRPM = 500f;
        public float Stiffness = 2f;
        public bool AutomaticGear = true;
        public float[] Gears = [-10f, 9f, 6f, 4.5f, 3f, 2.5f];
        public float LimitBackwardSpeed = 60f;
        public float LimitForwardSpeed = 220f;
    }

    /// <summary>Where the wheels hang at rest: the suspension mount height above the ground, m, with the car's weight on the springs.</summary>
    public float MountHeight()
    {
        float rest = MathX.Clamp(Body.MassKg * 9.81f / 4f / Drive.Springs, 0f, Wheels.Distance);
        return Wheels.Radius + Wheels.Distance - rest;
    }

    /// <summary>Front left, front right, rear left, rear right: (name, x, z).</summary>
    public IEnumerable<(string Name, float X, float Z)> WheelPlacements()
    {
        float half = Wheels.TrackWidth * 0.5f;
        yield return ("Wheel_FL", -half, Wheels.FrontAxleZ);
        yield return ("Wheel_FR", half, Wheels.FrontAxleZ);
        yield return ("Wheel_RL", -half, Wheels.RearAxleZ);
        yield return ("Wheel_RR", half, Wheels.RearAxleZ);
    }

    /// <summary>Copies the drive settings and wheels onto a controller.</summary>
    public void ApplyTo(VehicleControl control)
    {
        ArgumentNullException.ThrowIfNull(control);
        var s = control.carSetting;
        var d = Drive;
        s.springs = d.Springs;
        s.dampers = d.Dampers;
        s.carPower = d.CarPower;
        s.shiftPower = d.ShiftPower;
        s.brakePower = d.BrakePower;
        s.shiftCentre = d.ShiftCentre;
        s.maxSteerAngle = d.MaxSteerAngle;
        s.shiftDownRPM = d.ShiftDownRPM;
        s.shiftUpRPM = d.ShiftUpRPM;
        s.idleRPM = d.IdleRPM;
        s.stiffness = d.Stiffness;
        s.automaticGear = d.AutomaticGear;
        s.gears = (float[])d.Gears.Clone();
        s.LimitBackwardSpeed = d.LimitBackwardSpeed;
        s.LimitForwardSpeed = d.LimitForwardSpeed;
        control.carWheels.wheels.frontWheelDrive = Wheels.FrontWheelDrive;
        control.carWheels.wheels.backWheelDrive = Wheels.BackWheelDrive;
        control.carWheels.setting.Radius = Wheels.Radius;
        control.carWheels.setting.Weight = Wheels.Weight;
        control.carWheels.setting.Distance = Wheels.Distance;
    }

    /// <summary>Values that would divide by zero, produce NaN or never move; each problem names its field.</summary>
    public List<string> Validate()
    {
        var c = new CarTuningValidator.Checker();
        c.Positive("Body.MassKg", Body.MassKg);
        c.Positive("Body.Size.X", Body.Size.X);
        c.Positive("Body.Size.Y", Body.Size.Y);
        c.Positive("Body.Size.Z", Body.Size.Z);
        c.Finite("Body.Center", Body.Center.X, Body.Center.Y, Body.Center.Z);
        c.Between("Body.CabLength", Body.CabLength, 0.5f, MathF.Max(0.5f, Body.Size.Z));
        c.Require(CarTuningValidator.IsColor(Body.Paint), "Body.Paint", $"must be a colour \"#RRGGBB\"; it is \"{Body.Paint}\"");
        c.Positive("Wheels.Radius", Wheels.Radius);
        c.Positive("Wheels.Weight", Wheels.Weight);
        c.Positive("Wheels.Distance", Wheels.Distance);
        c.Positive("Wheels.TrackWidth", Wheels.TrackWidth);
        c.Require(float.IsFinite(Wheels.FrontAxleZ) && float.IsFinite(Wheels.RearAxleZ) && Wheels.FrontAxleZ > Wheels.RearAxleZ,
            "Wheels.FrontAxleZ", $"must lie ahead of Wheels.RearAxleZ ({Wheels.RearAxleZ}); it is {Wheels.FrontAxleZ}");
        c.Require(Wheels.FrontWheelDrive || Wheels.BackWheelDrive, "Wheels.BackWheelDrive", "or Wheels.FrontWheelDrive must be set, or nothing drives the car");
        float underside = Body.Center.Y - Body.Size.Y * 0.5f;
        c.Require(!float.IsFinite(underside) || underside > 0.05f, "Body.Center", $"puts the body's underside on the road ({underside:0.###} m)");

        c.Positive("Drive.Springs", Drive.Springs);
        c.AtLeast("Drive.Dampers", Drive.Dampers, 0f);
        c.Positive("Drive.CarPower", Drive.CarPower);
        c.AtLeast("Drive.ShiftPower", Drive.ShiftPower, 0f);
        c.AtLeast("Drive.BrakePower", Drive.BrakePower, 0f);
        c.Finite("Drive.ShiftCentre", Drive.ShiftCentre.X, Drive.ShiftCentre.Y, Drive.ShiftCentre.Z);
        // The steering lock also divides the speed that shrinks it, and bounds that divisor.
        c.AtLeast("Drive.MaxSteerAngle", Drive.MaxSteerAngle, 1f);
        c.Require(float.IsFinite(Drive.MaxSteerAngle) && Drive.MaxSteerAngle <= CarTuningValidator.MaxSteerLockDegrees,
            "Drive.MaxSteerAngle", $"must be at most {CarTuningValidator.MaxSteerLockDegrees}; it is {Drive.MaxSteerAngle}");
        c.AtLeast("Drive.IdleRPM", Drive.IdleRPM, 0f);
        c.Positive("Drive.ShiftDownRPM", Drive.ShiftDownRPM);
        c.Require(float.IsFinite(Drive.ShiftUpRPM) && Drive.ShiftUpRPM > Drive.ShiftDownRPM && Drive.ShiftUpRPM < VehicleControl.MaxMotorRPM,
            "Drive.ShiftUpRPM", $"must lie between Drive.ShiftDownRPM ({Drive.ShiftDownRPM}) and {VehicleControl.MaxMotorRPM}; it is {Drive.ShiftUpRPM}");
        c.Positive("Drive.Stiffness", Drive.Stiffness);
        c.Positive("Drive.LimitBackwardSpeed", Drive.LimitBackwardSpeed);
        c.Positive("Drive.LimitForwardSpeed", Drive.LimitForwardSpeed);
        var gears = Drive.Gears ?? [];
        c.Require(gears.Length >= 2, "Drive.Gears", $"needs reverse and at least one forward gear; it has {gears.Length}");
        if (gears.Length >= 2)
        {
            c.Require(float.IsFinite(gears[0]) && gears[0] < 0f, "Drive.Gears", $"starts with reverse, a ratio below 0; it is {gears[0]}");
            for (int i = 1; i < gears.Length; i++)
                c.Require(float.IsFinite(gears[i]) && gears[i] > 0f, "Drive.Gears", $"forward ratios must be above 0; gear {i} is {gears[i]}");
        }
        return c.Errors;
    }
}

[JsonSourceGenerationOptions(
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    Converters = [typeof(Vector3JsonConverter)])]
[JsonSerializable(typeof(WheelColliderCar))]
internal sealed partial class WheelColliderCarJsonContext : JsonSerializerContext
{
}

/// <summary>
/// The wheel-collider cars of a data folder, one JSON file each. A broken file is reported by file and field
/// and left out; the rest load.
/// </summary>
public sealed class WheelColliderCarLibrary
{
    public const string LogPrefix = "[Vehicles] ";

    /// <summary>Where the files sit under the content folder.</summary>
    public static readonly string RelativeDirectory = Path.Combine("Cars", "Controller");

    private readonly Dictionary<string, WheelColliderCar> _cars = new(StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _cars.Keys;

    public List<string> Errors { get; } = [];

    public static WheelColliderCarLibrary LoadDefault() => LoadDirectory(Path.Combine(App.ContentDirectory, RelativeDirectory));

    public static WheelColliderCarLibrary LoadDirectory(string directory)
    {
        var library = new WheelColliderCarLibrary();
        if (Directory.Exists(directory))
        {
            foreach (var path in Directory.EnumerateFiles(directory, "*.json").Order(StringComparer.Ordinal))
            {
                string file = Path.GetFileName(path);
                try
                {
                    if (TryParse(File.ReadAllText(path), file, out var car, library.Errors)) library._cars[car!.Name] = car;
                }
                catch (IOException e)
                {
                    library.Errors.Add($"{file}: cannot be read: {e.Message}");
                }
            }
        }
        foreach (var error in library.Errors) Log.Error(LogPrefix + error);
        return library;
    }

    /// <summary>Parses and checks one file; problems go to <paramref name="errors"/> as "source: field problem".</summary>
    public static bool TryParse(string json, string sourceName, out WheelColliderCar? car, List<string> errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        car = null;
        WheelColliderCar? parsed;
        try
        {
            parsed = JsonSerializer.Deserialize(json, WheelColliderCarJsonContext.Default.WheelColliderCar);
        }
        catch (JsonException e)
        {
            errors.Add(CarTuningLibrary.Describe(sourceName, e));
            return false;
        }
        if (parsed is null)
        {
            errors.Add($"{sourceName}: the file holds no car");
            return false;
        }
        if (parsed.Name.Length == 0) parsed.Name = Path.GetFileNameWithoutExtension(sourceName);
        var problems = parsed.Validate();
        foreach (var problem in problems) errors.Add($"{sourceName}: {problem}");
        if (problems.Count > 0) return false;
        car = parsed;
        return true;
    }

    /// <summary>A fresh description of the named car, or false when no such car loaded.</summary>
    public bool TryGet(string name, out WheelColliderCar car)
    {
        if (name is not null && _cars.TryGetValue(name, out var loaded))
        {
            car = loaded;
            return true;
        }
        car = null!;
        return false;
    }
}
