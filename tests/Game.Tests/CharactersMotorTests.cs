/*
 * Drives the character motor one physics step at a time and compares its state with values worked
 * out by hand. Most tests spawn a driven body on flat ground, let it settle, set commands on the
 * MotorDriver and step the world. The driver passes its fields to the motor on each physics step
 * and clears only Jump, so movement and crouch stay in force until a test changes them. A few
 * tests call the motor's own methods or its static maths directly, without stepping in between.
 */
using System.Numerics;
using CityPatrol.Content;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests;

/// <summary>The character motor: ground check, jumping, turning, the airborne crouch and air control.</summary>
[Collection(GameCollection.Name)]
public class CharactersMotorTests
{
    public static TheoryData<string, bool, float> GroundCases => new()
    {
        // setup, grounded after settling, expected tilt of the ground normal (degrees)
        { "flat", true, 0f },
        { "slope 20", true, 20f },
        { "on a step", true, 0f },
        { "a metre up", false, 0f },
    };

    [Theory]
    [MemberData(nameof(GroundCases))]
    public void The_ground_probe_finds_flat_ground_slopes_and_steps(string setup, bool grounded, float tilt)
    {
        using var world = new BodyWorld();
        world.Ground();
        var start = Vector3.Zero;
        switch (setup)
        {
            case "slope 20":
                // Tilted by 20 degrees, the top of this 1 m thick box lies about 0.53 m up at the
                // centre (0.5 / cos 20), so a body starting at 0.75 m drops a short way onto it.
                world.Box(new Vector3(0f, 0f, 0f), new Vector3(6f, 1f, 6f), rotation: MathX.Euler(-20f, 0f, 0f));
                start = new Vector3(0f, 0.75f, 0f);
                break;
            case "on a step":
                // Centred at half its height, the box has its top at 0.15 m, exactly where the
                // body starts.
                world.Box(new Vector3(0f, 0.075f, 0f), new Vector3(1.2f, 0.15f, 1.2f));
                start = new Vector3(0f, 0.15f, 0f);
                break;
            case "a metre up":
                start = new Vector3(0f, 1f, 0f);
                break;
        }
        var (body, motor, driver) = world.DrivenBody(start);
        if (setup == "a metre up")
        {
            // Without gravity the body hangs at one metre, so the probe is tested against a fixed
            // height and three steps are enough.
            body.GetComponent<Rigidbody>()!.UseGravity = false;
            world.Step(3);
        }
        else
        {
            world.RunFor(0.6);
        }
        Assert.Equal(grounded, motor.IsOnGround);
        // Compared to the whole degree. In the air the motor must report a normal pointing
        // straight up, hence a tilt of 0 there too.
        Assert.Equal(tilt, MathX.Angle(Vector3.UnitY, motor.GroundNormal), 0);
        // Root motion may drive the body only while it is grounded; in the air physics has to
        // carry it.
        Assert.Equal(grounded, body.GetComponent<Animator>()!.ApplyRootMotion);
    }

    /// <summary>
    /// Expected heights from v² / (2 · multiplier · 9.81): 4.6 and 2 give 21.16 / 39.24 = 0.54 m, 6
    /// and 1.5 give 36 / 29.43 = 1.22 m. Mass does not appear in the formula, so rows that differ
    /// only in mass must agree.
    /// </summary>
    [Theory]
    [InlineData(4.6f, 2f, 75f)]
    [InlineData(4.6f, 2f, 150f)]
    [InlineData(6f, 1.5f, 75f)]
    [InlineData(6f, 1.5f, 20f)]
    public void A_jump_rises_the_take_off_speed_squared_over_twice_the_airborne_gravity_whatever_the_mass(float power, float multiplier, float mass)
    {
        using var world = new BodyWorld();
        world.Ground();
        var (body, motor, driver) = world.DrivenBody(Vector3.Zero);
        motor.m_JumpPower = power;
        motor.m_GravityMultiplier = multiplier;
        body.GetComponent<Rigidbody>()!.Mass = mass;
        world.RunFor(0.6);
        // Read after settling, so the rise is measured from the resting height and not from the
        // spawn point.
        float ground = body.Position.Y;
        driver.Jump = true;
        float apex = ground;
        bool left = false;
        // The body starts on the ground, so being grounded ends the loop only once it has left.
        // The cap of 200 frames is 4 s.
        for (int i = 0; i < 200 && !(left && motor.IsOnGround); i++)
        {
            world.Step();
            left |= !motor.IsOnGround;
            apex = MathF.Max(apex, body.Position.Y);
        }
        Assert.True(left, "the body never left the ground");
        float expected = power * power / (2f * multiplier * 9.81f);
        // The 7 cm allow for the coarse steps: at 6 m/s the body covers 12 cm in one frame of 0.02
        // s.
        Assert.InRange(apex - ground, expected - 0.07f, expected + 0.07f);
    }

