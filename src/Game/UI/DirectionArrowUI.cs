using System.Numerics;
using Brask.Utility;
using CityPatrol.Engine;

namespace Brask.UI;

/// <summary>The glowing arrow over the player's car that points at where he must drive next.</summary>
public sealed class DirectionArrowUI : Component
{
    /// <summary>Metres above the car's origin: clear of the roof of every car.</summary>
    public const float Height = 2.6f;

    public SceneObject? _arrow;

    /// <summary>Degrees per second the arrow turns towards its target.</summary>
    public float _turnSpeed = 540f;

    private SceneObject? _car;
    private Vector3 _target;
    private Quaternion _heading = Quaternion.Identity;

    public static DirectionArrowUI? Instance { get; private set; }

    public bool IsShown => _arrow is { ActiveSelf: true };

    public Vector3 Target => _target;

    /// <summary>The way the arrow points now (level, unit).</summary>
    public Vector3 Heading => Vector3.Transform(Vector3.UnitZ, _heading);

    public static DirectionArrowUI Create()
    {
        var root = new SceneObject("DirectionArrow");
        var arrow = new SceneObject("Arrow", root);
        arrow.AddComponent(new MeshRenderer(ArrowMesh(), new Material("Direction arrow", Color.White) { Emission = new Color(0.1f, 0.6f, 0.15f) }));
        arrow.SetActive(false);
        return root.AddComponent(new DirectionArrowUI { _arrow = arrow });
    }

    /// <summary>A flat arrow 2.2 m long pointing along +z: a shaft and a head, with a little depth.</summary>
    public static Mesh ArrowMesh()
    {
        var color = new Color(0.25f, 1f, 0.35f);
        var mesh = new MeshBuilder();
        mesh.AddBox(new Vector3(0f, 0f, -0.35f), new Vector3(0.4f, 0.12f, 1.1f), color);
        Vector3 tip = new(0f, 0f, 0.85f), l = new(-0.6f, 0f, 0.2f), r = new(0.6f, 0f, 0.2f);
        var up = new Vector3(0f, 0.06f, 0f);
        mesh.AddTriangle(l + up, tip + up, r + up, color);
        mesh.AddTriangle(r - up, tip - up, l - up, color);
        mesh.AddQuad(l - up, l + up, tip + up, tip - up, color);
        mesh.AddQuad(tip - up, tip + up, r + up, r - up, color);
        mesh.AddQuad(r - up, r + up, l + up, l - up, color);
        return mesh.ToMesh("Direction arrow");
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the arrow over the car, pointing at the target.</summary>
    public void SetTarget(SceneObject car, Vector3 target)
    {
        _car = car;
        _target = target;
        if (_arrow is { ActiveSelf: false } arrow)
        {
            arrow.SetActive(true);
            _heading = Aim(_heading, car.Position, target);
            Place(0f);
        }
    }

    public void Reset()
    {
        _car = null;
        _arrow.SetActiveEx(false);
    }

    /// <summary>The level heading from a point to a target; with no level direction (the target straight above or below, or reached), the old heading.</summary>
    public static Quaternion Aim(Quaternion heading, Vector3 from, Vector3 target)
    {
        var flat = target - from;
        flat.Y = 0f;
        return flat.LengthSquared() < 1e-6f ? heading : MathX.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
    }

    protected override void OnAfterFrame() => Place(Clock.DeltaTime);

    private void Place(float deltaTime)
    {
        if (_arrow is not { ActiveSelf: true } arrow) return;
        if (_car is not { IsDestroyed: false } car)
        {
            Reset();
            return;
        }
        var aim = Aim(_heading, car.Position, _target);
        _heading = deltaTime > 0f ? MathX.RotateTowards(_heading, aim, _turnSpeed * deltaTime) : aim;
        arrow.SetPositionAndRotation(car.Position + Vector3.UnitY * Height, _heading);
    }
}
