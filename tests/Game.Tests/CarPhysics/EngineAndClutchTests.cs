using Brask.CarPhysic;

namespace CityPatrol.Game.Tests.CarPhysics;

public class EngineTests
{
    private const float Dt = 0.02f;

    private static CarControl FreeRevving(float throttle) => new() { ThrottleInput = throttle, ClutchInput = 1f, GearInput = 0f };

    [Theory]
    // rpm, throttle, running, expected idle fuel, expected fuel
    [InlineData(800f, 0f, true, 0.19799f, 0.19799f)] // 1 - 800 / (750 * 1.33)
    [InlineData(500f, 0f, true, 0.498747f, 0.498747f)]
    [InlineData(997.5f, 0f, true, 0f, 0f)]
    [InlineData(1200f, 0.5f, true, 0f, 0.5f)]
    [InlineData(800f, 1f, true, 0.19799f, 1f)] // idle plus throttle is clamped
    [InlineData(800f, 1f, false, 0f, 0f)]
    [InlineData(7000f, 1f, true, 0f, 0f)] // at the maximum even without the limiter
    public void Fuel_comes_from_idle_control_and_throttle(float rpm, float throttle, bool running, float idle, float fuel)
    {
        var engine = new CarEngine { EngineRevLimiter = false };
        if (!running) engine.StopEngine();
        engine.SetRpm(rpm);
        engine.Update(FreeRevving(throttle), Dt);
        Assert.Equal(idle, engine.IdleFuelInput, 4);
        Assert.Equal(fuel, engine.FuelInput, 4);
    }

    [Fact]
    public void Rev_limiter_cuts_fuel_from_the_cut_rpm_and_gives_it_back_below()
    {
        var engine = new CarEngine { MaxEngineRPM = 10000f };
        engine.SetRpm(9900f);
        engine.Update(FreeRevving(1f), Dt);
        Assert.Equal(0f, engine.FuelInput);

        engine.SetRpm(9700f);
        engine.Update(FreeRevving(1f), Dt);
        Assert.Equal(1f, engine.FuelInput);

        // Held flat out with the clutch open, the engine bounces on the limiter and never passes the maximum.
        engine.SetRpm(1000f);
        float previous = engine.EngineRPM;
        bool sawCut = false;
        for (int i = 0; i < 250; i++)
        {
            engine.Update(FreeRevving(1f), Dt);
            Assert.InRange(engine.EngineRPM, 0f, engine.MaxEngineRPM);
            Assert.Equal(previous >= 0.975f * engine.MaxEngineRPM, engine.FuelInput == 0f);
            sawCut |= engine.FuelInput == 0f;
            previous = engine.EngineRPM;
        }
        Assert.True(sawCut);
    }

    [Fact]
    public void Idle_control_holds_the_engine_near_idle_and_a_stopped_engine_runs_down()
    {
        var engine = new CarEngine();
        engine.SetRpm(0f);
        for (int i = 0; i < 250; i++) engine.Update(FreeRevving(0f), Dt);
        Assert.InRange(engine.EngineRPM, engine.MinEngineRPM, engine.MinEngineRPM * 1.33f);

        engine.StopEngine();
        for (int i = 0; i < 250; i++) engine.Update(FreeRevving(1f), Dt);
        Assert.Equal(0f, engine.EngineRPM, 1);
        Assert.Equal(0f, engine.ProducedTorqueAsNM);
    }

    [Fact]
    public void Starter_runs_the_engine_after_one_second()
    {
        var engine = new CarEngine();
        engine.StartEngine();
        Assert.False(engine.IsStarting); // already running: nothing to start

        engine.StopEngine();
        engine.StartEngine();
        Assert.True(engine.IsStarting);
        for (int i = 0; i < 49; i++) engine.Update(FreeRevving(0f), Dt);
        Assert.False(engine.IsRunning);
        engine.Update(FreeRevving(0f), Dt);
        engine.Update(FreeRevving(0f), Dt);
        Assert.True(engine.IsRunning);
        Assert.False(engine.IsStarting);
    }

