/*
 * Checks that joints keep bodies together, respect angle and distance limits, accept changes while
 * running, and break under too much force. Each test opens a PhysicsScene, adds joints to boxes
 * from its helpers or to a chain of bones, and steps it. Where a limit matters, the test steps one
 * frame at a time and keeps the largest value, because an overshoot may be gone by the end. Droop,
 * PivotPoint and FinalBend turn body poses into angles and positions. The upper bound of a range
 * shows that a limit holds, the lower bound that the body really reached it.
 */
using System.Numerics;

namespace CityPatrol.Engine.Tests;

/// <summary>Joints hold their anchors and limits under load, change at run time and break when overloaded.</summary>
[Collection(EngineCollection.Name)]
public sealed class PhysicsJointTests
{
    /// <summary>A 2 m bar hanging from its left end at the pivot, lying along +x (level) at the start.</summary>
    private static (SceneObject Bar, Rigidbody Body) Bar(Vector3 pivot, string name = "Bar", float mass = 1f)
    {
        // The centre is 1 m from the pivot and the bar 2 m long, so its left end, local (-1, 0,
        // 0), lies on the pivot. The tests use that point as the joint's anchor.
        var bar = PhysicsScene.Box(name, pivot + new Vector3(1, 0, 0), new Vector3(2, 0.2f, 0.2f), mass: mass);
        var body = bar.GetComponent<Rigidbody>()!;
        body.AngularDrag = 0.5f;
        return (bar, body);
    }

    /// <summary>Angle of the bar below the level, degrees (0 level, 90 hanging straight down).</summary>
    private static float Droop(SceneObject bar, Vector3 pivot)
    {
        // The free end is 1 m from the centre along the bar's own x axis, turned into world space
        // by the body's rotation.
        var tip = bar.GetComponent<Rigidbody>()!.Position + Vector3.Transform(new Vector3(1, 0, 0), bar.GetComponent<Rigidbody>()!.Rotation);
        var d = tip - pivot;
        // A tip 1.41 m below and 1.41 m to the side gives 45°. The sideways length is never
        // negative, so the result peaks at 90° and a bar that swings past the vertical reads less
        // again.
        return MathF.Atan2(-d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
    }

    /// <summary>
    /// Where the anchored end is now; its distance from the fixed pivot shows how far the joint has
    /// stretched.
    /// </summary>
    private static Vector3 PivotPoint(SceneObject bar) => bar.GetComponent<Rigidbody>()!.Position + Vector3.Transform(new Vector3(-1, 0, 0), bar.GetComponent<Rigidbody>()!.Rotation);

    [Fact]
    public void A_hinge_swings_freely_without_limits_and_stops_at_its_limit_with_them()
    {
        using var scene = new PhysicsScene();
        var pivotA = new Vector3(0, 5, 0);
        var pivotB = new Vector3(0, 5, 5);
        var (free, _) = Bar(pivotA, "Free");
        // No ConnectedBody is set, so the hinge holds the bar to a fixed point in the world.
        var freeHinge = free.AddComponent<HingeJoint>();
        freeHinge.Anchor = new Vector3(-1, 0, 0);
        // The bar lies along x, so a hinge about z lets gravity swing it down in the x-y plane.
        freeHinge.Axis = Vector3.UnitZ;
        var (limited, _) = Bar(pivotB, "Limited");
        var hinge = limited.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-1, 0, 0);
        hinge.Axis = Vector3.UnitZ;
        hinge.UseLimits = true;
        hinge.MinAngle = -40f;
        hinge.MaxAngle = 40f;

        float maxLimited = 0f, maxFree = 0f, maxDrift = 0f;
        // Three seconds, sampled at each step: the free bar swings back after its lowest point, so
        // its final pose alone would not show how far it went.
        for (int i = 0; i < 150; i++)
        {
            scene.Steps(1);
            maxFree = MathF.Max(maxFree, Droop(free, pivotA));
            maxLimited = MathF.Max(maxLimited, Droop(limited, pivotB));
            maxDrift = MathF.Max(maxDrift, Vector3.Distance(pivotB, PivotPoint(limited)));
        }
        Assert.True(maxFree > 85f, $"free bar drooped only {maxFree}°");
        Assert.InRange(maxLimited, 35f, 43f);
        // The size alone is compared, as the sign depends on the turning direction around the
        // axis. By now the bar must rest at its limit.
        Assert.Equal(40f, MathF.Abs(hinge.Angle), 0);
        Assert.True(maxDrift < 0.05f, $"the pivot drifted {maxDrift} m");
    }

