/*
 * Checks wheels, axles and the helpers that measure a car's meshes. The static formulas for
 * steering, traction control, anti-lock and slip smoothing are tested with plain numbers. The axle
 * tests set the inputs of a whole car, simulate a step and read the result from the wheel
 * colliders, while the other wheel tests call Setup on a single wheel before using it. The drift
 * test sets its base friction curves first, as the loosened values are taken from them.
 */
using System.Numerics;
using Brask.CarPhysic;
using CityPatrol.Engine;
using static Brask.CarPhysic.CarWheel;

namespace CityPatrol.Game.Tests.CarPhysics;

public class WheelAndAxleTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// The inner wheel gets the first factor and the outer one the second: 20 * 1.153 = 23.06 and
    /// 20 * 0.921 = 18.42. A positive angle turns right, so the right wheel is then the inner one.
    /// In the row with an unknown side, the inner factor applies.
    /// </summary>
    [Theory]
    // steering (degrees), side, expected wheel angle
    [InlineData(20f, WheelSide.Right, 23.06f)] // inside of a right turn
    [InlineData(20f, WheelSide.Left, 18.42f)]
    [InlineData(-20f, WheelSide.Left, -23.06f)]
    [InlineData(-20f, WheelSide.Right, -18.42f)]
    [InlineData(-20f, WheelSide.Unknown, -23.06f)]
    [InlineData(0f, WheelSide.Right, 0f)]
    public void Ackermann_steers_the_inner_wheel_more(float steering, WheelSide side, float expected)
    {
        Assert.Equal(expected, AckermannAngle(steering, side, 1.1529924f, 0.92106956f), 2);
    }

    [Fact]
    public void Axle_steers_at_its_rate_up_to_the_lock()
    {
        var (car, _) = CarFixtures.Car();
        car.ApplyInput(0f, 1f, 0f, 0f, false);
        var angles = new List<float>();
        // Full steering moves 3 degrees per 0.02 s step, or 150 degrees a second. Thirteen steps
        // reach 39, and the fourteenth would pass the lock and stops at 40.
        for (int i = 0; i < 16; i++)
        {
            car.Simulate(Dt);
            angles.Add(car.FrontAxle.SteerAngle);
        }
        Assert.Equal(3f, angles[0], 4);
        Assert.Equal(6f, angles[1], 4);
        Assert.Equal(39f, angles[12], 3);
        Assert.Equal(40f, angles[^1]);
        // The axle keeps the plain angle of 40 degrees; the Ackermann factor appears only at the
        // wheel collider, about 46.1 degrees for the inner wheel.
        Assert.Equal(40f * 1.1529924f, car.FrontAxle.RightWheel.Collider!.SteerAngle, 3);
        Assert.Equal(0f, car.RearAxle.LeftWheel.Collider!.SteerAngle); // the rear does not steer
    }

    /// <summary>
    /// The slip is the share taken away: 0.5 of 2000 leaves 1000, and 1.5 would leave -1000 but
    /// stops at 0. The cut applies only where torque and wheel speed have the same sign, so torque
    /// that slows the wheel passes unchanged.
    /// </summary>
    [Theory]
    // torque, forward slip, cut, wheel rpm, expected torque
    [InlineData(2000f, 0.5f, 1f, 100f, 1000f)]
    [InlineData(2000f, 0.04f, 1f, 100f, 2000f)] // below the minimum slip
    [InlineData(2000f, 0.5f, 0f, 100f, 2000f)] // no cut this step
    [InlineData(2000f, 1.5f, 1f, 100f, 0f)] // a cut past the torque never reverses it
    [InlineData(-2000f, 0.5f, 1f, -100f, -1000f)] // driving backwards
    [InlineData(-2000f, 0.5f, 1f, 100f, -2000f)] // braking torque on a forward wheel is left alone
    public void Traction_control_cuts_drive_torque_by_the_slip(float torque, float slip, float cut, float rpm, float expected)
    {
        Assert.Equal(expected, CutTorque(torque, slip, cut, rpm), 3);
    }

    /// <summary>
    /// The brake keeps the part that is not cut: 1750 * (1 - 0.5) = 875. A negative cut counts as
    /// none, so it can never raise the brake above what was asked for.
    /// </summary>
    [Theory]
    [InlineData(1750f, 1f, 0f)]
    [InlineData(1750f, 0.5f, 875f)]
    [InlineData(1750f, 0f, 1750f)]
    [InlineData(1750f, -1f, 1750f)]
    public void Anti_lock_cuts_the_brake(float brake, float cut, float expected)
    {
        Assert.Equal(expected, CutBrake(brake, cut), 3);
    }

    [Fact]
    public void Full_handbrake_brakes_each_wheel_and_loosens_its_sideways_grip()
    {
        var (car, _) = CarFixtures.Car();
        car.ApplyInput(0f, 0f, 0f, 1f, false);
        car.Simulate(Dt);
        var rear = car.RearAxle.LeftWheel.Collider!;
        Assert.Equal(1750f, rear.BrakeTorque, 2);
        Assert.Equal(0.8f, rear.SidewaysFriction.Stiffness, 4);
        Assert.Equal(0f, car.FrontAxle.LeftWheel.Collider!.BrakeTorque); // the handbrake sits on the rear
        Assert.Equal(1f, car.FrontAxle.LeftWheel.Collider!.SidewaysFriction.Stiffness);

        // The second step on the same car also shows that brake and grip both recover at once when
        // the lever is let go, with nothing carried over.
        car.ApplyInput(0f, 0f, 0f, 0.19f, false); // below the axle's handbrake threshold
        car.Simulate(Dt);
        Assert.Equal(0f, rear.BrakeTorque);
        Assert.Equal(1f, rear.SidewaysFriction.Stiffness, 4);
    }

    [Fact]
    public void Foot_brake_and_parking_split_the_axle_torque_between_the_wheels()
    {
        var (car, _) = CarFixtures.Car();
        car.ApplyInput(0f, 0f, 0.5f, 0f, false);
        car.Simulate(Dt);
        // Half a pedal gives half of the 1750 a wheel can get, at the front and the rear alike.
        Assert.Equal(875f, car.FrontAxle.LeftWheel.Collider!.BrakeTorque, 2);
        Assert.Equal(875f, car.RearAxle.RightWheel.Collider!.BrakeTorque, 2);

        car.EngageParkingMode();
        // The foot brake is released first, so the full 1750 at the front wheel can come only from
        // parking mode.
        car.ApplyInput(0f, 0f, 0f, 0f, false);
        car.Simulate(Dt);
        Assert.Equal(1750f, car.FrontAxle.LeftWheel.Collider!.BrakeTorque, 2);
    }

    [Fact]
    public void Ground_material_rows_fall_back_to_row_zero_and_air_slips_decay()
    {
        var settings = new CarPhysicSettings();
        // New settings already hold row 0, which is why the first added row has index 1. The
        // lookups below build new material objects, so a match does not depend on being the same
        // instance.
        settings.GroundFrictions.Add(new CarPhysicSettings.MaterialFrictions { Material = new PhysicsMaterial("Grass"), SidewaysStiffness = 0.5f });
        Assert.Equal(1, settings.GetGroundIndex(new PhysicsMaterial("Grass")));
        Assert.Equal(0, settings.GetGroundIndex(new PhysicsMaterial("Ice")));
        Assert.Equal(0, settings.GetGroundIndex(null));

        // In the air the smoothed slip moves a tenth of the way per 0.01 s towards 0.
        Assert.Equal(0.8f, SmoothSlip(1f, 0f, Dt), 5);
        // The step factor is 10 * dt, which gives 2 for 0.2 s. It has to be held at 1, or the slip
        // would overshoot from 1 to -1.
        Assert.Equal(0f, SmoothSlip(1f, 0f, 0.2f), 5);
        var wheel = CarFixtures.Wheel();
        wheel.Setup(true, 1500f, new CarAxle(), WheelSide.Left);
        wheel.SetSlips(1f, -0.5f);
        // The default argument carries no ground contact, so both slips fade to 0.8 of their
        // value, whatever their sign.
        wheel.Update(settings, default, Dt);
        Assert.Equal(0.8f, wheel.SlipAmountForward, 5);
        Assert.Equal(-0.4f, wheel.SlipAmountSideways, 5);
        Assert.False(wheel.IsGrounded);
        Assert.Equal(0, wheel.GroundIndex);
    }

    [Fact]
    public void Fixed_wheel_colliders_take_their_mass_from_the_car()
    {
        var wheel = CarFixtures.Wheel();
        wheel.Setup(true, 1500f, new CarAxle(), WheelSide.Left);
        // The wheel gets a twenty-fifth of the car's mass: 1500 / 25 = 60.
        Assert.Equal(60f, wheel.Mass, 3);
    }

    [Fact]
    public void Deflating_shrinks_the_wheel_and_halves_its_grip_until_inflated()
    {
        var wheel = CarFixtures.Wheel();
        wheel.Setup(true, 1500f, new CarAxle(), WheelSide.Left);
        float radius = wheel.Radius;
        wheel.Deflate();
        // The second call must do nothing, or the radius would shrink twice, to 0.64 of its size.
        wheel.Deflate();
        Assert.Equal(0.8f * radius, wheel.Radius, 5);
        // The collider's stiffness is read only after an Update, unlike the radius, which has
        // changed as soon as Deflate returns.
        wheel.Update(new CarPhysicSettings(), default, Dt);
        Assert.Equal(0.5f, wheel.Collider!.ForwardFriction.Stiffness, 5);
        wheel.Inflate();
        Assert.Equal(radius, wheel.Radius, 5);
    }

    [Fact]
    public void A_disabled_wheel_ignores_torque_and_steering()
    {
        var wheel = CarFixtures.Wheel();
        wheel.Setup(true, 1500f, new CarAxle(), WheelSide.Left);
        // Disabled only after Setup, so the wheel is otherwise ready and the zeros below come from
        // the disabled collider alone.
        wheel.Collider!.Enabled = false;
        wheel.AddMotorTorque(500f);
        wheel.ApplySteering(20f);
        wheel.Update(new CarPhysicSettings(), default, Dt);
        Assert.Equal(0f, wheel.Collider.MotorTorque);
        Assert.Equal(0f, wheel.Collider.SteerAngle);
    }

    /// <summary>
    /// Sideways values drop by q from the base: at 0.2 the rear goes from 1.05 to 0.85 and from 0.8
    /// to 0.6. The rear peak is capped at 1, which is why q = 0 gives 1 and not 1.05. A large q
    /// ends at floors, for the front 0.375 forward and 0.45 sideways.
    /// </summary>
    [Theory]
    // drift state q, front?, forward extremum, forward asymptote, sideways extremum, sideways asymptote
    [InlineData(0f, false, 0.95f, 0.75f, 1f, 0.8f)]
    [InlineData(0.2f, false, 0.75f, 0.75f, 0.85f, 0.6f)]
    [InlineData(0.2f, true, 0.6f, 0.375f, 0.8f, 0.55f)]
    [InlineData(5f, true, 0.375f, 0.375f, 0.45f, 0.45f)]
    public void Drift_loosens_the_curves_from_their_base(float q, bool front, float fe, float fa, float se, float sa)
    {
        var wheel = CarFixtures.Wheel();
        if (front)
        {
            wheel.SetFrictionCurvesForward(0.4f, 1f, 0.8f, 0.5f);
            wheel.SetFrictionCurvesSideways(0.4f, 1f, 0.5f, 0.75f);
        }
        else
        {
            wheel.SetFrictionCurvesForward(0.4f, 0.95f, 0.75f, 0.5f);
            wheel.SetFrictionCurvesSideways(0.4f, 1.05f, 0.5f, 0.8f);
        }
        wheel.ApplyDriftCurves(q, front);
        Assert.Equal(fe, wheel.ForwardFriction.ExtremumValue, 4);
        Assert.Equal(fa, wheel.ForwardFriction.AsymptoteValue, 4);
        Assert.Equal(se, wheel.SidewaysFriction.ExtremumValue, 4);
        Assert.Equal(sa, wheel.SidewaysFriction.AsymptoteValue, 4);
    }
}

