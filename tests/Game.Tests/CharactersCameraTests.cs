/*
 * Checks the player camera and the free-look camera that does its orbiting. Rig builds ground, a
 * body and the camera pair, and the tests then step the simulated world and compare the camera's
 * position, field of view and target. The wall and vehicle tests place boxes on chosen layers
 * between body and camera. The frustum tests go through static methods that use the current player
 * camera, and the last test runs the cinematic swing, which changes the global time scale until it
 * ends.
 */
using System.Numerics;
using CityPatrol.Content;
using CityPatrol.Content.Characters;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace CityPatrol.Game.Tests;

/// <summary>The on-foot cameras: orbit, weapon framing, line of sight, frustum tests and the cinematic swing.</summary>
[Collection(GameCollection.Name)]
public class CharactersCameraTests
{
    /// <summary>A camera rig following a body; with <paramref name="playerBody"/> the body is the player's (who resets the weapon framing each frame).</summary>
    private static (SceneObject Body, PlayerCamera Player, FreeLookCamera FreeLook, Camera Camera) Rig(BodyWorld world, bool playerBody = true)
    {
        // The ground comes before the body so that it has something to stand on. The target is set
        // by hand before the two steps, so the camera already follows this body when a test
        // begins.
        world.Ground();
        var body = world.Spawn(playerBody ? HumanoidFactory.Role.Player : HumanoidFactory.Role.Body, Vector3.Zero);
        var player = PlayerPlacement.AddCameraRig()!;
        player._target = body;
        world.Step(2);
        return (body, player, player.Object.GetComponent<FreeLookCamera>()!, player.Camera!);
    }

    [Fact]
    public void A_held_weapon_narrows_the_view_at_thirty_degrees_a_second_and_slows_the_turning_with_it()
    {
        using var world = new BodyWorld();
        var (_, player, freeLook, camera) = Rig(world, playerBody: false);
        Assert.Equal(60f, player.DefaultFov);
        player.SetOffset(new Vector3(0.5f, 1.6f, 2f), 40f, 1.5f);
        // After 0.3 s the view has narrowed by 30 * 0.3 = 9 degrees, from 60 to 51. The whole way
        // to 40 takes about 0.67 s, so the 0.8 s in total are enough.
        world.RunFor(0.3);
        Assert.Equal(51f, camera.FieldOfView, 0);
        world.RunFor(0.5);
        Assert.Equal(40f, camera.FieldOfView, 3);
        // The sensitivity is scaled by the current view over the default one: 1.5 * 40 / 60 = 1.
        Assert.Equal(1.5f * 40f / 60f, freeLook.InputSensitivity, 4);
        Assert.Equal(2f, freeLook.CameraDistance);
        // The offset is split: its z becomes the distance of the camera, and only x and y stay as
        // an offset of the target.
        Assert.Equal(new Vector3(0.5f, 1.6f, 0f), freeLook.TargetOffset);

        player.SetOffset(new Vector3(0.5f, 1.6f, 2f), 0f, 1f); // no field of view of its own: the default
        world.RunFor(0.8);
        Assert.Equal(60f, camera.FieldOfView, 3);
        player.ResetOffset();
        world.Step();
        Assert.Equal((5f, 1f), (freeLook.CameraDistance, freeLook.InputSensitivity));
    }

    [Fact]
    public void Only_the_line_of_sight_layers_pull_the_camera_in_front_of_a_wall()
    {
        using var world = new BodyWorld();
        var (body, _, freeLook, camera) = Rig(world);
        freeLook._lineOfSightMask = 0;
        // The wall is 0.3 m thick around z = -2.5, so its faces lie at -2.35 towards the body and
        // -2.65 behind.
        world.Box(new Vector3(0f, 2f, -2.5f), new Vector3(6f, 4f, 0.3f), GameLayers.Building);
        world.RunFor(1.5);
        Assert.True(camera.Transform.Position.Z < -2.6f, "with no layers the camera stays behind the wall");
        // The mask holds one bit per layer, so the layer number has to be shifted into its place.
        freeLook._lineOfSightMask = 1 << GameLayers.Building;
        world.RunFor(0.2);
        Assert.InRange(camera.Transform.Position.Z, -2.36f, 0f);
        // The near plane's corners (0.15 m from the eye at a 60-degree view) stay clear of the wall's face at -2.35.
        Assert.True(camera.Transform.Position.Z > -2.35f + 0.155f, $"the near plane cuts into the wall: camera at z = {camera.Transform.Position.Z:0.000}");
        _ = body;
    }

    [Theory]
    [InlineData(GameLayers.Vehicle)]
    [InlineData(GameLayers.Traffic)]
    public void A_car_between_the_body_and_the_camera_keeps_the_camera_out_of_it(int layer)
    {
        // Walking round a van to its door, the van comes between the body and the camera. A camera inside it sees
        // only the backs of its faces, all culled: the van vanishes from the screen.
        using var world = new BodyWorld();
        var (_, _, _, camera) = Rig(world);
        // The box reaches from z = -5 to z = -3, across the place where a camera 5 m behind the
        // body would stand. The camera must therefore stop before the near face at -3, with room
        // for its near plane.
        world.Box(new Vector3(0f, 1.4f, -4f), new Vector3(4.5f, 2.8f, 2f), layer);
        world.RunFor(1.5);
        Assert.True(camera.Transform.Position.Z > -3f + 0.155f, $"the camera stands in the van: z = {camera.Transform.Position.Z:0.000}");
    }

