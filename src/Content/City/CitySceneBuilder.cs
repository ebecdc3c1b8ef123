using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Brask.Traffic;
using CityPatrol.Engine;
using CityPatrol.Content.Debug;
using CityPatrol.Traffic;

namespace CityPatrol.Content.City;

/// <summary>
/// Builds the city scene from a seed: the generated scenery, the walk network, the traffic system,
/// the main camera, sun, fog and sky, and the debug tools. The game adds its controller objects
/// through <see cref="Populate"/> once the content stands.
/// </summary>
public sealed class CitySceneBuilder : ISceneBuilder
{
    // Generating is deterministic, so one plan per options serves every load of the scene.
    private static readonly ConcurrentDictionary<CityOptions, Lazy<CityPlan>> Plans = new();

    public CitySceneBuilder(CityOptions? options = null)
    {
        Options = options ?? new CityOptions();
    }

    public string Name => "City";

    public CityOptions Options { get; set; }

    /// <summary>Traffic tuning for the scene's traffic system; null keeps the defaults.</summary>
    public TrafficSettings? Traffic { get; set; }

    /// <summary>False builds the city without traffic (tests of the scenery alone).</summary>
    public bool WithTraffic { get; set; } = true;

    /// <summary>Runs after the content is built, inside the build: the game adds its controllers here.</summary>
    public Action<Scene>? Populate { get; set; }

    /// <summary>Milliseconds the last build spent generating (0 when the plan came from the cache) and building objects.</summary>
    public (double Generate, double Objects) LastBuildMs { get; private set; }

    public static CityPlan PlanFor(CityOptions options) => Plans.GetOrAdd(options, o => new Lazy<CityPlan>(() => CityGenerator.Generate(o))).Value;

    public void Build(Scene scene)
    {
        GameLayers.Register();
        long start = Stopwatch.GetTimestamp();
        bool cached = Plans.ContainsKey(Options);
        var plan = PlanFor(Options);
        double generateMs = cached ? 0 : Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        start = Stopwatch.GetTimestamp();

        var root = new SceneObject("City");
        var scenery = CityScenery.Build(plan, root, new CityScenery.Palette());
        var lanes = new TrafficSceneData(plan.Waypoints) { Junctions = plan.Junctions.ToArray() };
        foreach (var wp in plan.Waypoints) wp.Enabled = true; // a cached plan may come back from a closed-off race
        var walkNetwork = BuildWalkNetwork(plan.Walk);

        var data = new CityData
        {
            Plan = plan,
            Ground = new CityGround(plan),
            Map = CityMap.Paint(plan),
            Lanes = lanes,
            WalkNetwork = walkNetwork,
            Scenery = scenery,
        };
        scene.SetData(data);
        scene.SetData(lanes);
        scene.SetData(WalkArea(plan));

        SetSky();
        var camera = CreateCamera(plan);
        DebugTools.AddTo(camera);

        if (WithTraffic)
        {
            var traffic = new SceneObject("Traffic").AddComponent<TrafficSystem>();
            traffic.SceneData = lanes;
            if (Traffic is not null) traffic.Settings = Traffic;
            TrafficCars.AddTemplates(traffic);
            scene.SetData<Game.AI.ICrossingGate>(new TrafficCrossingGate(traffic, plan.Crosswalks));
        }
        LastBuildMs = (generateMs, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        Populate?.Invoke(scene);
    }

    /// <summary>The walkable area of a plan, its walk links checked against it once per plan.</summary>
    private static Engine.Navigation.NavArea WalkArea(CityPlan plan)
    {
        var area = CityWalkArea.Build(plan);
        if (CheckedWalkLinks.TryAdd(plan, true) && CityWalkArea.LinksOffArea(plan, area) is { Count: > 0 } off)
            Log.Warning($"[City] {off.Count} walk links leave the walkable area, the first from {plan.Walk.Points[off[0].A].Position} to {plan.Walk.Points[off[0].B].Position}");
        return area;
    }

    private static readonly ConcurrentDictionary<CityPlan, bool> CheckedWalkLinks = new();

    private static NavPath BuildWalkNetwork(WalkPlan walk)
    {
        var network = new SceneObject("Walk network").AddComponent<NavPath>();
        var points = new NavPoint[walk.Points.Count];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = network.AddNewPoint(walk.Points[i].Position, null);
            points[i].Radius = walk.Points[i].Radius;
        }
        foreach (var (a, b) in walk.Links) network.LinkPoints(points[a], points[b]);
        return network;
    }

    private static void SetSky()
    {
        RenderSettings.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.38f));
        RenderSettings.SunColor = new Color(1f, 0.95f, 0.86f);
        RenderSettings.SunIntensity = 1f;
        RenderSettings.Ambient = new Color(0.44f, 0.47f, 0.54f);
        RenderSettings.SkyColor = new Color(0.56f, 0.72f, 0.92f);
        RenderSettings.FogColor = new Color(0.74f, 0.8f, 0.88f);
        RenderSettings.FogStart = 120f;
        // Far enough to see down an avenue, near enough that software GL draws a street view in time.
        RenderSettings.FogEnd = 430f;
    }

    /// <summary>The main camera looks along the office's street from above the road, until the player's camera takes over.</summary>
    private static SceneObject CreateCamera(CityPlan plan)
    {
        var office = plan.Buildings.First(b => b.Name == "Police office");
        var spawn = plan.Places.Office.PlayerSpawn.Position;
        var heading = CityGenerator.KerbLaneHeading(office.DoorSide);
        var outward = RoadNode.ArmDirection(office.DoorSide);
        var eye = spawn + outward * 10f - heading * 22f + Vector3.UnitY * 9f;
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera, Position = eye };
        camera.LookAt(spawn + heading * 50f + outward * 8f + Vector3.UnitY * 2f);
        var component = camera.AddComponent<Camera>();
        component.FieldOfView = 60f;
        component.FarClip = 900f;
        return camera;
    }
}
