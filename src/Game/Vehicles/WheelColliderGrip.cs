using CityPatrol.Engine;

namespace CityPatrol.Game.Vehicles;

/// <summary>
/// The one place where the controller's own drive model meets the wheel collider's tyre: its grip numbers were
/// tuned for a tyre whose curve values are forces (N) and whose slips are slip speeds (m/s). The wheel collider's
/// curve values are multiples of the wheel's load and its slips are <see cref="SlipScale"/> × slip speed ÷
/// max(road speed, the tyre's surface speed, <see cref="SlipFloorSpeed"/>), as documented on <see cref="WheelCollider"/>.
/// So a force becomes force ÷ the nominal wheel load (a quarter of the car's weight, also the load the collider's
/// curves hold at), and a slip is scaled by the ratio of the two definitions at the car's current speed (the
/// car's speed stands in for the tyre's surface speed). The model's own rules (stiffness over its grip loss, the sideways
/// extremum from the steering and the speed) stay on top, in the values this maps.
/// </summary>
public static class WheelColliderGrip
{
    /// <summary>The wheel collider's slip per unit of slip speed over ground speed (its documented definition).</summary>
    public const float SlipScale = 3f;

    /// <summary>m/s: below it the wheel collider divides slip speeds by this instead of the road speed.</summary>
    public const float SlipFloorSpeed = 5f;

    /// <summary>Forward curve of the drive model: the far end of the curve (force, N) and its slips (m/s).</summary>
    public const float ForwardAsymptoteValue = 5000f;
    public const float ForwardExtremumSlip = 2f;
    public const float ForwardAsymptoteSlip = 20f;

    /// <summary>Sideways curve of the drive model: the far end (force, N) and where it is reached (m/s).</summary>
    public const float SidewaysAsymptoteValue = 7500f;
    public const float SidewaysAsymptoteSlip = 2f;

    /// <summary>A quarter of the car's weight, N; a car of no mass counts as one kilogram so nothing divides by 0.</summary>
    public static float NominalWheelLoad(float carMassKg) => MathF.Max(carMassKg, 1f) * 9.81f / 4f;

    /// <summary>A slip speed of the drive model (m/s) on the wheel collider's slip scale at this ground speed (m/s).</summary>
    public static float Slip(float slipSpeed, float groundSpeed) => slipSpeed * SlipScale / MathF.Max(MathF.Abs(groundSpeed), SlipFloorSpeed);

    /// <summary>A force of the drive model (N) as a multiple of the wheel's nominal load.</summary>
    public static float Value(float force, float nominalLoad) => force / MathF.Max(nominalLoad, 1e-3f);

    /// <summary>
    /// The forward curve: rising to the collider's own extremum value at the mapped extremum slip, then to the
    /// mapped asymptote; <paramref name="stiffness"/> is the model's stiffness over its grip loss.
    /// </summary>
    public static FrictionCurve Forward(FrictionCurve current, float stiffness, float groundSpeed, float nominalLoad) => current with
    {
        ExtremumSlip = Slip(ForwardExtremumSlip, groundSpeed),
        AsymptoteSlip = Slip(ForwardAsymptoteSlip, groundSpeed),
        AsymptoteValue = Value(ForwardAsymptoteValue, nominalLoad),
        Stiffness = stiffness,
    };

    /// <summary>
    /// The sideways curve: the model's extremum (slip speed |steer| + 0.3 m/s, value as the model keeps it) and
    /// the mapped asymptote. The asymptote is never put before the extremum, so the curve stays a curve.
    /// </summary>
    public static FrictionCurve Sideways(FrictionCurve current, float stiffness, float extremumSlipSpeed, float extremumValue, float groundSpeed, float nominalLoad)
    {
        float extremum = Slip(extremumSlipSpeed, groundSpeed);
        return current with
        {
            ExtremumSlip = extremum,
            ExtremumValue = extremumValue,
            AsymptoteSlip = MathF.Max(Slip(SidewaysAsymptoteSlip, groundSpeed), extremum),
            AsymptoteValue = Value(SidewaysAsymptoteValue, nominalLoad),
            Stiffness = stiffness,
        };
    }
}
