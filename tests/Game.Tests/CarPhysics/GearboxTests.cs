/*
 * Checks the gearbox, the differential and the table of gear-shift data. Most gearbox tests build
 * a control state, step the gearbox at a fixed 0.02 s and read gear, flags and torque afterwards;
 * a shift is requested first and finishes only through later Update calls. Gears are counted from
 * 0, so the last of the six default gears is 5, and reverse shows as target gear -1. The
 * differential tests feed wheel speeds before torque and compare the two shares. The shift-data
 * tests compute the table that the automatic gearbox tests pass in through their control state.
 */
using Brask.CarPhysic;
using static Brask.CarPhysic.CarGearbox;

namespace CityPatrol.Game.Tests.CarPhysics;

public class GearboxTests
{
    /// <summary>
    /// Fifty steps make a second, so the usual 0.3 s run is 15 steps, which the tests count on to
    /// finish a shift at the default shift time.
    /// </summary>
    private const float Dt = 0.02f;

    private static CarPhysic.GearSpeedData[] DefaultShiftData() =>
        CarPhysic.ComputeGearShiftData(new CarEngine(), new CarGearbox(), new CarDifferential(), 0.4f, 0.8f);

    /// <summary>
    /// Wheel speed follows the size of the body speed unless it is given, so a test can make the
    /// two disagree, as with spinning or lagging wheels. It is never negative by default, even when
    /// the car rolls backwards.
    /// </summary>
    private static CarControl Control(float speedKmH = 0f, float rpm = 1000f, float? wheelSpeedKmH = null) => new()
    {
        SpeedKmH = speedKmH,
        AbsSpeedKmH = MathF.Abs(speedKmH),
        WheelSpeedKmH = wheelSpeedKmH ?? MathF.Abs(speedKmH),
        EngineRpm = rpm,
        GearsShiftData = DefaultShiftData(),
    };

    private static void Run(CarGearbox gearbox, CarControl control, float seconds)
    {
        // The small margin absorbs the rounding in the summed t. Without it, 0.3 s could take a
        // sixteenth step when fifteen additions of 0.02 land just under 0.3.
        for (float t = 0f; t < seconds - 1e-4f; t += Dt) gearbox.Update(control, 100f, Dt);
    }

    [Fact]
    public void Timed_shift_completes_when_the_remaining_time_reaches_exactly_zero()
    {
        // 0.5 and 0.25 are exact in binary, so the remaining time hits 0 with no rounding. A
        // completion check that accepted only values below zero would leave the shift running
        // here.
        var gearbox = new CarGearbox { Transmission = TransmissionType.Manual, ShiftingTime = 0.5f };
        gearbox.ShiftUp();
        gearbox.Update(Control(), 100f, 0.25f);
        Assert.True(gearbox.IsShifting);
        gearbox.Update(Control(), 100f, 0.25f); // 0.5 - 0.25 - 0.25 is exactly 0
        Assert.False(gearbox.IsShifting);
        Assert.Equal(1, gearbox.CurrentGear);
        Assert.False(gearbox.IsNeutral);

        // A zero-length shift completes at the next step instead of never.
        gearbox.ShiftingTime = 0f;
        // The request alone changes nothing but the shifting flag: even with no time to wait, the
        // gear changes in the next Update.
        gearbox.ShiftUp();
        Assert.True(gearbox.IsShifting);
        gearbox.Update(Control(), 100f, Dt);
        Assert.Equal(2, gearbox.CurrentGear);
        Assert.False(gearbox.IsShifting);
    }

