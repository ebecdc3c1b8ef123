using System.Numerics;
using Brask.CarPhysic;
using Brask.Utility;
using CityPatrol.Engine;
using CityPatrol.Game.Vehicles;
using CityPatrol.Traffic;

/// <summary>
/// The controller on the root of every drivable car: who drives it, the player's driving input, the drive
/// through the car physics, lights, sounds, wheel effects, traffic contact and putting an overturned car back.
/// </summary>
public sealed partial class VehicleControl : Component
{
    /// <summary>Who drives the car.</summary>
    public enum VehicleStatus
    {
        /// <summary>Parked, engine off: engine sounds muted, no ground scan.</summary>
        EmptyOff = 0,

        /// <summary>Engine running, nobody driving (the player just left): brakes held.</summary>
        EmptyOn = 1,

        AI = 2,

        /// <summary>The player drives; the car's minimap marker is hidden.</summary>
        Player = 3,
    }

    /// <summary>Traffic cleared around a teleported car, metres.</summary>
    public const float ClearTrafficRadius = 10f;

    /// <summary>An overturned car is restored only below this speed, km/h.</summary>
    public const float AutoResetMinSpeedKmH = 5f;

    /// <summary>The path obstacle is on below this squared speed (m²/s², despite the name).</summary>
    public const float EnableObstacleMinSqrSpeedKmH = 2.5f;

    /// <summary>Roll angles strictly between these two count as overturned, degrees.</summary>
    public const float UpSideDownCheckMinAngle = 60f;

    public const float UpSideDownCheckMaxAngle = 300f;

    /// <summary>Steering change per frame towards the stick without car physics (which eases its own steering).</summary>
    public const float KeyboardSteerStep = 0.1f;

    /// <summary>Steering change per frame towards the touch wheel.</summary>
    public const float TouchSteerStep = 0.07f;

    // Buttons of our own (E and G by default): the touch controls have only a siren button, and the horn had no control at all.
    public const string SirenButton = "Siren";
    public const string HornButton = "Horn";

    // ---------------------------------------------------------------- settings (template)

    public VehicleStatus _vehicleStatus = VehicleStatus.EmptyOff;

    /// <summary>Seconds a car must stay overturned or fallen before it is restored.</summary>
    public float AutoResetTime = 3f;

    /// <summary>Height added when a car is restored, metres.</summary>
    public float RestoreHeight = 3f;

    /// <summary>When set, the controller mirrors the AI's inputs for lights and effects.</summary>
    public IVehicleDriver? Driver;

    /// <summary>The car is parked in the player's garage.</summary>
    public bool PlacedInGarage;

    /// <summary>Brake the car physics applies when the player gives no throttle, 0..1.</summary>
    public float _autoBrakeForZeroThrottle = 0.25f;

    public CarPhysic? _carPhysic;

    /// <summary>Siren lights and sound, switched on and off as one object.</summary>
    public SceneObject? _siren;

    /// <summary>The car's minimap marker, shown while the player does not drive it.</summary>
    public SceneObject? _marker;

    public CarWheels carWheels = new();
    public CarLights carLights = new();
    public CarSounds carSounds = new();
    public CarParticles carParticles = new();
    public CarSetting carSetting = new();

    /// <summary>Surfaces that switch gravity off and on (wheel-collider model).</summary>
    public int rampLayerMask;
    public int roadLayerMask;

    // ---------------------------------------------------------------- run-time state

    public float steer;
    public float accel;
    public bool brake;
    public bool shift;
    public float speed;
    public int currentGear;
    public float motorRPM;

    private bool _restoreCarInput;
    private bool _restoreCarOnRoad;
    private float _autoResetCarTimer;
    private bool carOff = true;
    private Rigidbody? _rigidbody;

    /// <summary>Lets pedestrians path round the car while it stands (taken from the car's object at creation).</summary>
    private NavObstacle? _navObstacle;
    private WheelParticle?[] _particles = new WheelParticle?[4];
    private CopyFixup.Source? _copiedFrom;

    // Only the wheel-collider model uses these.
    public bool NeutralGear = true;
    public float powerShift = 100f;

    public bool IsShopCar { get; set; }

    public CarPhysic? Physic => _carPhysic;

