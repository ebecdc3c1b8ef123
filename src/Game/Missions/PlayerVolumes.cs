using CityPatrol.Engine;

namespace Brask.Traffic.Events;

/// <summary>The scene's interaction zones as the mission manager switches them.</summary>
public static class PlayerVolumes
{
    public static void EnableAll(Scene? scene, bool enabled)
    {
    }
}
