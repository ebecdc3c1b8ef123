using System.Numerics;
using Brask.AI;
using CityPatrol.Engine;

namespace Brask.Traffic.Events;

/// <summary>
/// Developer aid (F7, --autopilot): a computer driver drives the player's car, in a race through his next gates,
/// otherwise along the route on the map.
/// </summary>
public sealed class Autopilot : Component, IVehicleDriver
{
    public const Key ToggleKey = Key.F7;

    /// <summary>On from the start (the command line).</summary>
    public static bool StartOn { get; set; }

    private readonly DriveCarAI _ai = new();
    private readonly UnstuckWatchdog _watchdog = new();

    /// <summary>The autopilot's tuning from the drivers' file, or the defaults.</summary>
    public CarAISettings _settings = new();
    private VehicleControl? _car;
    private object? _following;
    private float _ownSteerHelper;

    public bool IsOn { get; private set; }

    public float Steer => _ai.Steer;
    public float Throttle => _ai.Throttle;
    public float Brake => _ai.Brake;
    public float Handbrake => _ai.Handbrake;

    protected override void OnCreated() => IsOn = StartOn;

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(ToggleKey)) SetOn(!IsOn);
    }

    public void SetOn(bool on)
    {
        IsOn = on;
        Log.Message($"[Race] Autopilot {(on ? "on" : "off")}");
        if (!on) Release();
    }

    private void Release()
    {
        if (_car is { IsAlive: true } car && car.Driver == this)
        {
            car.Driver = null;
            if (car.Physic is { } physic) physic.Stability.SteerHelperStrength = _ownSteerHelper;
        }
        _car = null;
    }

    // Driven like an opponent, with the steering helper a computer driver is given; the car gets its own back after.
    private void Take(VehicleControl car)
    {
        if (_car == car) return;
        _car = car;
        car.Driver = this;
        if (car.Physic is not { } physic) return;
        _ownSteerHelper = physic.Stability.SteerHelperStrength;
        physic.Stability.SteerHelperStrength = _settings.StabilitySteeringHelper;
    }

    protected override void OnPhysicsStep()
    {
        if (!IsOn) return;
        var car = DriveVehicle.PlayerInCar ? DriveVehicle.CurrentVehicle : null;
        if (car != _car) Release();
        if (car?.Physic is not { } physic || Targets(car) is not { } targets)
        {
            Release();
            return;
        }
        Take(car);
        // Parked or in neutral (a countdown, a result), the car keeps its brakes on.
        if (!car.IsDriving)
        {
            physic.ApplyInput(0f, 0f, 1f, 1f, false);
            // Held on the grid is not being stuck: the wait must not count against the car once it is let go.
            _watchdog.Reset();
            return;
        }
        // Backs out of a kerb like an opponent; a player is never put back by force.
        _watchdog.Update(targets.Progress, Clock.FixedDeltaTime);
        _ai.ForceDriveBack = _watchdog.State == UnstuckWatchdog.Action.DriveBack;
        _ai.DriveTo(targets.Current, targets.Next, physic, _settings, Clock.FixedDeltaTime);
        physic.ApplyInput(_ai.Throttle, _ai.Steer, _ai.Brake, _ai.Handbrake, _ai.Reverse);
    }

    /// <summary>The two points to aim at, and metres of progress along the race's course or the map's route.</summary>
    private (Vector3 Current, Vector3 Next, float Progress)? Targets(VehicleControl car)
    {
        var position = car.Object.Position;
        var race = Object.Scene?.FindAll<CheckPointsEvent>().FirstOrDefault(r => r.IsRunning && r.IsReady);
        if (race is not null && race.CheckPoints.Count > 0)
        {
            Follow(race);
            var (aim, then) = race.GetRoadPosition(race.PlayerIndex, 0f, position, car.SpeedMs, _settings);
            return (aim, then, race.CourseLength(race.PlayerIndex, position));
        }
        if (GameUI.UI?.Navigator is not { IsShown: true } navigator) return null;
        var points = navigator.GetPathPoints();
        if (points.Count == 0) return null;
        Follow(navigator);
        // The route is kept destination first: from the car's end, aiming as far ahead along it as in a race.
        var road = RoadPoints.From(Enumerable.Reverse(points).Select(p => p with { Y = position.Y }));
        float at = road.NearestLength(position);
        var current = road.PointAt(at + _settings.PredictionDistance, 0f) ?? position;
        var next = road.PointAt(at + MathF.Max(_settings.NextPredictionDistance, 2f * MathF.Abs(car.SpeedMs)), 0f) ?? current;
        // Off the course, progress is the route left to drive, which shrinks as the car gets on.
        return (current, next, at - road.Distance);
    }

    // Progress along a course and along a route are different scales: a new one is watched from scratch.
    private void Follow(object course)
    {
        if (ReferenceEquals(course, _following)) return;
        _following = course;
        _watchdog.Reset();
    }

    protected override void OnDestroyed() => Release();
}