    public Rigidbody? Body => _rigidbody;

    public VehicleStatus Status
    {
        get => _vehicleStatus;
        set => _vehicleStatus = value;
    }

    /// <summary>Car physics present and not held in neutral or parking mode.</summary>
    public bool IsDriving => _carPhysic is not null && !_carPhysic.IsNeutralOrParkingMode;

    /// <summary>Rigid-body speed, m/s.</summary>
    public float SpeedMs => _rigidbody?.Velocity.Length() ?? 0f;

    public bool HasSiren => _siren is not null;

    public bool IsSirenOn => _siren?.ActiveSelf == true;

    // ---------------------------------------------------------------- settings records

    public sealed class CarWheels
    {
        public ConnectWheel wheels = new();
        public WheelSetting setting = new();
    }

    /// <summary>The four wheel models and which axles drive.</summary>
    public sealed class ConnectWheel
    {
        public bool frontWheelDrive = true;
        public SceneObject? frontLeft;
        public SceneObject? frontRight;
        public bool backWheelDrive = true;
        public SceneObject? backLeft;
        public SceneObject? backRight;

        public IEnumerable<SceneObject?> All => [frontLeft, frontRight, backLeft, backRight];
    }

    public sealed class WheelSetting
    {
        /// <summary>Metres.</summary>
        public float Radius = 0.4f;

        /// <summary>Wheel mass, kg.</summary>
        public float Weight = 1000f;

        /// <summary>Suspension travel, metres.</summary>
        public float Distance = 0.2f;
    }

    public sealed class CarLights
    {
        public List<Light> brakeLights = new();
        public List<Light> reverseLights = new();
    }

    public sealed class CarSounds
    {
        public AudioSource? IdleEngine;

        /// <summary>The roar under throttle, played over the engine note at its pitch.</summary>
        public AudioSource? EngineLoad;

        public AudioSource? crash;
        public AudioSource? horn;

        /// <summary>The boost sound.</summary>
        public AudioSource? nitro;

        /// <summary>Played by boarding.</summary>
        public AudioSource? closeDoor;

        public AudioSource? openDoor;
    }

    public sealed class CarParticles
    {
        /// <summary>Template of the per-wheel surface effect (a particle emitter); copied once per wheel when first needed.</summary>
        public SceneObject? brakeParticlePerfab;

        /// <summary>Boost exhaust effects.</summary>
        public ParticleEmitter? shiftParticle1;
        public ParticleEmitter? shiftParticle2;
    }

    public sealed class CarSetting
    {
        /// <summary>Steering-wheel model turned with the steering input.</summary>
        public SceneObject? carSteer;

        /// <summary>Surface table for wheel effects.</summary>
        public List<HitGround> hitGround = new();

        public float springs = 25000f;
        public float dampers = 1500f;
        public float carPower = 120f;
        public float shiftPower = 150f;

        /// <summary>Brake torque per wheel, N·m.</summary>
        public float brakePower = 8000f;

        /// <summary>Centre of mass, local metres.</summary>
        public Vector3 shiftCentre = new(0f, -0.8f, 0f);

        /// <summary>Degrees.</summary>
        public float maxSteerAngle = 25f;

        public float shiftDownRPM = 1500f;
        public float shiftUpRPM = 2500f;
        public float idleRPM = 500f;
        public float stiffness = 2f;
        public bool automaticGear = true;

        /// <summary>Gear ratios; index 0 is reverse.</summary>
        public float[] gears = [-10f, 9f, 6f, 4.5f, 3f, 2.5f];

        public float LimitBackwardSpeed = 60f;
        public float LimitForwardSpeed = 220f;
        public bool showNormalGizmos;
    }

    /// <summary>One surface kind for the wheel effects.</summary>
    public sealed class HitGround
    {
        public string tag = "street";

        /// <summary>A loose surface (grass, dirt) that throws the effect whenever the car drives fast.</summary>
        public bool grounded;

        public AudioClip? brakeSound;
        public AudioClip? groundSound;

        /// <summary>Start colour of the wheel effect.</summary>
        public Color brakeColor = Color.White;
    }

