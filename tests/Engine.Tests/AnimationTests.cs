/*
 * Tests the animator and the procedural humanoid motions below it. The animator tests share one
 * small controller, set parameters, advance time with Update or the world's Host, and then read
 * the state, the root motion or the bones. The humanoid tests call the limb solver and the walking
 * motion directly and compare joint positions worked out from a pose and the rest offsets. The
 * last of them joins both halves by running the walking motion through an animator.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Engine.Tests;

/// <summary>The animator's contract: parameters, states chosen by them, time, root motion, and the pose it writes.</summary>
[Collection(EngineCollection.Name)]
public class AnimatorTests
{
    /// <summary>
    /// A motion with results that can be worked out by hand: 2 m/s along +z, and a head turned by
    /// as many radians as the sample time.
    /// </summary>
    private sealed class Walker : Motion
    {
        public override Vector3 RootVelocity(in MotionContext c) => new(0, 0, 2f);
        public override void Sample(Pose pose, float t, in MotionContext c) => pose[HumanBone.Head] = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t);
    }

    /// <summary>
    /// Builds a new controller on each call, so the test that adds a broken transition cannot spoil
    /// the others. OnGround starts as true, or the animator would leave Idle for Air at once. The
    /// transitions to Air and Wave name no From, yet they fire from Idle in the tests below. Only
    /// Idle to Walk has a blend time; the others switch without a fade.
    /// </summary>
    private static AnimatorController Controller() => new()
    {
        Name = "Test",
        Parameters =
        {
            new AnimatorParameter("Speed", AnimatorParameterType.Float),
            new AnimatorParameter("Mode", AnimatorParameterType.Int),
            new AnimatorParameter("OnGround", AnimatorParameterType.Bool, 1f),
            new AnimatorParameter("Wave", AnimatorParameterType.Trigger),
        },
        Layers =
        {
            new AnimatorLayer
            {
                Name = "Base",
                DefaultState = "Idle",
                States =
                {
                    new AnimatorState { Name = "Idle", Duration = 2f, Loop = true },
                    new AnimatorState { Name = "Walk", Duration = 1f, Loop = true, Motion = new Walker() },
                    new AnimatorState { Name = "Air", Duration = 1f, Loop = true },
                    new AnimatorState { Name = "Wave", Duration = 0.5f },
                    new AnimatorState { Name = "Special", Duration = 0.5f },
                },
                Transitions =
                {
                    new AnimatorTransition { From = "Idle", To = "Walk", Conditions = [new("Speed", ConditionMode.Greater, 0.1f)], BlendSeconds = 0.2f },
                    new AnimatorTransition { From = "Walk", To = "Idle", Conditions = [new("Speed", ConditionMode.Less, 0.1f)], BlendSeconds = 0f },
                    new AnimatorTransition { To = "Air", Conditions = [new("OnGround", ConditionMode.IfNot)], BlendSeconds = 0f },
                    new AnimatorTransition { From = "Air", To = "Idle", Conditions = [new("OnGround", ConditionMode.If)], BlendSeconds = 0f },
                    new AnimatorTransition { To = "Wave", Conditions = [new("Wave", ConditionMode.If)], BlendSeconds = 0f },
                    new AnimatorTransition { From = "Wave", To = "Idle", ExitTime = 1f, BlendSeconds = 0f },
                    new AnimatorTransition { From = "Idle", To = "Special", Conditions = [new("Mode", ConditionMode.Equals, 2f)], BlendSeconds = 0f },
                },
            },
        },
    };

    /// <summary>
    /// The setup runs before the animator is added, so a skeleton or rotation is already in place
    /// when the component arrives.
    /// </summary>
    private static Animator NewAnimator(Action<SceneObject>? setup = null)
    {
        var obj = new SceneObject("body");
        setup?.Invoke(obj);
        var animator = obj.AddComponent(new Animator { Controller = Controller() });
        return animator;
    }

    [Fact]
    public void States_follow_parameters_and_a_trigger_is_used_once()
    {
        using var world = new TestWorld();
        var a = NewAnimator();
        a.Update(0.01f);
        Assert.Equal("Idle", a.GetCurrentStateInfo(0).Name);

        a.SetTrigger("Wave");
        a.Update(0.01f);
        Assert.Equal("Wave", a.GetCurrentStateInfo(0).Name);
        // The transition has used up the trigger; left set, it would start the wave again.
        Assert.False(a.GetBool("Wave"));
        // Wave lasts 0.5 s and exits at normalised time 1, so 0.6 s is more than enough.
        a.Update(0.6f); // past its exit time
        a.Update(0.01f);
        Assert.Equal("Idle", a.GetCurrentStateInfo(0).Name);

        a.SetTrigger("Wave");
        // A trigger withdrawn before the next update must leave no trace.
        a.ResetTrigger("Wave");
        a.Update(0.01f);
        Assert.Equal("Idle", a.GetCurrentStateInfo(0).Name);

        a.SetInteger("Mode", 2);
        a.Update(0.01f);
        Assert.Equal("Special", a.GetCurrentStateInfo(0).Name);

        // Special has no transition back to Idle, so the test returns there by hand. Mode is
        // cleared as well, or Idle would lead straight to Special again.
        a.Play("Idle");
        a.SetInteger("Mode", 0);
        a.SetBool("OnGround", false);
        a.Update(0.01f);
        Assert.Equal("Air", a.GetCurrentStateInfo(0).Name);
        a.SetBool("OnGround", true);
        a.Update(0.01f);
        Assert.Equal("Idle", a.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void During_a_cross_fade_the_current_state_is_still_the_one_being_left()
    {
        using var world = new TestWorld();
        var a = NewAnimator();
        a.SetFloat("Speed", 1f);
        // 0.05 s is a quarter of the 0.2 s blend, so the fade is still under way.
        a.Update(0.05f);
        Assert.True(a.IsInTransition(0));
        Assert.Equal("Idle", a.GetCurrentStateInfo(0).Name);
        Assert.Equal("Walk", a.GetNextStateInfo(0).Name);
        // Together 0.25 s have passed, so the blend is over and Walk takes over as the current
        // state.
        a.Update(0.2f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("Walk", a.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void Normalised_time_runs_with_duration_and_speed_and_Play_restarts()
    {
        using var world = new TestWorld();
        var a = NewAnimator();
        a.Update(0.5f);
        // Idle lasts 2 s, so half a second is a quarter of it.
        Assert.Equal(0.25f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        a.Speed = 2f;
        a.Update(0.5f);
        // At double speed the same half second counts as 1 s, which adds 0.5.
        Assert.Equal(0.75f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        a.Update(10f); // advancing a long time at once keeps counting loops
        // 10 s at double speed are ten loops of 2 s. The whole loops stay in the number instead of
        // being wrapped off.
        Assert.Equal(10.75f, a.GetCurrentStateInfo(0).NormalizedTime, 3);
        a.Play("Idle");
        a.Speed = 1f;
        // An update of zero length lets Play take effect without moving time on, so the result can
        // be compared with exactly 0.
        a.Update(0f);
        Assert.Equal(0f, a.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Damped_floats_approach_their_target_without_overshoot()
    {
        using var world = new TestWorld();
        var a = NewAnimator();
        float previous = 0f;
        for (int i = 0; i < 30; i++)
        {
            // Damping time 0.1 s with steps of 1/60 s: the 30 steps cover 0.5 s, five times the
            // damping time.
            a.SetFloat("Speed", 1f, 0.1f, 1f / 60f);
            float v = a.GetFloat("Speed");
            // The lower bound is the last value, so the float may not fall back; the upper bound
            // of 1 rules out overshoot.
            Assert.InRange(v, previous, 1f);
            previous = v;
        }
        Assert.InRange(previous, 0.95f, 1f);
        a.SetFloat("Speed", float.NaN);
        // NaN is refused and the last good value stays, so one bad input cannot spoil later
        // damping.
        Assert.Equal(previous, a.GetFloat("Speed"));
        a.SetFloat("Unknown", 5f);
        // Writing to a name the controller lacks does nothing, and reading it gives 0.
        Assert.Equal(0f, a.GetFloat("Unknown"));
    }

    /// <summary>
    /// Adds up the root motion it is handed. Its presence on the object also means that the
    /// animator leaves the position alone.
    /// </summary>
    private sealed class MoveSpy : Component, IAnimatorMoveHandler
    {
        public Vector3 Total;
        public int Calls;

        public void OnAnimatorMove(Animator animator)
        {
            Total += animator.DeltaPosition;
            Calls++;
        }
    }

    [Fact]
    public void Root_motion_goes_to_a_move_handler_in_world_space_or_moves_the_object()
    {
        using var world = new TestWorld();
        // A quarter turn about y takes the motion's +z to world +x, which tells world space from
        // local space.
        var handled = NewAnimator(o => o.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        var spy = handled.Object.AddComponent<MoveSpy>();
        handled.SetFloat("Speed", 1f);
        // Play goes to Walk without the fade from Idle, so the full 2 m/s counts for the whole 0.5
        // s. Speed is set too, because below 0.1 Walk would go back to Idle.
        handled.Play("Walk");
        handled.Update(0.5f);
        Assert.Equal(1, spy.Calls);
        Assert.Equal(1f, spy.Total.X, 3); // 2 m/s forward, turned to face +x
        // The handler received the metre, and the object must not be moved by it a second time.
        Assert.Equal(Vector3.Zero, handled.Object.Position);

        var free = NewAnimator();
        free.SetFloat("Speed", 1f);
        free.Play("Walk");
        free.Update(0.5f);
        Assert.Equal(1f, free.Object.Position.Z, 3);
        free.ApplyRootMotion = false;
        free.Update(0.5f);
        // Still 1 and not 2: with root motion off and no handler, the walk goes on in place.
        Assert.Equal(1f, free.Object.Position.Z, 3);
    }

    [Fact]
    public void The_pose_is_written_into_the_bones_each_frame_and_later_changes_last_until_the_next()
    {
        using var world = new TestWorld();
        var a = NewAnimator(o => Skeleton.Build(o, new HumanoidProportions()));
        // Holds the whole skeleton; the head bone is looked up from it.
        var head = a.Object.GetComponent<Skeleton>()!;
        a.SetFloat("Speed", 1f);
        a.Play("Walk");
        // Steps the whole world instead of calling Update, so the pose reaches the bones as it
        // does in a normal frame.
        world.Host.Step();
        var animated = head[HumanBone.Head].LocalRotation;
        Assert.NotEqual(Quaternion.Identity, animated);
        head[HumanBone.Head].LocalRotation = Quaternion.Identity; // game code after the frame
        Assert.Equal(Quaternion.Identity, head[HumanBone.Head].LocalRotation);
        world.Host.Step();
        // The next frame writes the pose over the change, so code that wants to keep an adjustment
        // has to apply it again each frame.
        Assert.NotEqual(Quaternion.Identity, head[HumanBone.Head].LocalRotation);
    }

    [Fact]
    public void A_copied_body_animates_on_its_own()
    {
        using var world = new TestWorld();
        var template = SceneObject.CreateTemplate("body");
        Skeleton.Build(template, new HumanoidProportions());
        template.AddComponent(new Animator { Controller = Controller() });
        var one = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        var two = SceneObject.Instantiate(template).GetComponent<Animator>()!;
        // Only one copy gets a speed; if the copies shared their parameters, both would walk.
        one.SetFloat("Speed", 1f);
        world.Host.StepFrames(30);
        Assert.Equal("Walk", one.GetCurrentStateInfo(0).Name);
        Assert.Equal("Idle", two.GetCurrentStateInfo(0).Name);
        // The animator must point to the skeleton of its own body and not to the template's.
        Assert.Same(one.Object.GetComponent<Skeleton>(), one.Skeleton);
    }

    [Fact]
    public void A_controller_naming_missing_states_or_parameters_is_refused()
    {
        var broken = Controller();
        // Two mistakes in one transition: an unknown source state and an unknown parameter.
        broken.Layers[0].Transitions.Add(new AnimatorTransition { From = "Nowhere", To = "Idle", Conditions = [new("Missing", ConditionMode.If)] });
        var error = Assert.Throws<InvalidOperationException>(broken.Validate);
        // Both names must appear in the one message, so validation may not stop at the first
        // problem it finds.
        Assert.Contains("Nowhere", error.Message);
        Assert.Contains("Missing", error.Message);
        // The unchanged controller passes, so the error above comes from the added transition
        // alone.
        Controller().Validate();
    }
}

/// <summary>The procedural humanoid: limbs reach their targets and feet stay planted while the body walks.</summary>
[Collection(EngineCollection.Name)]
public class HumanoidPoseTests
{
    private static readonly HumanoidProportions Body = new();

    [Theory]
    [InlineData(0.2f, 0.6f, 0.3f)]
    [InlineData(-0.1f, 0.3f, 0.05f)]
    [InlineData(0.0f, 0.1f, 0.0f)]
    public void A_leg_reaches_a_target_within_reach(float x, float y, float z)
    {
        var rest = Body.RestOffsets();
        var pose = new Pose();
        var target = new Vector3(x, y, z);
        HumanoidKinematics.SolveLimb(pose, rest, HumanBone.LeftUpperLeg, target, Vector3.UnitZ, 1f, Quaternion.Identity);
        // The foot's position is worked out again from the solved rotations, so this tests the
        // pose itself, to within 2 mm.
        Assert.True(Vector3.Distance(target, HumanoidKinematics.BonePosition(pose, rest, HumanBone.LeftFoot)) < 0.002f);
        // The knee bends forward, never backwards.
        var knee = HumanoidKinematics.BonePosition(pose, rest, HumanBone.LeftLowerLeg);
        var hip = HumanoidKinematics.BonePosition(pose, rest, HumanBone.LeftUpperLeg);
        // The knee may not lie behind both hip and target: with the hip at z = 0 and the target at
        // 0.3, it must stay at or above -0.001.
        Assert.True(knee.Z >= MathF.Min(hip.Z, target.Z) - 1e-3f);
    }

    [Fact]
    public void An_unreachable_target_straightens_the_limb_towards_it_without_NaN()
    {
        var rest = Body.RestOffsets();
        var pose = new Pose();
        // The target is several metres off, far beyond the arm's length.
        HumanoidKinematics.SolveLimb(pose, rest, HumanBone.RightUpperArm, new Vector3(5f, 1.4f, 5f), -Vector3.UnitZ, -1f);
        foreach (var q in pose.Rotations) Assert.True(MathX.IsFinite(q));
        var shoulder = HumanoidKinematics.BonePosition(pose, rest, HumanBone.RightUpperArm);
        var hand = HumanoidKinematics.BonePosition(pose, rest, HumanBone.RightHand);
        // A straight arm puts the hand at exactly the sum of both bone lengths from the shoulder,
        // checked to two decimals.
        Assert.Equal(Body.UpperArm + Body.LowerArm, Vector3.Distance(shoulder, hand), 2);
        // A target exactly at the joint has no direction: still finite.
        HumanoidKinematics.SolveLimb(pose, rest, HumanBone.RightUpperArm, shoulder, Vector3.Zero, -1f);
        foreach (var q in pose.Rotations) Assert.True(MathX.IsFinite(q));
    }

    [Theory]
    [InlineData(0.5f)]  // walk
    [InlineData(0.75f)]
    [InlineData(1f)]    // run
    [InlineData(-1f)]   // backwards
    public void A_planted_foot_does_not_slide_while_root_motion_carries_the_body(float forward)
    {
        // The test moves the body by hand at the motion's own speed. The foot is given relative to
        // the body, so while planted it must travel backwards just as fast.
        var motion = new LocomotionMotion();
        float speed = motion.SpeedFor(forward);
        float cycle = LocomotionMotion.CycleFor(forward);
        const int steps = 400;
        float worstSlide = 0f;
        Vector3? planted = null;
        for (int i = 0; i <= steps; i++)
        {
            float t = (float)i / steps;
            // Distance covered at phase t: speed times the seconds of one cycle times the fraction
            // done, so half a cycle's travel at step 200.
            float bodyZ = speed * cycle * t;
            var (ankle, _) = motion.FootAt(t, forward, Body, -1f, 0f);
            // The foot counts as planted while its ankle is at standing height, with 0.1 mm left
            // for rounding.
            bool onGround = ankle.Y <= Body.AnkleHeight + 1e-4f;
            var world = ankle + new Vector3(0, 0, bodyZ);
            if (onGround)
            {
                // The first sample on the ground becomes the anchor, and later ones are measured
                // against it, so slow drift adds up and shows.
                planted ??= world;
                worstSlide = MathF.Max(worstSlide, Vector3.Distance(planted.Value, world));
            }
            else
            {
                // Lifting the foot drops the anchor; otherwise the stride to the next foothold
                // would count as sliding.
                planted = null;
            }
        }
        Assert.True(worstSlide < 0.01f, $"the stance foot slid {worstSlide:0.000} m");
    }

    [Fact]
    public void Walking_and_running_poses_are_finite_and_keep_the_feet_under_the_body()
    {
        using var world = new TestWorld();
        var body = new SceneObject("walker");
        Skeleton.Build(body, Body);
        var animator = body.AddComponent(new Animator
        {
            Controller = new AnimatorController
            {
                Name = "Gait",
                Parameters = { new("Forward", AnimatorParameterType.Float), new("Turn", AnimatorParameterType.Float), new("Crouch", AnimatorParameterType.Bool) },
                Layers = { new AnimatorLayer { Name = "Base", DefaultState = "Grounded", States = { new AnimatorState { Name = "Grounded", Loop = true, Motion = new LocomotionMotion() } } } },
            },
            ApplyRootMotion = false,
        });
        // One animator goes through all the gaits in turn, so the changes between them are tested
        // as well as the steady poses.
        foreach (float forward in new[] { 0f, 0.3f, 0.5f, 1f, -0.5f })
        {
            animator.SetFloat("Forward", forward);
            // Standing still gets the strong turn, so that turning on the spot is covered too.
            animator.SetFloat("Turn", forward == 0f ? 1.2f : 0.2f);
            // 90 steps of 1/60 s give each gait 1.5 s.
            for (int i = 0; i < 90; i++)
            {
                animator.Update(1f / 60f);
                foreach (var q in animator.CurrentPose.Rotations) Assert.True(MathX.IsFinite(q));
                var left = HumanoidKinematics.BonePosition(animator.CurrentPose, Body.RestOffsets(), HumanBone.LeftFoot);
                // Joint positions from the pose are relative to the body: the ankle may sink 1 cm
                // and rise 30 cm from its standing height.
                Assert.InRange(left.Y, Body.AnkleHeight - 0.01f, Body.AnkleHeight + 0.3f);
                Assert.InRange(MathF.Abs(left.Z), 0f, 0.75f);
            }
        }
    }
}
