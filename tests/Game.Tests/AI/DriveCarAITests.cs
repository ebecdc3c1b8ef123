using System.Numerics;
using Brask.AI;
using Brask.CarPhysic;
using Brask.Traffic;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.AI;

/// <summary>The computer driver's step on a flat track with a few boxes round one car.</summary>
[Collection(GameCollection.Name)]
public class DriveCarAITests
{
    private const int RoadLayer = 8, BuildingLayer = 9, PlayerLayer = 12, EventTriggerLayer = 13, ObstaclesLayer = 14;

    /// <summary>The track on the road layer and one car at the origin facing +z, settled on its wheels.</summary>
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Track = new CarProvingGround(length: 600f);
            Layers.Define(RoadLayer, "Road");
            Layers.Define(BuildingLayer, "Building");
            Layers.Define(PlayerLayer, "Player");
            Layers.Define(EventTriggerLayer, "EventTrigger");
            Layers.Define(ObstaclesLayer, "Obstacles");
            Track.Ground.Layer = RoadLayer;
            Car = Track.AddCar(CarTuning.Reference(), new CarPhysicSettings());
            Car.SetCanControl(false);
            Track.Run(0.5f);
        }

        public CarProvingGround Track { get; }
        public CarPhysic Car { get; }
        public DriveCarAI AI { get; } = new();
        public CarAISettings Settings { get; } = new();

        public Vector3 Position => Car.Rigidbody!.Position;

        /// <summary>Where the forward probe starts its sweep, along +z: the box's front face.</summary>
        public float ProbeFrontZ => Position.Z + 0.75f * 0.45f * Car.Size.Z + 0.25f;

        /// <summary>A wall across the way whose near face is <paramref name="gap"/> metres past the forward probe's front.</summary>
        public SceneObject WallAhead(float gap, float x = 0f, float width = 3f, int layer = BuildingLayer)
        {
            var wall = Track.AddBox("Wall", new Vector3(x, 1f, ProbeFrontZ + gap + 0.5f), new Vector3(width, 2f, 1f));
            wall.Layer = layer;
            return wall;
        }

        public SceneObject Box(Vector3 center, Vector3 size)
        {
            var box = Track.AddBox("Box", center, size);
            box.Layer = BuildingLayer;
            return box;
        }

        public void Drive(Vector3 target, Vector3 next, float speed = 0f)
        {
            Car.Rigidbody!.Velocity = Vector3.Transform(Vector3.UnitZ, Car.Rigidbody.Rotation) * speed;
            AI.DriveTo(target, next, Car, Settings, CarProvingGround.Step);
        }

        /// <summary>A point on the ground <paramref name="distance"/> metres away, <paramref name="degrees"/> to the right of straight ahead.</summary>
        public Vector3 Ahead(float distance, float degrees) =>
            Position + new Vector3(MathF.Sin(degrees * MathX.Deg2Rad), 0f, MathF.Cos(degrees * MathX.Deg2Rad)) * distance;

        public void Dispose() => Track.Dispose();
    }

    [Theory]
    // speed m/s, distance to target m, expected prediction
    [InlineData(10f, 10f, 0.714f)]
    [InlineData(10f, 35f, 0f)] // 3.5 s away: no look past the target yet
    [InlineData(0f, 10f, 0f)] // standing still
    [InlineData(10f, 0f, 0f)] // at the target
    [InlineData(20f, 7f, 0.9f)]
    public void Prediction_aims_past_the_target_the_sooner_the_car_gets_there(float speed, float distance, float expected)
    {
        var target = new Vector3(0f, 0f, distance);
        var next = target + new Vector3(20f, 0f, 0f);
        float prediction = DriveCarAI.GetPrediction(Vector3.Zero, speed, target, next, 3.5f, out var predicted);
        Assert.Equal(expected, prediction, 3);
        var along = (predicted - target) / 20f;
        Assert.Equal(expected, along.X, 3);
        Assert.Equal(0f, along.Z, 5);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(-15f)]
    [InlineData(60f)]
    [InlineData(-90f)]
    public void With_every_probe_free_it_steers_by_the_angle_to_the_target(float degrees)
    {
        using var f = new Fixture();
        f.Drive(f.Ahead(25f, degrees), f.Ahead(50f, degrees));
        float expected = Math.Clamp(degrees / f.Car.MaxSteerAngle, -1f, 1f);
        Assert.Equal(expected, f.AI.Steer, 0.005f);
        Assert.Equal((-1f, -1f, -1f, -1f, -1f, -1f), f.AI.Probes);
        Assert.Equal(1f, f.AI.Throttle);
        Assert.Equal(0f, f.AI.Brake);
        Assert.False(f.AI.DriveBack);
        Assert.False(f.AI.Reverse);
    }

    [Fact]
    public void At_the_target_itself_it_drives_straight_with_the_target_probe_free()
    {
        using var f = new Fixture();
        // A wall right beside the nose: a probe cast towards "the target" in a made-up direction would hit it.
        f.Box(f.Position + new Vector3(3f, 1f, 3f), new Vector3(2f, 2f, 2f));
        f.Drive(f.Position, f.Ahead(30f, 45f));
        Assert.Equal(0f, f.AI.Steer);
        Assert.Equal(-1f, f.AI.Probes.T);
        Assert.False(float.IsNaN(f.AI.Throttle + f.AI.Brake + f.AI.Steer));
    }

    [Fact]
    public void An_obstacle_close_ahead_pulls_the_handbrake_and_backs_out_steering_against_the_target()
    {
        using var f = new Fixture();
        // A post ahead, left of centre: the forward probe meets it, the one swept to the right passes it.
        f.WallAhead(0.8f, x: -1f, width: 1f);
        f.Track.Steps(1);
        f.Drive(f.Ahead(30f, 20f), f.Ahead(60f, 20f), speed: 2f);
        Assert.Equal(0.8f, f.AI.Probes.F, 1);
        Assert.Equal(0.886f, f.AI.Handbrake, 0.005f);
        Assert.True(f.AI.DriveBack);
        Assert.True(f.AI.Steer < 0f, $"steer {f.AI.Steer}: backing out, the wheels turn away from the target on the right");
        // Still rolling forwards in drive: ask for reverse, and stand on the brake until it engages.
        Assert.True(f.AI.Reverse);
        Assert.Equal(1f, f.AI.Brake);
        Assert.Equal(0f, f.AI.Throttle);
        Assert.Equal(DriveCarAI.DriveBackAddDistance, f.AI.RaycastAddDistance);
    }

    [Fact]
    public void Boxed_in_on_every_side_it_backs_out_with_a_full_handbrake()
    {
        using var f = new Fixture();
        var p = f.Position;
        f.WallAhead(0.5f, width: 14f);
        f.Box(p + new Vector3(2.4f, 1f, 0f), new Vector3(1f, 2f, 10f));
        f.Box(p + new Vector3(-2.4f, 1f, 0f), new Vector3(1f, 2f, 10f));
        f.Track.Steps(1);
        f.Drive(f.Ahead(30f, 5f), f.Ahead(60f, 5f), speed: 0.5f);
        var probes = f.AI.Probes;
        Assert.True(probes.F > 0f && probes.T > 0f && probes.R > 0f && probes.L > 0f, $"probes {probes}");
        Assert.True(f.AI.DriveBack);
        Assert.Equal(1f, f.AI.Handbrake);
        Assert.Equal(0f, f.AI.SideOffset);
    }

    [Fact]
    public void Driven_into_a_wall_it_reverses_out_and_goes_forward_again_once_the_way_is_clear()
    {
        using var f = new Fixture();
        var wall = f.WallAhead(6f, width: 14f);
        var target = f.Position + new Vector3(0f, 0f, 80f);
        var next = target + new Vector3(0f, 0f, 40f);
        void Step()
        {
            f.AI.DriveTo(target, next, f.Car, f.Settings, CarProvingGround.Step);
            f.Car.ApplyInput(f.AI.Throttle, f.AI.Steer, f.AI.Brake, f.AI.Handbrake, f.AI.Reverse);
        }
        Assert.True(f.Track.RunUntil(() => f.Car.IsReversing, 10f, Step), "the car never engaged reverse in front of the wall");
        Assert.True(f.Track.RunUntil(() => f.Car.SpeedKmH < -2f, 5f, Step), "in reverse, it never backed away");
        float closest = wall.Position.Z - 0.5f - f.Position.Z;
        Assert.True(closest > 0f, "it hit the wall");
        SceneObject.Destroy(wall);
        bool askedForward = false;
        Assert.True(f.Track.RunUntil(() => !f.Car.IsReversing && f.Car.SpeedKmH > 5f, 15f, () =>
        {
            Step();
            askedForward |= f.AI.Reverse && !f.AI.DriveBack;
        }), "with the way clear it never drove forwards again");
        Assert.True(askedForward, "it never asked the gearbox back into forward");
    }

    [Fact]
    public void Throttle_ramps_up_from_the_first_touch_and_braking_starts_the_ramp_again()
    {
        using var f = new Fixture();
        f.Settings.TimeSecToMaximumThrottle = 1f;
        var target = f.Ahead(80f, 0f);
        var next = f.Ahead(120f, 0f);
        var throttles = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            f.Drive(target, next);
            throttles.Add(f.AI.Throttle);
        }
        Assert.Equal(0.02f, throttles[0], 3);
        Assert.Equal(0.5f, throttles[24], 3);
        Assert.Equal(1f, throttles[49], 3);
        Assert.Equal(1f, throttles[59], 3);

        var wall = f.WallAhead(0.5f, width: 14f);
        f.Track.Steps(1);
        f.Drive(target, next, speed: 3f);
        Assert.True(f.AI.Brake > 0f);
        Assert.Equal(0f, f.AI.Throttle);
        SceneObject.Destroy(wall);
        f.Track.Steps(1);
        f.Drive(target, next);
        Assert.Equal(0.02f, f.AI.Throttle, 3);
    }

    public static TheoryData<string, int, bool, bool> IgnoredHits => new()
    {
        // what stands ahead, its layer, a trigger, part of the car itself; whether the probe sees it
        { "a building", BuildingLayer, false, true },
        { "a zone", BuildingLayer, true, false },
        { "the road layer", RoadLayer, false, false },
        { "an event trigger layer", EventTriggerLayer, false, false },
        { "an obstacle layer", ObstaclesLayer, false, false },
        { "a person", PlayerLayer, false, false },
    };

    [Theory]
    [MemberData(nameof(IgnoredHits))]
    public void Probes_see_only_solid_things_of_other_layers(string what, int layer, bool trigger, bool seen)
    {
        using var f = new Fixture();
        var wall = f.WallAhead(3f, width: 14f, layer: layer);
        wall.GetComponent<BoxCollider>()!.IsTrigger = trigger;
        f.Track.Steps(1);
        f.Drive(f.Ahead(30f, 0f), f.Ahead(60f, 0f), speed: 3f);
        Assert.True(seen == f.AI.Probes.F > 0f, $"{what}: forward probe {f.AI.Probes.F}");
    }

    [Fact]
    public void A_collider_of_the_car_itself_never_counts()
    {
        using var f = new Fixture();
        // A part with a body of its own (a towed board) under the car's root, reaching into the forward probe:
        // leaving out the car's body does not leave it out.
        var bar = new SceneObject("Towed board", f.Car.Object) { Layer = BuildingLayer };
        bar.Position = new Vector3(0f, 1f, f.ProbeFrontZ + 1f);
        bar.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 0.3f);
        bar.AddComponent<Rigidbody>().IsKinematic = true;
        f.Track.Steps(1);
        f.Drive(f.Ahead(30f, 0f), f.Ahead(60f, 0f), speed: 3f);
        Assert.Equal(-1f, f.AI.Probes.F);
    }
}
