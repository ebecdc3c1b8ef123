using System.Numerics;
using System.Text.Json.Nodes;
using CityPatrol.Engine;
using CityPatrol.Game.Diagnostics;
using CityPatrol.Traffic;

namespace CityPatrol.Content.City;

/// <summary>
/// Watches the city's traffic for the stats file: counts the cars the system put on or took off the
/// road where the player could see it happen, judged by <see cref="CanSee"/> and not by the system's
/// own view test, and writes the "traffic" block.
/// </summary>
public sealed class TrafficWatch : Component
{
    public const string SectionName = "traffic";

    private TrafficSystem? _traffic;
    private bool _drawn;

    /// <summary>System spawns and removals where the main camera saw the car (after the first frame).</summary>
    public int SpawnedInView { get; private set; }

    public int RemovedInView { get; private set; }

    /// <summary>Adds the "traffic" block (idempotent).</summary>
    public static void Register() => StatsReport.AddSection(SectionName, Block);

    protected override void OnEnabled()
    {
        _traffic = GetComponent<TrafficSystem>();
        if (_traffic is null) return;
        _traffic.VehicleSpawned += OnSpawned;
        _traffic.VehicleRemoving += OnRemoving;
    }

    protected override void OnDisabled()
    {
        if (_traffic is null) return;
        _traffic.VehicleSpawned -= OnSpawned;
        _traffic.VehicleRemoving -= OnRemoving;
    }

    // Spawns during the first frame fill the streets before anything is drawn.
    protected override void OnAfterFrame() => _drawn = true;

    private void OnSpawned(TrafficVehicle car)
    {
        if (_drawn && CanSee(Camera.Main, car)) SpawnedInView++;
    }

    private void OnRemoving(TrafficVehicle car)
    {
        if (_drawn && CanSee(Camera.Main, car)) RemovedInView++;
    }

    /// <summary>
    /// True when a camera could show some of the car: one of the eight corners of its box lies in the
    /// view frustum, short of the fog's end, with nothing static (ground, buildings, props) in between.
    /// </summary>
    public static bool CanSee(Camera? camera, TrafficVehicle car)
    {
        if (camera is null || !camera.IsActiveAndEnabled) return false;
        var eye = camera.Object.Position;
        float far = MathF.Min(camera.FarClip, RenderSettings.FogEnd > 0f ? RenderSettings.FogEnd : camera.FarClip);
        var rotation = car.Object.Rotation;
        var center = car.Position;
        foreach (float x in (ReadOnlySpan<float>)[-0.5f, 0.5f])
        foreach (float y in (ReadOnlySpan<float>)[0.1f, 1.4f])
        foreach (float z in (ReadOnlySpan<float>)[-0.5f, 0.5f])
        {
            var corner = center + Vector3.Transform(new Vector3(x * car.Width, y, z * car.Length), rotation);
            if (Vector3.Distance(eye, corner) > far || !camera.IsSphereInView(corner, 0f)) continue;
            if (!Physics.Linecast(eye, corner, GameLayers.StaticWorldMask, QueryTriggers.Ignore)) return true;
        }
        return false;
    }

    /// <summary>The "traffic" block: counts of the current scene's traffic and its density; null without traffic.</summary>
    public static JsonNode? Block()
    {
        if (TrafficSystem.Current is not { } traffic) return null;
        var watch = traffic.GetComponent<TrafficWatch>();
        return new JsonObject
        {
            ["cars"] = traffic.Vehicles.Count,
            ["spawned"] = traffic.SpawnedCount,
            ["removed"] = traffic.RemovedCount,
            ["bumps"] = traffic.Bumps,
            ["maxStuckSec"] = Math.Round(traffic.MaxStuckSeconds, 2),
            ["spawnedInView"] = watch?.SpawnedInView ?? 0,
            ["removedInView"] = watch?.RemovedInView ?? 0,
            ["redLightRuns"] = traffic.RedLightRuns,
            ["redStops"] = traffic.RedStops,
            // What missions do to it: races thin it out and close lanes round their grid.
            ["density"] = traffic.Density,
            ["defaultDensity"] = traffic.Settings.Density,
            ["disabledWaypoints"] = traffic.SceneData?.Waypoints.Count(w => !w.Enabled) ?? 0,
        };
    }
}
