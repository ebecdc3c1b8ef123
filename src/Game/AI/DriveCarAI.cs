/*
 * Turns a target point, a point beyond it and the car's state into pedals, steering and a
 * gear-change request, once per call of DriveTo. Each call resets the outputs, finds the point to
 * aim at, casts the probes, lets CheckObstacle choose between following the target, holding
 * straight, swerving and backing out, and ends in FinalUpdate, which settles direction, throttle
 * ramp and limits. The steps talk through fields, so the probes must be fresh before CheckObstacle
 * reads them. The throttle timer, the extra probe length and ForceDriveBack outlive a call, so
 * each car needs its own instance.
 */
using System.Numerics;
using Brask.AI;
using CityPatrol.Engine;
using CarPhysicComponent = Brask.CarPhysic.CarPhysic;

namespace Brask.Traffic;

/// <summary>
/// A computer driver's judgement for one physics step: from two points on the road ahead and six box probes
/// round the car, the pedals, the steering and whether to back out.
/// </summary>
public sealed class DriveCarAI
{
    public const float ScaleBrakeBySpeedMs = 5f;
    public const float MsToKmH = 3.6f;
    public const float Speed100kmhToNormal = 0.037037037f;
    /// <summary>
    /// Metres of probe length per m/s of speed: at 20 m/s the boxes reach about 22 m further than
    /// at rest.
    /// </summary>
    public const float RaycastDistanceBySpeed = 1.1111112f;
    public const float ScaleHalfSize = 0.45f;
    public const float MinSpeedMsBrake = 1f;
    public const float DriveBackForwardForMinDistance = 1f;
    public const float DriveBackSideForMinDistance = 0.25f;
    public const float DriveBackAddDistance = 2f;
    /// <summary>
    /// Metres per second by which the extra probe length shrinks: the 2 m that backing out sets
    /// take 16 s of forward driving to fade.
    /// </summary>
    public const float ScaleDeflateAddDistancebyTime = 0.125f;

    /// <summary>What the probes never count as an obstacle: the road under the car, zones, loose props, people.</summary>
    public static readonly string[] IgnoreLayerCast = ["Road", "EventTrigger", "Obstacles", "Player"];

    /// <summary>Every layer but the ignored ones, by the layer names in force now (a scene build names them).</summary>
    public static int RaycastLayers => ~Layers.GetMask(IgnoreLayerCast);

    /// <summary>
    /// Looked up again on each DriveTo, since the layer names can change with the scene, then
    /// shared by all the casts of that step.
    /// </summary>
    private int _raycastLayers;

    private readonly RaycastHit[] _raycastHits = new RaycastHit[5];
    /// <summary>
    /// Seconds the throttle has been down without a break; one step without throttle puts it back
    /// to 0.
    /// </summary>
    private float _throttleTime;
    /// <summary>
    /// Extra metres of probe length left over from the last backing out. It also raises the
    /// distances at which CheckObstacle backs out again, so the car doesn't creep straight back to
    /// the same obstacle.
    /// </summary>
    private float _raycastAddDistance;

    private Vector3 _backPosition;
    private Vector3 _targetPosition;
    private Vector3 _nextPosition;

    private float _raycastDistance;
    private Vector3 _raycastPosition;
    private Vector3 _raycastBoxSize;
    private Quaternion _rightRaycastRotation;
    private Vector3 _rightRaycastDirection;
    private Quaternion _leftRaycastRotation;
    private Vector3 _leftRaycastDirection;
    private Vector3 _forwardRaycastDirection;
    private Vector3 _targetRaycastDiretion;
    private Vector3 _sideOffset;
    private float _sideOffsetRange;

    /// <summary>
    /// A distance of −1 means free and is compared exactly, so every ordering test between two
    /// probes must first rule it out or ask for a value above 0.
    /// </summary>
    private float _forwardRaycastDistance = -1f;
    private float _targetRaycastDistance = -1f;
    private float _rightRaycastDistance = -1f;
    private float _rightRaycastOffsetDistance = -1f;
    private float _leftRaycastDistance = -1f;
    private float _leftRaycastOffsetDistance = -1f;