    /// <summary>
    /// The second value is the cosine of the move angle, the share of the move that points forward:
    /// 0 at 90 degrees, 0.707 at 45, 0.866 at 30.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f)]   // straight to the right: turning on the spot
    [InlineData(45f, 0.707f)]
    [InlineData(-30f, 0.866f)]
    public void Turning_speed_follows_the_turn_amount_and_blends_from_standing_to_moving(float moveAngle, float forward)
    {
        using var world = new BodyWorld();
        world.Ground();
        var (body, motor, driver) = world.DrivenBody(Vector3.Zero);
        world.RunFor(0.4);
        float yaw0 = MathX.EulerAngles(body.Rotation).Y;
        driver.MoveVector = Vector3.Transform(Vector3.UnitZ, MathX.Euler(0f, moveAngle, 0f));
        world.Step();
        Assert.Equal(forward, motor.ForwardAmount, 2);
        float turnSpeed = MathX.Lerp(motor.m_StationaryTurnSpeed, motor.m_MovingTurnSpeed, MathX.Clamp01(forward));
        // The turn amount is the angle in radians, scaled by the blended speed and one step of
        // 0.02 s. At 90 degrees forward is 0, so the standing speed applies in full: 1.571 × speed
        // × 0.02.
        float expected = moveAngle * MathX.Deg2Rad * turnSpeed * (1f / 50f);
        // DeltaAngle takes the short way round, so a turn to the left reads as a small negative
        // angle even if the yaw is given as nearly 360.
        float turned = MathX.DeltaAngle(yaw0, MathX.EulerAngles(body.Rotation).Y);
        Assert.Equal(expected, turned, 1);

        // Kept up, the body ends up facing the move.
        world.RunFor(1.5);
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(moveAngle, MathX.EulerAngles(body.Rotation).Y)), 0f, 3f);
    }

    [Fact]
    public void A_long_move_vector_moves_like_a_unit_one_and_walking_backwards_keeps_the_facing()
    {
        using var world = new BodyWorld();
        world.Ground();
        var (_, motor, driver) = world.DrivenBody(Vector3.Zero);
        world.RunFor(0.3);
        driver.MoveVector = new Vector3(0f, 0f, 3f);
        world.Step();
        // A vector of length 3 must not give three times the forward amount; the motor limits it
        // to 1.
        Assert.Equal(1f, motor.ForwardAmount, 3);
        Assert.Equal(0f, motor.TurnAmount, 3);

        driver.MoveVector = new Vector3(0f, 0f, -1f);
        driver.BackMove = true;
        world.Step();
        // Without BackMove a move towards -Z would call for turning round. With it the turn stays
        // 0 and the forward amount becomes -1.
        Assert.Equal(0f, motor.TurnAmount, 3);
        Assert.Equal(-1f, motor.ForwardAmount, 3);
    }

    [Fact]
    public void Holding_crouch_in_the_air_halves_the_capsule_once_and_landing_restores_it()
    {
        using var world = new BodyWorld();
        world.Ground();
        var (body, motor, driver) = world.DrivenBody(Vector3.Zero);
        var capsule = body.GetComponent<CapsuleCollider>()!;
        // The standing size is kept here, because the halved values and the restored ones are both
        // checked against it.
        float height = capsule.Height;
        var center = capsule.Center;
        world.RunFor(0.5);
        driver.Jump = true;
        world.Step();
        // Set only after the jump step, since a jump with crouch held is refused.
        driver.Crouch = true;
        for (int i = 0; i < 12; i++)
        {
            world.Step();
            Assert.False(motor.IsOnGround);
            // Checked on twelve frames in a row: halving again on each step would show at once as
            // a quarter of the height.
            Assert.Equal(height * 0.5f, capsule.Height, 4);
            Assert.Equal(center.Y * 0.5f, capsule.Center.Y, 4);
        }
        world.Host.RunUntil(() => motor.IsOnGround, 3, "the landing");
        world.Step();
        // Crouch is still held at this point, yet landing has to restore the full capsule and end
        // the crouch.
        Assert.Equal(height, capsule.Height, 4);
        Assert.False(motor.IsCrouching);
    }

    [Fact]
    public void A_jump_is_refused_with_crouch_held_and_outside_the_grounded_state()
    {
        using var world = new BodyWorld();
        world.Ground();
        var (body, motor, driver) = world.DrivenBody(Vector3.Zero);
        world.RunFor(0.5);
        driver.Crouch = true;
        driver.Jump = true;
        world.Step(2);
        Assert.True(motor.IsOnGround);
        // A jump would show as several metres per second upwards; the half metre allowed covers
        // only the jitter of resting contact.
        Assert.InRange(body.GetComponent<Rigidbody>()!.Velocity.Y, -0.5f, 0.5f);

        driver.Crouch = false;
        // Puts the animator out of its grounded state while the body still stands on the ground,
        // so the animator state alone must block the jump.
        body.GetComponent<Animator>()!.Play("Airborne");
        driver.Jump = true;
        world.Step();
        Assert.InRange(body.GetComponent<Rigidbody>()!.Velocity.Y, -0.5f, 0.5f);
    }

    /// <summary>
    /// A wish in the direction of travel raises the speed, 3 towards 5 giving 5, while an opposite
    /// wish is dropped, 3 against -5 staying 3. In the air a body can therefore not brake or
    /// reverse.
    /// </summary>
    [Theory]
    [InlineData(3f, -5f, 3f)]
    [InlineData(3f, 5f, 5f)]
    [InlineData(-3f, 5f, -3f)]
    [InlineData(-3f, -5f, -5f)]
    [InlineData(0f, 5f, 5f)]   // from rest air control works either way
    [InlineData(0f, -5f, -5f)]
    public void Air_control_only_adds_speed_in_the_direction_already_taken(float current, float desired, float expected) =>
        Assert.Equal(expected, ThirdPersonCharacter.AirControl(current, desired));

    [Fact]
    public void Turning_on_the_spot_to_a_point_ignores_small_angles_when_asked()
    {
        using var world = new BodyWorld();
        world.Ground();
        var (body, motor, _) = world.DrivenBody(Vector3.Zero);
        world.RunFor(0.3);
        var fiveDegrees = Vector3.Transform(new Vector3(0f, 0f, 10f), MathX.Euler(0f, 5f, 0f));
        // The last argument is the angle below which no turn is made: 5 degrees lie under 10, so
        // the amount is 0.
        motor.RotateTo(fiveDegrees, 0f, 10f);
        Assert.Equal(0f, motor.TurnAmount, 4);
        motor.RotateTo(fiveDegrees, 90f, 0f);
        // With no threshold the amount is the angle divided by the second argument: 5 / 90 =
        // 0.056.
        Assert.Equal(5f / 90f, motor.TurnAmount, 3);
        Assert.Equal(0f, motor.ForwardAmount);
    }

    [Fact]
    public void Footsteps_never_repeat_the_clip_just_played()
    {
        using var world = new BodyWorld();
        world.Ground();
        var (_, motor, _) = world.DrivenBody(Vector3.Zero);
        world.RunFor(0.3);
        var a = SoundFactory.Footstep(1);
        var b = SoundFactory.Footstep(2);
        var c = SoundFactory.Footstep(3);
        motor.m_FootstepSounds = [a, b, c];
        for (int i = 0; i < 20; i++)
        {
            // PlayFootStepAudio leaves the clip it just played in the first slot, so that slot
            // must hold another clip after each call.
            var last = motor.m_FootstepSounds[0];
            motor.PlayFootStepAudio();
            Assert.NotSame(last, motor.m_FootstepSounds[0]);
            // Still three different clips: the played one is swapped into place, not copied over
            // another, which would slowly lose sounds.
            Assert.Equal(3, motor.m_FootstepSounds.Distinct().Count());
        }
    }

    [Fact]
    public void Restoring_on_the_road_puts_the_body_above_the_nearest_respawn_point_or_says_there_is_none()
    {
        using var world = new BodyWorld();
        world.Ground();
        var (body, motor, _) = world.DrivenBody(new Vector3(3f, 0f, 3f));
        world.Step();
        using (var log = new CityPatrol.Game.Tests.Support.LogCapture())
        {
            // No traffic system exists yet, so there is no waypoint to find: the motor logs an
            // error and leaves the body where it is.
            motor.RestoreOnRoad();
            Assert.True(log.Has(LogLevel.Error, "Can't find nearest waypoint for respawn by restore! Player: " + body.Name));
            Assert.Equal(new Vector3(3f, 0f, 3f), body.Position with { Y = 0f }, new Vector3Near(0.05f));
        }

        var heading = MathX.Euler(0f, 90f, 0f);
        // The first waypoint is much closer, about 1.4 m against 17 m, but is no respawn point.
        // Ending at the second shows that the search skips ordinary waypoints.
        var lanes = new CityPatrol.Traffic.TrafficSceneData(
        [
            new CityPatrol.Traffic.LaneWaypoint(new Vector3(4f, 0f, 4f)) { Index = 0 },
            new CityPatrol.Traffic.LaneWaypoint(new Vector3(20f, 0f, 5f)) { Index = 1, IsRespawnPoint = true, Rotation = heading },
        ]);
        new SceneObject("Traffic").AddComponent(new CityPatrol.Traffic.TrafficSystem { SceneData = lanes, ManagePopulation = false });
        using (var log = new CityPatrol.Game.Tests.Support.LogCapture())
        {
            motor.RestoreOnRoad();
            Assert.True(log.Has(LogLevel.Message, "Respawn player '" + body.Name + "' by restore!"));
        }
        // The body is set one metre above the waypoint, whose own height is 0, and takes over its
        // heading.
        Assert.Equal(new Vector3(20f, 1f, 5f), body.Position, new Vector3Near(0.01f));
        Assert.True(MathX.Angle(heading, body.Rotation) < 0.5f);
    }

    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code; a constant is
        /// the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Aiming_maths_stays_finite_for_degenerate_geometry()
    {
        // In the first row the muzzle sits 0.5 m off the forward line and the target only 0.01 m
        // away, a ratio of 50. An arcsine of that is not a number unless the input is limited
        // first. Only finiteness is checked here, not the angle itself.
        var cases = new (Vector3 Pivot, Vector3 Target, Vector3 Muzzle, Vector3 Forward, Vector3 Axis)[]
        {
            (Vector3.Zero, new Vector3(0, 0, 0.01f), new Vector3(0.5f, 0, 0.3f), Vector3.UnitZ, Vector3.UnitY), // |m| sin / |t| far beyond 1
            (Vector3.Zero, Vector3.Zero, new Vector3(0.3f, 0, 0.3f), Vector3.UnitZ, Vector3.UnitY),            // target at the pivot
            (Vector3.Zero, new Vector3(0, 5, 0), new Vector3(0.3f, 0, 0.3f), Vector3.UnitZ, Vector3.Zero),      // zero axis
            (Vector3.Zero, new Vector3(0, 0, 5), Vector3.Zero, Vector3.Zero, Vector3.UnitY),                    // muzzle at the pivot, no forward
        };
        foreach (var c in cases) Assert.True(float.IsFinite(ThirdPersonCharacter.AimAngle(c.Pivot, c.Target, c.Muzzle, c.Forward, c.Axis)));
    }
}