    [Fact]
    public void Up_shift_keeps_driving_the_old_gear_and_down_shift_holds_neutral()
    {
        var gearbox = new CarGearbox { Transmission = TransmissionType.Manual };
        gearbox.ShiftToGear(2);
        Run(gearbox, Control(), 0.3f);
        Assert.Equal(2, gearbox.CurrentGear);

        gearbox.ShiftUp();
        gearbox.Update(Control(), 100f, Dt);
        Assert.True(gearbox.IsShifting);
        Assert.False(gearbox.IsNeutral);
        // The multiplier 1.66 belongs to gear 2, the gear being left, so 100 Nm still gives 166 Nm
        // while the shift to gear 3 runs.
        Assert.Equal(100f * 1.66f, gearbox.ProducedTorqueAsNM, 3);
        Run(gearbox, Control(), 0.3f);
        Assert.Equal(3, gearbox.CurrentGear);

        gearbox.ShiftDown();
        gearbox.Update(Control(), 100f, Dt);
        Assert.True(gearbox.IsShifting);
        Assert.True(gearbox.IsNeutral);
        Assert.Equal(0f, gearbox.ProducedTorqueAsNM);
        // The torque is already zero after the first step of the down-shift; the gear input is
        // read only after this second one.
        gearbox.Update(Control(), 100f, Dt);
        Assert.Equal(0f, gearbox.GearInput);
        Run(gearbox, Control(), 0.3f);
        Assert.Equal(2, gearbox.CurrentGear);
        Assert.Equal(1f, gearbox.GearInput);
    }

    [Fact]
    public void Shift_operations_follow_their_guards()
    {
        var manual = new CarGearbox { Transmission = TransmissionType.Manual };
        manual.ShiftUp();
        manual.ShiftUp(); // ignored: a shift is running
        Run(manual, Control(), 0.3f);
        Assert.Equal(1, manual.CurrentGear);

        // A direct request may skip gears: from 1 to 5 in a single shift, within the same 0.3 s as
        // a neighbouring gear.
        manual.ShiftToGear(5);
        Run(manual, Control(), 0.3f);
        manual.ShiftUp(); // last gear
        Assert.False(manual.IsShifting);

        manual.ShiftToGear(0);
        Run(manual, Control(), 0.3f);
        manual.ShiftDown(); // from first gear into reverse
        Run(manual, Control(), 0.3f);
        Assert.True(manual.IsReversing);
        Assert.Equal(-1, manual.Direction);
        // Reverse carries its sign in the torque: 100 Nm times 4.35 comes out as -435 Nm, in line
        // with the direction of -1.
        Assert.Equal(-100f * 4.35f, manual.ProducedTorqueAsNM, 3);

        // Leaving reverse lands in gear 0 and not in gear 1, although the same call raises the
        // gear by one when driving forwards.
        manual.ShiftUp(); // out of reverse into first
        Run(manual, Control(), 0.3f);
        Assert.False(manual.IsReversing);
        Assert.Equal(0, manual.CurrentGear);

        manual.ShiftToN();
        manual.Update(Control(), 100f, Dt);
        Assert.True(manual.IsNeutral);
        Assert.Equal(0f, manual.ProducedTorqueAsNM);

        // With a selector, the shift calls are also bound to its position: each refused call must
        // leave no shift running, or the next assertion would read the state of the earlier one.
        var dnrp = new CarGearbox { Transmission = TransmissionType.Automatic_DNRP, AutomaticGearSelector = SemiAutomaticDNRPGear.N };
        dnrp.ShiftUp();
        Assert.False(dnrp.IsShifting); // only in D
        dnrp.AutomaticGearSelector = SemiAutomaticDNRPGear.D;
        dnrp.ShiftDown();
        Assert.False(dnrp.IsShifting); // never below first gear
        dnrp.ShiftReverse();
        Assert.False(dnrp.IsShifting); // only in R
        dnrp.AutomaticGearSelector = SemiAutomaticDNRPGear.R;
        dnrp.ShiftReverse();
        Assert.True(dnrp.IsShifting);
        Assert.Equal(-1, dnrp.TargetGear);
    }

