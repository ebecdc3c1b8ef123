using System.Numerics;

namespace Brask.CarPhysic;

/// <summary>
/// Everything that makes one car drive as it does: body and wheel geometry plus the settings of every
/// simulation stage. A tuning hands its stage objects to the car built from it, so take a fresh one per car.
/// </summary>
public sealed class CarTuning
{
    /// <summary>The car's id; the catalogue and the profile refer to cars by it.</summary>
    public string Name = "";

    /// <summary>Behaviour to select from the shared physics settings; empty selects the first.</summary>
    public string Behavior = "";

    /// <summary>Read the keyboard and stick axes itself; cars a vehicle controller drives leave it off.</summary>
    public bool CanControl = true;

    public BodySettings Body = new();
    public WheelSettings Wheels = new();
    public CarEngine Engine = new();
    public CarClutch Clutch = new();

    /// <summary>When above 0, the gearbox takes the ratio table for this many gears instead of its own ratios.</summary>
    public int GearCount;

    public CarGearbox Gearbox = new();
    public CarDifferential Differential = new();
    public CarAxle FrontAxle = new();
    public CarAxle RearAxle = new();
    public CarStability Stability = new();
    public CarAeroDynamics AeroDynamics = new();

    public sealed class BodySettings
    {
        /// <summary>Mass of the whole car, kg.</summary>
        public float MassKg = 1500f;

        /// <summary>Full extents of the body's collision box (width, height, length), m.</summary>
        public Vector3 Size = new(1.8f, 1.3f, 4.4f);

        /// <summary>Centre of the collision box in the car's frame, m.</summary>
        public Vector3 Center = new(0f, 0.95f, 0f);

        /// <summary>Centre of mass in the car's frame, m; null leaves it to the body's shape.</summary>
        public Vector3? CenterOfMass = new(0f, 0.45f, 0f);

        /// <summary>Body colour, "#RRGGBB".</summary>
        public string Paint = "#8C99A6";

        /// <summary>A light bar on the roof (the siren object).</summary>
        public bool LightBar;
    }

    public sealed class WheelSettings
    {
        /// <summary>m.</summary>
        public float Radius = 0.4f;

        /// <summary>Mass of one wheel when the physics settings do not derive it from the car, kg.</summary>
        public float MassKg = 20f;

        /// <summary>Suspension travel, m.</summary>
        public float SuspensionDistance = 0.2f;

        /// <summary>N/m.</summary>
        public float Spring = 25000f;

        /// <summary>N·s/m.</summary>
        public float Damper = 1500f;

        /// <summary>Spring preload as a fraction of the travel (0 = the spring is relaxed at full extension).</summary>
        public float TargetPosition;

        /// <summary>Forward position of the front and rear axle in the car's frame, m.</summary>
        public float FrontAxleZ = 1.35f;

        public float RearAxleZ = -1.35f;

        /// <summary>Distance between the left and right wheel centres, m.</summary>
        public float TrackWidth = 1.55f;

        /// <summary>Height of the wheel's suspension mount in the car's frame, m.</summary>
        public float MountHeight = 0.55f;
    }

    /// <summary>
    /// The reference car: the construction defaults plus what they leave to the car. Front axle steers and
    /// brakes; rear axle drives, brakes and holds the handbrake; 1500 kg; wheels of 0.4 m on 0.2 m of travel.
    /// </summary>
    public static CarTuning Reference() => new()
    {
        Name = "Reference",
        FrontAxle = new CarAxle { IsSteer = true, IsBrake = true },
        RearAxle = new CarAxle { IsPower = true, IsBrake = true, IsHandbrake = true },
    };
}
