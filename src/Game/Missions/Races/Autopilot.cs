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

    /// <summary>Route points nearer than this are behind the driver's aim.</summary>
    public const float LookAheadMetres = 12f;

    /// <summary>On from the start (the command line).</summary>
    public static bool StartOn { get; set; }

    private readonly DriveCarAI _ai = new();
    private readonly UnstuckWatchdog _watchdog = new();

    /// <summary>The driving of the opponents (the named tuning of the drivers' file), or the defaults.</summary>
    public CarAISettings _settings = new();
    private VehicleControl? _car;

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
        if (_car is { IsAlive: true } car && car.Driver == this) car.Driver = null;
        _car = null;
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
        _car = car;
        car.Driver = this;
        // Parked or in neutral (a countdown, a result), the car keeps its brakes on.
        if (!car.IsDriving)
        {
            physic.ApplyInput(0f, 0f, 1f, 1f, false);
            return;
        }
        _ai.ForceDriveBack = _watchdog.State == UnstuckWatchdog.Action.DriveBack;
        _ai.DriveTo(targets.Current, targets.Next, physic, _settings, Clock.FixedDeltaTime);
        physic.ApplyInput(_ai.Throttle, _ai.Steer, _ai.Brake, _ai.Handbrake, _ai.Reverse);
    }

    private (Vector3 Current, Vector3 Next)? Targets(VehicleControl car)
    {
        var position = car.Object.Position;
        var race = Object.Scene?.FindAll<CheckPointsEvent>().FirstOrDefault(r => r.IsRunning && r.IsReady);
        if (race is not null && race.CheckPoints.Count > 0)
        {
            // Backs out of a kerb like an opponent; a player is never put back by force.
            _watchdog.Update(race.CourseLength(race.PlayerIndex, position), Clock.FixedDeltaTime);
            return race.GetRoadPosition(race.PlayerIndex, 0f, position, car.SpeedMs, _settings);
        }
        if (GameUI.UI?.Navigator is not { IsShown: true } navigator) return null;
        // The route is kept destination first: walk it from the car's end.
        var points = navigator.GetPathPoints();
        if (points.Count == 0) return null;
        for (int i = points.Count - 1; i >= 0; i--)
        {
            var flat = points[i] - position;
            flat.Y = 0f;
            if (flat.Length() < LookAheadMetres && i > 0) continue;
            var current = points[i] with { Y = position.Y };
            var next = (i > 0 ? points[i - 1] : points[i]) with { Y = position.Y };
            return (current, next);
        }
        return null;
    }

    protected override void OnDestroyed() => Release();
}
