using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace Brask.Traffic.Events;

/// <summary>
/// Developer aid (--mission KIND[:INDEX]): once the city is up, the player sits in his car at that mission's start
/// and the mission starts. Without an index, the kind's mission on offer.
/// </summary>
public sealed class MissionLaunch : Component
{
    /// <summary>The mission asked for on the command line, for the next city start.</summary>
    public static (GameEventType Type, int? Index)? Requested { get; set; }

    /// <summary>Seconds to wait for the player to sit in before trying to seat him again.</summary>
    public const float SeatRetrySec = 2f;

    private bool _done;
    private float _seatTimer;

    /// <summary>"Delivery", "ClassicRace:2": the kind by name (any case), then an optional index from 0.</summary>
    public static bool TryParse(string text, out (GameEventType Type, int? Index) request, out string error)
    {
        request = default;
        error = "";
        var parts = (text ?? "").Split(':');
        if (parts.Length > 2 || !Enum.TryParse(parts[0], ignoreCase: true, out GameEventType type) || !Enum.IsDefined(type) || int.TryParse(parts[0], out _))
        {
            error = $"--mission: '{text}' is not a mission kind (one of {string.Join(", ", Enum.GetNames<GameEventType>())}), optionally followed by :INDEX.";
            return false;
        }
        int? index = null;
        if (parts.Length == 2)
        {
            if (!int.TryParse(parts[1], out int i) || i < 0)
            {
                error = $"--mission: '{parts[1]}' is not an index (0 or more).";
                return false;
            }
            index = i;
        }
        request = (type, index);
        return true;
    }

    protected override void OnFrame()
    {
        if (_done || Requested is not { } request) return;
        if (GetComponent<GameEventsHandler>() is not { IsInitialized: true } handler) return;
        if (GameControl.manager is not { IsSceneStarted: true } || ThirdPersonUserControl.Current?.GetComponent<DriveVehicle>() is not { } player) return;
        var template = Template(handler, request);
        if (template is null)
        {
            _done = true;
            Log.Warning($"[Missions] --mission {request.Type}{(request.Index is { } i ? $":{i}" : "")}: the city has no such mission");
            return;
        }
        if (DriveVehicle.CurrentVehicle is not { Status: VehicleControl.VehicleStatus.Player })
        {
            _seatTimer -= Clock.DeltaTime;
            if (_seatTimer > 0f) return;
            _seatTimer = SeatRetrySec;
            SeatPlayer(player, StartPose(template));
            return;
        }
        _done = true;
        Start(handler, request);
    }

    private static GameEvent? Template(GameEventsHandler handler, (GameEventType Type, int? Index) request)
    {
        if (request.Index is not { } index) return handler.GetEventByType(request.Type);
        var list = handler.GameEventsData.ListOf(request.Type);
        return list is not null && index < list.GameEvents.Count ? list.GameEvents[index] : null;
    }

    /// <summary>Where the mission puts the car, else its entry zone.</summary>
    private static (Vector3 Position, Quaternion Rotation) StartPose(GameEvent mission)
    {
        var at = mission.Event switch
        {
            CheckPointsEvent race => race.RaceSetup.StartPosition,
            DeliveryEvent delivery => delivery.StartPosition,
            _ => null,
        } ?? mission.Trigger?.Object ?? mission.Object;
        return (at.Position, at.Rotation);
    }

    /// <summary>The player's car (the one he drives, else the car parked for him) at the spot, with him in it.</summary>
    private static void SeatPlayer(DriveVehicle player, (Vector3 Position, Quaternion Rotation) pose)
    {
        var car = DriveVehicle.CurrentVehicle ?? PlayersCar();
        if (car is null) return;
        car.SetPosition(pose.Position, pose.Rotation, clearTraffic: true);
        if (DriveVehicle.CurrentVehicle != car) player.TryGettingCar(car.Object, forceSit: true);
    }

    private static VehicleControl? PlayersCar() =>
        EngineRuntime.Current?.ActiveScene?.FindAll<VehicleControl>().FirstOrDefault(c => c.Driver is null && c.GetComponent<CityPatrol.Traffic.TrafficVehicle>() is null && !c.IsShopCar);

    private static void Start(GameEventsHandler handler, (GameEventType Type, int? Index) request)
    {
        if (request.Index is { } index)
        {
            handler._testingEventType = request.Type;
            handler._testingIndex = index;
            handler.StartTestingEvent();
        }
        else handler.GetEventByType(request.Type)?.StartEvent();
        Log.Message($"[Missions] Started {request.Type} from the command line");
    }
}
