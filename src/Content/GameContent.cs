using CityPatrol.Engine;

namespace CityPatrol.Content;

/// <summary>Registers the game's two scenes: each is its content plus the scene's game controller.</summary>
public static class GameContent
{
    public static void Register(EngineRuntime runtime)
    {
        runtime.RegisterScene(GameControl.OfficeSceneIndex, new GameScene(new BasicOfficeBuilder(), GameMode.Office));
        runtime.RegisterScene(GameControl.CitySceneIndex, new GameScene(new BasicCityBuilder(), GameMode.City));
    }

    /// <summary>Content first, then the controller object the game reaches as <c>GameControl.manager</c>.</summary>
    private sealed class GameScene(ISceneBuilder content, GameMode mode) : ISceneBuilder
    {
        public string Name => content.Name;

        public void Build(Scene scene)
        {
            content.Build(scene);
            var controller = new SceneObject("GameControl").AddComponent<GameControl>();
            controller._currentMode = mode;
        }
    }
}