    // The car as read at the start of the step.
    private Vector3 _up;
    private Quaternion _rotation;
    private Vector3 _size;
    private float _maxSteerAngle;
    private Rigidbody? _body;
    private SceneObject? _root;

    /// <summary>
    /// The outputs hold until the next DriveTo. Afterwards the pedals lie within 0..1, the throttle
    /// no higher than the driver's MaximumThrottle, and Steer runs from −1 (left) to 1 (right).
    /// </summary>
    public float Throttle { get; private set; }
    public float Brake { get; private set; }
    public float Handbrake { get; private set; }
    public float Steer { get; private set; }

    /// <summary>Ask the gearbox to change between reverse and forward.</summary>
    public bool Reverse { get; private set; }

    /// <summary>The driver wants to back out.</summary>
    public bool DriveBack { get; private set; }

    /// <summary>Lateral room, metres: the race widens an opponent's offset from the centre line by it.</summary>
    public float SideOffset => _sideOffsetRange;

    /// <summary>Set by a watchdog that saw no progress: back out whatever the probes say.</summary>
    public bool ForceDriveBack { get; set; }

    public float RaycastAddDistance => _raycastAddDistance;

    /// <summary>Metres to the first obstacle of each probe, −1 when free: forward, target, right, right offset, left, left offset.</summary>
    public (float F, float T, float R, float RO, float L, float LO) Probes =>
        (_forwardRaycastDistance, _targetRaycastDistance, _rightRaycastDistance, _rightRaycastOffsetDistance, _leftRaycastDistance, _leftRaycastOffsetDistance);

    public Vector3 TargetPosition => _targetPosition;
    public Vector3 NextPosition => _nextPosition;

    public void DriveTo(Vector3 targetPoint, Vector3 nextPoint, CarPhysicComponent car, CarAISettings settings, float deltaTime)
    {
        ArgumentNullException.ThrowIfNull(car);
        ArgumentNullException.ThrowIfNull(settings);
        // Full throttle is the starting point: a path that neither brakes nor follows a bend, such
        // as KeepStraight, leaves it so.
        Throttle = 1f;
        Brake = 0f;
        Handbrake = 0f;
        Steer = 0f;
        Reverse = false;
        _raycastLayers = RaycastLayers;
        _body = car.Rigidbody;
        _root = car.Object.Root;
        // Without a rigidbody the object's own position and rotation serve, and the speed below
        // counts as 0.
        _backPosition = _body?.Position ?? car.Object.Position;
        _rotation = _body?.Rotation ?? car.Object.Rotation;
        _up = Vector3.Transform(Vector3.UnitY, _rotation);
        _size = car.Size;
        // A car without steering would divide by zero below; it still brakes and backs out straight.
        _maxSteerAngle = MathF.Max(car.MaxSteerAngle, 1f);
        _targetPosition = targetPoint;
        _nextPosition = nextPoint;
        float v = _body?.Velocity.Length() ?? 0f;
        bool inReverse = car.IsReversing;

        float prediction = GetPrediction(_backPosition, v, targetPoint, nextPoint, settings.PredictionTimeSec, out var predicted);
        UpdateRaycasts(predicted, v);
        // CheckObstacle must run first, as it sets the DriveBack tested after it. Its true result
        // alone isn't enough: the target may be open while the car is too near something to go on.
        if (CheckObstacle(v, inReverse, settings, deltaTime) && !DriveBack) SteerToTarget(v, targetPoint, predicted, prediction, settings);
        // The watchdog's request replaces the steering chosen above, yet still goes through
        // FinalUpdate, so a rolling car brakes before it changes direction.
        if (ForceDriveBack && !DriveBack) BackOut(MathX.SignedAngle(Forward, _targetRaycastDiretion, _up));
        FinalUpdate(car, settings, v, deltaTime);
    }

