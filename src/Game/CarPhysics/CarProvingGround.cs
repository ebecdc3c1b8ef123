using System.Numerics;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>
/// A flat (or sloped) test track in a fresh headless runtime, one physics step per frame, for scripted drives,
/// the driving bench and robustness checks. Owns the runtime: dispose it to shut the runtime down.
/// </summary>
public sealed class CarProvingGround : IDisposable
{
    public const float Step = 1f / 50f;

    /// <param name="slopeDegrees">The track rises towards +z by this angle.</param>
    /// <param name="length">Length of the track along z, m (it runs from −length/2 to +length/2).</param>
    public CarProvingGround(float slopeDegrees = 0f, float length = 2000f, float width = 400f, bool deterministic = true)
    {
        Layers.Reset();
        Physics.ResetSettings();
        Physics.Deterministic = deterministic;
        Length = length;
        Host = new HeadlessHost(Step);
        Runtime = Host.StartRuntime();
        SlopeRotation = MathX.Euler(-slopeDegrees, 0f, 0f);
        Ground = new SceneObject("Track");
        Ground.SetPositionAndRotation(Vector3.Transform(new Vector3(0f, -0.5f, 0f), SlopeRotation), SlopeRotation);
        var box = Ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(width, 1f, length);
        box.Material = Material;
    }

    /// <summary>Length of the track along z, m.</summary>
    public float Length { get; }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime { get; }
    public SceneObject Ground { get; }
    public Quaternion SlopeRotation { get; }

    /// <summary>The track's surface material.</summary>
    public PhysicsMaterial Material { get; } = new("Asphalt");

    /// <summary>A point on the track surface at (x, z) of the track's own frame.</summary>
    public Vector3 SurfacePoint(float x, float z) => Vector3.Transform(new Vector3(x, 0f, z), SlopeRotation);

    /// <summary>A car standing on the track at (x, z), heading by <paramref name="headingDegrees"/> (positive turns right).</summary>
    public CarPhysic AddCar(CarTuning tuning, CarPhysicSettings settings, float x = 0f, float z = 0f, float headingDegrees = 0f)
    {
        var rotation = SlopeRotation * MathX.Euler(0f, headingDegrees, 0f);
        return CarFactory.Build(tuning, settings, SurfacePoint(x, z), rotation);
    }

    /// <summary>A static box (a wall, a kerb) on the track.</summary>
    public SceneObject AddBox(string name, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject(name);
        obj.SetPositionAndRotation(position, SlopeRotation);
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    public void Steps(int count, Action? eachStep = null)
    {
        for (int i = 0; i < count; i++)
        {
            Host.Step();
            eachStep?.Invoke();
        }
    }

    public void Run(float seconds, Action? eachStep = null) => Steps((int)MathF.Round(seconds / Step), eachStep);

    /// <summary>Steps until the condition holds or the time runs out; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds, Action? eachStep = null)
    {
        int steps = (int)MathF.Round(maxSeconds / Step);
        for (int i = 0; i < steps; i++)
        {
            if (condition()) return true;
            Host.Step();
            eachStep?.Invoke();
        }
        return condition();
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        Physics.ResetSettings();
        Layers.Reset();
    }
}
