using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Game.Vehicles;

// The controller's own drive model for cars without car physics: four wheel colliders it builds itself and a
// small drivetrain of its own (gears, revolutions, an efficiency table, a boost, brakes, steering and grip).
public sealed partial class VehicleControl
{
    /// <summary>Suffix of the wheel collider objects built next to each wheel model.</summary>
    public const string WheelColliderSuffix = "_WheelCollider";

    /// <summary>Downward force on the car for each wheel in the air, N (keeps a jumping car from floating).</summary>
    public const float AirborneWheelForce = 5000f;

    /// <summary>One wheel the model built: its model, its collider and the pose they started in.</summary>
    public sealed class WheelComponent
    {
        public SceneObject wheel = null!;
        public WheelCollider collider = null!;
        public Vector3 startPos;

        /// <summary>Spin angle, degrees.</summary>
        public float rotation;

        /// <summary>Displayed steering angle, degrees.</summary>
        public float rotation2;

        public float maxSteer;
        public bool drive;
        public float pos_y;

        /// <summary>A wheel of the rear pair (the hand brake's).</summary>
        public bool rear;
    }

    public float lastSpeed = -10f;
    public float wantedRPM;
    public float curTorque = 100f;
    public bool shifmotor = true;
    public float slip;
    public float slip2;
    public float w_rotate;
    public bool Backward;
    public float shiftDelay;
    public bool onRamp;
    public bool onRoad;

    private WheelComponent[] _wheels = [];
    private Quaternion _steerRest = Quaternion.Identity;
    private float _sidewaysExtremum = 1f;
    private float _topSpeedKmH;
    private float _odometerM;
    private bool _boosting;

    /// <summary>The wheels of the wheel-collider model, front left first; empty with car physics.</summary>
    public IReadOnlyList<WheelComponent> ModelWheels => _wheels;

    /// <summary>"carPhysic" or "wheelCollider": the drive model this car runs.</summary>
    public string ModelName => _carPhysic is not null ? "carPhysic" : "wheelCollider";

    /// <summary>True speed, km/h, in both models.</summary>
    public float SpeedKmH => _carPhysic is { } physic ? physic.AbsSpeedKmH : SpeedMs * 3.6f;

    /// <summary>The highest true speed of this run, km/h.</summary>
    public float TopSpeedKmH => _topSpeedKmH;

    /// <summary>Metres driven this run.</summary>
    public float OdometerM => _odometerM;

    /// <summary>The boost is lending its torque this step.</summary>
    public bool IsBoosting => _boosting;

    /// <summary>Any wheel of the car touches the ground, in either model.</summary>
    public bool IsGrounded
    {
        get
        {
            if (_carPhysic is { } physic) return physic.IsGrounded;
            foreach (var w in _wheels)
            {
                if (w.collider.IsGrounded) return true;
            }
            return false;
        }
    }

    /// <summary>Gear change of the wheel-collider model (nothing with car physics).</summary>
    public void ShiftUp()
    {
        if (_carPhysic is not null) return;
        var state = new GearState(currentGear, NeutralGear, shiftDelay);
        if (!TryShiftUp(ref state, Clock.Time, carSetting.gears.Length, carSetting.automaticGear)) return;
        (currentGear, NeutralGear, shiftDelay) = state;
    }

    public void ShiftDown()
    {
        if (_carPhysic is not null) return;
        var state = new GearState(currentGear, NeutralGear, shiftDelay);
        if (!TryShiftDown(ref state, Clock.Time, carSetting.automaticGear)) return;
        (currentGear, NeutralGear, shiftDelay) = state;
    }

    /// <summary>The gear the read-out shows: −1 (N), 0 (R) or the forward gear; both models.</summary>
    public int DisplayGear => _carPhysic is not null ? currentGear : NeutralGear ? -1 : currentGear;