    /// <summary>One wheel's surface effect: a copy of the effect template with its own sound.</summary>
    private sealed class WheelParticle(SceneObject root, ParticleEmitter? emitter, AudioSource sound)
    {
        public SceneObject Root { get; } = root;
        public ParticleEmitter? Emitter { get; } = emitter;
        public AudioSource Sound { get; } = sound;
    }

    // ---------------------------------------------------------------- interface

    /// <summary>Teleports the car: motion stopped, inertia recomputed, the car physics reset; optionally clears traffic there.</summary>
    public void SetPosition(Vector3 position, Quaternion rotation, bool clearTraffic)
    {
        if (_rigidbody is { } body)
        {
            body.ResetInertiaTensor();
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Position = position;
            body.Rotation = rotation;
        }
        else
        {
            Object.SetPositionAndRotation(position, rotation);
        }
        _carPhysic?.ResetVehicle();
        if (clearTraffic) VehicleTraffic.ClearTraffic(position, ClearTrafficRadius);
    }

    /// <summary>
    /// Takes over the motion and wheel pose of the traffic car this car replaces: its velocities, and each
    /// wheel's spin (with car physics) or each wheel model's pose and the centre of mass (without).
    /// </summary>
    public void SetupWheels(TrafficVehicle vehicleComponent)
    {
        ArgumentNullException.ThrowIfNull(vehicleComponent);
        var trafficBody = vehicleComponent.GetComponent<Rigidbody>();
        var velocity = trafficBody?.Velocity ?? vehicleComponent.Forward * vehicleComponent.Speed;
        var angular = trafficBody?.AngularVelocity ?? Vector3.Zero;
        _rigidbody ??= GetComponent<Rigidbody>();
        if (_rigidbody is { } body)
        {
            body.Velocity = velocity;
            body.AngularVelocity = angular;
        }
        var models = vehicleComponent.WheelModels;
        if (_carPhysic is { } physic)
        {
            var wheels = physic.Wheels;
            for (int i = 0; i < wheels.Count && i < models.Length; i++)
            {
                if (models[i] is { } model) wheels[i].SetupFromTransform(model);
            }
            return;
        }
        if (trafficBody is not null && _rigidbody is not null) _rigidbody.CenterOfMass = trafficBody.CenterOfMass;
        int index = 0;
        foreach (var own in carWheels.wheels.All)
        {
            if (own is not null && index < models.Length && models[index] is { } model) own.SetPositionAndRotation(model.Position, model.Rotation);
            index++;
        }
    }

    /// <summary>Stops the car dead where it stands.</summary>
    public void Stop() => SetPosition(_rigidbody?.Position ?? Object.Position, _rigidbody?.Rotation ?? Object.Rotation, clearTraffic: false);

    public void EnableNeutral() => _carPhysic?.EngageNeutralMode();

    public void EnableParking() => _carPhysic?.EngageParkingMode();

    public void EnableDrive() => _carPhysic?.EngageDriveMode();

    public void EnableSiren(bool enabled) => _siren.SetActiveEx(enabled);

    public void SwitchSiren() => EnableSiren(!IsSirenOn);

    /// <summary>
    /// Puts the car back on its wheels: in place, lifted and upright, when simple and a wheel still touches
    /// the ground; otherwise at the nearest road respawn waypoint.
    /// </summary>
    public void RestoreCar(bool simple)
    {
        var position = _rigidbody?.Position ?? Object.Position;
        if (simple && IsGrounded)
        {
            float yaw = MathX.EulerAngles(_rigidbody?.Rotation ?? Object.Rotation).Y;
            SetPosition(position + Vector3.UnitY * RestoreHeight, MathX.Euler(0f, yaw, 0f), clearTraffic: true);
            return;
        }
        if (VehicleTraffic.TryGetRespawnWaypoint(position, out var point, out var rotation))
        {
            Log.Message("Respawn car '" + Name + "' by restore!");
            SetPosition(point + Vector3.UnitY * RestoreHeight, rotation, clearTraffic: true);
            return;
        }
        Log.Error("Can't find nearest waypoint for respawn by restore! Car: " + Name);
    }

    public override string ToString() => $"VehicleControl on '{Object?.Name}' ({_vehicleStatus})";

    // ---------------------------------------------------------------- lifecycle

