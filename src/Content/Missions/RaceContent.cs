using System.Numerics;
using Brask.AI;
using Brask.Core;
using Brask.Traffic.Events;
using CityPatrol.Content.City;
using CityPatrol.Content.Vehicles;
using CityPatrol.Engine;
using CityPatrol.Game;

namespace CityPatrol.Content.Missions;

/// <summary>
/// The city's races: each race kind plays the three routes in its own order, so the kinds' live races start at
/// different routes, and each kind's entry zone sits at its own spot along the start street.
/// </summary>
public static class RaceContent
{
    public const string OpponentCar = "SportsCar";
    public const string OpponentDriver = "Racer";

    /// <summary>Seconds allowed per metre of course: about 1.5 times a quick lap at the city's speeds.</summary>
    public const float LimitSecPerMetre = 1.5f / 13f;

    /// <summary>Metres along the start street between the kinds' entry zones.</summary>
    public const float ZoneSpacing = 16f;

    private static readonly Color GateColor = new(1f, 0.8f, 0.15f);
    private static readonly Color RaceColor = new(1f, 0.55f, 0.1f);

    private sealed record Kind(GameEventType Type, bool Timed, bool Opponents, int TrafficDensity, int[] Rewards);

    private static readonly Kind[] Kinds =
    [
        new(GameEventType.Time_CheckPoint_Solo, Timed: true, Opponents: false, TrafficDensity: 15, Rewards: [300, 400, 500]),
        new(GameEventType.Time_CheckPoint_Enemy, Timed: true, Opponents: true, TrafficDensity: 10, Rewards: [500, 700, 900]),
        new(GameEventType.ClassicRace, Timed: false, Opponents: true, TrafficDensity: 8, Rewards: [800, 1000, 1200]),
    ];

    /// <summary>The race lists; none when the city has no routes or the drivers' tunings can't be read.</summary>
    /// <param name="rookie">The opponents' driving in each kind's first race, where a new player in the police car can win; the rest get <paramref name="driver"/>.</param>
    public static IEnumerable<GameEventsByType> Lists(CityPlaces places, CarAISettings? driver, CarAISettings? rookie = null)
    {
        if (places.Races.Count == 0 || driver is null) yield break;
        var icon = SceneObject.CreateTemplate("Race icon");
        icon.AddComponent(new MapIcon { Color = RaceColor, Radius = 7f, Label = "R", Layer = 1 });
        var opponentIcon = SceneObject.CreateTemplate("Opponent icon");
        opponentIcon.AddComponent(new MapIcon { Color = RaceColor, Radius = 4f, Layer = 2 });
        for (int k = 0; k < Kinds.Length; k++)
        {
            var kind = Kinds[k];
            var list = new GameEventsByType { Type = kind.Type };
            for (int i = 0; i < places.Races.Count; i++)
            {
                var route = places.Races[(i + k) % places.Races.Count];
                list.GameEvents.Add(Race(kind, k, i, route, i == 0 && rookie is not null ? rookie : driver, icon, opponentIcon));
            }
            yield return list;
        }
    }