    [Theory]
    // wheel-driven engine rpm above the engine's own (as a fraction of max), expected torque factor
    [InlineData(0f, 1f)]
    [InlineData(-0.3f, 1f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(2f, 0f)]
    public void Torque_follows_the_curve_and_fades_when_the_wheels_overrun_the_engine(float overrunOfMax, float factor)
    {
        var engine = new CarEngine();
        engine.SetRpm(4500f);
        var control = new CarControl
        {
            ThrottleInput = 1f,
            ClutchInput = 1f,
            GearInput = 1f,
            TractionWheelToEngineRpm = 4500f + overrunOfMax * engine.MaxEngineRPM,
        };
        engine.Update(control, 0f); // a zero step leaves the revolutions where they are
        Assert.Equal(300f * factor, engine.ProducedTorqueAsNM, 2);
    }

    [Fact]
    public void Multiply_scales_the_next_step_only()
    {
        var engine = new CarEngine();
        engine.SetRpm(4500f);
        var control = new CarControl { ThrottleInput = 1f, ClutchInput = 1f, TractionWheelToEngineRpm = 4500f };
        engine.Multiply(2f);
        engine.Update(control, 0f);
        Assert.Equal(600f, engine.ProducedTorqueAsNM, 2);
        engine.Update(control, 0f);
        Assert.Equal(300f, engine.ProducedTorqueAsNM, 2);
    }

    [Fact]
    public void Turbo_boosts_with_load_and_revolutions_and_blows_off_when_the_throttle_closes()
    {
        var engine = new CarEngine { TurboCharged = true, EngineRevLimiter = false };
        engine.SetRpm(5250f); // three quarters of max: half of the boost range
        var control = new CarControl { ThrottleInput = 1f, ClutchInput = 1f, TractionWheelToEngineRpm = 5250f };
        engine.Update(control, 0f);
        Assert.Equal(6f, engine.TurboChargePsi, 3);
        Assert.Equal(engine.NMCurve.Evaluate(5250f) * 300f * 1.375f, engine.ProducedTorqueAsNM, 2);
        Assert.False(engine.TurboBlowOut);

        engine.SetRpm(2000f); // lower half of the range: no boost at any load
        engine.Update(control, 0f);
        Assert.Equal(0f, engine.TurboChargePsi);

        engine.SetRpm(5250f);
        engine.Update(control, 0f);
        engine.SetRpm(7000f); // fuel is cut at the maximum: boost falls, so it blows off
        engine.Update(control, 0f);
        Assert.Equal(0f, engine.FuelInput);
        Assert.True(engine.TurboBlowOut);

        var plain = new CarEngine();
        plain.SetRpm(5250f);
        plain.Update(control, 0f);
        Assert.Equal(0f, plain.TurboChargePsi);
    }

    [Fact]
    public void Reload_puts_a_running_engine_at_idle_and_a_stopped_one_at_zero()
    {
        var engine = new CarEngine();
        engine.SetRpm(6000f);
        engine.Reload();
        Assert.Equal(750f, engine.EngineRPM);
        Assert.Equal(0f, engine.ProducedTorqueAsNM);

        engine.StopEngine();
        engine.StartEngine();
        engine.Reload();
        Assert.Equal(0f, engine.EngineRPM);
        Assert.False(engine.IsStarting);
    }
}

public class ClutchTests
{
    private const float Dt = 0.02f;

