using Brask.Utility;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

// The component's engine callbacks: bind at creation, reset when enabled, drive each frame and step.
public partial class CarPhysic
{
    protected override void OnCreated()
    {
        var body = GetComponent<Rigidbody>();
        if (body is null)
        {
            Log.Warning($"[CarPhysic] '{Name}' has no rigid body; it will not drive");
            Initialize(null, Object.GetSizeColliders());
            return;
        }
        if (_centerOfMass is { } marker) body.CenterOfMass = Object.InverseTransformPoint(marker.Position);
        Initialize(new RigidbodyCarBody(body), Object.GetSizeColliders());
    }

    protected override void OnEnabled()
    {
        ResetVehicle();
        SelectConfiguredBehavior();
    }

    protected override void OnFrame()
    {
        if (!canControl || _rigidbody is null) return;
        ReadInput(Input.GetAxis("Vertical"), Input.GetAxis("Horizontal"), Input.GetButton("Jump"));
    }

    protected override void OnPhysicsStep() => Simulate(Clock.FixedDeltaTime);

    protected override void OnAfterFrame() => UpdateWheelModels(Clock.DeltaTime);
}
