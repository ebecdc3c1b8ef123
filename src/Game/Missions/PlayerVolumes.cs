using CityPatrol.Engine;

namespace Brask.Traffic.Events;

/// <summary>The scene's interaction zones as the mission manager switches them.</summary>
public static class PlayerVolumes
{
    /// <summary>Every zone of the scene, hidden ones too.</summary>
    public static List<PlayerVolumeActivator> All(Scene? scene) => scene?.FindAll<PlayerVolumeActivator>(includeInactive: true) ?? new();

    public static void EnableAll(Scene? scene, bool enabled)
    {
        foreach (var zone in All(scene)) zone.EnableVolume(enabled);
    }
}