    [Theory]
    // selector, reverse, neutral, park, gear input, torque sign after two steps
    [InlineData(SemiAutomaticDNRPGear.D, false, false, false, 1f, 1)]
    [InlineData(SemiAutomaticDNRPGear.N, false, true, false, 0f, 0)]
    [InlineData(SemiAutomaticDNRPGear.R, true, false, false, 1f, -1)]
    [InlineData(SemiAutomaticDNRPGear.P, false, true, true, 0f, 0)]
    public void Selector_sets_the_gearbox_flags(SemiAutomaticDNRPGear selector, bool reverse, bool neutral, bool park, float gearInput, int torqueSign)
    {
        var gearbox = new CarGearbox { Transmission = TransmissionType.Automatic_DNRP, AutomaticGearSelector = selector };
        gearbox.Update(Control(), 100f, Dt);
        gearbox.Update(Control(), 100f, Dt);
        Assert.Equal(reverse, gearbox.IsReversing);
        Assert.Equal(neutral, gearbox.IsNeutral);
        Assert.Equal(park, gearbox.IsParking);
        // Gear input has no sign: R expects 1 just as D does, and only the torque tells the two
        // apart.
        Assert.Equal(gearInput, gearbox.GearInput);
        // MathF.Sign throws on NaN, so a broken torque fails here too instead of passing as zero.
        Assert.Equal(torqueSign, MathF.Sign(gearbox.ProducedTorqueAsNM));
    }

    [Theory]
    // speed km/h when reverse is requested, whether reverse is engaged after the shift time
    [InlineData(5f, false)]
    [InlineData(1.5f, false)]
    [InlineData(0.5f, true)]
    [InlineData(-3f, true)]
    public void Automatic_engages_reverse_only_when_nearly_stopped(float speedKmH, bool engaged)
    {
        // No transmission is set, so this relies on the default one answering ReverseInput by
        // itself. The rows put the limit somewhere between 0.5 and 1.5 km/h forwards; rolling
        // backwards at 3 km/h is no obstacle.
        var gearbox = new CarGearbox();
        var control = Control(speedKmH, rpm: 800f);
        control.ReverseInput = true;
        gearbox.Update(control, 100f, Dt);
        // One step with the input is enough to make the request. It is released so that the run
        // that follows cannot turn a refused or finished request into a new one.
        control.ReverseInput = false;
        Run(gearbox, control, 0.3f);
        Assert.Equal(engaged, gearbox.IsReversing);
        Assert.False(gearbox.IsShifting);
        if (!engaged) return;

        // Back to forward only once nearly stopped going backwards.
        control = Control(-5f, rpm: 800f);
        // The same input asks to leave reverse. At -5 km/h it is held for the whole run and still
        // refused; at -0.5 km/h a single step is accepted.
        control.ReverseInput = true;
        Run(gearbox, control, 0.3f);
        Assert.True(gearbox.IsReversing);
        control.SpeedKmH = -0.5f;
        gearbox.Update(control, 100f, Dt);
        control.ReverseInput = false;
        Run(gearbox, control, 0.3f);
        Assert.False(gearbox.IsReversing);
        Assert.Equal(0, gearbox.CurrentGear);
    }

