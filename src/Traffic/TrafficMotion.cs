using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Traffic;

/// <summary>How a traffic car's driver moves its body: the driver asks for a speed and a turn rate.</summary>
internal interface ITrafficMotion
{
    Vector3 Position { get; }

    Quaternion Rotation { get; }

    Vector3 Velocity { get; }

    /// <summary>Moves towards <paramref name="targetSpeed"/> (m/s, negative backs up) within the given acceleration limits, turning at <paramref name="yawRate"/> (rad/s, positive to the right).</summary>
    void Drive(float targetSpeed, float yawRate, float acceleration, float braking, float deltaTime);

    void Teleport(Vector3 position, Quaternion rotation, float speed);

    /// <summary>Distance from the front bumper to the first obstacle within <paramref name="length"/> metres ahead, or -1; <paramref name="hit"/> is its object.</summary>
    float ProbeAhead(float length, int layerMask, out SceneObject? hit);
}

/// <summary>Moves the car's object directly along its heading: for scenes without a physics world.</summary>
internal sealed class KinematicTrafficMotion : ITrafficMotion
{
    private readonly TrafficVehicle _car;
    private float _speed;

    public KinematicTrafficMotion(TrafficVehicle car)
    {
        _car = car;
    }

    public Vector3 Position => _car.Object.Position;

    public Quaternion Rotation => _car.Object.Rotation;

    public Vector3 Velocity => Vector3.Transform(Vector3.UnitZ, Rotation) * _speed;

    public void Drive(float targetSpeed, float yawRate, float acceleration, float braking, float deltaTime)
    {
        float limit = (targetSpeed > _speed && _speed >= 0f) || (targetSpeed < _speed && _speed < 0f) ? acceleration : braking;
        _speed = MathX.MoveTowards(_speed, targetSpeed, limit * deltaTime);
        var obj = _car.Object;
        var rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawRate * deltaTime) * obj.Rotation);
        obj.SetPositionAndRotation(obj.Position + Vector3.Transform(Vector3.UnitZ, rotation) * _speed * deltaTime, rotation);
    }

    public void Teleport(Vector3 position, Quaternion rotation, float speed)
    {
        _car.Object.SetPositionAndRotation(position, rotation);
        _speed = speed;
    }

    public float ProbeAhead(float length, int layerMask, out SceneObject? hit)
    {
        hit = null;
        return -1f;
    }
}