    /// <summary>How far the driver looks past the target (0..1) and the point he aims at: further towards the next point the sooner he arrives.</summary>
    public static float GetPrediction(Vector3 position, float speed, Vector3 target, Vector3 next, float predictionTimeSec, out Vector3 predicted)
    {
        // A standing car has no arrival time; 0 fails the test below and the driver aims at the
        // target itself.
        float t = speed > 0f ? Vector3.Distance(position, target) / speed : 0f;
        if (t > 0f && t < predictionTimeSec)
        {
            // With 30 m to go at 20 m/s, t is 1.5 s; against 3.5 s that gives 1 − 1.5 / 3.5 =
            // 0.57, so the aim lies 57% of the way from target to next point.
            float prediction = 1f - t / predictionTimeSec;
            predicted = Vector3.Lerp(target, next, MathX.Clamp01(prediction));
            return prediction;
        }
        predicted = target;
        return 0f;
    }

    private Vector3 Forward => _forwardRaycastDirection;

    private void UpdateRaycasts(Vector3 predicted, float v)
    {
        var s = _size;
        _forwardRaycastDirection = Vector3.Transform(Vector3.UnitZ, _rotation);
        var toPredicted = predicted - _backPosition;
        // At the point itself there is no direction to probe: the target probe stays free.
        bool hasTarget = toPredicted.LengthSquared() > 1e-8f;
        _targetRaycastDiretion = hasTarget ? Vector3.Normalize(toPredicted) : Forward;
        _raycastBoxSize = new Vector3(ScaleHalfSize * s.X, ScaleHalfSize * s.Y, 0.25f);
        // For a car 4 m long at 20 m/s with no extra length: 0.45 + 22.2 = about 22.7 m.
        _raycastDistance = 0.25f * ScaleHalfSize * s.Z + RaycastDistanceBySpeed * v + _raycastAddDistance;
        // The boxes start ahead of the car's middle, 1.35 m for a length of 4 m, and are raised by
        // 0.45 of its height.
        _raycastPosition = _backPosition + Forward * (0.75f * ScaleHalfSize * s.Z) + _up * (ScaleHalfSize * s.Y);
        // The side probes point where the wheels would at full lock, so they test the sharpest
        // turn the car can start.
        var right = _rotation * MathX.Euler(0f, _maxSteerAngle, 0f);
        var left = _rotation * MathX.Euler(0f, -_maxSteerAngle, 0f);
        _rightRaycastDirection = Vector3.Transform(Vector3.UnitZ, right);
        _leftRaycastDirection = Vector3.Transform(Vector3.UnitZ, left);
        _rightRaycastRotation = right;
        _leftRaycastRotation = left;
        // For a car 2 m wide: 2 + 0.5 × 0.9 = 2.45 m. CheckObstacle sets it back to 0 unless it
        // swerves, so SideOffset is 0 on a free road; _sideOffset below keeps the full shift for
        // the casts.
        _sideOffsetRange = s.X + 0.5f * _raycastBoxSize.X;
        _sideOffset = Vector3.Transform(Vector3.UnitX, _rotation) * _sideOffsetRange;

        _forwardRaycastDistance = Cast(_raycastPosition, Forward, _rotation);
        _targetRaycastDistance = hasTarget ? Cast(_raycastPosition, _targetRaycastDiretion, _rotation) : -1f;
        _rightRaycastDistance = Cast(_raycastPosition, _rightRaycastDirection, _rightRaycastRotation);
        _leftRaycastDistance = Cast(_raycastPosition, _leftRaycastDirection, _leftRaycastRotation);
        _rightRaycastOffsetDistance = Cast(_raycastPosition + _sideOffset, Forward, _rotation);
        _leftRaycastOffsetDistance = Cast(_raycastPosition - _sideOffset, Forward, _rotation);
    }

