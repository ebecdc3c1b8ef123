using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Traffic;

/// <summary>
/// Drives a traffic car's rigid body. The body floats at ride height (no gravity, height and tilt
/// frozen), so it touches only what it drives into; speed and heading change within grip limits,
/// so a push or a crash moves it like a car and not like a wall.
/// </summary>
internal sealed class RigidTrafficMotion : ITrafficMotion
{
    /// <summary>Sideways grip: the most lateral velocity removed per second, m/s².</summary>
    private const float LateralGrip = 9f;

    /// <summary>Fastest change of the turn rate, rad/s².</summary>
    private const float YawAcceleration = 6f;

    private readonly TrafficVehicle _car;
    private readonly Rigidbody _body;
    private readonly RaycastHit[] _hits = new RaycastHit[4];

    public RigidTrafficMotion(TrafficVehicle car, Rigidbody body)
    {
        _car = car;
        _body = body;
        body.BodyType = BodyType.Dynamic;
        body.Mass = car.Mass;
        body.UseGravity = false;
        body.Constraints = FrozenAxes.PositionY | FrozenAxes.RotationX | FrozenAxes.RotationZ;
        body.Drag = 0f;
        body.AngularDrag = 0f;
    }

    public Vector3 Position => _body.Position;

    public Quaternion Rotation => _body.Rotation;

    public Vector3 Velocity => _body.Velocity;

    public void Drive(float targetSpeed, float yawRate, float acceleration, float braking, float deltaTime)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, _body.Rotation);
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var velocity = _body.Velocity;
        float along = Vector3.Dot(velocity, forward);
        float side = Vector3.Dot(velocity, right);
        float limit = (targetSpeed > along && along >= 0f) || (targetSpeed < along && along <= 0f) ? acceleration : braking;
        along = MathX.MoveTowards(along, targetSpeed, limit * deltaTime);
        side = MathX.MoveTowards(side, 0f, LateralGrip * deltaTime);
        _body.Velocity = forward * along + right * side;
        float yaw = _body.AngularVelocity.Y;
        _body.AngularVelocity = new Vector3(0f, MathX.MoveTowards(yaw, yawRate, YawAcceleration * deltaTime), 0f);
    }

    public void Teleport(Vector3 position, Quaternion rotation, float speed)
    {
        _body.Position = position;
        _body.Rotation = rotation;
        _body.Velocity = Vector3.Transform(Vector3.UnitZ, rotation) * speed;
        _body.AngularVelocity = Vector3.Zero;
    }

    public float ProbeAhead(float length, int layerMask, out SceneObject? hit)
    {
        hit = null;
        var rotation = _body.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var start = _body.Position + forward * (_car.HalfLength + 0.3f) + Vector3.UnitY * 0.9f;
        var half = new Vector3(_car.Width * 0.4f, 0.45f, 0.1f);
        int count = Physics.BoxCastNonAlloc(start, half, forward, _hits, rotation, length, layerMask, QueryTriggers.Ignore, _body);
        float nearest = -1f;
        for (int i = 0; i < count; i++)
        {
            if (_hits[i].Object.IsChildOf(_car.Object)) continue;
            if (nearest < 0f || _hits[i].Distance < nearest)
            {
                nearest = _hits[i].Distance;
                hit = _hits[i].BodyObject;
            }
        }
        return nearest < 0f ? -1f : nearest + 0.3f;
    }
}