    [Fact]
    public void A_body_getting_into_a_car_keeps_the_camera_where_it_was()
    {
        using var world = new BodyWorld();
        var (body, _, _, camera) = Rig(world);
        world.RunFor(1.5);
        var before = camera.Transform.Position;
        // The body stands inside the car's shape, as it does on its way to the seat: kinematic, its collider off.
        body.GetComponent<Rigidbody>()!.IsKinematic = true;
        body.GetComponent<Collider>()!.Enabled = false;
        // The box surrounds the body, so the line from body to camera starts inside it. Counting
        // that as a blocked view would pull the camera in at once.
        world.Box(new Vector3(0f, 0.8f, 0f), new Vector3(4.5f, 1.6f, 2f), GameLayers.Vehicle);
        world.RunFor(0.5);
        Assert.True(Vector3.Distance(before, camera.Transform.Position) < 0.2f, $"the camera jumped from {before} to {camera.Transform.Position}");
    }

    [Fact]
    public void Looking_slightly_up_stays_slightly_up_and_the_distance_never_goes_negative()
    {
        using var world = new BodyWorld();
        var (_, _, freeLook, camera) = Rig(world);
        // A pitch of -10 degrees is the same rotation as 350. The angles must come back signed, or
        // the pitch limits would throw the view to the other end in the next step.
        freeLook.SetOrientation(MathX.Euler(-10f, 30f, 0f));
        Assert.Equal(new Vector2(30f, -10f), freeLook.Angles, new Vector2Near(0.01f));
        world.Step();
        Assert.Equal(-10f, freeLook.Angles.Y, 2);

        // The limits are widened first, as -89 degrees might otherwise be clamped. Looking up that
        // steeply puts the camera beneath a target at ground level, where there is no room, and
        // the distance must stop at 0.
        freeLook._yLimit = new Vector2(-89f, 60f);
        freeLook.SetTarget(freeLook.Target, Vector3.Zero, 1f, 1f);
        freeLook.SetOrientation(MathX.Euler(-89f, 0f, 0f));
        world.RunFor(1);
        Assert.True(freeLook.Distance >= 0f);
        Assert.True(MathX.IsFinite(camera.Transform.Position));
    }

    /// <summary>
    /// Distances count from the camera at z = -5: the point at -35 is 30 m away, between 20 and 50,
    /// while the one at -60 is 55 m away, past the far limit. There both tests answer false, so one
    /// is not simply the opposite of the other.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, bool, bool> FrustumCases => new()
    {
        // point (camera at 0,1.6,-5 looking +z), in-test distances, out-test distances, in view?, out of view?
        { "ahead", new Vector3(0f, 1.6f, 10f), 20f, 100f, true, false },
        { "ahead beyond the far limit", new Vector3(0f, 1.6f, 200f), 20f, 100f, false, true },
        { "behind, close", new Vector3(0f, 1.6f, -10f), 0f, 0f, false, true },
        { "beside, 5 m, counts as seen", new Vector3(5f, 1.6f, -5f), 20f, 100f, true, false },
        { "behind, far: out only when in view", new Vector3(0f, 1.6f, -60f), 20f, 50f, false, false },
        { "behind, between the limits", new Vector3(0f, 1.6f, -35f), 20f, 50f, false, true },
    };

    [Theory]
    [MemberData(nameof(FrustumCases))]
    public void The_frustum_tests_count_near_points_as_seen_and_far_ones_as_out(string _, Vector3 point, float near, float far, bool inFrustum, bool outOfFrustum)
    {
        using var world = new BodyWorld();
        var cameraObject = world.Scene.FindObject("Main Camera")!;
        var player = cameraObject.AddComponent(new PlayerCamera());
        cameraObject.Position = new Vector3(0f, 1.6f, -5f);
        cameraObject.Rotation = Quaternion.Identity;
        // The static tests below work through Current, which must be the component just added.
        Assert.Same(player, PlayerCamera.Current);
        Assert.Equal(inFrustum, PlayerCamera.IsPointInFrustum(point, near, far));
        Assert.Equal(outOfFrustum, PlayerCamera.IsPointOutOfFrustum(point, near, far));
    }

    [Fact]
    public void Without_a_player_camera_nothing_is_in_or_out_of_view()
    {
        using var world = new BodyWorld();
        // Callers cannot take a false here to mean that the point is out of view, because the
        // opposite question is answered with false as well.
        Assert.False(PlayerCamera.IsPointInFrustum(Vector3.Zero, 10f, 10f));
        Assert.False(PlayerCamera.IsPointOutOfFrustum(Vector3.Zero, 10f, 10f));
    }

    [Fact]
    public void The_cinematic_swing_slows_time_circles_the_target_and_hands_the_view_back_to_the_player()
    {
        using var world = new BodyWorld();
        var (body, player, freeLook, _) = Rig(world);
        var target = new SceneObject("Target") { Position = new Vector3(5f, 0f, 5f) };
        // The task is not awaited, since the swing moves on only while this test steps the world;
        // waiting for it here would block its own progress.
        var swing = player.AroundAnimationAsync(target, 1f, 0.3f);
        world.Step();
        Assert.Equal(0.3f, Clock.TimeScale);
        Assert.Same(target, freeLook.Target);
        Assert.True(player.IsAnimating);
        // Leaves a little more than the swing's 1 s. The time scale must be back at 1 afterwards,
        // or everything that runs on game time would stay slowed.
        world.Host.RunFor(1.2);
        Assert.True(swing.IsCompleted);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.False(player.IsAnimating);
        // The target is compared only after two more steps, which give the player camera time to
        // put its own body back.
        world.Step(2);
        Assert.Same(body, freeLook.Target);
    }

    private sealed class Vector2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal and so must share a hash code, which only a
        /// constant can promise.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
