using CityPatrol.Engine;

namespace Brask.Utility;

/// <summary>Scene loads with activation held back, and the progress the loading screen shows.</summary>
public static class SceneUtility
{
    public const float SceneIsReadyByProgress = 0.9f;

    /// <summary>Progress of the scene load in flight, 0 to 1.</summary>
    public static float Progress { get; set; }

    public static async Task<SceneLoadOperation> LoadSceneAsync(int sceneIndex, SceneLoadMode mode, bool activate)
    {
        var operation = Runtime.LoadScene(sceneIndex, mode);
        await LoadSceneAsync(operation);
        operation.AllowSceneActivation = activate;
        return operation;
    }

    public static async Task<SceneLoadOperation> LoadSceneAsync(string name, SceneLoadMode mode, bool activate)
    {
        var operation = Runtime.LoadScene(name, mode);
        await LoadSceneAsync(operation);
        operation.AllowSceneActivation = activate;
        return operation;
    }

    /// <summary>Waits until the held-back load is ready to activate (or done).</summary>
    public static async Task LoadSceneAsync(SceneLoadOperation asyncLoader)
    {
        asyncLoader.AllowSceneActivation = false;
        Progress = 0f;
        while (!asyncLoader.IsDone)
        {
            await Wait.NextFrame();
            Progress = asyncLoader.Progress;
            if (Progress >= SceneIsReadyByProgress)
            {
                Progress = 1f;
                return;
            }
        }
    }

    private static EngineRuntime Runtime => EngineRuntime.Current ?? throw new InvalidOperationException("no engine runtime is running");
}
