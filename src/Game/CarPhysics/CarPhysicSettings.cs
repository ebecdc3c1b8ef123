using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>
/// The shared driving data of many cars: named behaviours and the ground-material friction table.
/// </summary>
public sealed class CarPhysicSettings
{
    /// <summary>Selectable behaviours; the first one is the default.</summary>
    public List<BehaviorSettings> Behaviors = [new BehaviorSettings()];

    /// <summary>Friction per ground material; row 0 serves unknown materials and wheels in the air, so it must exist.</summary>
    public List<MaterialFrictions> GroundFrictions = [new MaterialFrictions()];

    /// <summary>Set wheel mass and sub-stepping at set-up.</summary>
    public bool UseFixedWheelColliders = true;

    /// <summary>The first behaviour named <paramref name="behaviorName"/>, or null.</summary>
    public BehaviorSettings? GetBehavior(string behaviorName)
    {
        foreach (var behavior in Behaviors)
        {
            if (behavior.Name == behaviorName) return behavior;
        }
        return null;
    }

    /// <summary>The row of <see cref="GroundFrictions"/> for a ground material: the first that matches, else 0.</summary>
    public int GetGroundIndex(PhysicsMaterial? material)
    {
        if (material is null) return 0;
        for (int i = 0; i < GroundFrictions.Count; i++)
        {
            if (GroundFrictions[i].Matches(material)) return i;
        }
        return 0;
    }

    public sealed class BehaviorSettings
    {
        public string Name = "New Behavior";
        public bool ABS = true;
        public bool ESP = true;
        public bool TCS = true;
        public bool SteeringHelper = true;
        public bool TractionHelper = true;
        public bool AngularDragHelper;
        public bool DriftMode;
        public CarDifferential.DifferentialType DifferentialType = CarDifferential.DifferentialType.Open;
        public float SteeringSpeedMinimum = 0.5f;
        public float SteeringSpeedMaximum = 1f;
        public float SteeringHelperStrengthMinimum = 0.1f;
        public float SteeringHelperStrengthMaximum = 1f;
        public float TractionHelperStrengthMinimum = 0.1f;
        public float TractionHelperStrengthMaximum = 1f;

        /// <summary>Angular damping of the body.</summary>
        public float AngularDrag = 0.1f;

        public float AngularDragHelperMinimum = 0.1f;
        public float AngularDragHelperMaximum = 1f;

        /// <summary>Lower bound of each axle's anti-roll force, N per unit of travel difference.</summary>
        public float AntiRollMinimum = 1000f;

        public float GearShiftingThreshold = 0.8f;

        /// <summary>Clamp range of the gearbox shift time, s.</summary>
        public float GearShiftingDelayMinimum = 0.15f;

        public float GearShiftingDelayMaximum = 0.5f;

        public WheelFriction FrontWheelFriction = WheelFriction.DefaultFront;
        public WheelFriction RearWheelFriction = WheelFriction.DefaultRear;
    }

    /// <summary>
    /// Two points of the tyre curve per direction: slip and force factor at the extremum (peak grip)
    /// and at the asymptote (sliding grip).
    /// </summary>
    public struct WheelFriction
    {
        public float ForwardExtremumSlip;
        public float ForwardExtremumValue;
        public float ForwardAsymptoteSlip;
        public float ForwardAsymptoteValue;
        public float SidewaysExtremumSlip;
        public float SidewaysExtremumValue;
        public float SidewaysAsymptoteSlip;
        public float SidewaysAsymptoteValue;

        public WheelFriction(float forwardExtremumSlip, float forwardExtremumValue, float forwardAsymptoteSlip, float forwardAsymptoteValue,
            float sidewaysExtremumSlip, float sidewaysExtremumValue, float sidewaysAsymptoteSlip, float sidewaysAsymptoteValue)
        {
            ForwardExtremumSlip = forwardExtremumSlip;
            ForwardExtremumValue = forwardExtremumValue;
            ForwardAsymptoteSlip = forwardAsymptoteSlip;
            ForwardAsymptoteValue = forwardAsymptoteValue;
            SidewaysExtremumSlip = sidewaysExtremumSlip;
            SidewaysExtremumValue = sidewaysExtremumValue;
            SidewaysAsymptoteSlip = sidewaysAsymptoteSlip;
            SidewaysAsymptoteValue = sidewaysAsymptoteValue;
        }

        public static WheelFriction DefaultFront => new(0.4f, 1f, 0.8f, 0.5f, 0.4f, 1f, 0.5f, 0.75f);

        public static WheelFriction DefaultRear => new(0.4f, 0.95f, 0.75f, 0.5f, 0.4f, 1.05f, 0.5f, 0.8f);
    }

    public sealed class MaterialFrictions
    {
        /// <summary>
        /// The ground's physics material; null for a catch-all row. A row loaded from data holds a material
        /// of that name and matches the scene's material of the same name.
        /// </summary>
        public PhysicsMaterial? Material;

        public float ForwardStiffness = 1f;
        public float SidewaysStiffness = 1f;

        /// <summary>Total slip from which the wheel counts as skidding.</summary>
        public float Slip = 0.25f;

        /// <summary>
        /// Wheel spin damping in units of <see cref="CarWheel.DampUnit"/> N·m per rad/s: Damp 1 costs four wheels of
        /// 0.4 m about 14 N at 100 km/h, a twentieth of the default air resistance there.
        /// </summary>
        public float Damp = 1f;

        public bool Matches(PhysicsMaterial material) =>
            Material is not null && (ReferenceEquals(Material, material) || Material.Name == material.Name);
    }
}
