namespace Brask.CarPhysic;

/// <summary>
/// The per-car record of driver inputs and measured drivetrain state, shared by the simulation stages.
/// A reference type on purpose: every stage of one car reads and writes the same record within a step.
/// </summary>
public sealed class CarControl
{
    /// <summary>Accelerator, 0..1.</summary>
    public float ThrottleInput;

    /// <summary>Clutch as the engine sees it, 0..1 (1 = disengaged); set each step from the clutch's value.</summary>
    public float ClutchInput;

    /// <summary>
    /// The driver's clutch pedal, 0..1 (1 = pressed, disengaged); the target of a manual clutch.
    /// Kept apart from <see cref="ClutchInput"/>, which the step overwrites with the clutch's own value.
    /// </summary>
    public float ClutchPedalInput;

    /// <summary>Steering, −1..1; positive turns right.</summary>
    public float SteerInput;

    /// <summary>Foot brake, 0..1.</summary>
    public float BrakeInput;

    /// <summary>Handbrake, 0..1.</summary>
    public float HandbrakeInput;

    /// <summary>0 while the gearbox is in neutral or park, else 1; copied each step from the gearbox.</summary>
    public float GearInput;

    /// <summary>Request to change between reverse and forward (automatic transmission).</summary>
    public bool ReverseInput;

    /// <summary>A gear change is in progress.</summary>
    public bool ShiftingGear;

    /// <summary>−1 while reverse is engaged, else +1.</summary>
    public int Direction = 1;

    /// <summary>Road speed implied by the driven wheels' rotation, km/h.</summary>
    public float WheelSpeedKmH;

    /// <summary>Engine revolutions implied by the driven wheels through gear, final drive and clutch, rpm.</summary>
    public float TractionWheelToEngineRpm;

    /// <summary>Engine revolutions the driven wheels would impose through gear and final drive, clutch ignored, rpm.</summary>
    public float WheelToEngineRpm;

    /// <summary>The engine's idle revolutions, rpm.</summary>
    public float EngineIdleRpm;

    /// <summary>Revolutions a slipping automatic clutch holds the engine at (0 when it does not), rpm.</summary>
    public float ClutchHoldRpm;

    /// <summary>The engine's revolutions at the start of the step, rpm.</summary>
    public float EngineRpm;

    /// <summary>Body speed along its own forward axis, km/h (negative backwards).</summary>
    public float SpeedKmH;

    /// <summary>Absolute value of <see cref="SpeedKmH"/>, km/h.</summary>
    public float AbsSpeedKmH;

    /// <summary>Top speed in the last gear, km/h (from the shift data).</summary>
    public float MaximumSpeedKmH;

    /// <summary>Per-gear shift points.</summary>
    public CarPhysic.GearSpeedData[] GearsShiftData = [];

    /// <summary>Clears the driver's inputs (not the measured state).</summary>
    public void ResetInput()
    {
        ThrottleInput = 0f;
        ClutchInput = 0f;
        ClutchPedalInput = 0f;
        SteerInput = 0f;
        BrakeInput = 0f;
        HandbrakeInput = 0f;
        ReverseInput = false;
    }

    /// <summary>Inputs cleared and every measured speed and revolution back to rest.</summary>
    public void Reset()
    {
        ResetInput();
        ShiftingGear = false;
        GearInput = 0f;
        Direction = 1;
        WheelSpeedKmH = 0f;
        TractionWheelToEngineRpm = 0f;
        WheelToEngineRpm = 0f;
        ClutchHoldRpm = 0f;
        EngineRpm = 0f;
        SpeedKmH = 0f;
        AbsSpeedKmH = 0f;
    }
}
