using CityPatrol.Engine;

/// <summary>
/// Stand-in for the mission manager until missions exist: no mission ever runs.
/// The missions issue replaces this file with the real component of the same name.
/// </summary>
public sealed class GameEventsHandler : Component
{
    /// <summary>Set while a mission runs; the profile stops recording the player's position then.</summary>
    public static bool EventIsRunning { get; set; }
}
