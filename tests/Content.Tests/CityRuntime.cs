using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Content.Tests;

/// <summary>Tests that run a scene share the process-wide runtime, layers, render settings and traffic: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RuntimeCollection
{
    public const string Name = "Scene runtime";
}

/// <summary>A fresh headless runtime (one physics step per frame) with the city scene loaded.</summary>
public sealed class CityRuntime : IDisposable
{
    public const float Step = 1f / 50f;

    public CityRuntime(CityOptions? options = null, TrafficSettings? traffic = null, bool withTraffic = true)
    {
        Log.EchoToConsole = false;
        Log.ResetCounters();
        Layers.Reset();
        Physics.ResetSettings();
        Physics.Deterministic = true;
        Rng.Reset(5);
        Host = new HeadlessHost(Step);
        Runtime = Host.StartRuntime();
        Builder = new CitySceneBuilder(options ?? new CityOptions()) { Traffic = traffic, WithTraffic = withTraffic };
        Scene = Runtime.LoadSceneNow(Builder, 1);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime { get; }
    public CitySceneBuilder Builder { get; }
    public Scene Scene { get; }

    public CityData City => Scene.GetData<CityData>()!;
    public TrafficSystem Traffic => TrafficSystem.Current!;
    public LaneWaypoint[] Waypoints => City.Lanes.Waypoints;
    public Camera Camera => Camera.Main!;

    public void RunSeconds(float seconds) => Host.StepFrames((int)MathF.Round(seconds / Step));

    public SceneObject Template(string twin) => Traffic.Templates.First(t => t.Template.Name == twin).Template;

    /// <summary>Points the main camera at the sky from high above: nothing on the ground is in view.</summary>
    public void LookAway()
    {
        var camera = Camera.Object;
        camera.Position = new Vector3(0f, 2000f, 0f);
        camera.LookAt(new Vector3(0f, 3000f, 1f));
    }

    /// <summary>A junction approach (an exit point that gives way) on a street with one lane each way and a long stretch before it.</summary>
    public LaneWaypoint SingleLaneApproach(float minimumLength = 70f)
    {
        var plan = City.Plan;
        foreach (var wp in Waypoints)
        {
            if (!wp.GiveWay || wp.Next.Count < 2) continue;
            var start = Back(wp, minimumLength);
            if (start is null) continue;
            // One lane each way: no lane changes anywhere along the stretch.
            bool single = true;
            for (var p = start; p != wp; p = Waypoints[p.Next[0]]) single &= p.OtherLanes.Count == 0;
            if (single && plan.Segments.Any(s => s.Profile.LanesPerDirection == 1 && s.Area.Inflate(1f).Contains(start.Position))) return wp;
        }
        throw new InvalidOperationException("no single-lane approach in this city");
    }

    /// <summary>A road barrier standing across the lane at a waypoint.</summary>
    public static SceneObject Barrier(LaneWaypoint at)
    {
        var barrier = new SceneObject("Barrier") { Tag = GameTags.RoadObstacle, Position = at.Position + new Vector3(0f, 0.6f, 0f), Rotation = at.Rotation };
        barrier.AddComponent<BoxCollider>().Size = new Vector3(2.5f, 1.2f, 0.5f);
        return barrier;
    }

    /// <summary>An avenue lane's approach to a junction with lights, a long stretch before it.</summary>
    public LaneWaypoint SignalledApproach(float minimumLength = 90f) =>
        Waypoints.First(wp => wp.GiveWay && wp.JunctionId >= 0 && City.Lanes.Junctions[wp.JunctionId].Signal is not null
            && Back(wp, minimumLength) is { SpeedLimit: > 15f });

    /// <summary>A lane point with a lane change to the neighbour lane, a long stretch behind it on both lanes.</summary>
    public LaneWaypoint LaneChangePoint(float behind = 40f) =>
        Waypoints.First(wp => wp.OtherLanes.Count > 0 && wp.JunctionId < 0 && Back(wp, behind) is not null && Back(Waypoints[wp.OtherLanes[0]], behind + 10f) is not null);

    /// <summary>A parked car that is not traffic (the player's, say): a solid box on the vehicle layer.</summary>
    public static SceneObject ParkedCar(Vector3 at, Quaternion rotation, bool moving = false)
    {
        var car = new SceneObject("Parked car") { Layer = GameLayers.Vehicle, Position = at + new Vector3(0f, 0.9f, 0f), Rotation = rotation };
        var body = car.AddComponent<Rigidbody>();
        body.BodyType = moving ? BodyType.Dynamic : BodyType.Kinematic;
        body.UseGravity = false;
        body.Mass = 1400f;
        if (moving) body.Constraints = FrozenAxes.PositionY | FrozenAxes.RotationX | FrozenAxes.RotationY | FrozenAxes.RotationZ;
        car.AddComponent<BoxCollider>().Size = new Vector3(1.9f, 1.4f, 4.6f);
        return car;
    }

    /// <summary>Someone standing still: a capsule on the people's layer.</summary>
    public static SceneObject Walker(Vector3 at)
    {
        var walker = new SceneObject("Walker") { Layer = GameLayers.Player, Position = at + new Vector3(0f, 0.9f, 0f) };
        var capsule = walker.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        return walker;
    }

    /// <summary>Lights at <paramref name="junction"/> that show <paramref name="state"/> to <paramref name="arm"/> from now, for at least the next few seconds.</summary>
    public void SetLight(TrafficJunction junction, int arm, SignalState state)
    {
        const float green = 20f;
        float amber = TrafficSignal.AmberSeconds, red = TrafficSignal.AllRedSeconds;
        // Where in the cycle the arm's phase starts, and how far into it the wanted state begins.
        float start = arm % 2 == 0 ? 0f : green + amber + red;
        float into = state switch { SignalState.Green => 0f, SignalState.Amber => green, _ => green + amber };
        junction.Signal = new TrafficSignal(green, green, start + into - Clock.FixedTime + 0.01f);
        Assert.Equal(state, junction.Signal.StateFor(arm, Clock.FixedTime));
    }

    /// <summary>The lane point <paramref name="metres"/> behind <paramref name="wp"/> along its lane, or null where the lane is shorter.</summary>
    public LaneWaypoint? Back(LaneWaypoint wp, float metres)
    {
        var current = wp;
        float distance = 0f;
        while (distance < metres)
        {
            if (current.Previous.Count != 1) return null;
            var previous = Waypoints[current.Previous[0]];
            if (previous.Next.Count != 1 || previous.JunctionId >= 0) return null;
            distance += Vector3.Distance(previous.Position, current.Position);
            current = previous;
        }
        return current;
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        RenderSettings.Reset();
        Layers.Reset();
    }
}