    private static GameEvent Race(Kind kind, int kindIndex, int index, RaceRoute route, CarAISettings driver, SceneObject icon, SceneObject opponentIcon)
    {
        var root = SceneObject.CreateTemplate($"{kind.Type} {index + 1}: {route.Name}");
        var start = Point(root, "Start", route.Start);
        var restore = Point(root, "Restore", route.Restore);
        var course = new SceneObject("Course", root);
        var setup = new RaceEventSettings
        {
            TimeLimitSec = kind.Timed ? MathF.Round(route.Length * LimitSecPerMetre / 5f) * 5f : 0f,
            TrafficDensity = kind.TrafficDensity,
            StartPosition = start,
            RestorePosition = restore,
        };
        if (kind.Opponents && VehicleTemplates.Get(OpponentCar) is { } car)
        {
            setup.Opponents.Settings = route.OpponentStarts.Take(3).Select((pose, n) => new OpponentSetupSettings.OpponentSetup
            {
                Car = car,
                StartPosition = Point(root, $"Opponent {n + 1}", pose),
                AISettings = driver,
                MinimapMarker = opponentIcon,
            }).ToArray();
        }
        for (int g = 0; g < route.Checkpoints.Count; g++) Gate(course, $"Gate {g + 1}", route.Checkpoints[g], GateMesh(route.Checkpoints[g].Size.X));
        var race = new CheckPointsEvent { _raceSetup = setup, _course = course, _raceName = $"{route.Name} ({Title(kind.Type)})" };
        root.AddComponent(race);
        var zonePose = route.Start with { Position = route.Start.Position + route.Start.Forward * (ZoneSpacing * kindIndex) };
        var zone = new SceneObject("Zone", root) { Layer = GameLayers.EventTrigger };
        zone.SetPositionAndRotation(zonePose.Position + new Vector3(0f, MissionContent.ZoneHeight * 0.5f, 0f), zonePose.Rotation);
        zone.AddComponent(new BoxCollider { Size = new Vector3(7f, MissionContent.ZoneHeight, 9f), IsTrigger = true });
        var trigger = zone.AddComponent(new EventTrigger());
        root.AddComponent(new MinimapMarker { _minimapMarker = icon, _targetPosition = zone });
        var mission = root.AddComponent(new GameEvent { _event = race, _trigger = trigger });
        mission.Reward = new CurrencyData { Type = "SoftCurrency", Amount = kind.Rewards[Math.Min(index, kind.Rewards.Length - 1)] };
        race.CollectPoints();
        return mission;
    }

    /// <summary>The player's car under the autopilot: a police car, driven to arrive rather than to win at any cost.</summary>
    public const string AutopilotDriver = "Autopilot";

    /// <summary>The opponents of each kind's first race: sports cars driven gently enough for the police car.</summary>
    public const string RookieDriver = "Rookie";

    /// <summary>The opponents' driving, or null (logged) when the drivers' file is broken.</summary>
    public static CarAISettings? Driver() => Drivers()?.Opponents;

    /// <summary>The opponents' driving, the first races' and the autopilot's (the opponents' where the file names none), or null (logged) when the drivers' file is broken.</summary>
    public static (CarAISettings Opponents, CarAISettings Rookie, CarAISettings Autopilot)? Drivers()
    {
        try
        {
            var library = CarAISettingsLibrary.Load(CarAISettingsLibrary.DefaultPath);
            var opponents = library.Get(OpponentDriver)
                ?? throw new DataFileException(CarAISettingsLibrary.DefaultPath, $"there is no driver named \"{OpponentDriver}\"");
            return (opponents, library.Get(RookieDriver) ?? opponents.Copy(), library.Get(AutopilotDriver) ?? opponents.Copy());
        }
        catch (DataFileException e)
        {
            Log.Error($"[Race] {e.Message}. The city has no races this run; the saved game is not changed.");
            return null;
        }
    }

    /// <summary>The pizza delivery: one mission over every drop-off point, started from the pizza place's zone.</summary>
    public static GameEventsByType? DeliveryList(CityPlaces places, CityPatrol.Traffic.TrafficSceneData? lanes = null)
    {
        if (places.DeliveryPoints.Count == 0) return null;
        var root = SceneObject.CreateTemplate("Delivery mission");
        var start = Point(root, "Start", lanes is null ? places.Pizza.StartPosition : OnStreet(places.Pizza.StartPosition, lanes));
        var points = new SceneObject("Drop-offs", root);
        for (int i = 0; i < places.DeliveryPoints.Count; i++)
        {
            var pose = places.DeliveryPoints[i];
            var zone = new ZonePlace(pose, new Vector3(8f, 4f, 8f));
            Gate(points, $"Delivery {i + 1}", zone, DropOffMesh());
        }
        var delivery = new DeliveryEvent { StartPosition = start, _points = points, DynamicTimeCoef = 8f, MinTime = 20f, MaxTime = 100f };
        root.AddComponent(delivery);
        var mission = root.AddComponent(new GameEvent
        {
            _event = delivery,
            IsDynamicAmount = true,
            MinAmount = 100f,
            MaxAmount = 500f,
            MaxDistance = 1000,
        });
        mission.Reward = new CurrencyData { Type = "SoftCurrency", Amount = 100 };
        delivery.CollectPoints();
        return new GameEventsByType { Type = GameEventType.Delivery, GameEvents = [mission] };
    }