    /// <summary>
    /// An up-shift needs all three values at once: engine speed, body speed and wheel speed. Each
    /// of the rows expecting gear 0 from gear 0 spoils just one of them.
    /// </summary>
    [Theory]
    // gear, engine rpm, body speed, wheel speed (km/h), expected gear after the shift
    [InlineData(0, 3500f, 50f, 50f, 1)]
    [InlineData(0, 3400f, 50f, 50f, 0)] // below the shift rpm (about 3466)
    [InlineData(0, 3500f, 40f, 50f, 0)] // body too slow (shift speed about 44.8)
    [InlineData(0, 3500f, 50f, 40f, 0)] // wheels too slow
    [InlineData(4, 7000f, 300f, 300f, 5)]
    [InlineData(5, 7000f, 340f, 340f, 5)] // no gear above the last
    [InlineData(3, 2700f, 60f, 60f, 2)] // first gear whose scaled shift speed covers 60 km/h is the third
    [InlineData(3, 2800f, 60f, 60f, 3)] // above the down-shift rpm
    [InlineData(4, 1000f, 20f, 20f, 0)] // down-shifts skip straight to the fitting gear
    [InlineData(1, 2000f, 200f, 200f, 1)] // a slow engine at high speed never shifts up by going down
    public void Automatic_shifts_up_and_down_by_the_shift_data(int gear, float rpm, float speed, float wheelSpeed, int expected)
    {
        var gearbox = new CarGearbox();
        gearbox.SetState(gear, false, false, false, false, 1f);
        var control = Control(speed, rpm, wheelSpeed);
        // This is the only step that sees the row's values, so the decision to shift, and to which
        // gear, is made here.
        gearbox.Update(control, 100f, Dt);
        control.EngineRpm = 4000f; // hold still afterwards: no second automatic shift muddles the result
        control.SpeedKmH = control.WheelSpeedKmH = 1e4f;
        // The loop stops as soon as the shift is over and runs no step when none was started,
        // leaving the starting gear to be compared. The cap of 20 steps, 0.4 s, keeps a stuck
        // shift from hanging the test.
        for (int i = 0; i < 20 && gearbox.IsShifting; i++) gearbox.Update(control, 100f, Dt);
        Assert.Equal(expected, gearbox.CurrentGear);
    }

    [Fact]
    public void Up_shift_locks_further_up_shifts_for_the_threshold_time()
    {
        var gearbox = new CarGearbox();
        // Speed and engine rpm are far above the shift points of the low gears, so after the first
        // shift only the lock can hold back the next one.
        var control = Control(400f, 7000f);
        gearbox.Update(control, 100f, Dt);
        while (gearbox.IsShifting) gearbox.Update(control, 100f, Dt);
        Assert.Equal(1, gearbox.CurrentGear);
        Assert.False(gearbox.NextShiftingUpAvailable);

        int lockedSteps = 0;
        // Counts the steps until the next shift begins. The limit of 100 steps, 2 s, turns a lock
        // that never opens into a failed range check instead of an endless loop.
        while (!gearbox.IsShifting && lockedSteps < 100)
        {
            gearbox.Update(control, 100f, Dt);
            lockedSteps++;
        }
        // 0.8 s is 40 steps, and the two steps of slack on either side accept 38 to 42, give or
        // take rounding.
        Assert.InRange(lockedSteps * Dt, 0.8f - 2f * Dt, 0.8f + 2f * Dt);
    }

    [Fact]
    public void Setup_clears_a_running_shift_and_clamps_the_shift_time()
    {
        var gearbox = new CarGearbox { ShiftingTime = 1f };
        gearbox.ShiftUp();
        // The shift is started before Setup, so the cleared flag must come from Setup. The shift
        // time goes in as 1 s and comes out as 0.5 s, and the threshold equals the first argument.
        gearbox.Setup(0.7f, 0.15f, 0.5f);
        Assert.False(gearbox.IsShifting);
        Assert.Equal(0.5f, gearbox.ShiftingTime);
        Assert.Equal(0.7f, gearbox.ShiftThreshold);
    }

    /// <summary>
    /// Counts from 1 to 8 have a ratio table. Others still give an array of the requested length,
    /// nine zeros for 9 and an empty one for 0, so callers can meet zero ratios.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1.0f })]
    [InlineData(4, new[] { 2.86f, 1.62f, 1.0f, 0.72f })]
    [InlineData(8, new[] { 4.6f, 2.5f, 1.86f, 1.43f, 1.23f, 1.05f, 0.9f, 0.72f })]
    [InlineData(9, new[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f })]
    [InlineData(0, new float[0])]
    public void InitGears_uses_the_ratio_tables(int gears, float[] ratios)
    {
        var gearbox = new CarGearbox();
        gearbox.InitGears(gears);
        Assert.Equal(ratios, gearbox.GearRatios);
        Assert.Equal(gears is >= 1 and <= 8, IsSupportedGearCount(gears));
    }
}

