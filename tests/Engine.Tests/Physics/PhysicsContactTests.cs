/*
 * Checks what contacts do to bodies and what they report: triggers, collisions, layer and pair
 * filters, and surface materials. Each test opens a PhysicsScene, builds objects with its helpers,
 * steps the simulation, then compares body state or the strings a ContactRecorder gathered. A
 * recorder knows only the callbacks it received, so it must be attached before the steps it should
 * witness. Gravity, layer names and ignore rules are static, so a test changes them only after the
 * scene's constructor has reset them, and disposal resets them again. The shared xUnit collection
 * keeps these tests from running in parallel with each other.
 */
using System.Numerics;

namespace CityPatrol.Engine.Tests;

/// <summary>Triggers and collisions are reported once per start and end, in order, to every side that listens.</summary>
[Collection(EngineCollection.Name)]
public sealed class PhysicsContactTests
{
    [Fact]
    public void A_body_passing_through_a_trigger_enters_stays_and_exits_in_order()
    {
        using var scene = new PhysicsScene();
        Physics.Gravity = Vector3.Zero;
        var zone = PhysicsScene.Box("Zone", new Vector3(0, 0, 5), new Vector3(4, 4, 2), trigger: true);
        var zoneLog = zone.AddComponent<ContactRecorder>();
        // Only the zone's recorder logs stays; the ball's keeps the default of false, which is why
        // its expected list further down holds just the enter and the exit.
        zoneLog.RecordStays = true;
        var ball = PhysicsScene.Sphere("Ball", Vector3.Zero, 0.5f, mass: 1f);
        var ballLog = ball.AddComponent<ContactRecorder>();
        var body = ball.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0, 0, 5);

        scene.RunSeconds(3f);

