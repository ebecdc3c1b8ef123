/*
 * Drives a simplified four-wheeled car over an endless, possibly sloped plane and checks that it
 * rests, brakes, slides and steers as expected. Step measures each suspension against the plane,
 * turns the result into accelerations and wheel loads, hands them to WheelBodySolver.Solve and
 * moves the pose with the velocities that come back. The tests set torques, steering or velocities
 * between calls to Run, after first letting the suspension settle. Wheels 0 and 1 are the front
 * pair and 2 and 3 the rear pair, an order that steering and drive rely on.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Engine.Tests;

/// <summary>
/// A four-wheeled box on an endless plane, integrated here without a physics world, so the tyre and
/// suspension model can be judged on its own.
/// </summary>
internal sealed class PlaneCar
{
    public const float Dt = 0.02f;
    public const float Mass = 1500f;
    public const float Radius = 0.4f;
    public const float Travel = 0.2f;
    public const float Spring = 25000f;
    public const float Damper = 1500f;

    /// <summary>
    /// Mount points relative to the body's centre: z is positive at the front, and +x is the side
    /// that positive steering turns towards.
    /// </summary>
    private static readonly Vector3[] Mounts =
    [
        new(-0.775f, -0.1f, 1.35f), new(0.775f, -0.1f, 1.35f), new(-0.775f, -0.1f, -1.35f), new(0.775f, -0.1f, -1.35f),
    ];

    private readonly Vector3 _inverseInertiaLocal;
    private readonly Vector3 _normal;
    private readonly WheelWork[] _wheels = new WheelWork[4];

    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public readonly float[] MotorTorque = new float[4];
    public readonly float[] BrakeTorque = new float[4];
    public float SteerDegrees;
    public int Substeps = 9;

    /// <param name="slopeDegrees">The plane rises towards +z by this angle.</param>
    public PlaneCar(float slopeDegrees = 0f)
    {
        var size = new Vector3(1.8f, 1.3f, 4.4f);
        // Moments of inertia of a solid box, m / 12 times the sum of the two other sides squared.
        // About y that is 125 · (3.24 + 19.36) = 2825 kg·m².
        var inertia = Mass / 12f * new Vector3(size.Y * size.Y + size.Z * size.Z, size.X * size.X + size.Z * size.Z, size.X * size.X + size.Y * size.Y);
        _inverseInertiaLocal = Vector3.One / inertia;
        float a = slopeDegrees * MathX.Deg2Rad;
        // For a plane rising towards +z the normal leans back towards -z.
        _normal = new Vector3(0f, MathF.Cos(a), -MathF.Sin(a));
        Rotation = MathX.FromToRotation(Vector3.UnitY, _normal);
        // At this height the mounts are 0.6 m above the plane. Less the 0.4 m radius that is the
        // full 0.2 m of travel, so the wheels just touch and the springs start unloaded.
        Position = _normal * 0.7f;
        for (int i = 0; i < 4; i++)
        {
            _wheels[i].Tyre = new WheelSolver.Tyre
            {
                Radius = Radius,
                Inertia = 0.5f * Mass * 0.04f * Radius * Radius,
                DampingRate = 1f,
                Forward = FrictionCurve.DefaultForward,
                Sideways = FrictionCurve.DefaultSideways,
            };
        }
    }

    /// <summary>
    /// Returned by reference so that a test can write to the wheel in the array, such as its spin,
    /// and not to a copy.
    /// </summary>
    public ref WheelWork Wheel(int i) => ref _wheels[i];

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>
    /// Advances by one Dt. The suspension of all four wheels is read from the same pose before
    /// anything moves, and the pose then follows from the new velocities, not the old ones.
    /// </summary>
    public void Step()
    {
        var up = Vector3.Transform(Vector3.UnitY, Rotation);
        // This sum is an acceleration, so forces are divided by the mass as they are added. The
        // torque is summed as it is and converted when it goes to the solver.
        var linear = new Vector3(0f, -9.81f, 0f);
        var torque = Vector3.Zero;
        var rot = Matrix4x4.CreateFromQuaternion(Rotation);
        // System.Numerics multiplies row vectors from the left, so this reads as world to body,
        // scale by the inverse inertia, body to world.
        var inverseInertia = Matrix4x4.Transpose(rot) * Matrix4x4.CreateScale(_inverseInertiaLocal) * rot;
        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            var mount = Position + Vector3.Transform(Mounts[i], Rotation);
            float along = Vector3.Dot(up, _normal);
            // Height above the plane divided by the cosine of the tilt gives the length along the
            // car's own up axis. This needs a car that is not lying on its side, where the cosine
            // reaches zero.
            float distance = Vector3.Dot(mount, _normal) / along;
            float extension = distance - Radius;
            // With the mount 0.5 m from the plane the extension is 0.1 and the compression 0.1; a
            // negative value means the wheel hangs clear.
            float compression = Travel - extension;
            w.Grounded = compression >= 0f;
            w.Tyre.MotorTorque = MotorTorque[i];
            w.Tyre.BrakeTorque = BrakeTorque[i];
            // Cleared before the early exit so that a wheel in the air does not keep the load of
            // the previous step.
            w.Tyre.Load = 0f;
            if (!w.Grounded) continue;
            // The wheel centre hangs below the mount by the extension, and stops at the mount when
            // the spring is pressed beyond its travel.
            var centre = mount - up * MathF.Max(0f, Travel - compression);
            // Velocity of the mount point including the body's rotation, negated so that it is
            // positive while the spring is being pressed.
            float compressionSpeed = -Vector3.Dot(Velocity + Vector3.Cross(AngularVelocity, mount - Position), up);
            float force = WheelSolver.SuspensionForce(compression, Travel, compressionSpeed, Spring, Damper, 0f);
            linear += up * force / Mass;
            torque += Vector3.Cross(centre - Position, up * force);
            float steer = i < 2 ? SteerDegrees * MathX.Deg2Rad : 0f;
            var heading = Vector3.Transform(new Vector3(MathF.Sin(steer), 0f, MathF.Cos(steer)), Rotation);
            // Laid into the plane so that the wheel's forward and right directions follow the
            // ground even when the body pitches or rolls.
            w.Forward = MathX.SafeNormalize(MathX.ProjectOnPlane(heading, _normal));
            w.Right = Vector3.Cross(_normal, w.Forward);
            w.Patch = centre - up * Radius;
            w.Tyre.Load = force;
        }

        var state = new WheelBodyState
        {
            Velocity = Velocity,
            AngularVelocity = AngularVelocity,
            CenterOfMass = Position,
            InverseMass = 1f / Mass,
            InverseInertia = inverseInertia,
        };
        // Updates the state and the wheels in place; gravity and suspension go in as accelerations
        // and have not been added to the velocities beforehand.
        WheelBodySolver.Solve(ref state, _wheels, linear, Vector3.TransformNormal(torque, inverseInertia), Dt, Substeps);
        Velocity = state.Velocity;
        AngularVelocity = state.AngularVelocity;
        Position += Velocity * Dt;
        // First-order step q + ½ · dt · ω · q, with ω on the left because it is in world space.
        // The sum is no longer of unit length, hence the normalizing.
        Rotation = Quaternion.Normalize(Rotation + new Quaternion(AngularVelocity * (0.5f * Dt), 0f) * Rotation);
    }

    public void Run(float seconds, Action<PlaneCar>? each = null)
    {
        // Rounds so that 3 s gives 150 steps even if the division comes out just below 150.
        for (int i = 0, n = (int)MathF.Round(seconds / Dt); i < n; i++)
        {
            Step();
            each?.Invoke(this);
        }
    }

    public void Brake(float torque) => Array.Fill(BrakeTorque, torque);
}

public class WheelBodySolverTests
{
    [Fact]
    public void A_car_at_rest_stays_still_without_jitter()
    {
        var car = new PlaneCar();
        car.Run(3f);
        var start = car.Position;
        float maxPlanar = 0f, maxSlip = 0f;
        car.Run(10f, c =>
        {
            // Keeps the peak over all steps, so one twitch during the ten seconds is enough to
            // fail.
            maxPlanar = MathF.Max(maxPlanar, new Vector2(c.Velocity.X, c.Velocity.Z).Length() + c.AngularVelocity.Length());
            for (int i = 0; i < 4; i++) maxSlip = MathF.Max(maxSlip, MathF.Abs(c.Wheel(i).ForwardSlip) + MathF.Abs(c.Wheel(i).SidewaysSlip));
        });
        Assert.True(maxPlanar < 1e-4f, $"planar and angular speed {maxPlanar}");
        Assert.True(maxSlip < 1e-3f, $"slip {maxSlip}");
        Assert.True(MathF.Abs(car.Velocity.Y) < 1e-4f, $"still bouncing at {car.Velocity.Y} m/s"); // the suspension settles
        Assert.True(Vector3.Distance(start, car.Position) < 0.01f);
    }

    /// <summary>
    /// On 20° each wheel has to hold about 1500 · 9.81 · sin 20° / 4 = 1258 N, or 503 N·m at a
    /// radius of 0.4, well under the 1750 given. Without brakes the 8.53° slope pulls with about
    /// 1.45 m/s².
    /// </summary>
    [Theory]
    // slope (degrees; 15 % is 8.53°), brake torque per wheel (N·m), whether it holds within 1 cm over 300 s
    [InlineData(8.53f, 1750f, true)]
    [InlineData(8.53f, 0f, false)]
    [InlineData(20f, 1750f, true)]
    public void A_braked_car_does_not_creep_down_a_slope(float slope, float brake, bool holds)
    {
        var car = new PlaneCar(slope);
        car.Brake(brake);
        car.Run(3f);
        var start = car.Position;
        car.Run(holds ? 300f : 30f);
        float drift = Vector3.Distance(start, car.Position);
        if (holds) Assert.True(drift < 0.01f, $"drifted {drift} m");
        else Assert.True(drift > 5f, $"rolled only {drift} m");
        Assert.True(MathX.IsFinite(car.Position));
    }

    [Fact]
    public void Braking_stops_no_faster_than_peak_grip_allows()
    {
        var car = new PlaneCar();
        car.Run(2f);
        car.Velocity = new Vector3(0f, 0f, 20f);
        // 20 / 0.4 = 50 rad/s makes the wheels roll at road speed; without it the test would begin
        // with a skid.
        for (int i = 0; i < 4; i++) car.Wheel(i).Omega = 20f / PlaneCar.Radius;
        var start = car.Position;
        // 1200 / 0.4 = 3000 N per wheel, together about 8 m/s², which would stop the car in
        // roughly 25 m, a little above the lower bound.
        car.Brake(1200f);
        car.Run(6f);
        float distance = car.Position.Z - start.Z;
        Assert.True(car.Velocity.Length() < 0.05f);
        Assert.InRange(distance, 20f * 20f / (2f * 9.81f), 80f); // peak factor 1: at least v² / 2g
    }

    [Fact]
    public void A_locked_car_slides_at_the_asymptote_and_a_sideways_slide_stops()
    {
        var car = new PlaneCar();
        car.Run(2f);
        car.Velocity = new Vector3(0f, 0f, 20f);
        // The wheels are still at rest from the settling time and this torque keeps them locked,
        // so the car slides from the first step.
        car.Brake(20000f);
        // A single step, so that the slip is read while the car is still fast; it is negative when
        // a wheel turns slower than the road passes.
        car.Step();
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(car.Wheel(i).ForwardSlip < -2f));
        car.Run(6f);
        Assert.True(car.Velocity.Length() < 0.05f);

        var side = new PlaneCar();
        side.Run(2f);
        // The car faces +z and is pushed towards +x without brakes, so the sideways grip has to
        // stop it.
        side.Velocity = new Vector3(8f, 0f, 0f);
        side.Step();
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(side.Wheel(i).SidewaysSlip > 2f));
        side.Run(4f);
        Assert.True(side.Velocity.Length() < 0.05f);
        Assert.True(MathX.IsFinite(side.AngularVelocity));
    }

    [Fact]
    public void Drive_torque_accelerates_and_positive_steer_turns_right()
    {
        var car = new PlaneCar();
        car.Run(1f);
        // Drives the rear pair alone, which leaves the front wheels free to steer.
        car.MotorTorque[2] = car.MotorTorque[3] = 600f;
        car.Run(4f);
        float speed = Vector3.Dot(car.Velocity, car.Forward);
        Assert.InRange(speed, 5f, 12f); // 2 × 600 / 0.4 = 3000 N on 1500 kg, less the wheels' damping
        Assert.InRange(car.Wheel(2).ForwardSlip, 0f, 0.4f); // gripping, not spinning

        car.SteerDegrees = 10f;
        car.Run(2f);
        // A positive turn about y swings the nose from +z towards +x, which is to the right.
        Assert.True(car.AngularVelocity.Y > 0.1f, $"yaw rate {car.AngularVelocity.Y}");
        Assert.True(car.Forward.X > 0.1f);
    }
}
