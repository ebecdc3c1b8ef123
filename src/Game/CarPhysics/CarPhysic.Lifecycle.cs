/*
 * Ties the car component to the engine's callbacks: creation binds wheels and body, enabling
 * resets the vehicle, each frame reads input and moves the wheel models, and each physics step
 * runs the simulation. A copied car passes through CloneForCopy first, which leaves wheel
 * templates that the copy's OnCreated turns into its own wheels before Initialize.
 */
using Brask.Utility;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

// The component's engine callbacks: bind at creation, reset when enabled, drive each frame and step.
public partial class CarPhysic
{
    /// <summary>A copy gets its own stages (same settings, fresh state) and, once remapped, its own wheels.</summary>
    protected override Component CloneForCopy()
    {
        var copy = (CarPhysic)base.CloneForCopy();
        // The snapshot only refers to this car's stages; handing it over without Copy would leave
        // both cars working on the same objects.
        var snapshot = new CarTuning
        {
            Engine = _engine,
            Clutch = _clutch,
            Gearbox = _gearbox,
            Differential = _differential,
            FrontAxle = _frontAxle,
            RearAxle = _rearAxle,
            Stability = _stability,
            AeroDynamics = _aeroDynamics,
        };
        copy.TakeStages(CarTuningLibrary.Copy(snapshot));
        copy._wheelTemplates = [_frontAxle.LeftWheel, _frontAxle.RightWheel, _rearAxle.LeftWheel, _rearAxle.RightWheel];
        copy._carControl = new CarControl();
        copy.Model = null;
        copy._rigidbody = null;
        copy._allAxles = [];
        copy._powerAxles = [];
        return copy;
    }

    private CarWheel[]? _wheelTemplates;

    protected override void OnCreated()
    {
        if (_wheelTemplates is { } templates)
        {
            // A copy: wheels like the original's, on the copied colliders and models.
            var wheels = new CarWheel[4];
            // Four wheels are made in any case: with three colliders the last wheel gets null for
            // its collider.
            for (int i = 0; i < 4; i++)
                wheels[i] = templates[i].CopyFor(i < _wheelColliders.Length ? _wheelColliders[i] : null, i < _wheelModels.Length ? _wheelModels[i] : null);
            SetWheels(wheels[0], wheels[1], wheels[2], wheels[3]);
            _wheelTemplates = null;
        }
        var body = GetComponent<Rigidbody>();
        if (body is null)
        {
            Log.Warning($"[CarPhysic] '{Name}' has no rigid body; it will not drive");
            Initialize(null, Object.GetSizeColliders());
            return;
        }
        // The marker's position is converted to the object's local frame, and set before
        // Initialize receives the body.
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
        // Without a body or with control switched off, the last input read stays in place; the
        // physics step still calls Simulate.
        if (!canControl || _rigidbody is null) return;
        ReadInput(Input.GetAxis("Vertical"), Input.GetAxis("Horizontal"), Input.GetButton("Jump"));
    }

    protected override void OnPhysicsStep() => Simulate(Clock.FixedDeltaTime);

    protected override void OnAfterFrame() => UpdateWheelModels(Clock.DeltaTime);
}