public class DifferentialTests
{
    /// <summary>
    /// The share moved is the difference of the speeds over their sum, by magnitude: 1000 and 600
    /// rpm give 400 / 1600 = 0.25, hence 0.25 and 0.75 for Open. Limited moves a fifth of that,
    /// 0.05. With one wheel at rest the ratio is 1, so Open gives -0.5 and 1.5. Two resting wheels
    /// split evenly instead of dividing zero by zero, and FullLocked hands everything to the right
    /// wheel on a tie.
    /// </summary>
    [Theory]
    // type, left rpm, right rpm, left and right share of the final-drive torque
    [InlineData(CarDifferential.DifferentialType.Limited, 1000f, 600f, 0.45f, 0.55f)]
    [InlineData(CarDifferential.DifferentialType.Limited, 600f, 1000f, 0.55f, 0.45f)]
    [InlineData(CarDifferential.DifferentialType.Open, 1000f, 600f, 0.25f, 0.75f)]
    [InlineData(CarDifferential.DifferentialType.Open, 600f, 1000f, 0.75f, 0.25f)]
    [InlineData(CarDifferential.DifferentialType.Open, -1000f, -600f, 0.25f, 0.75f)] // reverse: speeds by magnitude
    [InlineData(CarDifferential.DifferentialType.Open, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(CarDifferential.DifferentialType.Open, 500f, 0f, -0.5f, 1.5f)]
    [InlineData(CarDifferential.DifferentialType.FullLocked, 1000f, 600f, 0f, 1f)]
    [InlineData(CarDifferential.DifferentialType.FullLocked, 600f, 1000f, 1f, 0f)]
    [InlineData(CarDifferential.DifferentialType.FullLocked, 800f, 800f, 0f, 1f)]
    [InlineData(CarDifferential.DifferentialType.Direct, 1000f, 0f, 0.5f, 0.5f)]
    public void Splits_move_torque_from_the_faster_to_the_slower_wheel(CarDifferential.DifferentialType type, float left, float right, float leftShare, float rightShare)
    {
        var differential = new CarDifferential { Differential = type, FinalDriveRatio = 4f };
        // Wheel speeds must go in before the torque, because Update splits by the slip worked out
        // here. 250 Nm times the final drive of 4 makes the 1000 Nm that the shares refer to.
        differential.Gears(left, right);
        differential.Update(250f);
        Assert.Equal(1000f * leftShare, differential.ProducedLeftTorqueAsNM, 2);
        Assert.Equal(1000f * rightShare, differential.ProducedRightTorqueAsNM, 2);
        // Whatever the split, even one with a negative share, no torque may be gained or lost.
        Assert.Equal(1000f, differential.ProducedLeftTorqueAsNM + differential.ProducedRightTorqueAsNM, 2);
    }

    [Fact]
    public void Limited_split_stores_the_reduced_slip_and_reload_clears_it()
    {
        var differential = new CarDifferential();
        differential.Gears(1000f, 600f);
        // The stored ratio is the one after the Limited reduction: 0.25 times 0.2, not the raw
        // 0.25.
        Assert.Equal(0.05f, differential.WheelSlipRatio, 5);
        differential.Reload();
        Assert.Equal(0f, differential.WheelSlipRatio);
        // Update runs without new wheel speeds, so an even split, 186.5 Nm of 373 Nm, shows that
        // no old slip is left.
        differential.Update(100f);
        Assert.Equal(0.5f * 373f, differential.ProducedLeftTorqueAsNM, 2);
    }
}

public class GearShiftDataTests
{
    [Fact]
    public void Default_car_shifts_between_the_peaks_and_tops_out_in_the_last_gear()
    {
        // The top speed of gear 0 can be checked by hand: 7000 rpm / (4.35 * 3.73) is about 431.4
        // wheel rpm, and with a 0.4 m radius 431.4 * 2 * pi * 0.4 * 0.06 is about 65.06 km/h.
        var data = CarPhysic.ComputeGearShiftData(new CarEngine(), new CarGearbox(), new CarDifferential(), 0.4f, 0.8f);
        Assert.Equal(6, data.Length);
        // Worked by hand from the curve: torque peaks at 4450 rpm, power at 6950 rpm on the 100 rpm scan.
        Assert.Equal(65.06f, data[0].MaxSpeedKmH, 1);
        Assert.Equal(3466.4f, data[0].ShiftRpm, 0);
        Assert.Equal(44.85f, data[0].ShiftSpeedKmH, 1);
        Assert.Equal(3809.6f, data[4].ShiftRpm, 0);
        Assert.Equal(332.94f, data[5].MaxSpeedKmH, 1);
        // There is no gear to shift into after the last, so its shift point is its top speed at
        // 7000 rpm.
        Assert.Equal(data[5].MaxSpeedKmH, data[5].ShiftSpeedKmH);
        Assert.Equal(7000f, data[5].ShiftRpm);
        // The speeds must rise strictly from gear to gear, since a down-shift picks the first gear
        // whose scaled shift speed covers the current speed.
        for (int i = 1; i < data.Length; i++)
        {
            Assert.True(data[i].MaxSpeedKmH > data[i - 1].MaxSpeedKmH);
            Assert.True(data[i].ShiftSpeedKmH > data[i - 1].ShiftSpeedKmH);
        }
    }

