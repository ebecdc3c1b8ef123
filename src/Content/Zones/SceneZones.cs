using CityPatrol.Content.City;
using CityPatrol.Content.Office;
using CityPatrol.Engine;

namespace CityPatrol.Content.Zones;

/// <summary>
/// Puts the interaction zones of a scene where its content says they are: a trigger box on the event layer
/// carrying the zone's component, with the scene's binding of its button.
/// </summary>
public static class SceneZones
{
    /// <summary>The office's way out: the exit door's zone leaves for the city on foot.</summary>
    public static void AddOfficeZones(Scene scene)
    {
        if (scene.GetData<OfficeData>() is not { } office) return;
        var exit = Add(office.ExitZone, "ExitZone", new ExitOfficeVolumeActivator());
        Bind(exit, () => GameControl.manager?.LoadCity(selectCar: false, SceneLoadCause.OfficeExit));
    }

    /// <summary>The city's office door: its zone leads back inside.</summary>
    public static void AddCityZones(Scene scene)
    {
        if (scene.GetData<CityData>() is not { } city) return;
        var door = Add(city.Places.Office.DoorZone, "Office.DoorZone", new ExitOfficeVolumeActivator { actionCaption = "Go inside" });
        Bind(door, () => GameControl.manager?.LoadOffice(SceneLoadCause.CityDoor));
    }

    /// <summary>A zone object: the trigger box of <paramref name="place"/> with <paramref name="zone"/> on it.</summary>
    public static T Add<T>(ZonePlace place, string name, T zone) where T : PlayerVolumeActivator
    {
        var obj = new SceneObject(name) { Layer = GameLayers.EventTrigger };
        obj.SetPositionAndRotation(place.Center, place.Pose.Rotation);
        obj.AddComponent(new BoxCollider { Size = place.Size, IsTrigger = true });
        return obj.AddComponent(zone);
    }

    /// <summary>What the scene binds to the zone's button besides the zone's own action (its buttons exist from its first frame).</summary>
    private static void Bind(PlayerVolumeActivator zone, Action onClick) => zone.ButtonsReady += button => button.Clicked += onClick;
}
