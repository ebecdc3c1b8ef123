/*
 * Turns the mission catalogue and the generated places into the event lists of a single
 * GameEventsHandler. AddCityMissions registers the gang templates, loads the catalogue and calls
 * GangMission for each entry, which in turn calls FightPlace for each place the entry names. Races
 * and deliveries join the same handler after the gang fights. The screens, icons and city chief
 * are made once and shared by all the gang missions. AddOfficeMissions stands apart and needs no
 * catalogue.
 */
using System.Numerics;
using Brask.Core;
using Brask.Traffic.Events;
using Brask.UI;
using CityPatrol.Content.Characters;
using CityPatrol.Content.City;
using CityPatrol.Content.Office;
using CityPatrol.Engine;
using CityPatrol.Game;
using CityPatrol.Game.Characters;

namespace CityPatrol.Content.Missions;

/// <summary>
/// Puts the missions into the scenes: in the city the mission manager with the gang fights of the catalogue at
/// their places, the chief's call screens and the fade; in the office the chief, who pays the stars, and the fade.
/// </summary>
public static class MissionContent
{
    /// <summary>
    /// Added to a fight place's radius on every side, so the trigger zone reaches beyond the
    /// fighting area itself.
    /// </summary>
    public const float ZoneMargin = 12f;
    public const float ZoneHeight = 5f;

    private static readonly Color MissionColor = new(0.15f, 0.45f, 1f);
    private static readonly Color EnemyColor = new(0.9f, 0.1f, 0.1f);

    /// <summary>The city's missions; a broken catalogue leaves the city without them (the log says why).</summary>
    public static void AddCityMissions(Scene scene)
    {
        if (scene.GetData<CityData>() is not { } city) return;
        RaceHUD.Create();
        // Must come before the catalogue is loaded, because Load is given TemplateLibrary.Contains
        // and the gang's names have to be known by then.
        GangContent.Register();
        MissionCatalogue catalogue;
        try
        {
            // The place names passed here are the ones GangMission later searches with First,
            // which throws when a name has no match.
            catalogue = MissionCatalogueFile.Load(MissionCatalogueFile.DefaultPath, TemplateLibrary.Contains, city.Places.FightPlaces.Select(p => p.Name).ToList());
        }
        catch (DataFileException e)
        {
            Log.Error($"[Missions] {e.Message}. The city has no missions this run; the saved game is not changed.");
            // Leaving here also drops races, deliveries and the pizza zone, since they hang on the
            // handler created further down. Only DataFileException is handled; other exceptions go
            // on to the caller.
            return;
        }
        GameUI.Ensure();
        var screens = MissionScreens.Create();
        var (success, notDone) = MissionScreens.CreateChief();
        // The chief the ad shortcut pays through: no zone of his own in the city.
        var chiefObject = new SceneObject("Chief (city)");
        var chief = chiefObject.AddComponent(new ChiefMessage { _messageSuccess = success, _messageNotDone = notDone });
        // Switched off but kept, because every gang mission holds a reference to its ChiefMessage.
        chiefObject.SetActive(false);

        var handler = new SceneObject("GameEventsHandler").AddComponent<GameEventsHandler>();
        handler.Object.AddComponent<JumpToEvent>();
        var icons = new Icons(Icon("Mission icon", MissionColor, 8f, "!", 1), Icon("Gang member icon", EnemyColor, 5f, "", 2), NpcMarker());
        // Found by name, so the door zone has to be in the scene before the missions are added; a
        // null result is passed on as the missions' exit point.
        var exitOffice = scene.FindObject("Office.DoorZone");
        foreach (var kind in catalogue.Kinds)
        {
            // One list per catalogue kind, filled in catalogue order before the handler receives
            // it.
            var list = new GameEventsByType { Type = kind.Type };
            foreach (var mission in kind.Missions) list.GameEvents.Add(GangMission(kind.Type, mission, city.Places, screens, chief, exitOffice, icons));
            handler.GameEventsData.GameEventsLists.Add(list);
        }
        // Drivers may be null: the race lists then get null opponents and rookie, and the
        // autopilot below falls back to default settings.
        var drivers = RaceContent.Drivers();
        handler.GameEventsData.GameEventsLists.AddRange(RaceContent.Lists(city.Places, drivers?.Opponents, drivers?.Rookie));
        // The pizza zone is made only when there is a delivery list, so it never stands without
        // deliveries behind it.
        if (RaceContent.DeliveryList(city.Places, city.Lanes) is { } deliveries)
        {
            handler.GameEventsData.GameEventsLists.Add(deliveries);
            Zones.SceneZones.Add(city.Places.Pizza.Zone, "Pizza.Zone", new PizzaVolumeActivator { gameEventsHandler = handler });
        }
        handler.Object.AddComponent<MissionLaunch>();
        handler.Object.AddComponent(new Autopilot { _settings = drivers?.Autopilot ?? new() });
        DirectionArrowUI.Create();
        RaceStats.Register();
    }

