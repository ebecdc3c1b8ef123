using CityPatrol.Engine;

/// <summary>
/// On a drivable copy of a traffic car: removes it once the player has left it behind, far away and out of
/// view for a while; looking at it again starts the wait over.
/// </summary>
public sealed class DestroyCar : Component
{
    /// <summary>Seconds the copy must stay removable before it goes.</summary>
    public float _delayDestroySec = 10f;

    /// <summary>Metres from the player's body beyond which the copy may go.</summary>
    public float _rangeDestroy = 30f;

    /// <summary>Only while outside the player camera's view.</summary>
    public bool _checkFrustumcamera = true;

    public float _timeToDestroy;

    protected override void OnPhysicsStep()
    {
        if (!MayBeRemoved())
        {
            _timeToDestroy = 0f;
            return;
        }
        _timeToDestroy += Clock.FixedDeltaTime;
        if (_timeToDestroy > _delayDestroySec) SceneObject.Destroy(Object);
    }

    private bool MayBeRemoved()
    {
        if (DriveVehicle.CurrentVehicle is { } current && current.Object == Object) return false;
        var player = DriveVehicle.PlayerBodyPosition;
        if (player is null || System.Numerics.Vector3.Distance(player.Value, Object.Position) < _rangeDestroy) return false;
        return !_checkFrustumcamera || !DriveVehicle.IsInPlayerView(Object.Position);
    }
}