    [Fact]
    public void A_ball_socket_holds_its_swing_and_twist_limits()
    {
        using var scene = new PhysicsScene();
        var pivot = new Vector3(0, 5, 0);
        var (limb, body) = Bar(pivot, "Limb");
        var joint = limb.AddComponent<BallSocketJoint>();
        joint.Anchor = new Vector3(-1, 0, 0);
        // The joint's axis runs along the bar, so turning about it is twist, while the two swing
        // limits cover bending away from it.
        joint.Axis = Vector3.UnitX;
        joint.SecondaryAxis = Vector3.UnitY;
        joint.Swing1Limit = 20f;
        joint.Swing2Limit = 30f; // about z: the droop
        joint.LowTwistLimit = -10f;
        joint.HighTwistLimit = 10f;
        float maxDroop = 0f;
        for (int i = 0; i < 100; i++)
        {
            scene.Steps(1);
            maxDroop = MathF.Max(maxDroop, Droop(limb, pivot));
        }
        Assert.InRange(maxDroop, 25f, 33f);
        // Spinning it about its own length stops at the twist range.
        body.AngularVelocity = Vector3.Transform(Vector3.UnitX, body.Rotation) * 6f;
        float maxTwist = 0f;
        for (int i = 0; i < 50; i++)
        {
            scene.Steps(1);
            var up = Vector3.Transform(Vector3.UnitY, body.Rotation);
            var along = Vector3.Transform(Vector3.UnitX, body.Rotation);
            // z crossed with the bar's direction gives the up vector of an untwisted bar: for a
            // level bar it is +y. Normalizing is needed because the bar may also lean towards z,
            // which shortens the product.
            var reference = Vector3.Normalize(Vector3.Cross(Vector3.UnitZ, along)); // "up" of a bar that only drooped
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN; the clamp prevents that.
            maxTwist = MathF.Max(maxTwist, MathF.Acos(System.Math.Clamp(Vector3.Dot(up, reference), -1f, 1f)) * MathX.Rad2Deg);
        }
        Assert.InRange(maxTwist, 5f, 14f);
        Assert.True(Vector3.Distance(pivot, PivotPoint(limb)) < 0.05f);
    }

    [Fact]
    public void A_configurable_joint_changes_axes_at_run_time_and_can_be_added_at_run_time()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var car = PhysicsScene.Box("Car", new Vector3(0, 3, 0), new Vector3(2, 1, 4), mass: 1000f);
        var carBody = car.GetComponent<Rigidbody>()!;
        var bumper = PhysicsScene.Box("Bumper", new Vector3(0, 3, 2.3f), new Vector3(2, 0.4f, 0.4f), mass: 10f);
        var part = bumper.AddComponent<ConfigurableJoint>();
        part.ConnectedBody = carBody;
        part.LockAll();

