/*
 * Collects a wheel's torques and cuts between physics steps, then turns them into collider
 * settings once per step. Callers add motor, brake and handbrake torque and set the cuts. Update
 * then writes the results to the collider, clears those inputs, reads the ground contact, smooths
 * the slips and sets the friction. Because the slips are smoothed after the motor torque is cut,
 * traction control works with the slip of the step before. Setup has to run first, since it links
 * the axle and side and reads the base friction curves from the collider. UpdateWheelRotation
 * separately poses the visible model from the collider.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>
/// One wheel of the simulation: decides what its wheel collider gets each step (torques after the traction and
/// anti-lock cuts, friction from the ground material, handbrake and drift adjustments, Ackermann steering) and keeps
/// the visual wheel in step with it.
/// </summary>
public sealed class CarWheel
{
    public enum WheelSide
    {
        Unknown = 0,
        Left = 1,
        Right = 2,
    }

    /// <summary>
    /// One turn per minute is 360° in 60 s, so 100 rpm spins the model 600° per second.
    /// </summary>
    public const float RpmToAnglePerSec = 6f;
    public const float MinSlipForwardForTCS = 0.05f;
    public const float ScaleHandbrakeToStiffness = 0.2f;
    /// <summary>
    /// Handbrake input per N·m: 500 N·m gives 0.5, and 1000 N·m or more gives 1 for that call.
    /// </summary>
    public const float TorqueToHandbrake = 0.001f;
    public const float ScaleTimeForLerpFriction = 10f;
    public const float ScaleTimeForLerpDrift = 5f;
    public const float ScaleRelativeVelocityDrift = 0.02f;
    public const float WheelColliderSpeedThreshold = 5f;
    public const int WheelColliderStepBelowThreshold = 9;
    public const int WheelColliderStepAboveThreshold = 6;
    public const float WheelColliderMassScale = 0.04f;

    /// <summary>N·m per rad/s of spin damping for each unit of a ground row's <c>Damp</c>.</summary>
    public const float DampUnit = 0.02f;

    /// <summary>Wheels per car, for the tyres' nominal load (the body's weight shared out evenly).</summary>
    private const int WheelsPerCar = 4;

    public float AckermanOutsideScale = 0.92106956f;
    public float AckermanInsideScale = 1.1529924f;

    /// <summary>Degrees.</summary>
    public float Camber;

    /// <summary>Degrees.</summary>
    public float Caster;

    /// <summary>Sideways shift of the visual wheel towards the car's centre line, m.</summary>
    public float Offset;

    public float DeflatedRadiusMultiplier = 0.8f;
    public float DeflatedStiffnessMultiplier = 0.5f;
    /// <summary>
    /// These four limits clamp the curves' ExtremumValue and AsymptoteValue while drifting, not
    /// their Stiffness, which Update sets from the ground row.
    /// </summary>
    public float minForwardStiffnessForDrift = 0.75f;
    public float maxForwardStiffnessForDrift = 1.25f;
    public float minSidewaysStiffnessForDrift = 0.45f;
    public float maxSidewaysStiffnessForDrift = 1f;

    private WheelCollider? _wheelCollider;
    private CarAxle? _connectedAxle;
    private SceneObject? _wheelModel;

    /// <summary>
    /// Last contact as the collider reported it, stored even when Update rejects it; check
    /// _isGrounded before relying on it.
    /// </summary>
    private WheelContact _wheelHit;
    private bool _isGrounded;
    private int _groundIndex;
    /// <summary>
    /// Motor, brake and handbrake amounts add up over the calls of a step, while the two cuts below
    /// keep only the last value set.
    /// </summary>
    private float _motorTorque;
    private float _brakeTorque;
    private float _handbrakeInput;
    private float _cutTractionTCS;
    private float _cutBrakeABS;
    private float _wheelSlipAmountForward;
    private float _wheelSlipAmountSideways;
    private float _totalSlip;
    private FrictionCurve _forwardFrictionCurve = FrictionCurve.DefaultForward;
    private FrictionCurve _sidewaysFrictionCurve = FrictionCurve.DefaultSideways;
    /// <summary>
    /// Base curves that drift mode measures its offsets from, so the loosening does not build up
    /// from step to step.
    /// </summary>
    private FrictionCurve _forwardFrictionCurveDefault = FrictionCurve.DefaultForward;
    private FrictionCurve _sidewaysFrictionCurveDefault = FrictionCurve.DefaultSideways;
    private float _wheelRotation;
    /// <summary>
    /// Radius before the first deflation; -1 means it has not been captured yet.
    /// </summary>
    private float _defRadius = -1f;
    /// <summary>
    /// Drift state: smoothed, scaled square of the sideways speed, raised further by positive
    /// forward slip.
    /// </summary>
    private float _sqrVel;

    public CarWheel()
    {
    }

    public CarWheel(WheelCollider collider, SceneObject? model = null)
    {
        _wheelCollider = collider;
        _wheelModel = model;
    }

    public WheelSide Side { get; private set; }
    public bool IsDeflated { get; private set; }
    public bool IsDriftMode { get; set; }
    public bool IsSkidding { get; private set; }

    public WheelCollider? Collider => _wheelCollider;
    public SceneObject? Model => _wheelModel;
    public CarAxle? Axle => _connectedAxle;

    public float Rpm => _wheelCollider?.Rpm ?? 0f;
    public float Radius => _wheelCollider?.Radius ?? 0f;
    public float Mass => _wheelCollider?.Mass ?? 0f;
    public Vector3 Position => _wheelCollider?.Object.Position ?? Vector3.Zero;
    public WheelContact Hit => _wheelHit;
    public bool IsGrounded => _isGrounded;
    public int GroundIndex => _groundIndex;
    public float SlipAmountForward => _wheelSlipAmountForward;
    public float SlipAmountSideways => _wheelSlipAmountSideways;
    public float TotalSlip => _totalSlip;
    public FrictionCurve ForwardFriction => _forwardFrictionCurve;
    public FrictionCurve SidewaysFriction => _sidewaysFrictionCurve;

    /// <summary>
    /// True only for a collider that exists and is enabled, which is why the methods that check it
    /// first can use _wheelCollider! without a null test.
    /// </summary>
    private bool IsActive => _wheelCollider is { Enabled: true };

    /// <summary>
    /// Call it before SetFrictionCurvesForward or SetFrictionCurvesSideways, because it replaces
    /// both working and base curves with the collider's own. Without a collider only the axle and
    /// side are stored. Each call also wraps the current model in a new pivot.
    /// </summary>
    public void Setup(bool useFixedWheelColliders, float massKg, CarAxle axle, WheelSide side)
    {
        _connectedAxle = axle;
        Side = side;
        if (_wheelCollider is not { } collider) return;
        // A quarter of the body's weight: 1500 kg under 9.81 m/s² gives about 3679 N per wheel.
        if (massKg > 0f) collider.NominalLoad = massKg * Physics.Gravity.Length() / WheelsPerCar;
        if (useFixedWheelColliders)
        {
            collider.Mass = massKg * WheelColliderMassScale;
            collider.ConfigureSubsteps(WheelColliderSpeedThreshold, WheelColliderStepBelowThreshold, WheelColliderStepAboveThreshold);
        }
        _forwardFrictionCurve = _forwardFrictionCurveDefault = collider.ForwardFriction;
        _sidewaysFrictionCurve = _sidewaysFrictionCurveDefault = collider.SidewaysFriction;

        if (_wheelModel is { } model)
        {
            // Spin the model about its visual centre, whatever pivot the mesh was authored with.
            var pivot = new SceneObject("Pivot_" + model.Name, model.Parent);
            pivot.SetPositionAndRotation(CarUtility.GetBoundsCenter(model), collider.Object.Rotation);
            // Keeping the world pose stops the mesh from jumping when it moves under the pivot;
            // from here on the pivot is what gets posed.
            model.SetParent(pivot, keepWorldPose: true);
            _wheelModel = pivot;
        }
    }

    public void AddMotorTorque(float torque)
    {
        if (IsActive) _motorTorque += torque;
    }

    public void AddBrakeTorque(float torque)
    {
        if (IsActive) _brakeTorque += torque;
    }

    public void AddHandbrakeTorque(float torque)
    {
        if (!IsActive) return;
        _brakeTorque += torque;
        // The same torque also counts as handbrake input, which lowers the sideways grip in
        // Update, so the wheel both brakes and slides more easily.
        _handbrakeInput += MathX.Clamp01(torque * TorqueToHandbrake);
    }

    public void CutTractionTCS(float cutTraction)
    {
        if (IsActive) _cutTractionTCS = cutTraction;
    }

    public void CutBrakeABS(float cutBrake)
    {
        if (IsActive) _cutBrakeABS = cutBrake;
    }

    /// <summary>Sets the collider's steering at once; the wheel inside the turn steers more (Ackermann).</summary>
    public void ApplySteering(float steering)
    {
        if (IsActive) _wheelCollider!.SteerAngle = AckermannAngle(steering, Side, AckermanInsideScale, AckermanOutsideScale);
    }

    public static float AckermannAngle(float steering, WheelSide side, float insideScale, float outsideScale)
    {
        if (steering == 0f) return 0f;
        // Positive steering has the right wheel on the inside. With the default scales, 20° gives
        // about 23.06° on the right and 18.42° on the left. Unknown is treated like Left.
        bool inside = steering > 0f ? side == WheelSide.Right : side != WheelSide.Right;
        return steering * (inside ? insideScale : outsideScale);
    }

    /// <summary>Drive torque after traction control: cut by the forward slip, never turned into a torque of the other sign.</summary>
    public static float CutTorque(float torque, float slipForward, float cut, float rpm)
    {
        float m = torque;
        if (cut != 0f && MathF.Abs(slipForward) > MinSlipForwardForTCS)
        {
            float c = m * MathF.Abs(slipForward) * cut;
            // The cut acts only when torque and spin share a direction. With slip 0.5 and cut 0.8,
            // 400 N·m at 100 rpm becomes 240, and -400 at -100 rpm becomes -240, but -400 at 100
            // rpm stays as it is.
            m = rpm >= 0f ? m - MathF.Max(c, 0f) : m + MathF.Max(-c, 0f);
        }
        // Catches a cut larger than the torque: 400 N·m with slip 1 and cut 1.5 comes to -200 and
        // returns 0. An uncut torque from -1 up to 0 also returns 0.
        bool reversed = torque < -1f ? m > 0f : m < 0f;
        return reversed ? 0f : m;
    }

    /// <summary>Brake torque after the anti-lock cut, never negative.</summary>
    public static float CutBrake(float brake, float cut)
    {
        // A cut of 0.3 turns 1000 N·m into 700, and 1.2 gives -200, which the next line raises to
        // 0. A negative cut on a positive brake is skipped, so it cannot add braking.
        if (cut != 0f && brake * cut >= 0f) brake -= brake * cut;
        return MathF.Max(brake, 0f);
    }

    /// <summary>Steps one smoothed slip towards the contact's (or 0 in the air) at rate clamp01(10 × dt).</summary>
    public static float SmoothSlip(float current, float target, float deltaTime) =>
        MathX.Lerp(current, target, deltaTime * ScaleTimeForLerpFriction);

    /// <summary>Sideways stiffness of a wheel: ground row × traction helper × handbrake loss (20 % at full handbrake).</summary>
    public static float SidewaysStiffness(float groundStiffness, float tractionHelped, float handbrakeInput) =>
        tractionHelped * groundStiffness * (1f - ScaleHandbrakeToStiffness * handbrakeInput);

    /// <summary>Applies this step's torques and frictions to the collider (nothing while it is disabled).</summary>
    public void Update(CarPhysicSettings settings, Vector3 velocity, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!IsActive) return;
        var collider = _wheelCollider!;

        // Inputs are cleared once used, so callers must supply them again for every step.
        collider.MotorTorque = CutTorque(_motorTorque, _wheelSlipAmountForward, _cutTractionTCS, collider.Rpm);
        _motorTorque = 0f;
        _cutTractionTCS = 0f;

        collider.BrakeTorque = CutBrake(_brakeTorque, _cutBrakeABS);
        _brakeTorque = 0f;
        _cutBrakeABS = 0f;

        // A hit without a collider, or within 0.00001 m of the world origin, counts as no contact.
        _isGrounded = collider.GetGroundHit(out var hit) && hit.Collider is not null && hit.Point.LengthSquared() >= 1e-10f;
        _wheelHit = hit;
        _groundIndex = _isGrounded ? settings.GetGroundIndex(hit.Material) : 0;
        // An index past the end of the table falls back to row 0, which is also used in the air.
        if (_groundIndex >= settings.GroundFrictions.Count) _groundIndex = 0;

        float forwardTarget = _isGrounded ? hit.ForwardSlip : 0f;
        float sidewaysTarget = _isGrounded ? hit.SidewaysSlip : 0f;
        float totalTarget = _isGrounded ? (MathF.Abs(hit.ForwardSlip) + MathF.Abs(hit.SidewaysSlip)) * 0.5f : 0f;
        // At a step of 0.02 s the rate is 0.2, so a slip rising from 0 towards 0.5 reads 0.1, then
        // 0.18. In the air the slips fade out instead of dropping to 0 at once.
        _wheelSlipAmountForward = SmoothSlip(_wheelSlipAmountForward, forwardTarget, deltaTime);
        _wheelSlipAmountSideways = SmoothSlip(_wheelSlipAmountSideways, sidewaysTarget, deltaTime);
        _totalSlip = SmoothSlip(_totalSlip, totalTarget, deltaTime);

        var row = settings.GroundFrictions.Count > 0 ? settings.GroundFrictions[_groundIndex] : new CarPhysicSettings.MaterialFrictions();
        IsSkidding = _totalSlip >= row.Slip;
        float forwardStiffness = row.ForwardStiffness;
        float sidewaysStiffness = SidewaysStiffness(row.SidewaysStiffness, _connectedAxle?.TractionHelpedSidewaysStiffness ?? 1f, _handbrakeInput);
        _handbrakeInput = 0f;
        if (IsDeflated)
        {
            forwardStiffness *= DeflatedStiffnessMultiplier;
            sidewaysStiffness *= DeflatedStiffnessMultiplier;
        }
        _forwardFrictionCurve.Stiffness = forwardStiffness;
        _sidewaysFrictionCurve.Stiffness = sidewaysStiffness;

        // Must come before the curves are handed to the collider below, or the drift changes would
        // arrive a step late.
        if (IsDriftMode) Drift(velocity, deltaTime);

        collider.ForwardFriction = _forwardFrictionCurve;
        collider.SidewaysFriction = _sidewaysFrictionCurve;
        collider.WheelDampingRate = row.Damp * DampUnit;
    }

    private void Drift(Vector3 velocity, float deltaTime)
    {
        var collider = _wheelCollider!;
        float vx = Vector3.Dot(velocity, collider.Object.Right);
        // Squaring makes left and right slides count alike. A sideways speed of 5 m/s gives a
        // target of 0.5, and a 0.02 s step moves a tenth of the way there.
        _sqrVel = MathX.Lerp(_sqrVel, vx * vx * ScaleRelativeVelocityDrift, deltaTime * ScaleTimeForLerpDrift);
        if (_wheelHit.ForwardSlip > 0f) _sqrVel += MathF.Abs(_wheelHit.ForwardSlip) * 0.5f;
        ApplyDriftCurves(_sqrVel, _connectedAxle?.IsFront ?? false);
    }

    /// <summary>Loosens the working curves from their base by the drift state <paramref name="q"/>.</summary>
    internal void ApplyDriftCurves(float q, bool front)
    {
        float minFwd = minForwardStiffnessForDrift, maxFwd = maxForwardStiffnessForDrift;
        var forwardBase = _forwardFrictionCurveDefault;
        // Front wheels lose twice the drift state at both curve points, with a halved floor; rear
        // wheels lose it at the extremum and gain it at the asymptote. With base values 1 and 0.5,
        // a state of 0.1 and default limits, the front gets 0.8 and 0.375, the rear 0.9 and 0.75.
        if (front)
        {
            _forwardFrictionCurve.ExtremumValue = MathX.Clamp(forwardBase.ExtremumValue - 2f * q, 0.5f * minFwd, maxFwd);
            _forwardFrictionCurve.AsymptoteValue = MathX.Clamp(forwardBase.AsymptoteValue - 2f * q, 0.5f * minFwd, maxFwd);
        }
        else
        {
            _forwardFrictionCurve.ExtremumValue = MathX.Clamp(forwardBase.ExtremumValue - q, minFwd, maxFwd);
            _forwardFrictionCurve.AsymptoteValue = MathX.Clamp(forwardBase.AsymptoteValue + q, minFwd, maxFwd);
        }
        float minSide = minSidewaysStiffnessForDrift, maxSide = maxSidewaysStiffnessForDrift;
        _sidewaysFrictionCurve.ExtremumValue = MathX.Clamp(_sidewaysFrictionCurveDefault.ExtremumValue - q, minSide, maxSide);
        _sidewaysFrictionCurve.AsymptoteValue = MathX.Clamp(_sidewaysFrictionCurveDefault.AsymptoteValue - q, minSide, maxSide);
    }

    /// <summary>Keeps the visual wheel on the collider: shown while it is enabled, spun, steered, offset and tilted.</summary>
    public void UpdateWheelRotation(float deltaTime)
    {
        if (_wheelModel is not { } model || _wheelCollider is not { } collider) return;
        bool enabled = collider.Enabled;
        if (model.ActiveSelf != enabled) model.SetActive(enabled);
        if (!enabled) return;

        // Wrapping at 360 keeps the angle small however long the car drives; 300 rpm over 0.02 s
        // adds 36°.
        _wheelRotation = MathX.Repeat(_wheelRotation + collider.Rpm * RpmToAnglePerSec * deltaTime, 360f);
        var colliderObject = collider.Object;
        collider.GetWorldPose(out var position, out _);
        var rotation = colliderObject.Rotation * MathX.Euler(_wheelRotation, collider.SteerAngle, 0f);
        // The side comes from the collider's local position rather than Side, so the mirrored
        // offset, camber and caster do not depend on Setup.
        bool left = colliderObject.LocalPosition.X < 0f;
        var right = colliderObject.Right;
        position += right * (left ? Offset : -Offset);
        var forward = colliderObject.Forward;
        // Multiplying from the left applies the tilt after spin and steering, about the collider's
        // own axis, so the lean does not turn with the wheel.
        rotation = MathX.AngleAxis(left ? -Camber : Camber, forward) * rotation;
        rotation = MathX.AngleAxis(left ? -Caster : Caster, right) * rotation;
        model.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Suspension travel for the anti-roll bar: 0 compressed, 1 extended (1 in the air).</summary>
    public float GetTravel(out Vector3 up, out Vector3 position)
    {
        if (_wheelCollider is not { } collider)
        {
            up = Vector3.UnitY;
            position = Vector3.Zero;
            return 1f;
        }
        var obj = collider.Object;
        up = obj.Up;
        position = obj.Position;
        // Also keeps the division below from a zero suspension distance.
        if (!collider.GetGroundHit(out var hit) || collider.SuspensionDistance <= 0f) return 1f;
        float height = obj.InverseTransformPoint(hit.Point).Y;
        // A hit 0.45 m below the collider with radius 0.35 and suspension 0.2 gives 0.5. The
        // result is not clamped.
        return (-height - collider.Radius) / collider.SuspensionDistance;
    }

    public void Deflate()
    {
        if (!IsActive || IsDeflated) return;
        // Captured once, so repeated punctures scale the same full radius: 0.35 m goes to 0.28 m
        // each time.
        if (_defRadius < 0f) _defRadius = _wheelCollider!.Radius;
        _wheelCollider!.Radius = DeflatedRadiusMultiplier * _defRadius;
        IsDeflated = true;
    }

    public void Inflate()
    {
        // A disabled wheel stays deflated; enable its collider before inflating.
        if (!IsActive || !IsDeflated) return;
        if (_defRadius > 0f) _wheelCollider!.Radius = _defRadius;
        IsDeflated = false;
    }

    public void SetFrictionCurvesForward(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue) =>
        _forwardFrictionCurve = _forwardFrictionCurveDefault = new FrictionCurve(extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, 0f);

    public void SetFrictionCurvesSideways(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue) =>
        _sidewaysFrictionCurve = _sidewaysFrictionCurveDefault = new FrictionCurve(extremumSlip, extremumValue, asymptoteSlip, asymptoteValue, 0f);

    /// <summary>Takes the spin angle of another wheel's model (a car taken over from traffic).</summary>
    public void SetupFromTransform(SceneObject transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Reload sets this angle back to 0, so call this after it.
        _wheelRotation = transform.LocalEulerAngles.X;
    }

    /// <summary>A wheel with this one's settings on another collider and model, its state fresh.</summary>
    internal CarWheel CopyFor(WheelCollider? collider, SceneObject? model)
    {
        var copy = (CarWheel)MemberwiseClone();
        copy._wheelCollider = collider;
        copy._wheelModel = model;
        copy._connectedAxle = null;
        // Must follow the collider swap, since Reload zeroes the motor torque of whichever
        // collider the copy holds.
        copy.Reload();
        copy._wheelHit = default;
        copy._isGrounded = false;
        // Makes the copy capture the radius of its own collider at its first deflation.
        copy._defRadius = -1f;
        copy.IsDeflated = false;
        return copy;
    }

    /// <summary>Puts the smoothed and the last contact's slips at given values (tests of the aids that read them).</summary>
    internal void SetSlips(float forward, float sideways)
    {
        _wheelHit.ForwardSlip = forward;
        _wheelHit.SidewaysSlip = sideways;
        _wheelSlipAmountForward = forward;
        _wheelSlipAmountSideways = sideways;
        _totalSlip = (MathF.Abs(forward) + MathF.Abs(sideways)) * 0.5f;
    }

    public void Reload()
    {
        _motorTorque = 0f;
        _brakeTorque = 0f;
        _handbrakeInput = 0f;
        _cutTractionTCS = 0f;
        _cutBrakeABS = 0f;
        _wheelSlipAmountForward = 0f;
        _wheelSlipAmountSideways = 0f;
        _totalSlip = 0f;
        _sqrVel = 0f;
        _wheelRotation = 0f;
        IsSkidding = false;
        // Stops the drive at once instead of leaving the last torque on the collider until the
        // next Update.
        if (_wheelCollider is { } collider) collider.MotorTorque = 0f;
    }
}
