using System.Numerics;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>
/// The car component of the simulation: owns the drivetrain stages, both axles, the driving aids and the
/// aerodynamics, and runs them in a fixed order every physics step. Drivers call <see cref="ApplyInput"/>;
/// with <see cref="canControl"/> it reads the keyboard and stick axes itself.
/// </summary>
public partial class CarPhysic : Component
{
    private CarPhysicSettings _settings = new();
    private string _behaviorName = "";
    private SceneObject? _centerOfMass;
    private CarEngine _engine = new();
    private CarClutch _clutch = new();
    private CarGearbox _gearbox = new();
    private CarDifferential _differential = new();
    private CarAxle _frontAxle = new();
    private CarAxle _rearAxle = new();
    private CarStability _stability = new();
    private CarAeroDynamics _aeroDynamics = new();

    /// <summary>Read the platform's driving axes every frame.</summary>
    public bool canControl = true;

    private CarAxle[] _allAxles = [];
    private CarAxle[] _powerAxles = [];
    private float _averagePowerWheelRadius;
    private float _toAvaragePowerWheels = 1f;
    private Vector3 _size;
    private CarControl _carControl = new();
    private ICarBody? _rigidbody;

    // The wheels' colliders and models as plain arrays too, so a copied car finds its own (the copier remaps these).
    private CarWheel[] _wheels = [];
    private WheelCollider?[] _wheelColliders = [];
    private SceneObject?[] _wheelModels = [];

    /// <summary>The shared physics settings (behaviours and ground table).</summary>
    public CarPhysicSettings Settings
    {
        get => _settings;
        set => _settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Behaviour to select when enabled; empty or unknown selects the first.</summary>
    public string BehaviorName
    {
        get => _behaviorName;
        set => _behaviorName = value ?? "";
    }

    /// <summary>Optional marker whose position becomes the body's centre of mass.</summary>
    public SceneObject? CenterOfMass
    {
        get => _centerOfMass;
        set => _centerOfMass = value;
    }

    /// <summary>The car's rigid body (null until created, or when the object has none).</summary>
    public Rigidbody? Rigidbody => (_rigidbody as RigidbodyCarBody)?.Body;

    /// <summary>The body as the simulation drives it.</summary>
    public ICarBody? Body => _rigidbody;

    /// <summary>The generated parts, when the car was built by <see cref="CarFactory"/>.</summary>
    public CarModel? Model { get; internal set; }
    public Vector3 Size => _size;
    public IReadOnlyList<CarAxle> Axles => _allAxles.Length > 0 ? _allAxles : [_frontAxle, _rearAxle];
    public CarAxle FrontAxle => _frontAxle;
    public CarAxle RearAxle => _rearAxle;

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public IReadOnlyList<CarWheel> Wheels => _wheels;

    public float MaxSteerAngle => _frontAxle.MaxSteerAngle;
    public float Rpm => _engine.EngineRPM;
    public float SpeedKmH => _carControl.SpeedKmH;
    public float AbsSpeedKmH => _carControl.AbsSpeedKmH;
    public int Gear => _gearbox.CurrentGear;
    public bool IsNeutral => _gearbox.IsNeutral;
    public bool IsReversing => _gearbox.IsReversing;
    public bool IsShifting => _gearbox.IsShifting;
    public int Direction => _carControl.Direction;
    public bool IsGrounded => _frontAxle.IsGrounded || _rearAxle.IsGrounded;
    public float Steer => _carControl.SteerInput;
    public CarStability Stability => _stability;
    public CarEngine Engine => _engine;
    public CarClutch Clutch => _clutch;
    public CarGearbox Gearbox => _gearbox;
    public CarDifferential Differential => _differential;
    public CarAeroDynamics AeroDynamics => _aeroDynamics;
    public CarControl Control => _carControl;

    public bool IsNeutralOrParkingMode => _gearbox.Transmission == CarGearbox.TransmissionType.Automatic_DNRP
        && _gearbox.AutomaticGearSelector is CarGearbox.SemiAutomaticDNRPGear.N or CarGearbox.SemiAutomaticDNRPGear.P;

    public bool IsDriving => _gearbox.Transmission == CarGearbox.TransmissionType.Automatic
        && _gearbox.AutomaticGearSelector == CarGearbox.SemiAutomaticDNRPGear.D;

    /// <summary>
    /// Takes a tuning's stage objects and settings (before the component is added to its object).
    /// The axles keep the wheels they were given.
    /// </summary>
    public void Configure(CarTuning tuning, CarPhysicSettings settings)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        Settings = settings;
        _behaviorName = tuning.Behavior;
        canControl = tuning.CanControl;
        TakeStages(tuning);
    }

