using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Engine.Tests;

public class FrictionCurveTests
{
    [Theory]
    // slip, expected force factor of the default forward curve (0.4 → 1, 0.8 → 0.5)
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(-0.2f, 0.5f)]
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
    [InlineData(0.1f, 0f, 0.3f)] // below the reference speed the slip stays small
    [InlineData(0f, 20f, -3f)] // locked wheel
    [InlineData(22.67f, 20f, 0.4f)] // slip ratio 0.133 is the curve's peak
    [InlineData(40f, 0f, 10f)] // wheelspin from rest, reported at most 10
    public void Forward_slip_is_a_scaled_slip_ratio(float surface, float ground, float expected)
    {
        Assert.Equal(expected, WheelSolver.ForwardSlip(surface, ground), 2);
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
    public void A_braked_wheel_holds_a_slow_body_rigidly_and_a_locked_wheel_slides_at_the_asymptote()
    {
        // Nearly still: the brake holds the wheel and the tyre takes out the whole speed in one sub-step.
        float omega = 0f;
        WheelSolver.SolveContact(ref omega, Tyre(brake: 1750f), 0.01f, 0f, 1f / 400f, 1f / 400f, H, out float fx, out _, out _, out _);
        Assert.Equal(0f, omega);
        Assert.InRange(fx, -0.01f * 400f / H, -0.98f * 0.01f * 400f / H);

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
    public void Sideways_force_opposes_the_slide_and_respects_the_friction_ellipse()
    {
        float omega = 50f;
        WheelSolver.SolveContact(ref omega, Tyre(), 20f, 2f, 1f / 400f, 1f / 400f, H, out float fx, out float fy, out _, out float sy);
        Assert.True(fy < 0f);
        Assert.Equal(0.3f, sy, 3);

        omega = 0f;
        WheelSolver.SolveContact(ref omega, Tyre(brake: 20000f), 20f, 10f, 1f / 400f, 1f / 400f, H, out fx, out fy, out _, out _);
        float ex = fx / (0.5f * 3700f), ey = fy / (0.75f * 3700f);
        Assert.True(ex * ex + ey * ey <= 1.0001f);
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
