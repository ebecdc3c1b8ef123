/*
 * Runs rigid bodies through a PhysicsScene and compares their motion with figures worked out by
 * hand. A test opens its own scene, adds boxes, spheres or meshes, sets forces, velocities or
 * poses, advances by Steps or RunSeconds and then reads the bodies. One physics step is 0.02 s,
 * and a force given between steps acts in the next one. Gravity is static state in Physics, which
 * some tests set to zero after opening the scene; classes in the same test collection do not run
 * side by side.
 */
using System.Numerics;

namespace CityPatrol.Engine.Tests;

/// <summary>Bodies move as mechanics says: they fall, rest, take forces in each mode, and stop at walls.</summary>
[Collection(EngineCollection.Name)]
public sealed class PhysicsBodyTests
{
    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_ground_and_stays_still()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var box = PhysicsScene.Box("Box", new Vector3(0, 2, 0), Vector3.One, mass: 10f);
        var body = box.GetComponent<Rigidbody>()!;
        // The fall of 1.5 m takes about 0.55 s, so the rest of the 3 s is for settling. The pose
        // taken then is the reference for the drift check over 5 s more.
        scene.RunSeconds(3f);
        var rest = box.Position;
        Assert.Equal(0.5f, rest.Y, 1);
        scene.RunSeconds(5f);
        Assert.True(Vector3.Distance(rest, box.Position) < 0.005f, $"moved from {rest} to {box.Position}");
        Assert.True(body.Velocity.Length() < 0.05f);
        Assert.True(Quaternion.Dot(box.Rotation, Quaternion.Identity) > 0.9999f);
    }

    [Fact]
    public void A_free_body_falls_with_gravity()
    {
        using var scene = new PhysicsScene();
        var ball = PhysicsScene.Sphere("Ball", new Vector3(0, 100, 0), 0.5f, mass: 1f);
        scene.RunSeconds(1f);
        var body = ball.GetComponent<Rigidbody>()!;
        // Within one step of gravity of the analytic answer.
        Assert.InRange(body.Velocity.Y, -9.81f - 0.2f, -9.81f + 0.2f);
        // One second of free fall from 100 m gives 100 − 4.905 = 95.095 m. Stepwise integration
        // can land off by about half a step's speed change, 0.1 m, which is within the 0.25 m
        // allowed.
        Assert.InRange(body.Position.Y, 100f - 0.5f * 9.81f - 0.25f, 100f - 0.5f * 9.81f + 0.25f);
    }

    /// <summary>
    /// A unit cube free of gravity and angular drag, so that a velocity read afterwards comes from
    /// the force or torque under test.
    /// </summary>
    private static Rigidbody FloatingBox(string name, Vector3 position, float mass)
    {
        var obj = PhysicsScene.Box(name, position, Vector3.One, mass: mass);
        var body = obj.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        body.AngularDrag = 0f;
        return body;
    }

    /// <summary>
    /// The four results are 0.1, 0.2, 5 and 10 m/s. Mass divides in Force and Impulse, the step
    /// length multiplies in Force and Acceleration, and VelocityChange uses neither.
    /// </summary>
    public static TheoryData<ForceMode, float> ForceModes => new()
    {
        // 10 units on 2 kg during one 0.02 s step
        { ForceMode.Force, 10f / 2f * 0.02f },
        { ForceMode.Acceleration, 10f * 0.02f },
        { ForceMode.Impulse, 10f / 2f },
        { ForceMode.VelocityChange, 10f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void Each_force_mode_changes_velocity_by_its_rule(ForceMode mode, float expected)
    {
        using var scene = new PhysicsScene();
        var body = FloatingBox("Box", Vector3.Zero, 2f);
        body.AddForce(new Vector3(10, 0, 0), mode);
        scene.Steps(1);
        Assert.Equal(expected, body.Velocity.X, 4);
        scene.Steps(1);
        Assert.Equal(expected, body.Velocity.X, 4); // forces last one step, then are gone
    }

    [Fact]
    public void Forces_from_the_step_hook_act_in_that_same_step()
    {
        using var scene = new PhysicsScene();
        var body = FloatingBox("Box", Vector3.Zero, 2f);
        int calls = 0;
        void Push(float dt)
        {
            calls++;
            if (calls == 2) throw new InvalidOperationException("a broken hook is logged and skipped");
            body.AddForce(new Vector3(10, 0, 0));
        }
        scene.World.StepStarting += Push;
        scene.Steps(1);
        Assert.Equal(0.1f, body.Velocity.X, 4);
        scene.Steps(2);
        // In three steps the hook pushes only twice, as its second call throws before AddForce:
        // 0.1 + 0 + 0.1 = 0.2 m/s. The third call shows that the handler stays subscribed after
        // throwing.
        Assert.Equal(0.2f, body.Velocity.X, 4);
        scene.World.StepStarting -= Push;
        scene.Steps(1);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Relative_forces_and_torques_act_in_the_body_axes_and_off_centre_forces_spin()
    {
        using var scene = new PhysicsScene();
        var turned = FloatingBox("Turned", Vector3.Zero, 1f);
        // A quarter turn of yaw takes the body's +z to world +x and its +x to world −z, which
        // gives the two directions expected below.
        turned.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // its forward is world +x
        turned.AddRelativeForce(Vector3.UnitZ, ForceMode.VelocityChange);
        turned.AddRelativeTorque(Vector3.UnitX, ForceMode.VelocityChange);
        scene.Steps(1);
        Assert.True(Vector3.Distance(Vector3.UnitX, turned.Velocity) < 1e-4f, $"velocity {turned.Velocity}");
        Assert.True(Vector3.Distance(-Vector3.UnitZ, turned.AngularVelocity) < 1e-4f, $"spin {turned.AngularVelocity}");

        var pushed = FloatingBox("Pushed", new Vector3(10, 0, 0), 1f);
        // A push along +z on the +x edge turns the box about −y (left-handed: positive yaw turns right).
        pushed.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(10.5f, 0, 0), ForceMode.Impulse);
        scene.Steps(1);
        Assert.Equal(1f, pushed.Velocity.Z, 4);
        // Unit cube of 1 kg: I = 1/6; torque arm 0.5 → ω = 0.5 / (1/6) = 3 rad/s.
        Assert.Equal(-3f, pushed.AngularVelocity.Y, 3);
        Assert.Equal(1f / 6f, pushed.InertiaTensor.X, 4);
        pushed.Mass = 3f;
        // A cube's moment is mass times side squared over 6: 3 / 6 = 0.5.
        Assert.Equal(0.5f, pushed.InertiaTensor.Y, 4); // inertia follows the mass
    }

    [Fact]
    public void An_explosion_pushes_bodies_in_its_radius_away_with_falling_strength()
    {
        using var scene = new PhysicsScene();
        var near = FloatingBox("Near", new Vector3(2.5f, 0, 0), 1f);
        var far = FloatingBox("Far", new Vector3(0, 0, 6.5f), 1f);
        var outside = FloatingBox("Outside", new Vector3(-12, 0, 0), 1f);
        // Strength falls off in a line with the distance to the body's nearest surface, not to its
        // centre: 100 · (1 − 2/10) = 80 and 100 · (1 − 6/10) = 40. The third box's near face is
        // 11.5 m away, outside the 10 m radius.
        foreach (var b in new[] { near, far, outside }) b.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        scene.Steps(1);
        // The nearest faces are 2 m and 6 m away: strengths 80 and 40.
        Assert.Equal(80f, near.Velocity.X, 2);
        Assert.Equal(40f, far.Velocity.Z, 2);
        Assert.Equal(Vector3.Zero, outside.Velocity);
    }

    [Fact]
    public void Drag_slows_a_body_by_its_rule_and_may_change_every_step()
    {
        using var scene = new PhysicsScene();
        var body = FloatingBox("Box", Vector3.Zero, 1f);
        body.Drag = 2f;
        body.Velocity = new Vector3(10, 0, 0);
        scene.Steps(10);
        // Each step divides the speed by 1 + 2 · 0.02 = 1.04, so ten steps take 10 m/s to about
        // 6.76 m/s. With drag back at zero the speed must then hold.
        Assert.Equal(10f * MathF.Pow(1f / (1f + 2f * 0.02f), 10), body.Velocity.X, 2);
        body.Drag = 0f;
        float v = body.Velocity.X;
        scene.Steps(10);
        Assert.Equal(v, body.Velocity.X, 3);
    }

    [Fact]
    public void Frozen_axes_stay_still_under_forces_and_torques()
    {
        using var scene = new PhysicsScene();
        var body = FloatingBox("Box", Vector3.Zero, 1f);
        // Leaves x, z and yaw free. The push thus loses its y part and the torque its x and z
        // parts; the spin of 2 rad/s about y remains, undamped since FloatingBox sets angular drag
        // to zero.
        body.Constraints = FrozenAxes.PositionY | FrozenAxes.RotationX | FrozenAxes.RotationZ;
        body.AddForce(new Vector3(1, 5, 1), ForceMode.VelocityChange);
        body.AddTorque(new Vector3(3, 2, 3), ForceMode.VelocityChange);
        scene.Steps(20);
        Assert.Equal(0f, body.Position.Y, 4);
        Assert.Equal(0f, body.AngularVelocity.X, 4);
        Assert.Equal(0f, body.AngularVelocity.Z, 4);
        Assert.Equal(2f, body.AngularVelocity.Y, 3);
        Assert.True(body.Position.X > 0.3f);
    }

    [Fact]
    public void A_kinematic_body_moves_exactly_where_told_and_pushes_a_dynamic_one()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var pusher = PhysicsScene.Box("Pusher", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1f).GetComponent<Rigidbody>()!;
        pusher.IsKinematic = true;
        var crate = PhysicsScene.Box("Crate", new Vector3(1.6f, 0.5f, 0), Vector3.One, mass: 1f).GetComponent<Rigidbody>()!;
        for (int i = 1; i <= 50; i++)
        {
            // The target is set before each step, and the step brings the body there: 0.04 m in
            // 0.02 s, so the pusher moves at 2 m/s.
            pusher.MovePosition(new Vector3(0.04f * i, 0.5f, 0));
            scene.Steps(1);
            Assert.Equal(0.04f * i, pusher.Position.X, 3);
        }
        // The pusher ends at x 2 with its front face at 2.5. The crate's centre is half a metre
        // behind its own near face, so it should be at 3 or beyond; 2.9 allows a little overlap.
        Assert.True(crate.Position.X > 2.9f, $"crate at {crate.Position.X}");
        scene.Steps(5);
        Assert.Equal(2f, pusher.Position.X, 3); // no drift once it is not told to move
        Assert.Equal(Vector3.Zero, pusher.Velocity);
    }

    [Fact]
    public void Switching_kinematic_to_dynamic_at_run_time_lets_a_body_fall()
    {
        using var scene = new PhysicsScene();
        var prop = PhysicsScene.Box("Prop", new Vector3(0, 5, 0), Vector3.One, mass: 1f);
        var body = prop.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        scene.RunSeconds(1f);
        Assert.Equal(5f, body.Position.Y, 4);
        body.IsKinematic = false;
        scene.RunSeconds(0.5f);
        Assert.True(body.Position.Y < 4f);
        // Made static in mid-fall: the speed it had, near 4.9 m/s, must not carry it on.
        body.BodyType = BodyType.Static;
        float y = body.Position.Y;
        scene.RunSeconds(0.5f);
        Assert.Equal(y, body.Position.Y, 4);
    }

    [Fact]
    public void Teleports_through_the_body_or_the_object_move_it_without_a_sweep()
    {
        using var scene = new PhysicsScene();
        Physics.Gravity = Vector3.Zero;
        var wall = PhysicsScene.Box("Wall", new Vector3(5, 0, 0), new Vector3(1, 10, 10));
        var box = PhysicsScene.Box("Box", Vector3.Zero, Vector3.One, mass: 1f);
        var body = box.GetComponent<Rigidbody>()!;
        // The wall fills x 4.5 to 5.5, between the start and the target, so a swept move would be
        // stopped by it.
        body.Position = new Vector3(10, 0, 0);
        Assert.Equal(new Vector3(10, 0, 0), box.Position);
        // No step has run since the position was written: the ray shows that queries see the new
        // pose at once.
        Assert.True(Physics.Raycast(new Vector3(20, 0, 0), -Vector3.UnitX, out var hit, 30f));
        Assert.Same(box, hit.Object);
        scene.Steps(2);
        Assert.Equal(10f, body.Position.X, 4);

        // A move of the object instead of the body is taken over by the next step, and the jump of
        // 20 m must not be turned into a velocity.
        box.Position = new Vector3(-10, 0, 0);
        box.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        scene.Steps(1);
        Assert.Equal(-10f, body.Position.X, 4);
        Assert.True(Quaternion.Dot(box.Rotation, body.Rotation) > 0.99999f);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Kinematic_children_follow_a_moving_parent_and_push_what_they_meet()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        // Only the child has a body; the rig is a bare parent. Moving the rig to x 2 brings the
        // arm, 1 m ahead, to x 3 and its face to 3.5, which pushes the crate's centre to about 4.
        var rig = new SceneObject("Rig") { Position = new Vector3(0, 0.5f, 0) };
        var arm = new SceneObject("Arm", rig) { LocalPosition = new Vector3(1, 0, 0) };
        arm.AddComponent<BoxCollider>();
        arm.AddComponent<Rigidbody>().IsKinematic = true;
        var crate = PhysicsScene.Box("Crate", new Vector3(2.6f, 0.5f, 0), Vector3.One, mass: 1f).GetComponent<Rigidbody>()!;
        for (int i = 1; i <= 50; i++)
        {
            rig.Position = new Vector3(0.04f * i, 0.5f, 0);
            scene.Steps(1);
        }
        Assert.Equal(3f, arm.GetComponent<Rigidbody>()!.Position.X, 3);
        Assert.Equal(3f, arm.Position.X, 3);
        Assert.True(crate.Position.X > 3.9f, $"crate at {crate.Position.X}");
        scene.Steps(10);
        Assert.Equal(3f, arm.GetComponent<Rigidbody>()!.Position.X, 3); // it stops with its parent
        Assert.Equal(Vector3.Zero, arm.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void Outside_steps_the_object_shows_the_interpolated_pose_inside_the_physics_pose()
    {
        using var scene = new PhysicsScene();
        Physics.Gravity = Vector3.Zero;
        scene.Host.FrameSeconds = 0.01; // two frames per physics step
        var box = PhysicsScene.Box("Box", Vector3.Zero, Vector3.One, mass: 1f);
        var body = box.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(1, 0, 0);
        var probe = box.AddComponent<PoseProbe>();
        scene.Host.StepFrames(20);
        // Inside a step the object reads the physics pose; between, it lags a step and moves smoothly.
        Assert.All(probe.Inside, p => Assert.True(MathF.Abs(p.Object - p.Body) < 1e-5f, $"{p.Object} vs {p.Body}"));
        var frames = probe.Frames;
        // At 1 m/s a frame of 0.01 s must show 0.01 m of movement, although the body itself moves
        // only once in two frames. The first few frames are left out, as interpolation needs
        // earlier poses to work from.
        for (int i = 4; i < frames.Count; i++) Assert.Equal(0.01f, frames[i] - frames[i - 1], 3);
        body.Interpolation = false;
        scene.Host.StepFrames(4);
        Assert.Equal(body.Position.X, box.Position.X, 5);
    }

    /// <summary>
    /// Samples the object's x at two moments: inside the step together with the body's, and once
    /// per frame as the rest of the game would see it.
    /// </summary>
    private sealed class PoseProbe : Component
    {
        public List<(float Object, float Body)> Inside { get; } = new();
        public List<float> Frames { get; } = new();

        protected override void OnPhysicsStep() => Inside.Add((Object.Position.X, GetComponent<Rigidbody>()!.Position.X));

        protected override void OnFrame() => Frames.Add(Object.Position.X);
    }

    /// <summary>
    /// Columns are name, radius, velocity and mesh ground; a radius of 0 selects the car-sized box.
    /// The divers reach the ground after about 20 / 55.6 = 0.36 s, when x is at most 7.2, so they
    /// meet it well before the wall at x 20.
    /// </summary>
    public static TheoryData<string, float, Vector3, bool> FastCases => new()
    {
        // 200 km/h is 55.6 m/s: 1.1 m per step against a 0.1 m wall
        { "small ball", 0.1f, new Vector3(55.6f, 0, 0), false },
        { "car-sized box", 0f, new Vector3(55.6f, 0, 0), false },
        { "ball diving at the ground", 0.1f, new Vector3(10f, -55.6f, 0), false },
        { "ball diving at a mesh ground", 0.1f, new Vector3(10f, -55.6f, 0), true },
        { "box diving at a mesh ground", 0f, new Vector3(20f, -55.6f, 5f), true },
    };

    [Theory]
    [MemberData(nameof(FastCases))]
    public void Fast_bodies_do_not_tunnel_through_thin_walls_or_the_ground(string name, float radius, Vector3 velocity, bool meshGround)
    {
        using var scene = new PhysicsScene();
        Physics.Gravity = Vector3.Zero;
        PhysicsScene.Box("Wall", new Vector3(20, 0, 0), new Vector3(0.1f, 20, 20));
        if (meshGround)
        {
            var ground = new SceneObject("Ground") { Position = new Vector3(0, -20, 0) };
            ground.AddComponent<MeshCollider>().Mesh = PhysicsScene.GridMesh(200f, 20);
        }
        else
        {
            // Centred 0.05 m lower than the mesh so that its top is at y −20 too, and one check
            // serves both grounds.
            PhysicsScene.Box("Ground", new Vector3(0, -20.05f, 0), new Vector3(200, 0.1f, 200));
        }
        var start = new Vector3(0, 0, 0);
        var obj = radius > 0f ? PhysicsScene.Sphere(name, start, radius, mass: 1f) : PhysicsScene.Box(name, start, new Vector3(4.5f, 1.4f, 1.8f), mass: 1200f);
        var body = obj.GetComponent<Rigidbody>()!;
        body.Velocity = velocity;
        scene.RunSeconds(1.5f);
        Assert.True(body.Position.X < 20f, $"{name} passed the wall: {body.Position}");
        Assert.True(body.Position.Y > -20f, $"{name} passed the ground: {body.Position}");
    }

    [Fact]
    public void A_resting_body_sleeps_and_a_force_wakes_it()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var body = PhysicsScene.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1f).GetComponent<Rigidbody>()!;
        scene.RunSeconds(3f);
        Assert.True(body.IsSleeping);
        // 500 N on 1 kg for one step gives about 10 m/s upward, so two steps lift the box by
        // roughly 0.4 m.
        body.AddForce(new Vector3(0, 500, 0));
        scene.Steps(2);
        Assert.False(body.IsSleeping);
        Assert.True(body.Position.Y > 0.55f);
    }

    [Fact]
    public void The_centre_of_mass_follows_the_colliders_or_stays_where_it_is_put()
    {
        using var scene = new PhysicsScene();
        Physics.Gravity = Vector3.Zero;
        var obj = new SceneObject("Dumbbell");
        var body = obj.AddComponent<Rigidbody>();
        var left = new SceneObject("Left", obj) { LocalPosition = new Vector3(-1, 0, 0) };
        left.AddComponent<BoxCollider>();
        var right = new SceneObject("Right", obj) { LocalPosition = new Vector3(3, 0, 0) };
        right.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 3); // three times the volume
        // Weighted by volume: (1 · −1 + 3 · 3) / 4 = 2.
        Assert.Equal(2f, body.CenterOfMass.X, 3);
        Assert.Equal(2f, body.WorldCenterOfMass.X, 3);

        // A push through the centre of mass does not turn it.
        body.AddForceAtPosition(new Vector3(0, 0, 1), body.WorldCenterOfMass, ForceMode.Impulse);
        scene.Steps(5);
        Assert.True(body.AngularVelocity.Length() < 1e-4f);
        Assert.Equal(0f, obj.Rotation.Y, 4);

        body.CenterOfMass = new Vector3(-1, 0, 0);
        Assert.Equal(-1f, body.WorldCenterOfMass.X - body.Position.X, 3);
        // A centre that was set by hand ignores collider changes. After the reset it follows them
        // again: −1 while only the left box counts, 2 once the right one is back.
        right.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.Equal(-1f, body.CenterOfMass.X, 3);
        body.ResetCenterOfMass();
        Assert.Equal(-1f, body.CenterOfMass.X, 3);
        right.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.Equal(2f, body.CenterOfMass.X, 3);
    }

    [Fact]
    public void Disabling_the_collider_under_a_body_drops_it_and_enabling_catches_the_next()
    {
        using var scene = new PhysicsScene();
        var floor = PhysicsScene.Ground();
        var box = PhysicsScene.Box("Box", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1f).GetComponent<Rigidbody>()!;
        scene.RunSeconds(1f);
        floor.GetComponent<BoxCollider>()!.Enabled = false;
        // A resting body can fall asleep, so it is woken to notice that its floor is gone.
        box.WakeUp();
        scene.RunSeconds(0.5f);
        Assert.True(box.Position.Y < 0f);
        floor.GetComponent<BoxCollider>()!.Enabled = true;
        var second = PhysicsScene.Box("Second", new Vector3(3, 1, 0), Vector3.One, mass: 1f).GetComponent<Rigidbody>()!;
        scene.RunSeconds(1f);
        Assert.Equal(0.5f, second.Position.Y, 1);
    }

    [Fact]
    public void Colliders_join_a_body_added_later_and_turn_static_when_it_goes()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        // Created without a mass, the crate has no Rigidbody until the test adds one, and the
        // collider it already has must then join the new body.
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 3, 0), Vector3.One);
        scene.RunSeconds(0.5f);
        Assert.Equal(3f, crate.Position.Y, 4); // static geometry hangs in the air
        var body = crate.AddComponent<Rigidbody>();
        scene.RunSeconds(1.5f);
        Assert.Equal(0.5f, body.Position.Y, 1);
        SceneObject.Destroy(body);
        scene.Steps(1);
        crate.Position = new Vector3(0, 4, 0);
        scene.RunSeconds(0.5f);
        Assert.Equal(4f, crate.Position.Y, 4);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(crate, hit.Object);
        // The crate's top is at 4.5, so the ray from 10 travels 5.5: the static collider has
        // followed the object's new position.
        Assert.Equal(5.5f, hit.Distance, 3);
    }

    [Fact]
    public void Copies_of_a_template_body_simulate_on_their_own()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var template = SceneObject.CreateTemplate("Car");
        template.AddComponent<Rigidbody>().Mass = 100f;
        // The shell is 0.5 m high and sits 0.25 m up, so its underside is at the root's origin and
        // a car at rest has y near 0.
        var shell = new SceneObject("Shell", template) { LocalPosition = new Vector3(0, 0.25f, 0) };
        shell.AddComponent<BoxCollider>().Size = new Vector3(2, 0.5f, 4);
        var a = SceneObject.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        var b = SceneObject.Instantiate(template, new Vector3(10, 4, 0), Quaternion.Identity);
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 2);
        scene.RunSeconds(2f);
        Assert.Equal(0f, a.GetComponent<Rigidbody>()!.Position.Y, 1);
        Assert.Equal(0f, b.GetComponent<Rigidbody>()!.Position.Y, 1);
        Assert.True(a.Position.Z > 1f);
        Assert.Equal(0f, b.Position.Z, 2);
        // The template still has no Entry after its copies have run for 2 s.
        Assert.Null(template.GetComponent<Rigidbody>()!.Entry);
        // A live body can serve as the source too; the copy starts from its own pose and must
        // leave the first car where it rests.
        var copy = SceneObject.Instantiate(a, new Vector3(20, 2, 0), Quaternion.Identity);
        scene.RunSeconds(1f);
        Assert.Equal(0f, copy.GetComponent<Rigidbody>()!.Position.Y, 1);
        Assert.Equal(0f, a.GetComponent<Rigidbody>()!.Position.Y, 1);
    }
}