    /// <summary>The tuning's stage objects become this car's; its axles take over the wheels the current ones hold.</summary>
    private void TakeStages(CarTuning tuning)
    {
        _engine = tuning.Engine;
        _clutch = tuning.Clutch;
        _gearbox = tuning.Gearbox;
        _differential = tuning.Differential;
        _stability = tuning.Stability;
        _aeroDynamics = tuning.AeroDynamics;
        tuning.FrontAxle.SetWheels(_frontAxle.LeftWheel, _frontAxle.RightWheel);
        tuning.RearAxle.SetWheels(_rearAxle.LeftWheel, _rearAxle.RightWheel);
        _frontAxle = tuning.FrontAxle;
        _rearAxle = tuning.RearAxle;
    }

    /// <summary>Gives the axles their wheels: front left, front right, rear left, rear right.</summary>
    public void SetWheels(CarWheel frontLeft, CarWheel frontRight, CarWheel rearLeft, CarWheel rearRight)
    {
        _frontAxle.SetWheels(frontLeft, frontRight);
        _rearAxle.SetWheels(rearLeft, rearRight);
        _wheels = [frontLeft, frontRight, rearLeft, rearRight];
        _wheelColliders = _wheels.Select(w => w.Collider).ToArray();
        _wheelModels = _wheels.Select(w => w.Model).ToArray();
    }

    public void ApplyInput(float throttle, float streeing, float brake, float handbrake, bool reverse)
    {
        _carControl.ThrottleInput = throttle;
        _carControl.SteerInput = streeing;
        _carControl.BrakeInput = brake;
        _carControl.HandbrakeInput = handbrake;
        _carControl.ReverseInput = reverse;
        _carControl.ClutchInput = 0f;
        _carControl.ClutchPedalInput = 0f;
    }

    public void ResetInput() => _carControl.ResetInput();

    public void SetCanControl(bool state) => canControl = state;

    public void StartEngine() => _engine.StartEngine();

    public void StopEngine() => _engine.StopEngine();

    public void EngageNeutralMode()
    {
        _gearbox.Transmission = CarGearbox.TransmissionType.Automatic_DNRP;
        _gearbox.AutomaticGearSelector = CarGearbox.SemiAutomaticDNRPGear.N;
    }

    public void EngageParkingMode()
    {
        _gearbox.Transmission = CarGearbox.TransmissionType.Automatic_DNRP;
        _gearbox.AutomaticGearSelector = CarGearbox.SemiAutomaticDNRPGear.P;
    }

    public void EngageDriveMode()
    {
        _gearbox.SetState(0, reverse: false, neutral: false, park: false, drive: false, gearInput: 0f);
        _gearbox.Transmission = CarGearbox.TransmissionType.Automatic;
        _gearbox.AutomaticGearSelector = CarGearbox.SemiAutomaticDNRPGear.D;
        if (!_gearbox.IsShifting) _gearbox.ShiftTo(0);
    }

    public bool SelectBehavior(string behaviorName)
    {
        var behavior = _settings.GetBehavior(behaviorName);
        if (behavior is null)
        {
            Log.Error("Can't load behavior: " + behaviorName + "!");
            return false;
        }
        return SelectBehavior(behavior);
    }

    public bool SelectBehavior(CarPhysicSettings.BehaviorSettings? behaviorSettings)
    {
        if (behaviorSettings is null) return false;
        var b = behaviorSettings;
        if (_rigidbody is not null) _rigidbody.AngularDamping = b.AngularDrag;
        _stability.Setup(b, Axles);
        foreach (var axle in Axles)
        {
            axle.AntirollForce = MathF.Max(axle.AntirollForce, b.AntiRollMinimum);
            axle.SteerSpeed = MathX.Clamp(axle.SteerSpeed, b.SteeringSpeedMinimum, b.SteeringSpeedMaximum);
            var friction = axle.IsFront ? b.FrontWheelFriction : b.RearWheelFriction;
            foreach (var wheel in new[] { axle.LeftWheel, axle.RightWheel })
            {
                wheel.IsDriftMode = b.DriftMode;
                wheel.SetFrictionCurvesForward(friction.ForwardExtremumSlip, friction.ForwardExtremumValue, friction.ForwardAsymptoteSlip, friction.ForwardAsymptoteValue);
                wheel.SetFrictionCurvesSideways(friction.SidewaysExtremumSlip, friction.SidewaysExtremumValue, friction.SidewaysAsymptoteSlip, friction.SidewaysAsymptoteValue);
            }
        }
        _gearbox.Setup(b.GearShiftingThreshold, b.GearShiftingDelayMinimum, b.GearShiftingDelayMaximum);
        _differential.Differential = b.DifferentialType;
        return true;
    }

    public bool SelectDefaultBehavior() => _settings.Behaviors.Count > 0 && SelectBehavior(_settings.Behaviors[0]);

    /// <summary>Puts the car back to rest: inputs, speeds, revolutions, gears, aids; shift points recomputed.</summary>
    public void ResetVehicle()
    {
        _carControl.Reset();
        _averagePowerWheelRadius = AveragePowerWheelRadius();
        _carControl.GearsShiftData = GetGearShiftData(_gearbox.ShiftThreshold);
        _carControl.MaximumSpeedKmH = _carControl.GearsShiftData.Length > 0 ? _carControl.GearsShiftData[^1].MaxSpeedKmH : 0f;
        _engine.Reload();
        _clutch.Reload();
        _gearbox.Reload();
        _differential.Reload();
        _frontAxle.Reload();
        _rearAxle.Reload();
        _stability.Reload();
    }