    /// <summary>Metres to the first thing in the way that is neither a zone nor part of this car, or −1.</summary>
    private float Cast(Vector3 origin, Vector3 direction, Quaternion rotation)
    {
        // The car's own body is left out of the query, so its colliders never fill the buffer.
        int count = Physics.BoxCastNonAlloc(origin, _raycastBoxSize, direction, _raycastHits, rotation, _raycastDistance, _raycastLayers, QueryTriggers.Ignore, _body);
        for (int i = 0; i < count; i++)
        {
            var hit = _raycastHits[i];
            // The root test also drops parts of the car that don't belong to the excluded body,
            // and the whole car when it has no body.
            if (hit.Collider is null || hit.Collider.IsTrigger || hit.Object.Root == _root) continue;
            return hit.Distance;
        }
        return -1f;
    }

    /// <summary>Swerves, brakes or backs out when the probes see something; true when the way to the target is clear.</summary>
    private bool CheckObstacle(float v, bool inReverse, CarAISettings settings, float dt)
    {
        var (f, t, r, ro, l, lo) = Probes;
        float theta = _maxSteerAngle * MathX.Deg2Rad;
        // The sideways shift needed to pass an obstacle; the same formula as the offset of the
        // side lanes.
        float w = _size.X + 0.5f * _raycastBoxSize.X;
        // Room to shift sideways by w at full lock, plus a car's length. With w = 2.45, a length
        // of 4 and 30° of lock: 4 + 2.45 / 0.577 = 8.2 m.
        float z = _size.Z + w / MathF.Tan(theta);
        float d = MathX.SignedAngle(Forward, _targetRaycastDiretion, _up);
        bool moving = v > MinSpeedMsBrake;
        // Distance along a side probe at which the car has moved w sideways: 2.45 / 0.5 = 4.9 m at
        // 30°. A side hit at 6 m is thus clear (above 4.9) but not open (below 8.2).
        float sideLimit = w / MathF.Sin(theta);
        bool rightClear = (r == -1f || r > sideLimit) && (ro == -1f || ro > z);
        bool leftClear = (l == -1f || l > sideLimit) && (lo == -1f || lo > z);
        bool rightOpen = r == -1f || r > z;
        bool leftOpen = l == -1f || l > z;
        bool forwardBlocked = f != -1f, targetBlocked = t != -1f;
        // Going forward, anything ahead calls for the brake; at a crawl only when neither side is
        // clear. In reverse it starts as false, so the car can back away from what lies ahead.
        bool needToBrake = (moving && !inReverse && forwardBlocked) || (!inReverse && forwardBlocked && !rightClear && !leftClear);
        DriveBack = false;
        var turnDirection = Forward;
        bool steerToTarget = false;

        if (!rightClear && !leftClear && !rightOpen && !leftOpen && forwardBlocked && targetBlocked)
        {
            _sideOffsetRange = 0f;
            DriveBack = true;
            // In this branch needToBrake is true just while the car isn't in reverse yet, so the
            // handbrake lets go once it is.
            if (needToBrake) Handbrake = 1f;
        }
        else if (targetBlocked && !forwardBlocked && d >= 0f && !(rightClear && rightOpen))
        {
            // The road ahead is free but the turn right to the target is not: drive on until the
            // side opens.
            KeepStraight();
        }
        else if (!forwardBlocked)
        {
            // A target on the right gets here only if its probe is free or the right side is both
            // clear and open; the case above took the rest.
            if (d >= 0f || (leftClear && leftOpen))
            {
                _sideOffsetRange = 0f;
                steerToTarget = true;
            }
            else KeepStraight();
        }
        else if (!targetBlocked)
        {
            _sideOffsetRange = 0f;
            steerToTarget = true;
        }
        else
        {
            // A free lane beats a blocked one, since lo = −1 fails lo > 0. With both blocked the
            // longer wins: ro = 12 and lo = 10 give right. On a tie both hold, and TryTurnToTarget
            // decides by the target's side.
            bool rightOffset = rightClear && (ro == -1f || (ro >= lo && lo > 0f));
            bool leftOffset = leftClear && (lo == -1f || (lo >= ro && ro > 0f));
            bool rightPossible = rightOpen && !leftOffset && (r == -1f || (r >= l && l > 0f));
            bool leftPossible = leftOpen && !rightOffset && (l == -1f || (l >= r && r > 0f));
            TryTurnToTarget(d >= 0f, rightOffset, leftOffset, rightPossible, leftPossible, ref turnDirection, ref needToBrake);
        }

        if (needToBrake)
        {
            if (moving && ((f > 0f && f < _raycastAddDistance + DriveBackForwardForMinDistance)
                || (r > 0f && l > 0f && MathF.Min(r, l) < _raycastAddDistance + DriveBackSideForMinDistance)))
            {
                // The division holds: moving means v is above 1, and needToBrake is only set with
                // something ahead, so f isn't −1. At f = 0.8 and v = 2 the hit is 0.4 s off, which
                // against 3.5 s pulls the handbrake to 0.89.
                if (f / v < settings.PredictionTimeSec) Handbrake = MathF.Max(Handbrake, MathX.Clamp01(1f - f / v / settings.PredictionTimeSec));
                DriveBack = true;
            }
            else if (!DriveBack)
            {
                float brakeBySpeed = settings.BrakeBySpeedForObstacle.Evaluate(v);
                // Steer is still 0 here unless TryTurnToTarget picked a side, so this tells a
                // swerve from plain braking.
                if (Steer != 0f)
                {
                    float m = settings.ThrottleAndBrakeByPredictionRotate.Evaluate(MathX.Clamp01(1f - Vector3.Dot(Forward, turnDirection)));
                    if (m > 0f)
                    {
                        // This throttle lasts only if the brake by speed is 0, as FinalUpdate
                        // drops the throttle for any brake.
                        Throttle = m;
                        Brake = brakeBySpeed;
                    }
                    else
                    {
                        Throttle = 0f;
                        Brake = MathF.Max(brakeBySpeed, -m);
                    }
                }
                else Brake = brakeBySpeed;
            }
        }

        // The extra length shrinks only in forward gear; while the car is still in reverse it
        // stays whole.
        if (DriveBack) BackOut(d);
        else if (!inReverse) _raycastAddDistance = MathF.Max(0f, _raycastAddDistance - ScaleDeflateAddDistancebyTime * dt);
        return steerToTarget;
    }

