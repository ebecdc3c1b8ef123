/*
 * Turns engine torque into final-drive torque through the current gear ratio and runs gear changes
 * as timed shifts. Each Update first advances a running shift or the up-shift lock, then derives
 * GearInput, lets the selected transmission set flags and start shifts, and last computes
 * ProducedTorqueAsNM. StartShift stores a target that CompleteShift applies in a later Update, so
 * a forward change keeps the old CurrentGear until then. The shift methods, the selector and
 * SetState share the four gear flags, and the speed-based shifts need GearsShiftData to have an
 * entry for each ratio.
 */
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>The gearbox stage: ratios, manual and automatic transmissions, timed shifts and shift points.</summary>
public sealed class CarGearbox
{
    public enum TransmissionType
    {
        /// <summary>
        /// Update has no case for this mode: it still finishes a running shift and computes torque,
        /// but starts no shift itself.
        /// </summary>
        Manual = 0,
        Automatic = 1,
        Automatic_DNRP = 2,
    }

    public enum SemiAutomaticDNRPGear
    {
        D = 0,
        N = 1,
        R = 2,
        P = 3,
    }

    public const float ReverseMinSpeedKmH = 1f;
    public const float NextGearTimeSec = 1f;

    /// <summary>The gear counts <see cref="InitGears"/> has a ratio table for.</summary>
    public const int MinSupportedGears = 1;
    public const int MaxSupportedGears = 8;

    /// <summary>
    /// Row n − 1 holds the n ratios of an n-gear box, first gear first; RatiosFor relies on that
    /// and on one row per supported count.
    /// </summary>
    private static readonly float[][] RatioTables =
    [
        [1.0f],
        [2.0f, 1.0f],
        [2.0f, 1.5f, 1.0f],
        [2.86f, 1.62f, 1.0f, 0.72f],
        [4.23f, 2.52f, 1.66f, 1.22f, 1.0f],
        [4.35f, 2.5f, 1.66f, 1.23f, 1.0f, 0.85f],
        [4.5f, 2.5f, 1.66f, 1.23f, 1.0f, 0.9f, 0.8f],
        [4.6f, 2.5f, 1.86f, 1.43f, 1.23f, 1.05f, 0.9f, 0.72f],
    ];

    public float[] GearRatios = [4.35f, 2.5f, 1.66f, 1.23f, 1.0f, 0.85f];
    public TransmissionType Transmission = TransmissionType.Automatic;
    public SemiAutomaticDNRPGear AutomaticGearSelector = SemiAutomaticDNRPGear.D;

    /// <summary>Time a gear change takes, s.</summary>
    public float ShiftingTime = 0.2f;

    /// <summary>Scale of the down-shift speeds, and the seconds an up-shift locks further up-shifts.</summary>
    public float ShiftThreshold = 0.8f;

    /// <summary>
    /// ComputeGearShiftData reads this to build the shift points; the up-shift test here compares
    /// with that data instead, so a change acts once the data is rebuilt. ShiftDownRPM is also
    /// compared directly in the down-shift test.
    /// </summary>
    public float ShiftUpRPM = 5500f;
    public float ShiftDownRPM = 2750f;

    /// <summary>Index into <see cref="GearRatios"/>; 0 is first gear.</summary>
    public int CurrentGear { get; private set; }

    /// <summary>0 while neutral or park is engaged, else 1.</summary>
    public float GearInput { get; private set; }

    /// <summary>Torque passed to the final drive this step, N·m (negative in reverse).</summary>
    public float ProducedTorqueAsNM { get; private set; }

    /// <summary>
    /// The flags are not exclusive: selector R sets drive and reverse, P sets neutral and park, and
    /// a starting shift to reverse has reverse and neutral set together.
    /// </summary>
    private bool _reverseGearEngaged;
    private bool _neutralGearEngaged;
    private bool _parkGearEngaged;
    private bool _driveGearEngaged;
    private int _targetGear;
    /// <summary>
    /// Marks a running shift in place of a timer above zero, so a ShiftingTime of 0 still gets
    /// completed by the next Update.
    /// </summary>
    private bool _shiftPending;
    private float _currentShiftingTime;
    /// <summary>
    /// Seconds left in which the automatic modes may not shift up; a direct ShiftUp call ignores
    /// it.
    /// </summary>
    private float _nextShiftingUpTime;

    public int Direction => _reverseGearEngaged ? -1 : 1;
    public bool IsReversing => _reverseGearEngaged;
    public bool IsNeutral => _neutralGearEngaged;
    public bool IsParking => _parkGearEngaged;
    public bool IsDrive => _driveGearEngaged;

    /// <summary>A timed shift is running (also one of zero length, until the next step completes it).</summary>
    public bool IsShifting => _shiftPending;

    public bool NextShiftingUpAvailable => _nextShiftingUpTime <= 0f;

    /// <summary>The gear a running shift goes to: −1 reverse, below −1 neutral.</summary>
    public int TargetGear => _targetGear;