        // It overlaps from z = 3.5 to 6.5: 3 m at 5 m/s, 30 steps.
        Assert.Equal("trigger-enter:Ball", zoneLog.Events[0]);
        Assert.Equal("trigger-exit:Ball", zoneLog.Events[^1]);
        int stays = zoneLog.Events.Count(e => e == "trigger-stay:Ball");
        // The exact count depends on which steps catch the first and last overlap, so a few either
        // side of 30 are accepted.
        Assert.InRange(stays, 27, 31);
        // One enter, one exit and the stays must account for the whole log, which rules out a
        // second enter or exit in between.
        Assert.Equal(2 + stays, zoneLog.Events.Count);
        Assert.Equal(["trigger-enter:Zone", "trigger-exit:Zone"], ballLog.Events);
        Assert.Equal(5f, body.Velocity.Z, 3); // a trigger pushes nothing
    }

    /// <summary>
    /// At 55.6 m/s the ball moves 1.112 m per 0.02 s step, more than the 1 m thickness of the zone.
    /// With its 0.3 m radius on both sides it overlaps while its centre is between x = 29.2 and
    /// 30.8, a 1.6 m stretch, so the test covers an overlap lasting only a step or two.
    /// </summary>
    [Fact]
    public void A_fast_body_passes_through_a_trigger_unslowed_and_is_still_seen()
    {
        using var scene = new PhysicsScene();
        Physics.Gravity = Vector3.Zero;
        var zone = PhysicsScene.Box("Checkpoint", new Vector3(30, 0, 0), new Vector3(1, 6, 6), trigger: true);
        var log = zone.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Sphere("Ball", Vector3.Zero, 0.3f, mass: 1f);
        var body = ball.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(55.6f, 0, 0);
        // The centre reaches x = 30 after about 0.54 s; 1.5 s carries it to about 83 m, far enough
        // for the exit to be reported too.
        scene.RunSeconds(1.5f);
        Assert.Equal(["trigger-enter:Ball", "trigger-exit:Ball"], log.Events);
        Assert.Equal(55.6f, body.Velocity.X, 2);
    }

    [Fact]
    public void Disabling_a_collider_inside_a_trigger_reports_its_exit()
    {
        using var scene = new PhysicsScene();
        Physics.Gravity = Vector3.Zero;
        var zone = PhysicsScene.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var log = zone.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Sphere("Ball", Vector3.Zero, 0.5f, mass: 1f);
        // In the seven steps of this test the ball drifts about 1.4 mm, so it cannot leave the 4 m
        // zone by moving. An exit can come only from disabling its collider.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0.01f, 0, 0);
        scene.Steps(5);
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        // Callbacks arrive while the simulation steps, so the disabled collider needs further
        // steps before its exit can show in the log.
        scene.Steps(2);
        Assert.Equal(["trigger-enter:Ball", "trigger-exit:Ball"], log.Events);
    }

    [Fact]
    public void A_sleeping_body_stays_inside_a_trigger_without_a_false_exit()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var zone = PhysicsScene.Box("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var log = zone.AddComponent<ContactRecorder>();
        // The box starts 0.1 m above the ground and already inside the zone, which spans y = 0 to
        // 2. It drops, settles and remains inside, so the log may hold one enter and nothing more.
        var box = PhysicsScene.Box("Box", new Vector3(0, 0.6f, 0), Vector3.One, mass: 1f);
        scene.RunSeconds(6f);
        // Without this check the test could pass with the box still awake, and would prove nothing
        // about sleep.
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping);
        Assert.Equal(["trigger-enter:Box"], log.Events);
    }

    [Fact]
    public void A_car_sized_body_hitting_a_wall_reports_its_whole_change_of_momentum()
    {
        // Damage scales the impulse the contact reports; it must be the collision's total, m·Δv in N·s.
        using var scene = new PhysicsScene();
        Physics.Gravity = Vector3.Zero;
        PhysicsScene.Box("Wall", new Vector3(0, 0, 6), new Vector3(10, 4, 1));
        // The car's nose starts at z = 2.2 and the wall's face is at z = 5.5, so the 3.3 m gap
        // closes in about 0.33 s, well within the run.
        var car = PhysicsScene.Box("Car", Vector3.Zero, new Vector3(1.8f, 1.3f, 4.4f), mass: 1500f);
        var log = car.AddComponent<ContactRecorder>();
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        scene.RunSeconds(1f);
        // 1500 kg losing 10 m/s gives 15000 N·s, and 10 % either way is accepted. An impulse split
        // over several contact points and reported only in part would fall below the range.
        Assert.InRange(log.FirstImpulse.Length(), 0.9f * 15000f, 1.1f * 15000f);
    }

    [Fact]
    public void A_collision_reports_impulse_and_relative_velocity_to_both_objects_and_the_body()
    {
        using var scene = new PhysicsScene();
        Physics.Gravity = Vector3.Zero;
        var wall = PhysicsScene.Box("Wall", new Vector3(0, 0, 5), new Vector3(10, 10, 1));
        var wallLog = wall.AddComponent<ContactRecorder>();
        var car = new SceneObject("Car");
        var body = car.AddComponent<Rigidbody>();
        body.Mass = 2f;
        var carLog = car.AddComponent<ContactRecorder>();
        // The collider sits on a child while the Rigidbody is on the parent. This lets the test
        // tell the touched collider's object (Bumper) from the body's object (Car).
        var bumper = new SceneObject("Bumper", car) { LocalPosition = new Vector3(0, 0, 1) };
        bumper.AddComponent<BoxCollider>();
        var bumperLog = bumper.AddComponent<ContactRecorder>();
        body.Velocity = new Vector3(0, 0, 4);

        scene.RunSeconds(2f);

        Assert.Equal("collision-enter:Wall", carLog.Events[0]);
        // The bumper has no Rigidbody of its own, yet its recorder must also be called, since its
        // collider made the contact.
        Assert.Equal("collision-enter:Wall", bumperLog.Events[0]);
        Assert.Equal("collision-enter:Bumper", wallLog.Events[0]);
        // The wall stops 2 kg at 4 m/s: 8 N·s back toward the car; it hit at 4 m/s.
        Assert.Equal(-8f, carLog.FirstImpulse.Z, 0);
        Assert.Equal(4f, carLog.FirstRelativeVelocity.Z, 1);
        // The wall gets the same impulse with the opposite sign, because each side is told what
        // was applied to itself.
        Assert.Equal(8f, wallLog.FirstImpulse.Z, 0);
        var contact = carLog.Collisions[0];
        Assert.Same(wall.GetComponent<BoxCollider>(), contact.Collider);
        // The wall has no Rigidbody, so the contact carries null there and Object falls back to
        // the collider's own object.
        Assert.Null(contact.Rigidbody);
        Assert.Same(wall, contact.Object);
        Assert.Same(body, wallLog.Collisions[0].Rigidbody);
        // From the wall's side Object is the owner of the body, although the event string names
        // Bumper, the owner of the collider.
        Assert.Same(car, wallLog.Collisions[0].Object);
        // Normals in the wall's report point along +z, from the car into the wall; 0.99 allows
        // about 8° of deviation.
        Assert.All(wallLog.Collisions[0].Contacts, c => Assert.True(Vector3.Dot(c.Normal, Vector3.UnitZ) > 0.99f, $"normal {c.Normal}"));
    }

    [Fact]
    public void Collision_ends_when_bodies_part_and_when_one_is_destroyed()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var ball = PhysicsScene.Sphere("Ball", new Vector3(0, 0.6f, 0), 0.5f, mass: 1f);
        var log = ball.AddComponent<ContactRecorder>();
        scene.RunSeconds(1f);
        Assert.Equal(["collision-enter:Ground"], log.Events);
        var body = ball.GetComponent<Rigidbody>()!;
        body.Velocity = new Vector3(0, 8, 0);
        // At 8 m/s upward the ball would take about 1.6 s to come back, so after 0.5 s it is still
        // in the air and only the exit has been added.
        scene.RunSeconds(0.5f);
        Assert.Equal(["collision-enter:Ground", "collision-exit:Ground"], log.Events);
        scene.RunSeconds(2f);
        // The third event is the landing. A count above three would mean that the contact
        // flickered on impact.
        Assert.Equal(3, log.Events.Count);

        var crate = PhysicsScene.Box("Crate", new Vector3(5, 0.5f, 0), Vector3.One, mass: 1f);
        var crateLog = crate.AddComponent<ContactRecorder>();
        scene.RunSeconds(0.5f);
        Assert.Equal(["collision-enter:Ground"], crateLog.Events);
        // The ground gets its recorder only now, after the crate's enter, and before the
        // destruction whose exit it has to catch.
        var groundLog = GroundLog(scene);
        SceneObject.Destroy(crate);
        scene.Steps(2);
        Assert.Contains("collision-exit:Crate", groundLog.Events);
    }

    /// <summary>
    /// Finds the ground by the name PhysicsScene.Ground gives it and reuses a recorder already
    /// there, so repeated calls share one log. The ground must exist, or the lookup has nothing to
    /// return.
    /// </summary>
    private static ContactRecorder GroundLog(PhysicsScene scene)
    {
        var ground = scene.Runtime.PersistentScene.FindObject("Ground")!;
        return ground.GetComponent<ContactRecorder>() ?? ground.AddComponent<ContactRecorder>();
    }

    [Fact]
    public void The_layer_matrix_decides_which_bodies_meet_and_can_change_at_run_time()
    {
        using var scene = new PhysicsScene();
        Layers.Define(9, "Ghost");
        int ghost = Layers.NameToLayer("Ghost");
        // The rule is set before the boxes exist, and GhostBox changes layer before the first
        // step, so it never rests on the ground.
        Physics.IgnoreLayerCollision(ghost, Layers.Default);
        PhysicsScene.Ground();
        var ghostBox = PhysicsScene.Box("GhostBox", new Vector3(0, 1, 0), Vector3.One, mass: 1f);
        ghostBox.Layer = ghost;
        var solid = PhysicsScene.Box("Solid", new Vector3(3, 1, 0), Vector3.One, mass: 1f);
        scene.RunSeconds(1f);
        // One second of free fall is about 4.9 m, which puts the box near y = -3.9, far below the
        // limit.
        Assert.True(ghostBox.GetComponent<Rigidbody>()!.Position.Y < -1f, "a ghost falls through the ground");
        Assert.Equal(0.5f, solid.GetComponent<Rigidbody>()!.Position.Y, 1);

        // Moving the resting box to the ghost layer lets it go; back on the default layer it lands again.
        solid.Layer = ghost;
        scene.RunSeconds(0.5f);
        // Falling from rest at y = 0.5 for 0.5 s covers about 1.2 m, so the centre ends near -0.7.
        Assert.True(solid.GetComponent<Rigidbody>()!.Position.Y < 0f);
        var third = PhysicsScene.Box("Third", new Vector3(6, 0.5f, 0), Vector3.One, mass: 1f);
        scene.RunSeconds(0.5f);
        // The pair collides again before Third joins the ghost layer, so no step runs in which it
        // could drop. Third staying at 0.5 then shows that the layer is solid once more.
        Physics.IgnoreLayerCollision(ghost, Layers.Default, false);
        third.Layer = ghost;
        scene.RunSeconds(0.5f);
        Assert.Equal(0.5f, third.GetComponent<Rigidbody>()!.Position.Y, 1);
    }

    [Fact]
    public void Ignoring_a_pair_of_colliders_lets_only_that_pair_pass()
    {
        using var scene = new PhysicsScene();
        var ground = PhysicsScene.Ground();
        var a = PhysicsScene.Box("A", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1f);
        var b = PhysicsScene.Box("B", new Vector3(2, 0.5f, 0), Vector3.One, mass: 1f);
        scene.RunSeconds(0.5f);
        Physics.IgnoreCollision(a.GetComponent<BoxCollider>()!, ground.GetComponent<BoxCollider>()!);
        // The arguments are swapped compared with the call above, to show that the ignored pair
        // has no order.
        Assert.True(Physics.GetIgnoreCollision(ground.GetComponent<BoxCollider>()!, a.GetComponent<BoxCollider>()!));
        scene.RunSeconds(0.5f);
        Assert.True(a.GetComponent<Rigidbody>()!.Position.Y < 0f, "A drops through the ground");
        Assert.Equal(0.5f, b.GetComponent<Rigidbody>()!.Position.Y, 1);
    }

    [Fact]
    public void Materials_combine_bounce_and_friction_by_their_rules()
    {
        using var scene = new PhysicsScene();
        // Rubber has bounce 1 and concrete 0; Maximum picks 1, so the ball should return to almost
        // its full height.
        var rubber = new PhysicsMaterial("Rubber", 0.6f, 1f) { BounceCombine = CombineMode.Maximum };
        var ice = new PhysicsMaterial("Ice", 0f, 0f) { FrictionCombine = CombineMode.Minimum };
        var ground = PhysicsScene.Ground();
        ground.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial("Concrete", 0.8f, 0f);

        var bouncy = PhysicsScene.Sphere("Bouncy", new Vector3(0, 3, 0), 0.25f, mass: 1f);
        bouncy.GetComponent<SphereCollider>()!.Material = rubber;
        var dull = PhysicsScene.Sphere("Dull", new Vector3(3, 3, 0), 0.25f, mass: 1f);
        var slider = PhysicsScene.Box("Slider", new Vector3(-5, 0.5f, 0), Vector3.One, mass: 1f);
        slider.GetComponent<BoxCollider>()!.Material = ice;
        var gripper = PhysicsScene.Box("Gripper", new Vector3(-5, 0.5f, 5), Vector3.One, mass: 1f);
        // Both sliding boxes settle first, so the later speeds act on bodies already resting on
        // the ground. The two balls are meanwhile still falling.
        scene.RunSeconds(0.5f);
        slider.GetComponent<Rigidbody>()!.Velocity = new Vector3(3, 0, 0);
        gripper.GetComponent<Rigidbody>()!.Velocity = new Vector3(3, 0, 0);

        var bouncyHeights = new List<float>();
        var dullHeights = new List<float>();
        // Recording starts after 0.5 s, when the balls have dropped from 3 m to about 1.8 m. They
        // hit at about 0.75 s, and the bouncing one peaks near 1.5 s, inside the recorded span.
        scene.Host.FrameDone += () =>
        {
            bouncyHeights.Add(bouncy.GetComponent<Rigidbody>()!.Position.Y);
            dullHeights.Add(dull.GetComponent<Rigidbody>()!.Position.Y);
        };
        scene.RunSeconds(1.5f);
        // Drops the samples before the ball first comes under 0.3 m, where its centre is close to
        // its 0.25 m radius. Otherwise the dull ball's own fall, from about 1.8 m, would count as
        // its peak.
        static float PeakAfterImpact(List<float> heights) => heights.Skip(heights.FindIndex(y => y < 0.3f)).Max();
        Assert.True(PeakAfterImpact(bouncyHeights) > 2f, $"rubber bounced to {PeakAfterImpact(bouncyHeights)}");
        Assert.True(PeakAfterImpact(dullHeights) < 0.3f, $"the dull ball rose to {PeakAfterImpact(dullHeights)}");
        Assert.True(slider.GetComponent<Rigidbody>()!.Velocity.X > 2.8f, "ice on concrete takes the minimum: no friction");
        Assert.True(gripper.GetComponent<Rigidbody>()!.Velocity.X < 0.1f, "default on concrete grips");
    }
}