    /// <summary>Builds the four wheel colliders of the wheel-collider model at creation.</summary>
    private void BuildWheelColliders()
    {
        var connect = carWheels.wheels;
        var setting = carWheels.setting;
        var models = new (SceneObject? Model, bool Front)[] { (connect.frontLeft, true), (connect.frontRight, true), (connect.backLeft, false), (connect.backRight, false) };
        var built = new List<WheelComponent>(4);
        foreach (var (model, front) in models)
        {
            if (model is null) continue;
            var mount = new SceneObject(model.Name + WheelColliderSuffix, Object) { Layer = Object.Layer };
            mount.SetPositionAndRotation(model.Position, Object.Rotation);
            var collider = mount.AddComponent(new WheelCollider
            {
                SuspensionDistance = setting.Distance,
                Spring = carSetting.springs,
                Damper = carSetting.dampers,
                Radius = setting.Radius,
                Mass = setting.Weight,
            });
            mount.AddComponent<WheelSkidmarks>();
            built.Add(new WheelComponent
            {
                wheel = model,
                collider = collider,
                startPos = mount.LocalPosition,
                pos_y = model.LocalPosition.Y,
                maxSteer = front ? carSetting.maxSteerAngle : 0f,
                drive = front ? connect.frontWheelDrive : connect.backWheelDrive,
                rear = !front,
            });
        }
        _wheels = built.ToArray();
        if (carSetting.carSteer is { } steeringWheel) _steerRest = steeringWheel.LocalRotation;
        float load = WheelColliderGrip.NominalWheelLoad(_rigidbody?.Mass ?? 1f);
        foreach (var w in _wheels)
        {
            w.collider.NominalLoad = load;
            SetGrip(w.collider, carSetting.stiffness, groundSpeed: 0f, load);
        }
    }

    /// <summary>One physics step of the wheel-collider model: drivetrain, boost, brakes, steering, grip and wheel effects.</summary>
    private void WheelColliderDrive(float dt)
    {
        if (_rigidbody is not { } body) return;
        var setting = carSetting;
        // The model turns the pedal round for this step only (reverse, no drive); the input itself is kept.
        float pedal = accel;
        float groundSpeed = body.Velocity.Length();
        speed = groundSpeed * SpeedUnitsPerMs;
        if (speed < lastSpeed - 10f && slip < 10f) slip = lastSpeed / 15f;
        lastSpeed = speed;
        slip2 = MathX.MoveTowards(slip2, 0f, 0.1f);
        body.CenterOfMass = setting.shiftCentre;

        ShiftingStep();

        // Ramps and roads describe this step's contacts: gravity is off only while a wheel is on a ramp.
        onRamp = onRoad = false;
        if (_vehicleStatus != VehicleStatus.EmptyOff)
        {
            foreach (var w in _wheels)
            {
                if (!w.collider.GetGroundHit(out var ground)) continue;
                int bit = 1 << ground.Layer;
                onRamp |= (rampLayerMask & bit) != 0;
                onRoad |= (roadLayerMask & bit) != 0;
            }
        }
        body.UseGravity = !onRamp;

        wantedRPM = accel * MaxMotorRPM * 0.1f + 0.9f * wantedRPM;
        float load = WheelColliderGrip.NominalWheelLoad(body.Mass);
        float stiffness = GripStiffness(setting.stiffness, slip, slip2);
        _sidewaysExtremum = SidewaysExtremumValue(_sidewaysExtremum, speed);
        float rpmSum = 0f;
        int driveCount = 0;
        for (int i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            var collider = w.collider;
            bool rear = w.rear;
            if (w.drive)
            {
                rpmSum += NeutralGear || (brake && currentGear <= 1) ? accel * setting.idleRPM : collider.Rpm;
                driveCount++;
            }

            if (brake || accel < 0f)
            {
                // The hand brake holds the rear wheels only; the pedal backwards brakes all four.
                if (rear || accel < 0f)
                {
                    slip = BrakingGripLoss(slip, accel, speed);
                    wantedRPM = 0f;
                    collider.BrakeTorque = setting.brakePower;
                    w.rotation = w_rotate;
                }
            }
            else
            {
                collider.BrakeTorque = accel == 0f || NeutralGear ? 1000f : 0f;
                slip = RollingGripLoss(slip, speed, steer);
                w_rotate = w.rotation;
            }

            SetGrip(collider, stiffness, groundSpeed, load, MathF.Abs(steer) + 0.3f, _sidewaysExtremum);
            StepBoostEffects(dt);

            w.rotation = MathX.Repeat(w.rotation + dt * collider.Rpm * 360f / 60f, 360f);
            w.rotation2 += (collider.SteerAngle - w.rotation2) * 0.1f;
            w.wheel.LocalRotation = MathX.Euler(w.rotation, w.rotation2, 0f);

            float height;
            bool grounded = collider.GetGroundHit(out var contact);
            if (grounded)
            {
                float above = Vector3.Dot(w.wheel.Position - contact.Point, Object.Up);
                height = MathX.Clamp(w.wheel.LocalPosition.Y - (above - collider.Radius), -10f, w.pos_y);
            }
            else
            {
                height = w.startPos.Y - carWheels.setting.Distance;
                body.AddForce(-Vector3.UnitY * AirborneWheelForce);
            }
            WheelEffects(i, grounded, w.wheel.Position, contact, rear, dt);
            var local = w.wheel.LocalPosition;
            w.wheel.LocalPosition = new Vector3(local.X, height, local.Z);
        }

        float gearRatio = GearRatio(currentGear);
        motorRPM = StepMotorRpm(motorRPM, MeanDriveRpm(rpmSum, driveCount), gearRatio);
        float efficiency = Efficiency(motorRPM);
        foreach (var w in _wheels)
        {
            var collider = w.collider;
            if (w.drive)
            {
                var drive = DriveWheel(collider.MotorTorque, collider.Rpm, wantedRPM, brake, accel, NeutralGear, currentGear, gearRatio, curTorque,
                    efficiency, speed, setting.LimitForwardSpeed, setting.LimitBackwardSpeed);
                collider.MotorTorque = drive.MotorTorque;
                if (drive.BrakeTorque is { } capBrake) collider.BrakeTorque = capBrake;
            }
            collider.SteerAngle = SteerAngle(collider.SteerAngle, steer, w.maxSteer, setting.maxSteerAngle, speed, brake, slip2);
        }

        accel = pedal;
        CheckOverturn(dt);
        _odometerM += groundSpeed * dt;
        _topSpeedKmH = MathF.Max(_topSpeedKmH, groundSpeed * 3.6f);
    }

