using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>
/// An oriented box that walking agents plan around while it is enabled (a parked car, a stopped van).
/// The box follows its object's pose; <see cref="NavObstacles"/> lists the live ones of a runtime.
/// </summary>
public sealed class NavObstacle : Component
{
    /// <summary>Centre of the box in the object's frame, m.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Full extents of the box (x, y, z in the object's frame), m.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>The box's centre in the world.</summary>
    public Vector3 WorldCenter => Object.TransformPoint(Center);

    /// <summary>
    /// Whether a point lies inside the box grown by <paramref name="margin"/> on every side (an agent's radius),
    /// ignoring height beyond the box's own extent.
    /// </summary>
    public bool Contains(Vector3 point, float margin = 0f)
    {
        var local = Vector3.Transform(point - WorldCenter, Quaternion.Inverse(Object.Rotation));
        var half = Size * 0.5f + new Vector3(margin);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    /// <summary>The box's four ground corners (world, at the centre's height), in order round the box.</summary>
    public Vector3[] GroundCorners(float margin = 0f)
    {
        var half = new Vector2(Size.X * 0.5f + margin, Size.Z * 0.5f + margin);
        var rotation = Object.Rotation;
        var centre = WorldCenter;
        return
        [
            centre + Vector3.Transform(new Vector3(-half.X, 0f, -half.Y), rotation),
            centre + Vector3.Transform(new Vector3(half.X, 0f, -half.Y), rotation),
            centre + Vector3.Transform(new Vector3(half.X, 0f, half.Y), rotation),
            centre + Vector3.Transform(new Vector3(-half.X, 0f, half.Y), rotation),
        ];
    }

    protected override void OnEnabled() => NavObstacles.Of(Object.Runtime)?.Add(this);

    protected override void OnDisabled() => Object.Runtime?.GetSystem<NavObstacles>()?.Remove(this);
}

/// <summary>The enabled path obstacles of one runtime, for walking agents to steer and plan around.</summary>
public sealed class NavObstacles : IEngineSystem
{
    private readonly List<NavObstacle> _live = new();

    /// <summary>The runtime's obstacle list (made on first use); null without a runtime.</summary>
    public static NavObstacles? Of(EngineRuntime? runtime)
    {
        if (runtime is null) return null;
        var system = runtime.GetSystem<NavObstacles>();
        if (system is null)
        {
            system = new NavObstacles();
            runtime.AddSystem(system);
        }
        return system;
    }

    /// <summary>Obstacles enabled right now.</summary>
    public IReadOnlyList<NavObstacle> Live => _live;

    /// <summary>The live obstacles whose box, grown by <paramref name="margin"/>, holds the point.</summary>
    public IEnumerable<NavObstacle> At(Vector3 point, float margin = 0f) => _live.Where(o => o.Contains(point, margin));

    internal void Add(NavObstacle obstacle)
    {
        if (!_live.Contains(obstacle)) _live.Add(obstacle);
    }

    internal void Remove(NavObstacle obstacle) => _live.Remove(obstacle);

    void IEngineSystem.SceneUnloaded(Scene scene) => _live.RemoveAll(o => !o.IsAlive);
}
