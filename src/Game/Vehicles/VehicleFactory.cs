using System.Numerics;
using System.Runtime.CompilerServices;
using CityPatrol.Engine;

namespace CityPatrol.Game.Vehicles;

/// <summary>
/// Makes a car from a car template. Templates of simulated cars are built afresh by the content that made
/// them, since the car simulation keeps per-car stages and wheels that a field-by-field copy would share
/// with the template; any other template is copied.
/// </summary>
public static class VehicleFactory
{
    private static readonly ConditionalWeakTable<SceneObject, Func<SceneObject, Vector3, Quaternion, SceneObject?>> Builders = new();

    /// <summary>Copies of <paramref name="template"/> are made by <paramref name="build"/> (template, root position, rotation).</summary>
    public static void Register(SceneObject template, Func<SceneObject, Vector3, Quaternion, SceneObject?> build) =>
        Builders.AddOrUpdate(template, build);

    /// <summary>A car from the template with its root at the given pose; null when its builder cannot make one.</summary>
    public static SceneObject? Instantiate(SceneObject template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (Builders.TryGetValue(template, out var build)) return build(template, position, rotation);
        return SceneObject.Instantiate(template, position, rotation);
    }
}
