/*
 * Applies the driving aids as the last word on the wheels and body in a physics step, after the
 * axles and wheels have been updated and before the aerodynamics. Setup must come first: it copies
 * a behaviour's switches and sorts the axles into the lists that Update works through. Update then
 * runs in two halves: the wheel aids read tyre slip and add or cut brake and drive torque, and the
 * body aids write velocity, rotation, damping or forces on the rigid body. The engaged flags and
 * the measured slip angle are kept between steps for readers, and Reload clears them without
 * touching the settings.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>
/// Driving aids: anti-lock brakes, traction control, yaw-stability braking, steering, traction and
/// angular-drag helpers, a drift-angle limiter and arcade drift forces.
/// </summary>
public sealed class CarStability
{
    /// <summary>
    /// Forward drift force at a sideways slip of 1, reached once the forward slip factor has
    /// saturated at 1.
    /// </summary>
    public const float DriftForwardForce = 3500f;
    public const float DriftForwardSlipScale = 10f;
    public const float DriftSideForce = 1000f;
    public const float DriftSideSlipScale = 10f;
    public const float DriftSideSlipMin = 0.5f;
    public const float DriftSideSlipMax = 1f;
    public const float ESPIntensityScale = 0.1f;
    /// <summary>
    /// The steering helper's scales act per physics step and are not multiplied by the step time,
    /// so a different step length changes how strongly it works.
    /// </summary>
    public const float SteerHelperForveScale = 0.015f;
    public const float SteerHelperLerpStrengthScale = 0.075f;
    public const float SteerHelperMinLerpSpeed = 0f;
    public const float SteerHelperMaxLerpSpeed = 40f;
    public const float SteerHelperAdjustedAngleScale = 0.1f;
    public const float SteerHelperStrengthBySpeedScale = 0.15f;
    public const float AngularDragStrengthLerpScale = 0.001f;
    public const float AngularDragMin = 0f;
    public const float AngularDragMax = 10f;

    public bool ABS = true;
    public bool ESP = true;
    public bool TCS = true;
    public bool SteeringHelperEnabled = true;
    public bool TractionHelperEnabled = true;
    public bool AngularDragHelperEnabled;
    public bool DriftAngleLimiterEnabled;

    /// <summary>Forward slip × brake pedal from which anti-lock cuts the brake.</summary>
    public float EngageABSThreshold = 0.35f;

    /// <summary>Summed sideways slip of an axle from which the yaw-stability brake acts.</summary>
    public float EngageESPThreshold = 0.5f;

    /// <summary>Forward slip of a driven wheel from which traction control cuts its torque.</summary>
    public float EngageTCSThreshold = 0.35f;

    public float ABSIntensity = 1f;
    public float ESPIntensity = 0.5f;
    public float TCSIntensity = 1f;

    /// <summary>Largest angle between heading and travel before the limiter damps rotation, degrees.</summary>
    public float MaxDriftAngle = 30f;

    public float DriftAngleCorrectionFactor = 3f;
    public float SteerHelperStrength = 0.1f;
    public float TractionHelperStrength = 0.1f;
    public float AngularDragHelperStrength = 0.1f;

    /// <summary>
    /// Both readings are written by TractionHelper, so they hold their last values while that
    /// helper is off or the front axle is in the air.
    /// </summary>
    private float _angle;
    private float _angularVelo;
    private bool _isDriftMode;
    /// <summary>
    /// These stay empty until Setup fills them. The filtered lists are snapshots: a change to an
    /// axle's IsPower, IsSteer or IsBrake counts here only after another Setup.
    /// </summary>
    private CarAxle[] _axles = [];
    private CarAxle? _frontAxle;
    private CarAxle? _rearAxle;
    private CarAxle[] _poweredAxles = [];
    private CarAxle[] _steeringAxles = [];
    private CarAxle[] _brakedAxles = [];

    public bool ABSEngaged { get; private set; }
    public bool ESPEngaged { get; private set; }
    public bool TCSEngaged { get; private set; }

    /// <summary>Body slip angle as the traction helper measured it, radians.</summary>
    public float Angle => _angle;

    public float AngularVelocity => _angularVelo;
    public bool IsDriftMode => _isDriftMode;
    public IReadOnlyList<CarAxle> SteeringAxles => _steeringAxles;

    public void Setup(CarPhysicSettings.BehaviorSettings behaviorSettings, IReadOnlyList<CarAxle> axles)
    {
        ArgumentNullException.ThrowIfNull(behaviorSettings);
        ArgumentNullException.ThrowIfNull(axles);
        var b = behaviorSettings;
        ABS = b.ABS;
        ESP = b.ESP;
        TCS = b.TCS;
        SteeringHelperEnabled = b.SteeringHelper;
        TractionHelperEnabled = b.TractionHelper;
        AngularDragHelperEnabled = b.AngularDragHelper;
        _isDriftMode = b.DriftMode;
        // The strengths are clamped from their current values, not replaced, so a tuned value
        // inside the behaviour's range survives. With a range of 0.3 to 1, a strength of 0.1
        // becomes 0.3 and stays there when a wider range is selected later.
        SteerHelperStrength = MathX.Clamp(SteerHelperStrength, b.SteeringHelperStrengthMinimum, b.SteeringHelperStrengthMaximum);
        TractionHelperStrength = MathX.Clamp(TractionHelperStrength, b.TractionHelperStrengthMinimum, b.TractionHelperStrengthMaximum);
        AngularDragHelperStrength = MathX.Clamp(AngularDragHelperStrength, b.AngularDragHelperMinimum, b.AngularDragHelperMaximum);

        _axles = axles.ToArray();
        _frontAxle = _axles.FirstOrDefault(a => a.IsFront);
        _rearAxle = _axles.FirstOrDefault(a => !a.IsFront);
        _poweredAxles = _axles.Where(a => a.IsPower).ToArray();
        _steeringAxles = _axles.Where(a => a.IsSteer).ToArray();
        _brakedAxles = _axles.Where(a => a.IsBrake).ToArray();
    }

    /// <summary>
    /// An aid that is switched off also clears its engaged flag, so no stale state is shown. ABS
    /// runs after ESP, so its brake cut comes after the torque ESP has added.
    /// </summary>
    public void Update(CarControl control, ICarBody rigidbody, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(control);
        ArgumentNullException.ThrowIfNull(rigidbody);
        if (ESP) UpdateESP();
        else ESPEngaged = false;
        if (TCS) UpdateTCS();
        else TCSEngaged = false;
        if (ABS) UpdateABS(control);
        else ABSEngaged = false;

        // Without a front axle this is false, which skips both helpers that depend on front tyre
        // contact.
        bool frontGrounded = _frontAxle?.IsGrounded ?? false;
        if (SteeringHelperEnabled && frontGrounded) SteeringHelper(control, rigidbody);
        if (TractionHelperEnabled && frontGrounded) TractionHelper(rigidbody);
        // Overwrites the damping the behaviour gave the body, each step. Strength 0.1 at 100 km/h
        // gives a lerp factor of 0.01 and so a damping of 0.1.
        if (AngularDragHelperEnabled)
            rigidbody.AngularDamping = MathX.Lerp(AngularDragMin, AngularDragMax, AngularDragHelperStrength * control.AbsSpeedKmH * AngularDragStrengthLerpScale);
        if (DriftAngleLimiterEnabled) LimitDriftAngle(rigidbody, deltaTime);
        if (_isDriftMode) Drift(control, rigidbody);
    }

    private void UpdateESP()
    {
        // Slips are summed with their signs, so opposite slips on the two wheels of an axle cancel
        // out.
        float a = _frontAxle is { } f ? f.LeftWheel.SlipAmountSideways + f.RightWheel.SlipAmountSideways : 0f;
        float b = _rearAxle is { } r ? r.LeftWheel.SlipAmountSideways + r.RightWheel.SlipAmountSideways : 0f;
        ESPEngaged = MathF.Abs(a) >= EngageESPThreshold || MathF.Abs(b) >= EngageESPThreshold;
        // Each axle's own slip decides whether it brakes, but the other axle's slip sets how hard
        // and on which side. With a = 0.6, b = -0.4 and a maximum brake torque of 2000, c is 100:
        // the front left wheel gets 40, the front right none, and the rear stays out because 0.4
        // is below the threshold.
        if (MathF.Abs(a) >= EngageESPThreshold && _frontAxle is { IsBrake: true } front)
        {
            float c = front.MaxBrakeTorque * ESPIntensity * ESPIntensityScale;
            front.LeftWheel.AddBrakeTorque(MathF.Max(-b, 0f) * c);
            front.RightWheel.AddBrakeTorque(MathF.Max(b, 0f) * c);
        }
        if (MathF.Abs(b) >= EngageESPThreshold && _rearAxle is { IsBrake: true } rear)
        {
            float c = rear.MaxBrakeTorque * ESPIntensity * ESPIntensityScale;
            rear.LeftWheel.AddBrakeTorque(MathF.Max(-a, 0f) * c);
            rear.RightWheel.AddBrakeTorque(MathF.Max(a, 0f) * c);
        }
    }

    private void UpdateTCS()
    {
        bool engaged = false;
        foreach (var axle in _poweredAxles)
        {
            // The compound assignment evaluates its right side even when engaged is already true;
            // a short-circuiting form would leave later wheels uncut.
            engaged |= CutTraction(axle.LeftWheel);
            engaged |= CutTraction(axle.RightWheel);
        }
        TCSEngaged = engaged;
    }

    private bool CutTraction(CarWheel wheel)
    {
        if (MathF.Abs(wheel.SlipAmountForward) < EngageTCSThreshold) return false;
        wheel.CutTractionTCS(TCSIntensity);
        return true;
    }

    private void UpdateABS(CarControl control)
    {
        bool engaged = false;
        foreach (var axle in _brakedAxles)
        {
            engaged |= CutBrake(axle.LeftWheel, control.BrakeInput);
            engaged |= CutBrake(axle.RightWheel, control.BrakeInput);
        }
        ABSEngaged = engaged;
    }

    // Anti-lock reads the slip of the last step rather than the smoothed one: a lock-up must end within a few steps.
    private bool CutBrake(CarWheel wheel, float brakeInput)
    {
        // Scaling by the pedal lets light braking tolerate more slip: a slip of 0.5 is cut at full
        // pedal (0.5) but not at half (0.25). With the pedal released the product is 0, so torque
        // from the handbrake or ESP does not trigger a cut.
        if (MathF.Abs(wheel.Hit.ForwardSlip) * brakeInput < EngageABSThreshold) return false;
        wheel.CutBrakeABS(ABSIntensity);
        return true;
    }

    private void SteeringHelper(CarControl control, ICarBody body)
    {
        // The helper leans on the front tyres: locked or spinning, they cannot steer, and neither does it.
        float strength = SteerHelperStrength * FrontTyreGrip();
        var inverse = Quaternion.Inverse(body.Rotation);
        var local = Vector3.Transform(body.Velocity, inverse);
        // Only the sideways part is reduced, in the body's frame, so forward and vertical speed
        // are kept. At strength 0.1 the factor is 0.985: 2 m/s of side speed becomes 1.97, and the
        // next velocity change takes off about 0.003 more.
        local.X *= 1f - SteerHelperStrengthBySpeedScale * strength;
        body.Velocity = Vector3.Transform(local, body.Rotation);
        body.AddVelocityChange(Vector3.Transform(Vector3.UnitX, body.Rotation) * (-SteerHelperForveScale * strength * local.X));

        if (strength > 0f && _frontAxle is { } front)
        {
            var angular = Vector3.Transform(body.AngularVelocity, inverse);
            float speedScale = MathX.InverseLerp(SteerHelperMinLerpSpeed, SteerHelperMaxLerpSpeed, control.AbsSpeedKmH);
            // Steering 30 degrees at 20 km/h gives 30 × 0.1 × 0.5 = 1.5 as the target yaw rate,
            // with the sign following the driving direction. Yaw moves only 0.75 % of the way
            // there per step at strength 0.1; pitch and roll are left alone.
            float target = front.SteerAngle * SteerHelperAdjustedAngleScale * control.Direction * speedScale;
            angular.Y = MathX.Lerp(angular.Y, target, SteerHelperLerpStrengthScale * strength);
            body.AngularVelocity = Vector3.Transform(angular, body.Rotation);
        }
    }

    /// <summary>Share of the front tyres still rolling: 1 up to a forward slip of 0.5, 0 from 1.5 (locked or spinning).</summary>
    private float FrontTyreGrip()
    {
        if (_frontAxle is not { } front) return 1f;
        // Averaging the two wheels means one locked tyre only weakens the helper: slips of 1.6 and
        // 0 average 0.8 and leave a grip of 0.7.
        float slip = (MathF.Abs(front.LeftWheel.SlipAmountForward) + MathF.Abs(front.RightWheel.SlipAmountForward)) * 0.5f;
        return MathX.Clamp01(1.5f - slip);
    }

    private void TractionHelper(ICarBody body)
    {
        var up = Vector3.Transform(Vector3.UnitY, body.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        // Drops the part of the velocity along the car's up axis, so the angle is measured in the
        // car's own plane, on slopes too.
        var velocity = body.Velocity - up * Vector3.Dot(body.Velocity, up);
        // Normalizing a zero vector would give NaN; a car at rest gets a zero direction and hence
        // a zero angle.
        velocity = velocity.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(velocity);
        _angle = -MathX.SafeAsin(Vector3.Dot(up, Vector3.Cross(forward, velocity)));
        _angularVelo = Vector3.Dot(body.AngularVelocity, up);
        if (_frontAxle is not { } front) return;
        bool opposite = MathF.Sign(_angle) != 0 && MathF.Sign(front.SteerAngle) != 0 && MathF.Sign(_angle) != MathF.Sign(front.SteerAngle);
        // Front side grip is lowered only while slip angle and steering have opposite signs, and
        // more so the faster the car yaws: 2 rad/s at strength 0.1 gives 0.8. In other cases it
        // returns to 1.
        front.TractionHelpedSidewaysStiffness = opposite ? 1f - MathX.Clamp01(MathF.Abs(_angularVelo) * TractionHelperStrength) : 1f;
    }

    private void LimitDriftAngle(ICarBody body, float deltaTime)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, body.Rotation);
        float angle = MathX.SignedAngle(forward, body.Velocity, Vector3.UnitY);
        // Damps the whole rotation instead of steering the car back: factor 3 at a 0.02 s step
        // removes 6 % of the angular velocity per step. The clamp keeps a long step from reversing
        // the rotation.
        if (MathF.Abs(angle) > MaxDriftAngle)
            body.AngularVelocity = Vector3.Lerp(body.AngularVelocity, Vector3.Zero, MathX.Clamp01(DriftAngleCorrectionFactor * deltaTime));
    }

    private void Drift(CarControl control, ICarBody body)
    {
        float s = 0f, f = 0f;
        if (_rearAxle is { } rear)
        {
            s = (rear.LeftWheel.SlipAmountSideways + rear.RightWheel.SlipAmountSideways) * 0.5f;
            f = (rear.LeftWheel.SlipAmountForward + rear.RightWheel.SlipAmountForward) * 0.5f;
        }
        // Steering turns the body directly here, even without a rear axle, when both slips stay 0
        // and the forces below vanish.
        body.AddRelativeAngularAcceleration(new Vector3(0f, control.SteerInput * control.Direction, 0f));
        // The forward slip factor reaches its cap of 1 at a slip of about 0.32, and the sign of
        // either slip is lost. With s = 0.5 and f = 0.2 it is 3500 × 0.25 × 0.4 = 350 N.
        float forward = DriftForwardForce * s * s * MathF.Min(MathF.Abs(DriftForwardSlipScale * f * MathF.Abs(f)), 1f) * control.Direction;
        // Multiplying by the absolute value squares the slip but keeps its sign, so the force
        // follows the side of the slide: s = -0.5 gives -250 N when driving forward.
        float side = DriftSideForce * s * MathF.Abs(s) * control.Direction;
        body.AddRelativeForce(new Vector3(side, 0f, forward));
    }

    /// <summary>
    /// Switches, strengths and axle lists are kept, so no new Setup is needed after a reset.
    /// </summary>
    public void Reload()
    {
        ABSEngaged = false;
        ESPEngaged = false;
        TCSEngaged = false;
        _angle = 0f;
        _angularVelo = 0f;
    }
}
