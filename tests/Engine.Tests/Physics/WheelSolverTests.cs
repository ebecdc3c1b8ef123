using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Engine.Tests;

public class FrictionCurveTests
{
    [Theory]
    // slip, expected force factor of the default forward curve (0.4 → 1, 0.8 → 0.5; rising as 2u − u²)
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.4375f)]
    [InlineData(0.2f, 0.75f)]
    [InlineData(-0.2f, 0.75f)]
    [InlineData(0.4f, 1f)]
    [InlineData(0.6f, 0.75f)]
    [InlineData(0.8f, 0.5f)]
    [InlineData(3f, 0.5f)]
    public void Curve_rises_to_the_extremum_and_falls_to_the_asymptote(float slip, float expected)
    {
        Assert.Equal(expected, FrictionCurve.DefaultForward.Evaluate(slip), 4);
        var stiff = FrictionCurve.DefaultForward with { Stiffness = 0.5f };
        Assert.Equal(expected * 0.5f, stiff.Evaluate(slip), 4);
    }

    [Fact]
    public void Limit_holds_the_peak_below_the_extremum_and_degenerate_curves_stay_finite()
    {
        var curve = FrictionCurve.DefaultSideways;
        Assert.Equal(1f, curve.Limit(0f));
        Assert.Equal(1f, curve.Limit(0.39f));
        Assert.Equal(0.75f, curve.Limit(2f));
        var broken = new FrictionCurve(0f, 1f, 0f, 0.5f);
        foreach (float s in new[] { 0f, 0.1f, 5f, float.NaN })
        {
            Assert.True(float.IsFinite(broken.Evaluate(s)));
            Assert.True(float.IsFinite(broken.Limit(s)));
        }
    }
}

public class WheelSolverTests
{
    private const float H = 0.02f / 9f;

    private static WheelSolver.Tyre Tyre(float load = 3700f, float motor = 0f, float brake = 0f) => new()
    {
        Load = load,
        Radius = 0.4f,
        Inertia = 0.5f * 60f * 0.4f * 0.4f,
        MotorTorque = motor,
        BrakeTorque = brake,
        DampingRate = 1f,
        Forward = FrictionCurve.DefaultForward,
        Sideways = FrictionCurve.DefaultSideways,
    };

