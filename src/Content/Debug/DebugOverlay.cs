using System.Numerics;
using CityPatrol.Content.City;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Content.Debug;

/// <summary>
/// F3 cycles the debug drawing around the camera: off, lanes and the walk network, then also the
/// colliders. Lanes are cyan (turn paths yellow, closed lanes red, lane changes blue), walk links
/// magenta; each traffic car shows a line to its next waypoint in the colour of its state.
/// </summary>
public sealed class DebugOverlay : Component
{
    public Key ToggleKey = Key.F3;

    /// <summary>What is drawn within this distance of the camera, metres.</summary>
    public float Range = 120f;

    public float ColliderRange = 50f;

    /// <summary>0 off, 1 lanes and walk network, 2 also colliders.</summary>
    public int Mode { get; set; }

    private static readonly Color LaneColor = new(0.2f, 0.9f, 1f);
    private static readonly Color TurnColor = new(1f, 0.85f, 0.2f);
    private static readonly Color ClosedColor = new(1f, 0.2f, 0.2f);
    private static readonly Color ChangeColor = new(0.3f, 0.4f, 1f);
    private static readonly Color WalkColor = new(1f, 0.3f, 0.9f);

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(ToggleKey))
        {
            Mode = (Mode + 1) % 3;
            DebugDraw.XRay = Mode > 0;
            Log.Message($"[Debug] Drawing {(Mode == 0 ? "off" : Mode == 1 ? "lanes and walk network" : "lanes, walk network and colliders")}");
        }
        if (Mode == 0) return;
        var eye = Object.Position;
        DrawLanes(eye);
        DrawWalk(eye);
        DrawTraffic();
        if (Mode >= 2) PhysicsWorld.Current?.DrawColliders(DebugDraw.Line, eye, ColliderRange);
    }

    private void DrawLanes(Vector3 eye)
    {
        if (TrafficSceneData.Current is not { } lanes) return;
        var lift = new Vector3(0f, 0.3f, 0f);
        float r2 = Range * Range;
        var waypoints = lanes.Waypoints;
        foreach (var wp in waypoints)
        {
            if (Vector3.DistanceSquared(wp.Position, eye) > r2) continue;
            foreach (int n in wp.Next)
            {
                var next = waypoints[n];
                var color = !wp.Enabled || !next.Enabled ? ClosedColor : wp.JunctionId >= 0 && next.JunctionId >= 0 ? TurnColor : LaneColor;
                DebugDraw.Line(wp.Position + lift, next.Position + lift, color);
            }
            foreach (int o in wp.OtherLanes) DebugDraw.Line(wp.Position + lift, waypoints[o].Position + lift, ChangeColor);
            if (wp.GiveWay) DebugDraw.Point(wp.Position + lift, 0.6f, TurnColor);
        }
    }

    private void DrawWalk(Vector3 eye)
    {
        if (CityData.Current is not { } city) return;
        var lift = new Vector3(0f, 0.2f, 0f);
        float r2 = Range * Range;
        var points = city.Walk.Points;
        foreach (var (a, b) in city.Walk.Links)
        {
            if (Vector3.DistanceSquared(points[a].Position, eye) > r2) continue;
            DebugDraw.Line(points[a].Position + lift, points[b].Position + lift, WalkColor);
        }
    }

    private static void DrawTraffic()
    {
        if (TrafficSystem.Current is not { } traffic) return;
        foreach (var car in traffic.Vehicles)
        {
            if (car.TargetWaypoint is not { } target) continue;
            var color = car.State switch
            {
                TrafficVehicleState.Driving => Color.Green,
                TrafficVehicleState.Queued => Color.Yellow,
                TrafficVehicleState.GivingWay => new Color(1f, 0.5f, 0f),
                TrafficVehicleState.Blocked => Color.Red,
                _ => Color.Magenta,
            };
            DebugDraw.Line(car.Position + Vector3.UnitY * 2f, target.Position + Vector3.UnitY * 0.3f, color);
        }
    }
}