    /// <summary>The office's chief behind his desk, with the zone in front of it where he pays.</summary>
    public static void AddOfficeMissions(Scene scene)
    {
        if (scene.GetData<OfficeData>() is not { } office) return;
        RaceHUD.Create();
        GangContent.Register();
        var (success, notDone) = MissionScreens.CreateChief();
        var zone = new SceneObject("ChiefZone") { Layer = GameLayers.EventTrigger };
        zone.SetPositionAndRotation(office.ChiefZone.Center, office.ChiefZone.Pose.Rotation);
        zone.AddComponent(new BoxCollider { Size = office.ChiefZone.Size, IsTrigger = true });
        zone.AddComponent(new ChiefMessage { _messageSuccess = success, _messageNotDone = notDone });
        // Without a registered chief template the zone still works as built, only with nobody
        // behind the desk.
        if (TemplateLibrary.Get(GangContent.ChiefTemplate) is { } body) SceneObject.Instantiate(body, office.Chief.Position, office.Chief.Rotation);
    }

    /// <summary>
    /// The three marker templates every gang mission shares, bundled to keep GangMission's
    /// parameter list short.
    /// </summary>
    private sealed record Icons(SceneObject Mission, SceneObject Enemy, SceneObject NpcMarker);

    /// <summary>
    /// Builds one catalogue entry as a template object carrying the behaviour, its call messages
    /// and the map marker. The fight places are different: FightPlace puts them into the scene at
    /// once, and the behaviour only refers to them.
    /// </summary>
    private static GameEvent GangMission(GameEventType type, GangFightData data, CityPlaces city, MissionScreens screens, ChiefMessage chief, SceneObject? exitOffice, Icons icons)
    {
        var root = SceneObject.CreateTemplate($"{type} mission");
        // The random kind needs its own behaviour class; both are filled through the
        // GangstersEvent fields below.
        GangstersEvent behaviour = type == GameEventType.Gangsters_Random ? new GangstersRandomEvent() : new GangstersEvent();
        behaviour._enemyMinimapMarker = icons.Enemy;
        behaviour._enemyNpcMarker = icons.NpcMarker;
        behaviour._alarmDistance = data.AlarmDistance;
        behaviour._failDistance = data.FailDistance;
        behaviour._missionCompleted = screens.Completed;
        behaviour._isAdaptive = data.IsAdaptive;
        behaviour.hpCoeff = data.HpCoeff;
        behaviour.dmgCoeff = data.DmgCoeff;
        foreach (var placeData in data.Places)
        {
            var place = city.FightPlaces.First(p => p.Name == placeData.Place);
            // Trigger and reward are appended in the same pass, so the same index in both lists
            // means the same place. Keep them paired when adding or skipping a place.
            behaviour._triggers.Add(FightPlace(place, placeData, data.AutoStart));
            behaviour._rewards.Add(new CurrencyData { Type = placeData.Reward.Type, Amount = placeData.Reward.Amount });
        }
        var call = new GangstersCallToAction
        {
            _event = behaviour,
            _emergencyCallMessage = screens.Call,
            _emergencyCallMessageOfFail = screens.Fail,
            _emergencyCallMessageOfDone = screens.Done,
            _emergencyCallFailStarMessage = screens.FailStar,
            _chiefMessage = chief,
            _distanceAlert = screens.DistanceAlert,
            _distanceLabel = screens.DistanceLabel,
            _emergencyCallTimer = screens.Timer,
            _emergencyCallTimerLabel = screens.TimerLabel,
            _returnToOfficeText = screens.ReturnToOffice,
            _onFootHint = screens.OnFootHint,
            _exitOfficePoint = exitOffice,
            _firstShowTimerSec = data.Call.FirstShowTimerSec,
            _nextShowTimerSec = data.Call.NextShowTimerSec,
            _deltaShowTimerSec = data.Call.DeltaShowTimerSec,
            _minTime = data.Call.MinTime,
            _maxTime = data.Call.MaxTime,
            _dynamicTimeCoef = data.Call.DynamicTimeCoef,
        };
        // Behaviour and call point at each other, so this half of the link can be set only after
        // both exist; it is done before either is added to the root.
        behaviour._callActionMessages = call;
        root.AddComponent(behaviour);
        root.AddComponent(call);
        root.AddComponent(new MinimapMarker { _minimapMarker = icons.Mission });
        return root.AddComponent(new GameEvent { _event = behaviour });
    }