    /// <summary>
    /// The lane in front of a spot, facing along the traffic: an order starts on the street like a race, not nose to
    /// the kerb in the car park, where the car would have to climb the pavement with the clock already running.
    /// </summary>
    public static PlacePose OnStreet(PlacePose spot, CityPatrol.Traffic.TrafficSceneData lanes)
    {
        var waypoints = lanes.Waypoints;
        var nearest = waypoints.Where(w => w.Next.Count > 0).MinBy(w => Vector3.DistanceSquared(w.Position, spot.Position));
        if (nearest is null) return spot;
        var ahead = waypoints[nearest.Next[0]].Position - nearest.Position;
        ahead.Y = 0f;
        return ahead.LengthSquared() > 1e-4f ? PlacePose.Facing(nearest.Position, Vector3.Normalize(ahead)) : spot;
    }

    public static string Title(GameEventType type) => type switch
    {
        GameEventType.Time_CheckPoint_Solo => "time trial",
        GameEventType.Time_CheckPoint_Enemy => "race against the clock",
        GameEventType.ClassicRace => "race",
        _ => type.ToString(),
    };

    private static SceneObject Point(SceneObject parent, string name, PlacePose pose)
    {
        var point = new SceneObject(name, parent);
        point.SetPositionAndRotation(pose.Position, pose.Rotation);
        return point;
    }

    /// <summary>A checkpoint: its trigger and its marker, lit while it is the player's next.</summary>
    private static void Gate(SceneObject parent, string name, ZonePlace place, Mesh marker)
    {
        var gate = new SceneObject(name, parent) { Layer = GameLayers.EventTrigger };
        gate.SetPositionAndRotation(place.Center, place.Pose.Rotation);
        gate.AddComponent(new BoxCollider { Size = place.Size, IsTrigger = true });
        var indicator = new SceneObject("Indicator", gate);
        indicator.SetPositionAndRotation(place.Position, place.Pose.Rotation);
        indicator.AddComponent(new MeshRenderer(marker, new Material(marker.Name, Color.White) { Emission = new Color(0.8f, 0.55f, 0.05f) }));
        indicator.SetActive(false);
        gate.AddComponent(new CheckPointTrigger { Indicator = indicator });
    }

    /// <summary>Two posts and a bar across the road.</summary>
    private static Mesh GateMesh(float width)
    {
        float half = width * 0.5f;
        var mesh = new MeshBuilder();
        mesh.AddBox(new Vector3(-half, 2f, 0f), new Vector3(0.35f, 4f, 0.35f), GateColor);
        mesh.AddBox(new Vector3(half, 2f, 0f), new Vector3(0.35f, 4f, 0.35f), GateColor);
        mesh.AddBox(new Vector3(0f, 4.1f, 0f), new Vector3(width + 0.35f, 0.4f, 0.35f), GateColor);
        return mesh.ToMesh("Race gate");
    }

    /// <summary>A low glowing ring on the ground with a post in the middle: the drop-off spot.</summary>
    private static Mesh DropOffMesh()
    {
        var mesh = new MeshBuilder();
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16f;
            mesh.AddBox(new Vector3(MathF.Sin(a) * 3.5f, 0.1f, MathF.Cos(a) * 3.5f), new Vector3(1.3f, 0.2f, 0.3f) , GateColor);
        }
        mesh.AddCylinder(0.15f, 3f, 8, Matrix4x4.CreateTranslation(0f, 1.5f, 0f), GateColor);
        return mesh.ToMesh("Drop-off");
    }
}