    public int GearCount => GearRatios.Length;
    /// <summary>
    /// The index is clamped because GearRatios can be replaced by a shorter table while CurrentGear
    /// stays as it was.
    /// </summary>
    public float CurrentGearRatio => GearRatios.Length == 0 ? 0f : GearRatios[Math.Clamp(CurrentGear, 0, GearRatios.Length - 1)];
    public float LastGearRatio => GearRatios.Length == 0 ? 0f : GearRatios[^1];

    public static bool IsSupportedGearCount(int totalGears) => totalGears is >= MinSupportedGears and <= MaxSupportedGears;

    /// <summary>The ratio table for a gearbox of <paramref name="totalGears"/> gears; zeros for a count without a table.</summary>
    public static float[] RatiosFor(int totalGears) =>
        IsSupportedGearCount(totalGears) ? (float[])RatioTables[totalGears - 1].Clone() : new float[Math.Max(0, totalGears)];

    public void InitGears(int totalGears) => GearRatios = RatiosFor(totalGears);

    public void Setup(float gearShiftingThreshold, float gearShiftingDelayMinimum, float gearShiftingDelayMaximum)
    {
        _shiftPending = false;
        _currentShiftingTime = 0f;
        ShiftThreshold = gearShiftingThreshold;
        // Clamps the present ShiftingTime, so the result of one call feeds the next: 0.2 s with
        // bounds 0.3 to 0.5 becomes 0.3 s, and wider bounds later do not bring 0.2 back.
        ShiftingTime = MathX.Clamp(ShiftingTime, gearShiftingDelayMinimum, gearShiftingDelayMaximum);
    }

    public void Update(CarControl control, float torqueAsNM, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(control);
        if (_shiftPending)
        {
            _currentShiftingTime -= deltaTime;
            // Reaching exactly zero completes too; otherwise the box would sit in neutral for good.
            if (_currentShiftingTime <= 0f) CompleteShift();
        }
        else if (_nextShiftingUpTime > 0f)
        {
            _nextShiftingUpTime = MathF.Max(0f, _nextShiftingUpTime - deltaTime);
        }

        // Read before the selector is applied below, so leaving N or P restores the input one step
        // later.
        GearInput = _neutralGearEngaged || _parkGearEngaged ? 0f : 1f;

        switch (Transmission)
        {
            case TransmissionType.Automatic_DNRP:
                // The selector rewrites all four flags on each step, so in this mode what
                // CompleteShift or ShiftToN put there does not outlast the next Update.
                _driveGearEngaged = AutomaticGearSelector is SemiAutomaticDNRPGear.D or SemiAutomaticDNRPGear.R;
                _neutralGearEngaged = AutomaticGearSelector is SemiAutomaticDNRPGear.N or SemiAutomaticDNRPGear.P;
                _reverseGearEngaged = AutomaticGearSelector == SemiAutomaticDNRPGear.R;
                _parkGearEngaged = AutomaticGearSelector == SemiAutomaticDNRPGear.P;
                AutomaticTransmission(control);
                break;
            case TransmissionType.Automatic:
                if (!IsShifting && control.ReverseInput)
                {
                    // Direction changes only near standstill, by signed speed: at 0.5 km/h forward
                    // the box goes to reverse, at 5 km/h the input is ignored, and in reverse it
                    // returns to first from −1 km/h upwards.
                    if (_reverseGearEngaged && control.SpeedKmH >= -ReverseMinSpeedKmH)
                    {
                        _reverseGearEngaged = false;
                        StartShift(0);
                    }
                    else if (!_reverseGearEngaged && control.SpeedKmH <= ReverseMinSpeedKmH)
                    {
                        CurrentGear = 0;
                        _reverseGearEngaged = true;
                        StartShift(-1);
                    }
                }
                AutomaticTransmission(control);
                break;
        }

        // Neutral is tested again because the switch above may have raised it after GearInput was
        // set. With 200 N·m in first gear at 4.35 the result is 870 N·m, or −870 in reverse.
        ProducedTorqueAsNM = _neutralGearEngaged || GearRatios.Length == 0
            ? 0f
            : GearInput * (_reverseGearEngaged ? -torqueAsNM : torqueAsNM) * GearRatios[CurrentGear];
    }

