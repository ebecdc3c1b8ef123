/*
 * Checks how a car on four WheelColliders behaves in the running physics scene: at rest, braked on
 * a slope, driven, over a kerb, and dropped. Each test opens a PhysicsScene, lays ground with
 * Slope, places a car with Car and then alternates between stepping the scene and reading the body
 * and wheels. Most checks come after a settling run, because the car starts above the ground and
 * first falls onto its springs. Expected values are worked out from the car's mass, wheel radius
 * and spring figures, so changing the Car helper shifts the limits in the tests.
 */
using System.Numerics;

namespace CityPatrol.Engine.Tests;

[Collection(EngineCollection.Name)]
public class WheelColliderTests
{
    /// <summary>A 1500 kg box on four wheels of 0.4 m, 0.2 m of travel, 25000 N/m springs; front wheels first.</summary>
    private static (SceneObject Car, Rigidbody Body, WheelCollider[] Wheels) Car(Vector3 position, Quaternion? rotation = null)
    {
        // Radius, travel and spring rate are not set in this helper, so the summary's figures rest
        // on WheelCollider's own values, and the tests' numbers depend on them.
        var car = new SceneObject("Car") { Position = position, Rotation = rotation ?? Quaternion.Identity };
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 0.9f, 4.2f);
        box.Center = new Vector3(0f, 0.25f, 0f);
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 1500f;
        // Puts the centre of mass midway between the axles at mount height, 0.25 m below the box's
        // centre, so the four wheels carry equal loads.
        body.CenterOfMass = new Vector3(0f, 0f, 0f);
        var wheels = new WheelCollider[4];
        var mounts = new[] { new Vector3(-0.8f, 0f, 1.35f), new Vector3(0.8f, 0f, 1.35f), new Vector3(-0.8f, 0f, -1.35f), new Vector3(0.8f, 0f, -1.35f) };
        for (int i = 0; i < 4; i++)
        {
            var obj = new SceneObject("Wheel" + i, car) { LocalPosition = mounts[i] };
            var wheel = obj.AddComponent<WheelCollider>();
            wheel.Mass = 60f;
            wheel.WheelDampingRate = 1f;
            wheel.ConfigureSubsteps(5f, 9, 6);
            wheels[i] = wheel;
        }
        return (car, body, wheels);
    }

    private static SceneObject Slope(float degrees, PhysicsMaterial? material = null)
    {
        // The slab is 1 m thick and centred at -0.5 m, so when level its top is at y = 0, the
        // height the other positions are measured from.
        var ground = PhysicsScene.Box("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f), MathX.Euler(-degrees, 0f, 0f));
        ground.GetComponent<BoxCollider>()!.Material = material;
        return ground;
    }

    [Fact]
    public void A_car_settles_on_its_springs_and_stays_still()
    {
        using var scene = new PhysicsScene();
        var asphalt = new PhysicsMaterial("Asphalt");
        var ground = Slope(0f, asphalt);
        ground.Tag = "street";
        ground.Layer = 9;
        var (car, body, wheels) = Car(new Vector3(0f, 0.75f, 0f));
        scene.RunSeconds(3f);
        var start = car.Position;
        float maxPlanar = 0f, maxSlip = 0f;
        for (int i = 0; i < 250; i++)
        {
            scene.Steps(1);
            // Takes the worst step rather than the last, so a jitter that comes and goes still
            // fails. Vertical speed is left out of the sum.
            maxPlanar = MathF.Max(maxPlanar, new Vector2(body.Velocity.X, body.Velocity.Z).Length() + body.AngularVelocity.Length());
            foreach (var wheel in wheels)
            {
                Assert.True(wheel.GetGroundHit(out var hit));
                maxSlip = MathF.Max(maxSlip, MathF.Abs(hit.ForwardSlip) + MathF.Abs(hit.SidewaysSlip));
            }
        }
        Assert.True(maxPlanar < 1e-3f, $"planar and angular speed {maxPlanar}");
        Assert.True(maxSlip < 0.01f, $"slip {maxSlip}");
        Assert.True(Vector3.Distance(start, car.Position) < 0.005f);

        wheels[0].GetGroundHit(out var contact);
        Assert.Same(ground.GetComponent<BoxCollider>(), contact.Collider);
        Assert.Equal(9, contact.Layer);
        Assert.Equal("street", contact.Tag);
        Assert.Same(asphalt, contact.Material);
        // A quarter of the weight, 1500 × 9.81 / 4 = 3679 N, give or take 10 %.
        Assert.InRange(contact.Force, 1500f * 9.81f / 4f * 0.9f, 1500f * 9.81f / 4f * 1.1f);
        // Resting on its springs: 3679 N on 25000 N/m is 0.147 m of the 0.2 m travel.
        Assert.InRange(wheels[0].Extension, 0.04f, 0.07f);
        wheels[0].GetWorldPose(out var pose, out _);
        // Compared to one decimal, so a height that rounds to 0.4 passes: the wheel's centre sits
        // one radius above the ground.
        Assert.Equal(0.4f, pose.Y, 1);
    }

    [Theory]
    // slope degrees (15 % is 8.53), brake torque per wheel, whether the car holds within 1 cm over 300 s
    [InlineData(8.53f, 1750f, true)]
    [InlineData(8.53f, 0f, false)]
    public void A_braked_car_holds_on_a_slope(float degrees, float brake, bool holds)
    {
        using var scene = new PhysicsScene();
        Slope(degrees);
        var rotation = MathX.Euler(-degrees, 0f, 0f);
        // The start point is turned with the slope, so the car hangs 0.75 m out along the slope's
        // normal, parallel to it, and its wheels land together.
        var (car, _, wheels) = Car(Vector3.Transform(new Vector3(0f, 0.75f, 0f), rotation), rotation);
        foreach (var wheel in wheels) wheel.BrakeTorque = brake;
        scene.RunSeconds(3f);
        var start = car.Position;
        // Holding is tested for 300 s so that slow creep adds up. Without brakes, gravity along
        // the slope gives 9.81 × sin 8.53° ≈ 1.46 m/s², so 30 s is ample for 5 m.
        scene.RunSeconds(holds ? 300f : 30f);
        float drift = Vector3.Distance(start, car.Position);
        if (holds) Assert.True(drift < 0.01f, $"drifted {drift} m");
        else Assert.True(drift > 5f, $"rolled only {drift} m");
    }

    [Fact]
    public void Torque_drives_it_forward_and_positive_steering_turns_right()
    {
        using var scene = new PhysicsScene();
        Slope(0f);
        var (car, body, wheels) = Car(new Vector3(0f, 0.75f, 0f));
        scene.RunSeconds(1f);
        // Drives the rear pair only. 600 N·m at 0.4 m is 1500 N per wheel, 3000 N on 1500 kg, so
        // about 2 m/s² and 8 m/s after 4 s, inside the range below.
        wheels[2].MotorTorque = wheels[3].MotorTorque = 600f;
        scene.RunSeconds(4f);
        float speed = Vector3.Dot(body.Velocity, car.Forward);
        Assert.InRange(speed, 5f, 12f);
        Assert.True(wheels[2].Rpm > 100f);
        Assert.InRange(wheels[2].Rpm * 2f * MathF.PI / 60f * 0.4f, speed * 0.98f, speed * 1.1f); // rolling, not spinning

        wheels[0].SteerAngle = wheels[1].SteerAngle = 10f;
        scene.RunSeconds(2f);
        Assert.True(body.AngularVelocity.Y > 0.1f, $"yaw rate {body.AngularVelocity.Y}");
        Assert.True(car.Forward.X > 0.1f);
    }

    [Fact]
    public void A_kerb_lifts_the_wheel_instead_of_swallowing_it()
    {
        using var scene = new PhysicsScene();
        Slope(0f);
        // The kerb's top is at 0.12 m and it spans z from 7.75 to 8.25.
        PhysicsScene.Box("Kerb", new Vector3(0f, 0.06f, 8f), new Vector3(20f, 0.12f, 0.5f));
        var (car, body, wheels) = Car(new Vector3(0f, 0.75f, 0f));
        scene.RunSeconds(1f);
        body.Velocity = new Vector3(0f, 0f, 8f);
        // Spins the wheels at 20 rad/s to match 8 m/s; left standing, they would drag on the road
        // and slow the car before the kerb.
        foreach (var wheel in wheels) wheel.AngularVelocity = 8f / 0.4f;
        float lowest = float.MaxValue;
        for (int i = 0; i < 100; i++)
        {
            scene.Steps(1);
            wheels[0].GetWorldPose(out var centre, out _);
            // Judged once the centre is over the kerb's top: while it crosses the edge the tyre is still climbing.
            if (centre.Z > 7.9f && centre.Z < 8.25f) lowest = MathF.Min(lowest, centre.Y);
        }
        // Without this check the height test would pass on the untouched start value if the wheel
        // never entered the window.
        Assert.True(lowest < float.MaxValue, "the front wheel never reached the kerb");
        // The limit is 0.49 m; a wheel sinking into the kerb down to road level would read about
        // 0.4 m.
        Assert.True(lowest >= 0.12f + 0.4f - 0.03f, $"wheel centre sank to {lowest} over a kerb 0.12 m high");
        Assert.True(car.Position.Z > 9f);
    }

    [Fact]
    public void Dropped_upside_down_or_from_height_everything_stays_finite()
    {
        using var scene = new PhysicsScene();
        Slope(0f);
        var (car, body, wheels) = Car(new Vector3(0f, 3f, 0f), MathX.Euler(0f, 0f, 180f));
        var (fast, fastBody, _) = Car(new Vector3(10f, 40f, 0f));
        fastBody.Velocity = new Vector3(0f, -30f, 0f);
        // The overturned car's wheels touch nothing, so this torque meets no grip and tests that
        // their speed stays finite.
        foreach (var wheel in wheels) wheel.MotorTorque = 5000f;
        for (int i = 0; i < 300; i++)
        {
            scene.Steps(1);
            Assert.True(MathX.IsFinite(car.Position) && MathX.IsFinite(body.Velocity) && MathX.IsFinite(fast.Position));
            foreach (var wheel in wheels) Assert.True(float.IsFinite(wheel.Rpm));
        }
        // The box reaches 0.2 m below the car's origin, so an upright car above 0.2 m has its
        // underside above the ground.
        Assert.True(car.Position.Y > 0f && fast.Position.Y > 0.2f, $"fell through: {car.Position.Y}, {fast.Position.Y}");
        Assert.DoesNotContain(wheels, w => w.IsGrounded); // on its roof, wheels up
    }
}