    /// <summary>A fight place: its zone around the area, the player's spot, the gang's spots and its scenery.</summary>
    private static TriggerAndContent FightPlace(FightPlace place, FightPlaceData data, bool autoStart)
    {
        var root = new SceneObject(place.Name) { Position = place.Center };
        // Raised by half the zone height, 2.5 for a height of 5, so that the box stands on the
        // place's centre level instead of being half sunk below it.
        var zone = new SceneObject("Zone", root) { Layer = GameLayers.EventTrigger, Position = place.Center + new Vector3(0f, ZoneHeight * 0.5f, 0f) };
        // Full side of a square box: a radius of 20 gives 2 * (20 + 12) = 64. The corners
        // therefore reach further out than the margin.
        float size = 2f * (place.Radius + ZoneMargin);
        zone.AddComponent(new BoxCollider { Size = new Vector3(size, ZoneHeight, size), IsTrigger = true });
        var trigger = zone.AddComponent(new EventTrigger { _autoStart = autoStart, _tagsActivator = [GameTags.Player] });
        var content = new SceneObject("Content", root) { Position = place.Center };
        var spawn = new SceneObject("PlayerSpawn", root);
        spawn.SetPositionAndRotation(place.PlayerSpawn.Position, place.PlayerSpawn.Rotation);
        var npcs = new List<NPCOptions>();
        for (int i = 0; i < data.Npcs.Count; i++)
        {
            // Wraps round when there are more gang members than spots: with 3 spots, the fourth
            // member (i = 3) reuses pose 0. A place with gang members needs at least one spot, as
            // the remainder by zero throws.
            var pose = place.EnemySpawns[i % place.EnemySpawns.Count];
            var point = new SceneObject($"Gang spot {i + 1}", root);
            point.SetPositionAndRotation(pose.Position, pose.Rotation);
            // Only members with a spot of their own get a SpawnPoint. With 3 spots and 5 members,
            // the last two carry null, although their point objects are still created under the
            // root.
            npcs.Add(new NPCOptions { Npc = data.Npcs[i].Npc, Health = data.Npcs[i].Health, Damage = data.Npcs[i].Damage, SpawnPoint = i < place.EnemySpawns.Count ? point : null });
        }
        return root.AddComponent(new TriggerAndContent
        {
            Trigger = trigger,
            Content = content,
            NPCs = npcs,
            Radius = place.Radius,
            PlayerSpawn = spawn,
            EquipWeapon = data.EquipWeapon,
            AddTempWeapon = data.AddTempWeapon,
        });
    }

    /// <summary>
    /// Returns a template rather than a live scene object, so the same icon can serve many
    /// missions; the label may be empty, as it is for gang members.
    /// </summary>
    private static SceneObject Icon(string name, Color color, float radius, string label, int layer)
    {
        var icon = SceneObject.CreateTemplate(name);
        icon.AddComponent(new MapIcon { Color = color, Radius = radius, Label = label, Layer = layer });
        return icon;
    }

    /// <summary>The red diamond floating over a gang member's head.</summary>
    private static SceneObject NpcMarker()
    {
        var marker = SceneObject.CreateTemplate("Gang member marker");
        // A local offset, so the marker keeps this height above whatever it is attached to.
        marker.LocalPosition = new Vector3(0f, 2.35f, 0f);
        var mesh = new MeshBuilder();
        mesh.AddBox(new Vector3(0.16f, 0.16f, 0.16f), Matrix4x4.CreateRotationX(MathF.PI / 4f) * Matrix4x4.CreateRotationZ(MathF.PI / 4f), EnemyColor);
        marker.AddComponent(new MeshRenderer(mesh.ToMesh("Gang marker"), new Material("Gang marker", Color.White) { Emission = new Color(0.7f, 0.05f, 0.05f) }));
        return marker;
    }
}