    [Theory]
    // wheels' engine rpm (in gear), throttle, |speed| km/h, shifting, handbrake, expected target (1 = open), engine held at (0 = not)
    [InlineData(0f, 0.1f, 0f, false, 0f, 0f, 925f)] // light throttle from rest: takes up at once, slipping just above idle
    [InlineData(0f, 0.5f, 0f, false, 0f, 0f, 1625f)]
    [InlineData(1000f, 1f, 20f, false, 0f, 0f, 2500f)] // flat out below the launch revolutions: slips at 2500
    [InlineData(3000f, 1f, 50f, false, 0f, 0f, 0f)] // the wheels turn it faster than that: engaged
    [InlineData(0f, 0.09f, 0f, false, 0f, 0f, 750f)] // no throttle at rest: idle creep
    [InlineData(600f, 0f, 3f, false, 0f, 0.5f, 750f)] // the creep fades with speed
    [InlineData(1000f, 0f, 8f, false, 0f, 1f, 0f)] // gone by 6 km/h: open, coasting
    [InlineData(1500f, 0f, 10.5f, false, 0f, 0f, 0f)] // coasting faster than 10 km/h: engaged, the engine brakes
    [InlineData(3000f, 1f, 50f, true, 0f, 1f, 0f)]
    [InlineData(3000f, 1f, 50f, false, 0.75f, 1f, 0f)]
    [InlineData(3000f, 1f, 50f, false, 0.74f, 0f, 0f)]
    public void Automatic_clutch_slips_at_a_launch_speed_and_engages_once_the_wheels_reach_it(
        float wheelRpm, float throttle, float speed, bool shifting, float handbrake, float target, float hold)
    {
        var clutch = new CarClutch();
        var control = new CarControl
        {
            GearInput = 1f, EngineIdleRpm = 750f, WheelToEngineRpm = wheelRpm, ThrottleInput = throttle,
            AbsSpeedKmH = speed, ShiftingGear = shifting, HandbrakeInput = handbrake,
        };
        clutch.Update(control, 100f, Dt);
        Assert.Equal(target, clutch.Target, 3);
        Assert.Equal(hold, control.ClutchHoldRpm, 1);
        Assert.Equal(hold > 0f, clutch.IsSlipping);
    }

    [Fact]
    public void Clutch_moves_smoothly_snaps_at_the_ends_and_scales_the_torque()
    {
        var clutch = new CarClutch();
        var control = new CarControl { GearInput = 1f, EngineIdleRpm = 750f, WheelToEngineRpm = 3000f, ThrottleInput = 1f };
        float previous = clutch.Value;
        int steps = 0;
        while (clutch.Value > 0f && steps < 500)
        {
            clutch.Update(control, 200f, Dt);
            Assert.True(clutch.Value <= previous);
            Assert.Equal((1f - clutch.Value) * 200f, clutch.ProducedTorqueAsNM, 3);
            previous = clutch.Value;
            steps++;
        }
        Assert.Equal(0f, clutch.Value);
        Assert.InRange(steps * Dt, 0.5f, 3f); // a clutch smoothed over half a second, not a switch
    }

    [Fact]
    public void In_gear_under_load_the_engine_is_held_at_its_launch_speed_instead_of_stalling()
    {
        // Wheels held still (a car on the brakes, or on a hill it cannot yet climb), half throttle.
        var engine = new CarEngine();
        var clutch = new CarClutch();
        engine.Reload();
        var control = new CarControl { GearInput = 1f, ThrottleInput = 0.5f, EngineIdleRpm = engine.MinEngineRPM };
        float lowest = float.MaxValue;
        for (int i = 0; i < 250; i++)
        {
            control.EngineRpm = engine.EngineRPM;
            control.ClutchInput = clutch.Value;
            control.TractionWheelToEngineRpm = 0f;
            engine.Update(control, Dt);
            clutch.Update(control, engine.ProducedTorqueAsNM, Dt);
            if (i > 50) lowest = MathF.Min(lowest, engine.EngineRPM);
        }
        Assert.InRange(engine.EngineRPM, 1550f, 1700f);
        Assert.True(lowest > engine.MinEngineRPM, $"the engine fell to {lowest:0} rpm");
        Assert.True(clutch.Value < 0.05f && clutch.ProducedTorqueAsNM > 0.9f * engine.ProducedTorqueAsNM, "its torque reaches the wheels");
    }

    [Fact]
    public void Manual_clutch_follows_the_pedal()
    {
        var clutch = new CarClutch { AutomaticClutch = false };
        var control = new CarControl { EngineRpm = 300f, ClutchPedalInput = 0f };
        for (int i = 0; i < 200; i++) clutch.Update(control, 100f, Dt);
        Assert.Equal(0f, clutch.Value); // engages even at low rpm: the driver may stall it

        control.ClutchPedalInput = 1f;
        for (int i = 0; i < 200; i++) clutch.Update(control, 100f, Dt);
        Assert.Equal(1f, clutch.Value);

        clutch.Reload();
        Assert.Equal(1f, clutch.Value);
    }
}