    private void KeepStraight()
    {
        _sideOffsetRange = 0f;
        Steer = 0f;
    }

    // Backing out, the wheels turn against the target so the nose swings towards it.
    private void BackOut(float d)
    {
        DriveBack = true;
        _raycastAddDistance = DriveBackAddDistance;
        // With 30° of lock and the target 15° to the right, the wheels go half way to the left.
        Steer = MathX.Clamp(-d / _maxSteerAngle, -1f, 1f);
    }

    /// <summary>
    /// Picks a side once both the forward and the target probe are blocked. The target's side comes
    /// first, and on each side the shift into the next lane before the full turn; with no choice
    /// left the car backs out.
    /// </summary>
    private void TryTurnToTarget(bool targetOnRight, bool rightOffset, bool leftOffset, bool rightPossible, bool leftPossible, ref Vector3 turn, ref bool needToBrake)
    {
        var forward = Forward;
        var (_, _, r, ro, l, lo) = Probes;
        // The ref values are handed in because a local function can't capture the ref parameters
        // of its method.
        void Choose(float steer, Vector3 direction, float probe, ref Vector3 turnDirection, ref bool brake)
        {
            Steer = steer;
            turnDirection = direction;
            brake |= probe != -1f;
        }
        if (targetOnRight)
        {
            // The average isn't normalized: its dot product with forward is (1 + cos) / 2, so the
            // throttle curve sees half the bend of a full turn, 0.067 instead of 0.134 at 30°.
            if (rightOffset) Choose(1f, (forward + _rightRaycastDirection) * 0.5f, ro, ref turn, ref needToBrake);
            else if (rightPossible) Choose(1f, _rightRaycastDirection, r, ref turn, ref needToBrake);
            else if (leftOffset) Choose(-1f, (forward + _leftRaycastDirection) * 0.5f, lo, ref turn, ref needToBrake);
            else if (leftPossible) Choose(-1f, _leftRaycastDirection, l, ref turn, ref needToBrake);
            else
            {
                _sideOffsetRange = 0f;
                DriveBack = true;
            }
            return;
        }
        if (leftOffset) Choose(-1f, (forward + _leftRaycastDirection) * 0.5f, lo, ref turn, ref needToBrake);
        else if (leftPossible)
        {
            _sideOffsetRange = 0f;
            Choose(-1f, _leftRaycastDirection, l, ref turn, ref needToBrake);
        }
        else if (rightOffset) Choose(1f, (forward + _rightRaycastDirection) * 0.5f, ro, ref turn, ref needToBrake);
        else
        {
            _sideOffsetRange = 0f;
            if (rightPossible) Choose(1f, _rightRaycastDirection, r, ref turn, ref needToBrake);
            else DriveBack = true;
        }
    }