    private void AutomaticTransmission(CarControl control)
    {
        var data = control.GearsShiftData;
        // The shift points are indexed by gear, so data shorter than the ratio table leaves the
        // gear alone.
        if (IsShifting || data.Length < GearRatios.Length || GearRatios.Length == 0) return;

        var current = data[CurrentGear];
        // Both wheel and body speed must reach the shift speed, so wheels spinning at 60 km/h on a
        // car doing 10 do not cause an up-shift at 40.
        if (NextShiftingUpAvailable && !_reverseGearEngaged && control.EngineRpm >= current.ShiftRpm
            && current.ShiftSpeedKmH <= control.WheelSpeedKmH && current.ShiftSpeedKmH <= control.SpeedKmH)
        {
            ShiftUp();
            // ShiftUp starts nothing in top gear or when the selector is not at D; the down-shift
            // test then still runs.
            if (IsShifting) return;
        }

        if (CurrentGear > 0 && !IsReversing && control.EngineRpm <= ShiftDownRPM)
        {
            // Takes the lowest gear whose scaled shift speed covers the car's speed, so several
            // gears can be skipped at once. With shift speeds 40, 70 and 100 and a threshold of
            // 0.8 the limits are 32, 56 and 80, and 50 km/h gives index 1.
            int gear = 0;
            for (int i = 0; i < GearRatios.Length; i++)
            {
                if (control.SpeedKmH <= data[i].ShiftSpeedKmH * ShiftThreshold)
                {
                    gear = i;
                    break;
                }
            }
            if (gear < CurrentGear)
            {
                _reverseGearEngaged = false;
                StartShift(gear);
            }
        }
    }

    public void ShiftUp()
    {
        if (IsShifting) return;
        if (Transmission == TransmissionType.Automatic_DNRP && AutomaticGearSelector != SemiAutomaticDNRPGear.D) return;
        if (_reverseGearEngaged) StartShift(0);
        else if (CurrentGear < GearRatios.Length - 1) StartShift(CurrentGear + 1);
        // The old gear keeps driving while the shift runs.
        _reverseGearEngaged = false;
        _neutralGearEngaged = false;
    }

    public void ShiftDown()
    {
        if (IsShifting) return;
        if (Transmission == TransmissionType.Automatic_DNRP && (AutomaticGearSelector != SemiAutomaticDNRPGear.D || CurrentGear <= 0)) return;
        _reverseGearEngaged = false;
        _neutralGearEngaged = false;
        // Below first gear comes reverse; the selector mode has already returned above in that
        // case.
        if (CurrentGear == 0)
        {
            _reverseGearEngaged = true;
            StartShift(-1);
        }
        else
        {
            StartShift(CurrentGear - 1);
        }
    }

    public void ShiftReverse()
    {
        if (IsShifting) return;
        if (Transmission == TransmissionType.Automatic_DNRP && AutomaticGearSelector != SemiAutomaticDNRPGear.R) return;
        // Reverse has no ratio of its own: index 0 makes it use that of first gear.
        CurrentGear = 0;
        _reverseGearEngaged = true;
        StartShift(-1);
    }

    public void ShiftToGear(int gear)
    {
        if (IsShifting) return;
        _reverseGearEngaged = false;
        StartShift(gear);
    }

    public void ShiftToN()
    {
        if (IsShifting) return;
        CurrentGear = 0;
        _reverseGearEngaged = false;
        // Takes effect at once, without the shift timer.
        _neutralGearEngaged = true;
    }

    /// <summary>A timed shift without any guard; callers check <see cref="IsShifting"/> themselves.</summary>
    public void ShiftTo(int gear) => StartShift(gear);

    /// <summary>Forces the gear, the four flags and the input at once (drive-mode changes).</summary>
    internal void SetState(int gear, bool reverse, bool neutral, bool park, bool drive, float gearInput)
    {
        CurrentGear = GearRatios.Length == 0 ? 0 : Math.Clamp(gear, 0, GearRatios.Length - 1);
        _reverseGearEngaged = reverse;
        _neutralGearEngaged = neutral;
        _parkGearEngaged = park;
        _driveGearEngaged = drive;
        GearInput = gearInput;
    }

    public void Reload()
    {
        // Only the running state is reset; ratios, transmission mode, selector and shift times
        // keep their values.
        SetState(0, false, false, false, false, 0f);
        _targetGear = 0;
        _shiftPending = false;
        _currentShiftingTime = 0f;
        _nextShiftingUpTime = 0f;
        ProducedTorqueAsNM = 0f;
    }

    private void StartShift(int gear)
    {
        _targetGear = gear;
        // Cuts the torque while the shift runs. ShiftUp clears the flag again after this call, so
        // that order matters.
        _neutralGearEngaged = true;
        _shiftPending = true;
        _currentShiftingTime = ShiftingTime;
    }

    private void CompleteShift()
    {
        _shiftPending = false;
        _currentShiftingTime = 0f;
        _reverseGearEngaged = _targetGear == -1;
        _neutralGearEngaged = _targetGear < -1;
        // Must come before CurrentGear is overwritten, as it compares old and new gear: 2 to 3
        // locks up-shifts for ShiftThreshold seconds, while 3 to 2, or any shift to first or
        // reverse, sets no lock.
        _nextShiftingUpTime = _targetGear >= 1 && _targetGear > CurrentGear ? ShiftThreshold : 0f;
        CurrentGear = GearRatios.Length == 0 ? 0 : Math.Clamp(_targetGear, 0, GearRatios.Length - 1);
    }
}