    public GearSpeedData[] GetGearShiftData(float threshold) =>
        ComputeGearShiftData(_engine, _gearbox, _differential, _averagePowerWheelRadius, threshold);

    private float AveragePowerWheelRadius()
    {
        float sum = 0f;
        int count = 0;
        foreach (var axle in Axles)
        {
            if (!axle.IsPower) continue;
            sum += axle.LeftWheel.Radius + axle.RightWheel.Radius;
            count += 2;
        }
        return count > 0 ? sum / count : 0f;
    }

    /// <summary>Binds the component to its body and axles (at creation).</summary>
    internal void Initialize(ICarBody? body, Vector3 size)
    {
        _rigidbody = body;
        _size = size;
        float mass = body?.Mass ?? 0f;
        _frontAxle.Setup(_settings.UseFixedWheelColliders, mass, fronAxle: true);
        _rearAxle.Setup(_settings.UseFixedWheelColliders, mass, fronAxle: false);
        _allAxles = [_frontAxle, _rearAxle];
        _powerAxles = _allAxles.Where(a => a.IsPower).ToArray();
        _toAvaragePowerWheels = _powerAxles.Length == 0 ? 1f : 1f / Math.Min(2 * _powerAxles.Length, 40);
    }

    /// <summary>Selects the named behaviour, or the first when the name is empty or unknown.</summary>
    internal void SelectConfiguredBehavior()
    {
        if (_behaviorName.Length > 0 && SelectBehavior(_behaviorName)) return;
        SelectDefaultBehavior();
    }

    /// <summary>Reads the keyboard and stick axes into the control record.</summary>
    internal void ReadInput(float vertical, float horizontal, bool handbrake)
    {
        bool same = (vertical >= 0f ? 1 : -1) == _carControl.Direction;
        _carControl.ClutchInput = 0f;
        _carControl.ThrottleInput = same && !_gearbox.IsShifting ? MathF.Abs(vertical) : 0f;
        _carControl.SteerInput = horizontal;
        _carControl.BrakeInput = MathX.Clamp01(MathF.Abs(vertical) - _carControl.ThrottleInput);
        _carControl.ReverseInput = !same;
        _carControl.HandbrakeInput = handbrake ? 1f : 0f;
    }

    /// <summary>One physics step of the whole car, in the simulation's fixed order.</summary>
    internal void Simulate(float deltaTime)
    {
        if (_rigidbody is not { } body) return;
        var control = _carControl;
        control.GearInput = _gearbox.GearInput;
        control.ShiftingGear = _gearbox.IsShifting;
        control.ClutchInput = _clutch.Value;

        float wheelRpm = 0f;
        foreach (var axle in _powerAxles) wheelRpm += MathF.Abs(axle.LeftWheel.Rpm) + MathF.Abs(axle.RightWheel.Rpm);
        var forward = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        ApplyWheelFeedback(control, _engine, _gearbox, _differential, wheelRpm, _toAvaragePowerWheels, _averagePowerWheelRadius,
            Vector3.Dot(body.Velocity, forward));

        _engine.Update(control, deltaTime);
        _clutch.Update(control, _engine.ProducedTorqueAsNM, deltaTime);
        _gearbox.Update(control, _clutch.ProducedTorqueAsNM, deltaTime);

        bool parking = _gearbox.Transmission == CarGearbox.TransmissionType.Automatic_DNRP
            && _gearbox.AutomaticGearSelector == CarGearbox.SemiAutomaticDNRPGear.P;
        var velocity = body.Velocity;
        float axleTorque = _powerAxles.Length > 0 ? _gearbox.ProducedTorqueAsNM / _powerAxles.Length : 0f;
        foreach (var axle in _allAxles)
        {
            if (axle.IsPower)
            {
                _differential.Gears(axle);
                _differential.Update(axle, axleTorque);
            }
            axle.Update(parking, _differential.ProducedLeftTorqueAsNM, _differential.ProducedRightTorqueAsNM, body, control, deltaTime);
            axle.LeftWheel.Update(_settings, velocity, deltaTime);
            axle.RightWheel.Update(_settings, velocity, deltaTime);
        }

        _stability.Update(control, body, deltaTime);
        _aeroDynamics.Update(control, IsGrounded, body);
    }

    /// <summary>Moves every visual wheel onto its collider.</summary>
    internal void UpdateWheelModels(float deltaTime)
    {
        foreach (var axle in _allAxles)
        {
            axle.LeftWheel.UpdateWheelRotation(deltaTime);
            axle.RightWheel.UpdateWheelRotation(deltaTime);
        }
    }
}