    /// <summary>Steers at the target, leaning towards the predicted point, and eases off for a sharp bend ahead.</summary>
    private void SteerToTarget(float v, Vector3 target, Vector3 predicted, float prediction, CarAISettings settings)
    {
        var toTarget = target - _backPosition;
        float a = toTarget.Length();
        // On top of the target there is no direction to normalize, so the wheels stay straight.
        if (a < 1e-4f)
        {
            Steer = 0f;
            return;
        }
        var t = toTarget / a;
        var toPredicted = predicted - _backPosition;
        if (prediction > 0f && toPredicted.LengthSquared() > 1e-8f)
        {
            var p = Vector3.Normalize(toPredicted);
            // The bend counts more the sooner the target is reached. At 20 m/s and 25 m the factor
            // is 5 × 20 / 25 = 4, so a 60° bend (1 − 0.5) gives x = 2, full brake on the default
            // curve.
            float x = MathF.Max(ScaleBrakeBySpeedMs * v / a, 1f) * (1f - Vector3.Dot(t, p));
            float c = settings.ThrottleAndBrakeByPredictionRotate.Evaluate(x);
            if (c <= 0f)
            {
                Brake = MathF.Max(Brake, -c);
                Throttle = 0f;
            }
            else Throttle = c;
            // From x = 1 on the bend is too sharp to cut into early, so the car steers at the
            // target alone.
            if (x < 1f) t = Vector3.Lerp(t, p, MathX.Clamp01(settings.PredictionSteering.Evaluate(prediction)));
        }
        Steer = MathX.Clamp(MathX.SignedAngle(Forward, t, _up) / _maxSteerAngle, -1f, 1f);
    }

    private void FinalUpdate(CarPhysicComponent car, CarAISettings settings, float v, float dt)
    {
        // True while the gear and the wanted direction differ, so it asks for reverse and for
        // forward alike.
        Reverse = DriveBack != car.IsReversing;
        // Stop before changing direction: the gearbox only changes below walking pace.
        if (v * MsToKmH > 1f && Reverse)
        {
            Brake = 1f;
            Throttle = 0f;
        }
        else if (Brake > 0f) Throttle = 0f;
        // This runs after the brake has cleared the throttle, so braking restarts the ramp. With 1
        // s to full throttle, half a second of driving allows 0.5; a setting of 0 skips the
        // division.
        if (settings.TimeSecToMaximumThrottle > 0f)
        {
            _throttleTime = Throttle > 0f ? _throttleTime + dt : 0f;
            Throttle *= MathX.Clamp01(_throttleTime / settings.TimeSecToMaximumThrottle);
        }
        Throttle = MathX.Clamp(Throttle, 0f, settings.MaximumThrottle);
        Brake = MathX.Clamp01(Brake);
        Handbrake = MathX.Clamp01(Handbrake);
        Steer = MathX.Clamp(Steer, -1f, 1f);
    }
}
