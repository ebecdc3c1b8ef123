using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Game.Vehicles;
using CityPatrol.Traffic;

// Crashes, traffic cars that touch this car, and the push that keeps them from wedging against it.
public sealed partial class VehicleControl
{
    public const string TrafficLayerName = "Traffic";

    private HashSet<TrafficVehicle> _heldTraffic = new();

    protected override void OnCollisionEntered(Collision collision)
    {
        if (carSounds.crash is { IsPlaying: false } crash)
        {
            crash.Volume = MathX.Clamp(SpeedMs / 10f, 0.1f, 1f);
            crash.Play();
        }
        if (VehicleTraffic.TrafficCarOf(collision.Collider.Object) is { } traffic && _heldTraffic.Add(traffic)) VehicleTraffic.Hold(traffic, true);
        PushTraffic(collision);
    }

    protected override void OnCollisionStayed(Collision collision) => PushTraffic(collision);

    protected override void OnCollisionExited(Collision collision)
    {
        if (VehicleTraffic.TrafficCarOf(collision.Collider.Object) is { } traffic && _heldTraffic.Remove(traffic)) VehicleTraffic.Hold(traffic, false);
    }

    // A car that goes away mid-contact may not hear the contact end: it lets its traffic cars go itself.
    private void ReleaseHeldTraffic()
    {
        foreach (var traffic in _heldTraffic) VehicleTraffic.Hold(traffic, false);
        _heldTraffic.Clear();
    }

    private void PushTraffic(Collision collision)
    {
        if (collision.Rigidbody is not { } other || collision.ContactCount == 0 || _rigidbody is null) return;
        if (other.Object.Layer != Layers.NameToLayer(TrafficLayerName)) return;
        var point = Vector3.Zero;
        foreach (var contact in collision.Contacts) point += contact.Point;
        point /= collision.ContactCount;
        var direction = MathX.SafeNormalize(point - _rigidbody.Position);
        other.AddForceAtPosition(direction * _rigidbody.Mass * Clock.FixedDeltaTime, point, ForceMode.Impulse);
    }
}