    [Theory]
    // wheel surface speed, ground speed, expected forward slip
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.3f)] // walking pace: below the 5 m/s floor a 0.5 m/s difference reads small
    [InlineData(1.5f, 1f, 0.3f)]
    [InlineData(2f, 0f, 1.2f)] // a wheel spinning 2 m/s faster than the road reads as spinning
    [InlineData(0f, 2f, -1.2f)] // and one locked at 2 m/s as locked
    [InlineData(0f, 20f, -3f)] // locked wheel at speed
    [InlineData(23.08f, 20f, 0.4f)] // a slip ratio of 0.133 is the curve's peak
    [InlineData(17.33f, 20f, -0.4f)] // and so under braking
    [InlineData(40f, 0f, 3f)] // wheelspin from rest
    public void Forward_slip_is_a_scaled_slip_ratio_over_a_floor_speed(float surface, float ground, float expected)
    {
        Assert.Equal(expected, WheelSolver.ForwardSlip(surface, ground), 2);
    }

    [Fact]
    public void Sideways_slip_reads_the_slip_angle_above_the_floor_and_stays_small_at_walking_pace()
    {
        float road(float vx, float vy) => MathF.Sqrt(vx * vx + vy * vy);
        float vy = 20f * MathF.Tan(7.6f * MathX.Deg2Rad);
        Assert.Equal(0.4f, WheelSolver.SidewaysSlip(vy, 20f, road(20f, vy)), 2);
        Assert.InRange(WheelSolver.SidewaysSlip(0.5f, 1.5f, road(1.5f, 0.5f)), 0f, 0.35f);
        Assert.Equal(-3f, WheelSolver.SidewaysSlip(-8f, 0f, 8f), 3); // a car pushed sideways
    }

    [Fact]
    public void A_standing_wheel_feels_no_force_and_reports_no_slip()
    {
        float omega = 0f;
        WheelSolver.SolveContact(ref omega, Tyre(), 0f, 0f, 1f / 400f, 1f / 400f, H, out float fx, out float fy, out float sx, out float sy);
        Assert.Equal(0f, fx);
        Assert.Equal(0f, fy);
        Assert.Equal(0f, sx);
        Assert.Equal(0f, sy);
        Assert.Equal(0f, omega);
    }

    [Fact]
    public void An_anchored_braked_wheel_holds_a_slow_body_rigidly_and_a_locked_wheel_slides_at_the_asymptote()
    {
        // Nearly still and anchored: the brake holds the wheel and the tyre takes out the whole speed in one sub-step.
        float omega = 0f;
        var stick = new WheelSolver.Stick { Active = true };
        WheelSolver.SolveContact(ref omega, Tyre(brake: 1750f), 0.01f, 0f, 1f / 400f, 1f / 400f, H, ref stick, out float fx, out _, out _, out _);
        Assert.Equal(0f, omega);
        Assert.True(stick.Active);
        Assert.Equal(-0.01f * 400f / H, fx, 0);

        // Holding it would take more than the tyre's peak: it gives only the peak.
        WheelSolver.SolveContact(ref omega, Tyre(brake: 1750f), 0.3f, 0f, 1f / 400f, 1f / 400f, H, ref stick, out fx, out _, out _, out _);
        Assert.Equal(-3700f, fx, 0);

        // At speed with a strong brake the wheel locks and slides: the force drops to the asymptote.
        omega = 0f;
        WheelSolver.SolveContact(ref omega, Tyre(brake: 20000f), 20f, 0f, 1f / 400f, 1f / 400f, H, out fx, out _, out float slip, out _);
        Assert.Equal(0f, omega);
        Assert.Equal(-3f, slip, 3);
        Assert.Equal(-0.5f * 3700f, fx, 1);
    }

    [Fact]
    public void Brake_never_turns_the_wheel_backwards_and_motor_torque_spins_it_up()
    {
        float omega = 1f;
        WheelSolver.SpinFree(ref omega, Tyre(brake: 5000f), H);
        Assert.Equal(0f, omega);
        WheelSolver.SpinFree(ref omega, Tyre(motor: 480f), 0.1f);
        Assert.Equal(10f, omega, 0); // 480 N·m on 4.8 kg·m² for 0.1 s, less a little damping

        // On the ground, more torque than grip spins the wheel past the peak while the force is limited.
        omega = 0f;
        float fx = 0f, slip = 0f;
        for (int i = 0; i < 200; i++)
            WheelSolver.SolveContact(ref omega, Tyre(motor: 3000f), 0f, 0f, 1f / 1500f, 1f / 1500f, H, out fx, out _, out slip, out _);
        Assert.True(slip >= 0.8f);
        Assert.InRange(fx, 0.5f * 3700f - 1f, 3700f);
    }

    [Fact]
    public void Sideways_force_opposes_the_slide_and_a_sliding_wheel_rubs_against_its_slide()
    {
        float omega = 50f;
        WheelSolver.SolveContact(ref omega, Tyre(), 20f, 2f, 1f / 400f, 1f / 400f, H, out float fx, out float fy, out _, out float sy);
        Assert.True(fy < 0f);
        Assert.Equal(0.3f, sy, 2);

        omega = 0f;
        WheelSolver.SolveContact(ref omega, Tyre(brake: 20000f), 20f, 10f, 1f / 400f, 1f / 400f, H, out fx, out fy, out _, out _);
        // A locked wheel sliding at speed rubs straight against its slide, never with more than the peak.
        Assert.True(MathF.Sqrt(fx * fx + fy * fy) <= 3700f);
        Assert.Equal(0f, fx * 10f - fy * 20f, 0);
        Assert.True(fx < 0f && fy < 0f);
    }

    [Fact]
    public void No_NaN_from_degenerate_inputs()
    {
        var zero = new WheelSolver.Tyre { Forward = default, Sideways = default };
        foreach (var tyre in new[] { Tyre(), Tyre(load: 0f), zero, Tyre(load: 1e9f, motor: 1e9f, brake: 1e9f) })
        {
            foreach (float speed in new[] { 0f, 1e-7f, -3f, 300f })
            {
                float omega = speed;
                WheelSolver.SolveContact(ref omega, tyre, speed, speed * 0.5f, 0f, 1f / 400f, H, out float fx, out float fy, out float sx, out float sy);
                Assert.True(float.IsFinite(omega) && float.IsFinite(fx) && float.IsFinite(fy) && float.IsFinite(sx) && float.IsFinite(sy));
                WheelSolver.SpinFree(ref omega, tyre, H);
                Assert.True(float.IsFinite(omega));
            }
        }
    }
}

/// <summary>
/// One wheel held at given speeds (the body and the wheel too heavy to be moved in one sub-step), its force set
/// against the tyre model as documented: combined slip on one ellipse, the default curves, 10 % less grip per 100 %
/// of load over the nominal.
/// </summary>
public class TyreModelTests
{
    private const float NominalLoad = 3700f;

    /// <summary>The default curves as documented: 2u − u² up to the peak at 0.4, then a smoothstep to the asymptote.</summary>
    private static float Curve(float peak, float asymptoteSlip, float asymptote, float slip)
    {
        const float ExtremumSlip = 0.4f;
        if (slip < ExtremumSlip)
        {
            float u = slip / ExtremumSlip;
            return peak * (2f * u - u * u);
        }
        if (slip >= asymptoteSlip) return asymptote;
        float t = (slip - ExtremumSlip) / (asymptoteSlip - ExtremumSlip);
        return peak + (asymptote - peak) * t * t * (3f - 2f * t);
    }