    protected override void OnCreated()
    {
        CopyFixup.Remap(carWheels, _copiedFrom, this);
        CopyFixup.Remap(carLights, _copiedFrom, this);
        CopyFixup.Remap(carSounds, _copiedFrom, this);
        CopyFixup.Remap(carParticles, _copiedFrom, this);
        CopyFixup.Remap(carSetting, _copiedFrom, this);
        _rigidbody = GetComponent<Rigidbody>();
        _navObstacle = GetComponent<NavObstacle>();
        if (_vehicleStatus == VehicleStatus.EmptyOff)
        {
            carOff = true;
            foreach (var light in carLights.brakeLights) SwitchOff(light);
            foreach (var light in carLights.reverseLights) SwitchOff(light);
        }
        else
        {
            carOff = false;
        }
        if (carSetting.automaticGear) NeutralGear = false;
        if (_carPhysic is not null)
        {
            foreach (var wheel in _carPhysic.Object.GetComponentsInChildren<WheelCollider>(includeInactive: true))
            {
                if (wheel.GetComponent<WheelSkidmarks>() is null) wheel.Object.AddComponent<WheelSkidmarks>();
            }
        }
        else
        {
            BuildWheelColliders();
        }
    }

    protected override void OnFrame()
    {
        if (_vehicleStatus == VehicleStatus.EmptyOff) MuteEngine(true);
        else if (carOff)
        {
            MuteEngine(false);
            carOff = false;
        }
        if (_vehicleStatus == VehicleStatus.Player && !carSetting.automaticGear)
        {
            if (Input.GetKeyDown(Key.PageUp)) ShiftUp();
            if (Input.GetKeyDown(Key.PageDown)) ShiftDown();
        }
        ReadInput();
        DriveCarPhysic();
        // The wheel-collider model answers the restore key too; with car physics the mapping above does.
        if (_carPhysic is null && _restoreCarInput && _vehicleStatus == VehicleStatus.Player) RestoreCar(simple: !_restoreCarOnRoad);
        _marker.SetActiveEx(_vehicleStatus != VehicleStatus.Player);
    }

    protected override void OnPhysicsStep()
    {
        float dt = Clock.FixedDeltaTime;
        if (_carPhysic is { } physic)
        {
            int index = 0;
            foreach (var axle in physic.Axles)
            {
                bool rear = !axle.IsFront;
                WheelEffects(index++, axle.LeftWheel.IsGrounded, axle.LeftWheel.Position, axle.LeftWheel.Hit, rear, dt);
                WheelEffects(index++, axle.RightWheel.IsGrounded, axle.RightWheel.Position, axle.RightWheel.Hit, rear, dt);
            }
            CheckOverturn(dt);
            _topSpeedKmH = MathF.Max(_topSpeedKmH, physic.AbsSpeedKmH);
            _odometerM += SpeedMs * dt;
        }
        else
        {
            WheelColliderDrive(dt);
        }
        UpdateLights();
        UpdateEngineSound();
        if (_navObstacle is { } obstacle && _rigidbody is { } body)
            obstacle.Enabled = body.Velocity.LengthSquared() < EnableObstacleMinSqrSpeedKmH;
    }

    protected override void OnDisabled()
    {
        ReleaseHeldTraffic();
        if (_navObstacle is { } obstacle) obstacle.Enabled = true;
    }

    protected override Component CloneForCopy()
    {
        var copy = (VehicleControl)base.CloneForCopy();
        copy._heldTraffic = new HashSet<TrafficVehicle>();
        copy.carWheels = CopyFixup.CloneRecord(carWheels);
        copy.carLights = CopyFixup.CloneRecord(carLights);
        copy.carSounds = CopyFixup.CloneRecord(carSounds);
        copy.carParticles = CopyFixup.CloneRecord(carParticles);
        copy.carSetting = CopyFixup.CloneRecord(carSetting);
        copy._copiedFrom = new CopyFixup.Source(this);
        copy._particles = new WheelParticle?[4];
        return copy;
    }

    // ---------------------------------------------------------------- input

