using Brask.Utility;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace Brask.Traffic.Events;

/// <summary>A gate of a race, or a delivery's drop-off: a trigger volume that reports who drives into it.</summary>
public sealed class CheckPointTrigger : Component
{
    public static event Action<CheckPointTrigger, Collider>? OnEnter;

    /// <summary>The gate's visible marker, lit while it is the player's next one.</summary>
    public SceneObject? Indicator;

    /// <summary>Radius kept free of traffic while the gate is active; 0 or less for none.</summary>
    public float _disabledTrafficRange;

    public void ShowIndicator(bool shown) => Indicator.SetActiveEx(shown);

    protected override void OnEnabled()
    {
        if (_disabledTrafficRange <= 0f || TrafficSystem.Current is not { } traffic) return;
        traffic.ClearTrafficInSphere(Transform.Position, _disabledTrafficRange);
        traffic.DisableWaypointsInArea(Transform.Position, _disabledTrafficRange);
    }

    // Every activation closes the lanes round the gate; without this, a drop-off would leave them closed for good.
    protected override void OnDisabled()
    {
        if (_disabledTrafficRange > 0f) TrafficSystem.Current?.EnableWaypointsInArea(Transform.Position, _disabledTrafficRange);
    }

    protected override void OnTriggerEntered(Collider other) => OnEnter?.Invoke(this, other);

    internal static void ResetProcessState() => OnEnter = null;
}
