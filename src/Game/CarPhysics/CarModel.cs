using System.Numerics;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>The generated look of a car: a body with separate hood, doors, bumpers, wheels and an optional light bar.</summary>
public sealed class CarModel
{
    private static readonly Material Paintwork = new("CarPaint", Color.White);
    private static readonly Material Rubber = new("CarTyre", Color.White);
    private static readonly Material Lamp = new("CarLamp", Color.White) { Emission = new Color(0.6f, 0.6f, 0.6f) };

    /// <summary>Largest distance between neighbouring vertices of the body panels, m: fine enough for a dent to show.</summary>
    public const float PanelSpacing = 0.15f;

    public SceneObject Root { get; private init; } = null!;
    public SceneObject Body { get; private init; } = null!;
    public SceneObject Hood { get; private init; } = null!;

    /// <summary>Front left, front right, rear left, rear right.</summary>
    public IReadOnlyList<SceneObject> Doors { get; private init; } = [];

    /// <summary>Front, rear.</summary>
    public IReadOnlyList<SceneObject> Bumpers { get; private init; } = [];

    /// <summary>Front left, front right, rear left, rear right, each centred on its wheel.</summary>
    public IReadOnlyList<SceneObject> Wheels { get; private init; } = [];

    public SceneObject? LightBar { get; private init; }

    /// <summary>Builds the parts under <paramref name="car"/>, shaped by the tuning's body and wheel geometry.</summary>
    public static CarModel Build(CarTuning tuning, SceneObject car, float wheelCentreDrop)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        ArgumentNullException.ThrowIfNull(car);
        var paint = Color.FromHex(tuning.Body.Paint);
        var trim = new Color(0.12f, 0.12f, 0.13f);
        var size = tuning.Body.Size;
        var centre = tuning.Body.Center;
        float w = size.X, h = size.Y, l = size.Z;
        float bottom = centre.Y - h * 0.5f;
        float beltLine = bottom + h * 0.55f;

        var root = new SceneObject("Model", car);
        var body = Part(root, "Body", Paintwork, b =>
        {
            b.AddSubdividedBox(new Vector3(centre.X, (bottom + beltLine) * 0.5f, centre.Z), new Vector3(w, beltLine - bottom, l), PanelSpacing, paint);
            float cabinHeight = h * 0.45f;
            b.AddSubdividedBox(new Vector3(centre.X, beltLine + cabinHeight * 0.5f, centre.Z - l * 0.06f), new Vector3(w * 0.9f, cabinHeight, l * 0.5f), PanelSpacing, paint);
            b.AddSubdividedBox(new Vector3(centre.X, beltLine + cabinHeight * 0.45f, centre.Z - l * 0.06f), new Vector3(w * 0.92f, cabinHeight * 0.7f, l * 0.46f), PanelSpacing, new Color(0.15f, 0.2f, 0.25f));
        });
        var hood = Part(root, "Hood", Paintwork, b =>
            b.AddSubdividedBox(new Vector3(centre.X, beltLine + 0.02f, centre.Z + l * 0.36f), new Vector3(w * 0.94f, 0.04f, l * 0.26f), PanelSpacing, paint));

        var doors = new List<SceneObject>();
        foreach (var (name, side, front) in new[] { ("Door_FL", -1f, true), ("Door_FR", 1f, true), ("Door_RL", -1f, false), ("Door_RR", 1f, false) })
        {
            doors.Add(Part(root, name, Paintwork, b =>
                b.AddSubdividedBox(new Vector3(centre.X + side * (w * 0.5f + 0.015f), (bottom + beltLine) * 0.5f + 0.05f, centre.Z + (front ? 0.11f : -0.13f) * l),
                    new Vector3(0.03f, (beltLine - bottom) * 0.8f, l * 0.22f), PanelSpacing, paint * 0.92f)));
        }

        var bumpers = new List<SceneObject>();
        foreach (var (name, end) in new[] { ("Bumper_Front", 1f), ("Bumper_Rear", -1f) })
        {
            bumpers.Add(Part(root, name, Paintwork, b =>
                b.AddSubdividedBox(new Vector3(centre.X, bottom + 0.16f, centre.Z + end * (l * 0.5f + 0.05f)), new Vector3(w * 1.02f, 0.2f, 0.12f), PanelSpacing, trim)));
        }

        var wheels = new List<SceneObject>();
        var tyreColor = new Color(0.08f, 0.08f, 0.08f);
        var wheelMesh = WheelMesh(tuning.Wheels.Radius, tyreColor);
        foreach (var (name, x, z) in WheelPlacements(tuning))
        {
            var wheel = new SceneObject(name, car) { LocalPosition = new Vector3(x, tuning.Wheels.MountHeight - wheelCentreDrop, z) };
            wheel.AddComponent(new MeshRenderer(wheelMesh, Rubber));
            wheels.Add(wheel);
        }

        SceneObject? lightBar = null;
        if (tuning.Body.LightBar)
        {
            float roof = beltLine + h * 0.45f;
            lightBar = Part(root, "LightBar", Lamp, b =>
            {
                b.AddBox(new Vector3(centre.X - w * 0.18f, roof + 0.06f, centre.Z - l * 0.04f), new Vector3(w * 0.34f, 0.1f, 0.22f), new Color(0.9f, 0.1f, 0.1f));
                b.AddBox(new Vector3(centre.X + w * 0.18f, roof + 0.06f, centre.Z - l * 0.04f), new Vector3(w * 0.34f, 0.1f, 0.22f), new Color(0.1f, 0.2f, 0.95f));
            });
        }

        return new CarModel { Root = root, Body = body, Hood = hood, Doors = doors, Bumpers = bumpers, Wheels = wheels, LightBar = lightBar };
    }

    /// <summary>Names and positions (x, z in the car's frame) of the four wheels, front left first.</summary>
    public static IEnumerable<(string Name, float X, float Z)> WheelPlacements(CarTuning tuning)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        float half = tuning.Wheels.TrackWidth * 0.5f;
        yield return ("Wheel_FL", -half, tuning.Wheels.FrontAxleZ);
        yield return ("Wheel_FR", half, tuning.Wheels.FrontAxleZ);
        yield return ("Wheel_RL", -half, tuning.Wheels.RearAxleZ);
        yield return ("Wheel_RR", half, tuning.Wheels.RearAxleZ);
    }

    /// <summary>A tyre with a pale hub, its axle along local x and centred on the wheel.</summary>
    public static Mesh WheelMesh(float radius, Color color)
    {
        var b = new MeshBuilder();
        const float width = 0.22f;
        // The cylinder runs along +y from 0; lay it along x, centred on the wheel.
        var axle = Matrix4x4.CreateTranslation(0f, -width * 0.5f, 0f) * Matrix4x4.CreateRotationZ(MathF.PI * 0.5f);
        b.AddCylinder(radius, width, 16, axle, color);
        // A pale hub shows the wheel turning.
        b.AddBox(new Vector3(0f, radius * 0.3f, 0f), new Vector3(width * 1.05f, radius * 0.25f, radius * 0.25f), new Color(0.7f, 0.7f, 0.72f));
        return b.ToMesh("Wheel");
    }

    private static SceneObject Part(SceneObject parent, string name, Material material, Action<MeshBuilder> build)
    {
        var builder = new MeshBuilder();
        build(builder);
        var part = new SceneObject(name, parent);
        part.AddComponent(new MeshRenderer(builder.ToMesh(name), material));
        return part;
    }
}
