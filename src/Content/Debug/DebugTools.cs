using CityPatrol.Engine;

namespace CityPatrol.Content.Debug;

/// <summary>The development helpers every scene gets: the free camera and the debug drawing switch.</summary>
public static class DebugTools
{
    public static void AddTo(SceneObject camera)
    {
        camera.AddComponent<FreeFlyCamera>();
        camera.AddComponent<DebugOverlay>();
    }
}