        // The car falls 2.5 m and lands after about 0.7 s, so the locked joint is tested through
        // the impact as well as at rest.
        scene.RunSeconds(1.5f);
        var offset = bumper.Position - car.Position;
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2.3f), offset) < 0.03f, $"locked part moved to {offset}");

        // Loose: it may slide 0.3 m forward and hang about its hinge axis.
        part.ZMotion = JointMotion.Limited;
        part.LinearLimit = 0.3f;
        part.Axis = Vector3.UnitX;
        part.AngularXMotion = JointMotion.Limited;
        part.LowAngularXLimit = -20f;
        part.HighAngularXLimit = 20f;
        // 20 N·s on 10 kg gives about 2 m/s, enough to reach the 0.3 m limit in about 0.15 s;
        // unhindered, the part would slide some 2 m during the loop.
        bumper.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0, 20), ForceMode.Impulse);
        float maxSlide = 0f;
        for (int i = 0; i < 50; i++)
        {
            scene.Steps(1);
            // Measured from the car, whose own movement must not count, and less the 2.3 m the
            // part had at the start.
            maxSlide = MathF.Max(maxSlide, (bumper.Position - car.Position).Z - 2.3f);
        }
        Assert.InRange(maxSlide, 0.2f, 0.36f);

        // Free on every axis: it drops off.
        part.FreeAll();
        scene.RunSeconds(1f);
        // The car's centre rests at y = 0.5 and the bumper was held level with it, so a lower
        // height means that it has come off.
        Assert.True(bumper.Position.Y < 0.5f, $"freed part still at {bumper.Position}");

        // A new joint made at run time holds a new part.
        var mirror = PhysicsScene.Box("Mirror", car.Position + new Vector3(1.2f, 0.3f, 0), new Vector3(0.3f, 0.2f, 0.1f), mass: 1f);
        var fresh = mirror.AddComponent<ConfigurableJoint>();
        // LockAll is not called here, yet the mirror must keep its place: a new ConfigurableJoint
        // starts out locked.
        fresh.ConnectedBody = carBody;
        scene.RunSeconds(1f);
        Assert.True(Vector3.Distance(car.Position + new Vector3(1.2f, 0.3f, 0), mirror.Position) < 0.05f);
    }

    [Fact]
    public void A_joint_breaks_past_its_break_force_and_tells_its_object()
    {
        using var scene = new PhysicsScene();
        var strong = PhysicsScene.Box("Strong", new Vector3(0, 5, 0), Vector3.One, mass: 10f);
        var strongJoint = strong.AddComponent<ConfigurableJoint>();
        strongJoint.BreakForce = 300f; // holds 98 N of weight
        var weak = PhysicsScene.Box("Weak", new Vector3(5, 5, 0), Vector3.One, mass: 10f);
        var weakJoint = weak.AddComponent<ConfigurableJoint>();
        // The box weighs 10 kg × 9.81 = 98.1 N, more than this joint bears, so the weight alone
        // breaks it.
        weakJoint.BreakForce = 50f;
        var log = weak.AddComponent<BreakLog>();
        scene.RunSeconds(1f);
        // The strong joint has to hold its box without sagging, and its reported force must match
        // the weight it carries.
        Assert.Equal(5f, strong.GetComponent<Rigidbody>()!.Position.Y, 2);
        Assert.Equal(98.1f, strongJoint.CurrentForce, 0);
        Assert.True(weak.GetComponent<Rigidbody>()!.Position.Y < 1f, "the weak part fell");
        Assert.Same(weakJoint, log.Broken);
        Assert.True(weakJoint.IsBroken);
        // A broken joint is taken off its object, while the reference kept here can still be asked
        // whether it broke.
        Assert.Null(weak.GetComponent<ConfigurableJoint>());
    }

    /// <summary>
    /// Keeps the joint named in the break callback, so the test can compare it with the one it
    /// expected. It must sit on the same object as the joint.
    /// </summary>
    private sealed class BreakLog : Component
    {
        public Joint? Broken { get; private set; }

        protected override void OnJointBroken(Joint joint) => Broken = joint;
    }

    [Fact]
    public void Joined_bodies_do_not_collide_unless_asked()
    {
        using var scene = new PhysicsScene();
        Physics.Gravity = Vector3.Zero;
        var upper = PhysicsScene.Box("Upper", new Vector3(0, 0, 0), new Vector3(1, 1, 1), mass: 1f);
        var upperBody = upper.GetComponent<Rigidbody>()!;
        // Kinematic, so the upper box stays put and any push from the overlap would show as
        // movement of the lower one.
        upperBody.IsKinematic = true;
        var lower = PhysicsScene.Box("Lower", new Vector3(0, -0.9f, 0), new Vector3(1, 1, 1), mass: 1f); // overlaps by 0.1 m
        var joint = lower.AddComponent<BallSocketJoint>();
        joint.ConnectedBody = upperBody;
        // The anchor lies at y = -0.45, in the middle of the overlap between the upper box's
        // bottom at -0.5 and the lower box's top at -0.4.
        joint.Anchor = new Vector3(0, 0.45f, 0);
        var log = lower.AddComponent<ContactRecorder>();
        scene.RunSeconds(0.5f);
        Assert.Empty(log.Events);
        // If the two boxes collided, the overlap would push the lower one towards y = -1; staying
        // at -0.9 shows that the pair is ignored.
        Assert.Equal(-0.9f, lower.GetComponent<Rigidbody>()!.Position.Y, 2);
        joint.EnableCollision = true;
        scene.RunSeconds(0.5f);
        Assert.Contains("collision-enter:Upper", log.Events);
    }

    /// <summary>A three-bone chain nested like a skeleton (each bone a child of the one above), kinematic and without colliders until it goes limp.</summary>
    private static List<SceneObject> Skeleton(SceneObject root)
    {
        var bones = new List<SceneObject>();
        SceneObject parent = root;
        Rigidbody? parentBody = null;
        for (int i = 0; i < 3; i++)
        {
            // Bones after the first sit 0.6 m along their parent's x axis. The ragdoll test relies
            // on this distance when it works out where each socket should be.
            var bone = new SceneObject("Bone" + i, parent) { LocalPosition = i == 0 ? new Vector3(0, 1.5f, 0) : new Vector3(0.6f, 0, 0) };
            var box = bone.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.7f, 0.2f, 0.2f); // overlaps its neighbour at the joint
            // The box reaches from -0.05 to 0.65 along the bone, and the next one starts at 0.55,
            // so neighbours overlap by 0.1 m.
            box.Center = new Vector3(0.3f, 0, 0);
            box.Enabled = false;
            var body = bone.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.Mass = 5f;
            // The first bone has no parent body and gets no joint; each later one is tied to the
            // bone just before it. The returned list keeps that order, so bones[b - 1] is the
            // parent of bones[b].
            if (parentBody is not null)
            {
                var joint = bone.AddComponent<BallSocketJoint>();
                joint.ConnectedBody = parentBody;
                joint.Axis = Vector3.UnitX;
                joint.Swing1Limit = 30f;
                joint.Swing2Limit = 30f;
                joint.LowTwistLimit = -10f;
                joint.HighTwistLimit = 10f;
            }
            bones.Add(bone);
            parent = bone;
            parentBody = body;
        }
        return bones;
    }

    /// <summary>
    /// Largest angle between neighbouring bones in their present pose, in degrees. Each bone is
    /// compared with its parent and not with the level, so a chain bent 30° at two joints gives 30,
    /// not 60. A list with fewer than two bones gives 0.
    /// </summary>
    private static float FinalBend(List<SceneObject> bones)
    {
        float worst = 0f;
        for (int b = 1; b < bones.Count; b++)
        {
            var upperAxis = Vector3.Transform(Vector3.UnitX, bones[b - 1].GetComponent<Rigidbody>()!.Rotation);
            var lowerAxis = Vector3.Transform(Vector3.UnitX, bones[b].GetComponent<Rigidbody>()!.Rotation);
            worst = MathF.Max(worst, MathF.Acos(Math.Clamp(Vector3.Dot(upperAxis, lowerAxis), -1f, 1f)) * MathX.Rad2Deg);
        }
        return worst;
    }

    [Fact]
    public void A_nested_ragdoll_follows_its_owner_while_kinematic_and_keeps_its_limits_when_limp()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var character = new SceneObject("Character");
        var bones = Skeleton(character);
        for (int i = 1; i <= 25; i++)
        {
            character.Position = new Vector3(0.04f * i, 0, 0);
            scene.Steps(1);
        }
        // The character moved 25 × 0.04 = 1 m and the third bone started at x = 1.2. Two decimals
        // are compared, so a body trailing by a single step, at 0.96, would fail.
        Assert.Equal(1f, bones[2].GetComponent<Rigidbody>()!.Position.X - 1.2f, 2);

        // The first bone stays held (as the hips of a grabbed body); the rest go limp and droop.
        foreach (var bone in bones)
        {
            bone.GetComponent<Rigidbody>()!.IsKinematic = bone == bones[0];
            // The colliders are switched on while neighbours overlap. That does not throw the
            // chain apart, because joined bodies ignore each other by default.
            bone.GetComponent<BoxCollider>()!.Enabled = true;
        }
        float worstBend = 0f, worstGap = 0f;
        for (int i = 0; i < 150; i++)
        {
            scene.Steps(1);
            for (int b = 1; b < bones.Count; b++)
            {
                var upper = bones[b - 1].GetComponent<Rigidbody>()!;
                var lower = bones[b].GetComponent<Rigidbody>()!;
                var upperAxis = Vector3.Transform(Vector3.UnitX, upper.Rotation);
                var lowerAxis = Vector3.Transform(Vector3.UnitX, lower.Rotation);
                worstBend = MathF.Max(worstBend, MathF.Acos(Math.Clamp(Vector3.Dot(upperAxis, lowerAxis), -1f, 1f)) * MathX.Rad2Deg);
                // The upper bone's end of the joint, 0.6 m along its axis, should coincide with
                // the lower bone's origin; the distance between them is how far the socket has
                // opened.
                var socket = upper.Position + upperAxis * 0.6f;
                worstGap = MathF.Max(worstGap, Vector3.Distance(socket, lower.Position));
            }
        }
        // Hanging straight down would be 90°; the 30° swing stops each joint within a step's swing of its limit, and it settles on it.
        Assert.InRange(worstBend, 25f, 36f);
        // Once settled, the bend must be close to the 30° limit, a tighter range than the one that
        // allows for overshoot during the swing.
        Assert.InRange(FinalBend(bones), 28f, 31f);
        Assert.True(worstGap < 0.05f, $"a socket opened {worstGap} m");
    }
}