    private void ReadInput()
    {
        switch (_vehicleStatus)
        {
            case VehicleStatus.Player:
                if ((GameControl.manager?.controlMode ?? ControlMode.simple) == ControlMode.touch) ReadTouchInput();
                else ReadKeyboardInput();
                break;
            case VehicleStatus.EmptyOn:
                steer = 0f;
                accel = 0f;
                brake = true;
                shift = false;
                break;
        }
    }

    private void ReadKeyboardInput()
    {
        float wantedSteer = Input.GetAxis("Horizontal");
        steer = _carPhysic is not null ? wantedSteer : MathX.MoveTowards(steer, wantedSteer, KeyboardSteerStep);
        // A gamepad's triggers are its pedals, added to the stick and keys.
        accel = MathX.Clamp(Input.GetAxis("Vertical") + Input.GetPadAxis(PadAxis.RightTrigger) - Input.GetPadAxis(PadAxis.LeftTrigger), -1f, 1f);
        brake = Input.GetButton("Jump");
        bool shiftHeld = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        shift = shiftHeld;
        _restoreCarInput = Input.GetKeyDown(Key.Backspace);
        _restoreCarOnRoad = shiftHeld;
        if (Input.GetButtonDown(SirenButton)) SwitchSiren();
        UpdateHorn(Input.GetButton(HornButton));
    }

    private void ReadTouchInput()
    {
        accel = GameControl.accelFwd != 0f ? GameControl.accelFwd : GameControl.accelBack;
        steer = MathX.MoveTowards(steer, GameControl.steerAmount, TouchSteerStep);
        shift = GameControl.shift;
        brake = GameControl.brake;
        if (GameControl.siren)
        {
            GameControl.siren = false;
            SwitchSiren();
        }
    }

    private void UpdateHorn(bool held)
    {
        if (carSounds.horn is not { } horn) return;
        if (held && !horn.IsPlaying) horn.Play();
        else if (!held && horn.IsPlaying && horn.Loop) horn.Stop();
    }

    private void DriveCarPhysic()
    {
        if (_carPhysic is not { } physic) return;
        switch (ChooseDriveSource(_vehicleStatus, Driver is not null, _restoreCarInput))
        {
            case DriveSource.MirrorAi:
                var driver = Driver!;
                shift = false;
                steer = driver.Steer;
                accel = driver.Throttle - driver.Brake;
                brake = MathF.Max(driver.Handbrake, driver.Brake) > 0f;
                break;
            case DriveSource.HoldBrakes:
                Apply(physic, CarPhysicInput.HoldBrakes);
                break;
            case DriveSource.Restore:
                RestoreCar(simple: !_restoreCarOnRoad);
                break;
            default:
                var state = new CarPhysicState(physic.Direction, physic.IsShifting, physic.IsNeutralOrParkingMode);
                Apply(physic, MapPlayerPedals(accel, steer, ref brake, state, _autoBrakeForZeroThrottle));
                break;
        }
        currentGear = GearIndicator(physic.IsNeutral, physic.IsReversing, physic.Gear);
        motorRPM = physic.Rpm;
        speed = MathF.Abs(physic.SpeedKmH);
        if (carSetting.carSteer is { } wheel) wheel.LocalRotation = MathX.Euler(0f, 0f, -steer * 90f);
    }

    private static void Apply(CarPhysic physic, in CarPhysicInput input) =>
        physic.ApplyInput(input.Throttle, input.Steering, input.Brake, input.Handbrake, input.Reverse);

    // ---------------------------------------------------------------- physics step

    /// <summary>Both models: a car overturned or fallen for a while is put back on its wheels.</summary>
    private void CheckOverturn(float dt)
    {
        float height = _rigidbody?.Position.Y ?? Object.Position.Y;
        float roll = MathX.EulerAngles(_rigidbody?.Rotation ?? Object.Rotation).Z;
        bool fallen = IsFallen(IsGrounded, height);
        bool overturned = IsOverturned(roll, SpeedKmH);
        if (StepAutoResetTimer(ref _autoResetCarTimer, fallen, overturned, dt, AutoResetTime)) RestoreCar(simple: !fallen);
    }

    private void UpdateLights()
    {
        bool brakeLit = BrakeLightsLit(brake, accel, speed);
        bool reverseLit = ReverseLightsLit(speed, currentGear);
        foreach (var light in carLights.brakeLights) StepLight(light, brakeLit);
        foreach (var light in carLights.reverseLights) StepLight(light, reverseLit);
    }

