using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Game.Characters;

/// <summary>
/// Named places of a scene the game puts things at ("PlayerStart", "DummyStart"): a scene object of that
/// name, or what the scene's content says (the city's plan knows its office door).
/// </summary>
public static class ScenePoints
{
    public const string PlayerStart = "PlayerStart";
    public const string DummyStart = "DummyStart";

    /// <summary>Content's own answer for a scene and a point name; null to fall back to scene objects.</summary>
    public static Func<Scene, string, (Vector3 Position, Quaternion Rotation)?>? Resolver { get; set; }

    /// <summary>Content's chance to make a scene ready for bodies (a floor to stand on) before the first is placed.</summary>
    public static Action<Scene>? PrepareScene { get; set; }

    public static (Vector3 Position, Quaternion Rotation)? Find(Scene? scene, string name)
    {
        if (scene is null) return null;
        if (scene.FindObject(name) is { } obj) return (obj.Position, obj.Rotation);
        return Resolver?.Invoke(scene, name);
    }
}