public class CarUtilityTests
{
    private static SceneObject Part(SceneObject parent, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject("Part", parent) { LocalPosition = position };
        obj.AddComponent(new MeshRenderer(MeshBuilder.Box(size), new Material("m", Color.White)));
        return obj;
    }

    [Fact]
    public void Bounds_helpers_measure_the_renderers_under_an_object()
    {
        var root = new SceneObject("Car") { Rotation = MathX.Euler(0f, 90f, 0f) };
        // Along local z the parts reach from 0 to 2, from -4 to 0 and from 2 to 4, so the centre
        // of the whole is 0 although no part sits there.
        Part(root, new Vector3(0f, 0.5f, 1f), new Vector3(2f, 1f, 2f));
        var big = Part(root, new Vector3(0f, 0.5f, -2f), new Vector3(2f, 1f, 4f));
        Part(root, new Vector3(0f, 0.5f, 3f), new Vector3(4f, 1f, 2f)); // as big, but later: ties go to the first

        // Turned a quarter right, the parts (local z from -4 to +4) line up along world x.
        var centre = CarUtility.GetBoundsCenter(root);
        Assert.Equal(0f, centre.X, 3);
        Assert.Equal(0.5f, centre.Y, 3);
        Assert.Equal(4f, CarUtility.MaxBoundsExtent(root), 3); // measured unrotated: 8 m long, so half is 4
        Assert.True(MathX.Angle(MathX.Euler(0f, 90f, 0f), root.Rotation) < 0.01f); // and turned back afterwards
        Assert.Same(big.GetComponent<MeshRenderer>(), CarUtility.GetBiggestMesh(root));
        // With no renderer to measure, the result is the zero vector.
        Assert.Equal(Vector3.Zero, CarUtility.GetBoundsCenter(new SceneObject("Empty")));
    }
}