    private static (float Fx, float Fy) Documented(float vx, float vy, float surface, float load)
    {
        float road = MathF.Sqrt(vx * vx + vy * vy);
        float d = MathF.Max(MathF.Max(road, MathF.Abs(surface)), 5f);
        float nx = 3f * (surface - vx) / d / 0.4f, ny = -3f * vy / d / 0.4f;
        float n = MathF.Sqrt(nx * nx + ny * ny);
        if (n == 0f) return (0f, 0f);
        float factor = 1f - 0.1f * (load / NominalLoad - 1f);
        float cx = nx / n, cy = ny / n;
        float magnitude = load * factor * (Curve(1f, 0.8f, 0.5f, n * 0.4f) * cx * cx + Curve(1f, 0.5f, 0.75f, n * 0.4f) * cy * cy);
        return (magnitude * cx, magnitude * cy);
    }

    private static (float Fx, float Fy) Solve(float vx, float vy, float surface, float load)
    {
        var tyre = new WheelSolver.Tyre
        {
            Load = load,
            NominalLoad = NominalLoad,
            Radius = 0.4f,
            Inertia = 1e9f,
            Forward = FrictionCurve.DefaultForward,
            Sideways = FrictionCurve.DefaultSideways,
        };
        float omega = surface / 0.4f;
        WheelSolver.SolveContact(ref omega, tyre, vx, vy, 0f, 0f, 0.02f / 6f, out float fx, out float fy, out _, out _);
        return (fx, fy);
    }

    [Theory]
    // case, ground speed along the wheel and to its right (m/s), tyre surface speed (m/s), load (N)
    [InlineData("rolling", 20f, 0f, 20f, 3700f)]
    [InlineData("braking below the peak", 20f, 0f, 18.5f, 3700f)]
    [InlineData("locked", 20f, 0f, 0f, 3700f)]
    [InlineData("spinning", 10f, 0f, 20f, 3700f)]
    [InlineData("pure side slip, 4 degrees", 20f, 1.4f, 20f, 3700f)]
    [InlineData("pure side slip, 20 degrees", 20f, 7.28f, 20f, 3700f)]
    [InlineData("combined, braking in a turn", 20f, 1.4f, 19f, 3700f)]
    [InlineData("locked, sliding 10 degrees", 20f, 3.53f, 0f, 3700f)]
    [InlineData("spinning, sliding 10 degrees", 20f, 3.53f, 40f, 3700f)]
    [InlineData("double load, side slip", 20f, 1.4f, 20f, 7400f)]
    [InlineData("walking pace, turning", 1.5f, 0.3f, 1.5f, 3700f)]
    public void Force_follows_the_documented_combined_slip_model(string name, float vx, float vy, float surface, float load)
    {
        var (fx, fy) = Solve(vx, vy, surface, load);
        var (ex, ey) = Documented(vx, vy, surface, load);
        Assert.True(MathF.Abs(fx - ex) <= 0.005f * load + 1f && MathF.Abs(fy - ey) <= 0.005f * load + 1f,
            $"{name}: force ({fx:0}, {fy:0}) N, documented ({ex:0}, {ey:0}) N");
        Assert.True(MathF.Sqrt(fx * fx + fy * fy) <= load * 1.1f * 1.0001f, $"{name}: more than the peak");
        if (vy != 0f) Assert.True(fy * vy < 0f, $"{name}: the side force must oppose the slide");
    }

    [Fact]
    public void A_sliding_wheel_keeps_only_its_sliding_force_times_the_sine_of_the_slip_angle_sideways()
    {
        foreach (float degrees in new[] { 5f, 10f, 20f })
        {
            float a = degrees * MathX.Deg2Rad;
            float vx = 16.7f * MathF.Cos(a), vy = 16.7f * MathF.Sin(a);
            var (_, locked) = Solve(vx, vy, 0f, 3700f);
            var (_, rolling) = Solve(vx, vy, vx, 3700f);
            // Sliding at slip 3 it rubs with between the two asymptotes (0.5 and 0.75 of the load), against the slide.
            Assert.InRange(-locked, 0.5f * 3700f * MathF.Sin(a) * 0.99f, 0.75f * 3700f * MathF.Sin(a));
            Assert.True(-locked < 0.5f * -rolling, $"{degrees} degrees: locked {-locked:0} N against {-rolling:0} N rolling");
        }
    }

    [Fact]
    public void Grip_per_load_falls_as_the_load_rises()
    {
        var (_, single) = Solve(20f, 7.28f, 20f, 3700f);
        var (_, twice) = Solve(20f, 7.28f, 20f, 7400f);
        Assert.Equal(2f * 0.9f, twice / single, 2);
    }
}