    private static void StepLight(Light? light, bool lit)
    {
        if (light is null) return;
        light.Intensity = StepLightIntensity(light.Intensity, lit);
        light.Enabled = light.Intensity != 0f;
    }

    private static void SwitchOff(Light? light)
    {
        if (light is null) return;
        light.Intensity = 0f;
        light.Enabled = false;
    }

    private void UpdateEngineSound()
    {
        if (_vehicleStatus == VehicleStatus.EmptyOff || carSounds.IdleEngine is not { } engine) return;
        engine.Pitch = EnginePitch(motorRPM, carSetting.idleRPM, carSetting.shiftUpRPM);
        engine.Volume = StepEngineVolume(engine.Volume, accel);
        if (carSounds.EngineLoad is not { } load) return;
        load.Pitch = engine.Pitch;
        load.Volume = StepEngineLoadVolume(load.Volume, accel);
    }

    private void MuteEngine(bool mute)
    {
        if (carSounds.IdleEngine is { } engine) engine.Mute = mute;
        if (carSounds.EngineLoad is { } load) load.Mute = mute;
        if (carSounds.nitro is { } nitro) nitro.Mute = mute;
    }

    private void WheelEffects(int index, bool grounded, Vector3 position, in WheelContact contact, bool rear, float dt)
    {
        if (index >= _particles.Length) return;
        var particle = _particles[index];
        if (!grounded)
        {
            if (particle?.Emitter is { } idle) idle.Emitting = false;
            return;
        }
        if (carParticles.brakeParticlePerfab is not { } template) return;
        particle ??= _particles[index] = CreateWheelParticle(template, position);

        HitGround? surface = null;
        string tag = contact.Tag;
        foreach (var entry in carSetting.hitGround)
        {
            if (entry.tag == tag) surface = entry;
        }
        var sound = particle.Sound;
        var decision = DecideWheelEffect(new WheelEffectInput(brake, accel, speed, contact.SidewaysSlip, rear, surface is not null,
            surface?.grounded == true, sound.IsPlaying, surface is not null && sound.Clip == surface.groundSound));
        if (surface is not null)
        {
            if (decision.Sound == WheelSound.Ground) sound.Clip = surface.groundSound;
            else if (decision.Sound == WheelSound.Brake && sound.Clip != surface.brakeSound) sound.Clip = surface.brakeSound;
            if (particle.Emitter is { } tinted) tinted.StartColor = surface.brakeColor;
        }
        switch (decision.Emission)
        {
            case WheelEmission.On:
                if (particle.Emitter is { } on) on.Emitting = true;
                sound.Volume = decision.Volume;
                if (!sound.IsPlaying && sound.Clip is not null) sound.Play();
                break;
            case WheelEmission.Off:
                if (particle.Emitter is { } off) off.Emitting = false;
                sound.Volume = MathX.Lerp(sound.Volume, 0f, MathX.Clamp01(10f * dt));
                break;
        }
    }

    private WheelParticle CreateWheelParticle(SceneObject template, Vector3 position)
    {
        var root = SceneObject.Instantiate(template, position, Quaternion.Identity, Object);
        root.Name = "WheelParticle";
        var emitter = root.GetComponentInChildren<ParticleEmitter>(includeInactive: true);
        if (emitter is not null) emitter.Emitting = false;
        var sound = root.AddComponent(new AudioSource
        {
            Volume = 0.2f,
            MaxDistance = 50f,
            SpatialBlend = 1f,
            DopplerLevel = 5f,
            RollOff = RollOff.Custom,
            Loop = true,
        });
        return new WheelParticle(root, emitter, sound);
    }
}

/// <summary>The inputs of an AI driver that drives a car's physics itself (race opponents).</summary>
public interface IVehicleDriver
{
    /// <summary>−1..1.</summary>
    float Steer { get; }

    /// <summary>0..1.</summary>
    float Throttle { get; }

    /// <summary>0..1.</summary>
    float Brake { get; }

    /// <summary>0..1.</summary>
    float Handbrake { get; }
}