    [Fact]
    public void A_curve_whose_power_peaks_with_its_torque_shifts_at_the_up_shift_rpm()
    {
        // Torque rising to the very end: both peaks on the last sample, the formula would divide by zero.
        var engine = new CarEngine { NMCurve = Engine.Curve.FromPoints((750f, 0.5f), (7000f, 1f)) };
        var data = CarPhysic.ComputeGearShiftData(engine, new CarGearbox(), new CarDifferential(), 0.4f, 0.8f);
        // The last gear is left out because it keeps its own shift rpm at the end of the range.
        Assert.All(data[..^1], d => Assert.Equal(5500f, d.ShiftRpm));
        Assert.All(data, d => Assert.True(float.IsFinite(d.ShiftSpeedKmH) && d.ShiftSpeedKmH > 0f));
    }

    [Fact]
    public void Degenerate_set_ups_give_finite_shift_data()
    {
        var zeroRatios = new CarGearbox();
        zeroRatios.InitGears(9);
        // A lowest engine speed equal to the 7000 rpm at the top leaves the scan of the torque
        // curve no range to search.
        var noScan = new CarEngine { MinEngineRPM = 7000f };
        // Each set-up breaks one input only: ratios of zero, an empty scan and a wheel without
        // radius. Infinity or NaN in the table would make the gearbox's speed comparisons
        // meaningless.
        foreach (var (engine, gearbox, radius) in new[] { (new CarEngine(), zeroRatios, 0.4f), (noScan, new CarGearbox(), 0.4f), (new CarEngine(), new CarGearbox(), 0f) })
        {
            var data = CarPhysic.ComputeGearShiftData(engine, gearbox, new CarDifferential(), radius, 0.8f);
            Assert.All(data, d => Assert.True(float.IsFinite(d.MaxSpeedKmH) && float.IsFinite(d.ShiftRpm) && float.IsFinite(d.ShiftSpeedKmH)));
        }
        var none = new CarGearbox();
        none.InitGears(0);
        Assert.Empty(CarPhysic.ComputeGearShiftData(new CarEngine(), none, new CarDifferential(), 0.4f, 0.8f));
    }
}
