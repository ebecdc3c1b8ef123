using System.Numerics;

namespace CityPatrol.Engine.Navigation;

/// <summary>
/// Something solid that comes and goes on the walkable area (a stopped car, the player's body). It is not cut out
/// of the area: walking agents steer round it. Register it with <see cref="NavArea.AddObstacle"/>.
/// </summary>
public interface INavObstacle
{
    /// <summary>False while it should be ignored (switched off, or moving and minding its own way).</summary>
    bool IsBlocking { get; }

    /// <summary>Its outline seen from above.</summary>
    NavFootprint Footprint { get; }
}

/// <summary>An oriented rectangle on the ground plane: centre, half size along its own right (x) and forward (y), and its forward.</summary>
public readonly record struct NavFootprint(Vector2 Center, Vector2 HalfSize, Vector2 Forward)
{
    /// <summary>A circle (or a square body) around a ground position.</summary>
    public static NavFootprint Round(Vector3 position, float radius) => new(new Vector2(position.X, position.Z), new Vector2(radius, radius), Vector2.UnitY);

    /// <summary>The footprint's point nearest to a ground point (the point itself when inside).</summary>
    public Vector2 ClosestPoint(Vector2 point)
    {
        var forward = Forward.LengthSquared() > 1e-8f ? Vector2.Normalize(Forward) : Vector2.UnitY;
        // Right of forward on the ground, x right and z forward.
        var right = new Vector2(forward.Y, -forward.X);
        var d = point - Center;
        float x = Math.Clamp(Vector2.Dot(d, right), -HalfSize.X, HalfSize.X);
        float y = Math.Clamp(Vector2.Dot(d, forward), -HalfSize.Y, HalfSize.Y);
        return Center + right * x + forward * y;
    }
}

/// <summary>A body agents steer round (the player's): a round footprint that follows its object.</summary>
public sealed class NavBodyObstacle : Component, INavObstacle
{
    /// <summary>Metres.</summary>
    public float Radius = 0.35f;

    private NavArea? _area;

    public bool IsBlocking => IsActiveAndEnabled;

    public NavFootprint Footprint => NavFootprint.Round(Transform.Position, Radius);

    protected override void OnEnabled()
    {
        _area = NavArea.Of(Object.Scene);
        _area?.AddObstacle(this);
    }

    protected override void OnDisabled()
    {
        _area?.RemoveObstacle(this);
        _area = null;
    }
}