    private float GearRatio(int gear)
    {
        var gears = carSetting.gears;
        return gears.Length == 0 ? 0f : gears[Math.Clamp(gear, 0, gears.Length - 1)];
    }

    private void SetGrip(WheelCollider collider, float stiffness, float groundSpeed, float load, float sidewaysExtremumSlip = 0.3f, float sidewaysExtremumValue = 1f)
    {
        collider.ForwardFriction = WheelColliderGrip.Forward(collider.ForwardFriction, stiffness, groundSpeed, load);
        collider.SidewaysFriction = WheelColliderGrip.Sideways(collider.SidewaysFriction, stiffness, sidewaysExtremumSlip, sidewaysExtremumValue, groundSpeed, load);
    }

    /// <summary>Steering wheel, automatic shifts and the reverse pedal of the wheel-collider model.</summary>
    private void ShiftingStep()
    {
        if (!carWheels.wheels.frontWheelDrive && !carWheels.wheels.backWheelDrive) accel = 0f;
        if (carSetting.carSteer is { } steeringWheel) steeringWheel.LocalRotation = _steerRest * MathX.Euler(0f, 0f, -120f * steer);
        if (carSetting.automaticGear)
        {
            switch (AutomaticShift(currentGear, accel, speed, motorRPM, brake, carSetting.shiftUpRPM, carSetting.shiftDownRPM))
            {
                case ShiftRequest.Up: ShiftUp(); break;
                case ShiftRequest.Down: ShiftDown(); break;
            }
        }
        if (speed < 1f) Backward = true;
        if (currentGear == 0 && Backward)
        {
            // In reverse the backward pedal drives and the forward pedal brakes.
            if (speed < GearRatio(0) * -10f) accel = -accel;
            else Backward = false;
        }
    }

    /// <summary>One evaluation of the boost with its sound and exhaust.</summary>
    private void StepBoostEffects(float dt)
    {
        var state = new BoostState(powerShift, shifmotor);
        _boosting = StepBoost(ref state, shift, currentGear, speed, steer, dt);
        (powerShift, shifmotor) = state;
        float blend = MathX.Clamp01(10f * dt);
        var nitro = carSounds.nitro;
        float exhaust;
        if (_boosting)
        {
            if (nitro is not null)
            {
                nitro.Volume = MathX.Lerp(nitro.Volume, 1f, blend);
                if (!nitro.IsPlaying) nitro.Play();
            }
            curTorque = powerShift > 0f ? carSetting.shiftPower : carSetting.carPower;
            exhaust = powerShift > 0f ? 50f : 0f;
        }
        else
        {
            if (nitro is not null)
            {
                nitro.Volume = MathX.MoveTowards(nitro.Volume, 0f, 2f * dt);
                if (nitro.Volume == 0f && nitro.IsPlaying) nitro.Stop();
            }
            curTorque = carSetting.carPower;
            exhaust = 0f;
        }
        Blend(carParticles.shiftParticle1, exhaust, blend);
        Blend(carParticles.shiftParticle2, exhaust, blend);

        static void Blend(ParticleEmitter? emitter, float rate, float blend)
        {
            if (emitter is null) return;
            emitter.Rate = MathX.Lerp(emitter.Rate, rate, blend);
            emitter.Emitting = emitter.Rate > 0.5f;
        }
    }
}
