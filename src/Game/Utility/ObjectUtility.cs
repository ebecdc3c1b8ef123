using CityPatrol.Engine;

namespace Brask.Utility;

public static class ObjectUtility
{
    public static void SetActiveEx(this SceneObject? obj, bool active) => obj?.SetActive(active);

    public static void SetActiveEx(this Component? component, bool active) => component?.Object?.SetActive(active);

    /// <summary>A new empty object that survives scene changes.</summary>
    public static SceneObject CreateStaticObject(string name)
    {
        var obj = new SceneObject(name);
        obj.MarkPersistent();
        return obj;
    }

    /// <summary>A surviving object carrying a new T; an absent or empty name becomes T's class name.</summary>
    public static T CreateStaticObject<T>(string? name = null) where T : Component, new()
    {
        var obj = CreateStaticObject(string.IsNullOrEmpty(name) ? typeof(T).Name : name);
        return obj.AddComponent<T>();
    }
}
