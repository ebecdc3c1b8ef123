using CityPatrol.Content.City;
using CityPatrol.Content.Office;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Content;

/// <summary>Registers the game's two scenes: each is its content plus the scene's game controller.</summary>
public static class GameContent
{
    /// <summary>The city is generated from the shared random generator's seed (the command line's --seed).</summary>
    public static void Register(EngineRuntime runtime)
    {
        runtime.RegisterScene(GameControl.OfficeSceneIndex, new OfficeSceneBuilder
        {
            Populate = scene =>
            {
                AddController(GameMode.Office);
                // No map indoors, but the rank badge and the rank screen the chief opens.
                GameUI.Create(null);
                Zones.SceneZones.AddOfficeZones(scene);
                Zones.InteractionZones.AddOfficeZones(scene);
                Missions.MissionContent.AddOfficeMissions(scene);
                Shops.ShopContent.Add(scene);
                Tutorials.TutorialContent.AddOfficeTutorial(scene);
            },
        });
        runtime.RegisterScene(GameControl.CitySceneIndex, new CitySceneBuilder(new CityOptions { Seed = Rng.Seed })
        {
            Populate = scene =>
            {
                Vehicles.CityVehicles.Populate(scene);
                Characters.Pedestrians.Populate(scene);
                AddController(GameMode.City);
                AddCityDisplay(scene);
                Shops.ShopContent.Add(scene);
                Zones.SceneZones.AddCityZones(scene);
                Zones.InteractionZones.AddCityZones(scene);
                Missions.MissionContent.AddCityMissions(scene);
                Collectibles.CollectibleContent.AddCityCollectibles(scene);
                Tutorials.TutorialContent.AddCityTutorial(scene);
            },
        });
    }

    /// <summary>The lanes of the city generated from <paramref name="seed"/>, for tools and benchmarks outside a scene.</summary>
    public static TrafficSceneData CityLanes(int seed)
    {
        var plan = CitySceneBuilder.PlanFor(new CityOptions { Seed = seed });
        return new TrafficSceneData(plan.Waypoints) { Junctions = plan.Junctions.ToArray() };
    }

    /// <summary>The city's named places in the order the destination key cycles through them.</summary>
    public static List<MapPlace> NamedPlaces(CityPlaces places)
    {
        var list = new List<MapPlace>
        {
            new("Police office", places.Office.PlayerSpawn.Position),
            new("Garage", places.Garage.GarageExit.Position),
            new("Car dealer", places.Garage.DealerExit.Position),
            new("Pizza", places.Pizza.StartPosition.Position),
        };
        list.AddRange(places.Shops.Select(s => new MapPlace(s.Name, s.Zone.Position)));
        list.AddRange(places.FightPlaces.Select(f => new MapPlace(f.Name, f.Center)));
        list.AddRange(places.Races.Select(r => new MapPlace(r.Name, r.Start.Position)));
        list.AddRange(places.DeliveryPoints.Select((p, i) => new MapPlace($"Delivery {i + 1}", p.Position)));
        return list;
    }

    /// <summary>The route display and the overhead map on the city's map image; the route line lies on the street.</summary>
    private static void AddCityDisplay(Scene scene)
    {
        if (scene.GetData<CityData>() is not { } city) return;
        var map = city.Map;
        GameUI.Create(new MapSource { Image = map.Texture, WorldToUv = map.WorldToUv, UvToWorld = uv => map.UvToWorld(uv), Places = NamedPlaces(city.Places) });
    }

    /// <summary>The controller object the game reaches as <c>GameControl.manager</c>, added once the content stands.</summary>
    private static void AddController(GameMode mode)
    {
        var controller = new SceneObject("GameControl").AddComponent<GameControl>();
        controller._currentMode = mode;
    }
}
