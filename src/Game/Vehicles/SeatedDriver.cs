using CityPatrol.Engine;

/// <summary>
/// A humanoid sitting behind a car's wheel: the driver the player pulls out when he takes the car. A stand-in
/// for the pedestrian AI, which answers the same request.
/// </summary>
public sealed class SeatedDriver : Component
{
    /// <summary>Removes the driver for good, without a new pedestrian taking his place.</summary>
    public void DieWithoutRespawn() => SceneObject.Destroy(Object);
}
