using CityPatrol.Content.City;
using CityPatrol.Content.Office;
using CityPatrol.Engine;

namespace CityPatrol.Content;

/// <summary>Registers the game's two scenes: each is its content plus the scene's game controller.</summary>
public static class GameContent
{
    /// <summary>The city is generated from the shared random generator's seed (the command line's --seed).</summary>
    public static void Register(EngineRuntime runtime)
    {
        runtime.RegisterScene(GameControl.OfficeSceneIndex, new OfficeSceneBuilder { Populate = scene => AddController(GameMode.Office) });
        runtime.RegisterScene(GameControl.CitySceneIndex, new CitySceneBuilder(new CityOptions { Seed = Rng.Seed })
        {
            Populate = scene =>
            {
                Vehicles.CityVehicles.Populate(scene);
                AddController(GameMode.City);
            },
        });
    }

    /// <summary>The controller object the game reaches as <c>GameControl.manager</c>, added once the content stands.</summary>
    private static void AddController(GameMode mode)
    {
        var controller = new SceneObject("GameControl").AddComponent<GameControl>();
        controller._currentMode = mode;
    }
}
