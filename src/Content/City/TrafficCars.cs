using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Traffic;

namespace CityPatrol.Content.City;

/// <summary>
/// The traffic car templates: a body in the car's paint, glass and lights, four wheel models, a
/// door-handle zone on the driver's side and a box collider, each naming the drivable twin that
/// replaces it when the player takes it over.
/// </summary>
public static class TrafficCars
{
    /// <summary>Dimensions of one kind of car, metres and kilograms.</summary>
    public sealed record CarShape(string Twin, float Width, float Height, float Length, float CabinHeight, float CabinStart, float CabinEnd,
        float WheelRadius, float WheelBase, float Mass, float Weight, Color[] Palette, bool LightBar = false);

    public static readonly IReadOnlyList<CarShape> Shapes =
    [
        new("Sedan", 1.8f, 0.75f, 4.5f, 0.62f, -1.2f, 1.0f, 0.33f, 2.7f, 1350f, 4f,
            [new(0.75f, 0.1f, 0.1f), new(0.15f, 0.25f, 0.55f), new(0.85f, 0.85f, 0.82f), new(0.2f, 0.2f, 0.22f), new(0.55f, 0.58f, 0.6f), new(0.3f, 0.45f, 0.3f)]),
        new("SportsCar", 1.9f, 0.6f, 4.3f, 0.5f, -1.0f, 0.6f, 0.34f, 2.6f, 1250f, 1.5f,
            [new(0.9f, 0.75f, 0.1f), new(0.85f, 0.2f, 0.1f), new(0.1f, 0.1f, 0.12f), new(0.2f, 0.5f, 0.8f)]),
        new("Van", 2.0f, 1.05f, 5.0f, 0.95f, -2.3f, 1.3f, 0.36f, 3.1f, 1900f, 2f,
            [new(0.9f, 0.9f, 0.88f), new(0.3f, 0.35f, 0.45f), new(0.7f, 0.55f, 0.3f)]),
        new("PoliceCar", 1.85f, 0.78f, 4.7f, 0.62f, -1.2f, 1.0f, 0.34f, 2.8f, 1500f, 0.5f,
            [new(0.95f, 0.95f, 0.95f)], LightBar: true),
    ];

    /// <summary>Car bodies slide off what they touch: the driver, not friction, decides where a car goes.</summary>
    public static readonly PhysicsMaterial BodyMaterial = new("Traffic car body", friction: 0.05f) { FrictionCombine = CombineMode.Minimum };

    /// <summary>Beyond this camera distance wheels are not drawn, metres.</summary>
    public const float WheelDrawDistance = 45f;

    public static void AddTemplates(TrafficSystem traffic)
    {
        var material = new Material("Traffic car", Color.White);
        foreach (var shape in Shapes) traffic.Templates.Add(new TrafficCarTemplate(CreateTemplate(shape, material), shape.Weight));
    }

    /// <summary>A detached template of one car kind; the traffic system copies it.</summary>
    public static SceneObject CreateTemplate(CarShape shape, Material material)
    {
        var root = SceneObject.CreateTemplate(shape.Twin);
        root.Layer = GameLayers.Traffic;
        root.Tag = GameTags.Vehicle;
        root.AddComponent<TrafficData>();
        var car = root.AddComponent<TrafficVehicle>();
        car.DrivableTwin = shape.Twin;
        car.Palette = shape.Palette;
        car.Color = shape.Palette[0];
        car.Length = shape.Length;
        car.Width = shape.Width;
        car.WheelBase = shape.WheelBase;
        car.WheelRadius = shape.WheelRadius;
        car.Mass = shape.Mass;

        float floor = shape.WheelRadius * 0.7f;
        float w = shape.Width, l = shape.Length, h = shape.Height;
        // One mesh for the whole body: pure white takes the paint, the rest keeps its own colour.
        var body = new MeshBuilder();
        var paint = Color.White;
        body.AddBox(new Vector3(0f, floor + h * 0.5f, 0f), new Vector3(w, h, l), paint);
        float cabinLength = shape.CabinEnd - shape.CabinStart;
        float cabinZ = (shape.CabinStart + shape.CabinEnd) * 0.5f;
        body.AddBox(new Vector3(0f, floor + h + shape.CabinHeight * 0.5f, cabinZ), new Vector3(w * 0.86f, shape.CabinHeight, cabinLength), paint);
        var glass = new Color(0.12f, 0.15f, 0.2f);
        var trim = new Color(0.1f, 0.1f, 0.1f);
        var headlight = new Color(0.98f, 0.96f, 0.86f);
        var taillight = new Color(0.75f, 0.05f, 0.05f);
        body.AddBox(new Vector3(0f, floor + h + shape.CabinHeight * 0.5f, cabinZ), new Vector3(w * 0.88f, shape.CabinHeight * 0.72f, cabinLength * 0.92f), glass);
        body.AddBox(new Vector3(0f, floor + 0.18f, l * 0.5f), new Vector3(w * 1.01f, 0.22f, 0.12f), trim);
        body.AddBox(new Vector3(0f, floor + 0.18f, -l * 0.5f), new Vector3(w * 1.01f, 0.22f, 0.12f), trim);
        foreach (float side in new[] { -1f, 1f })
        {
            body.AddBox(new Vector3(side * w * 0.34f, floor + h * 0.7f, l * 0.5f), new Vector3(0.36f, 0.14f, 0.06f), headlight);
            body.AddBox(new Vector3(side * w * 0.36f, floor + h * 0.72f, -l * 0.5f), new Vector3(0.35f, 0.14f, 0.06f), taillight);
        }
        if (shape.LightBar)
        {
            body.AddBox(new Vector3(-0.3f, floor + h + shape.CabinHeight + 0.07f, 0f), new Vector3(0.55f, 0.14f, 0.28f), new Color(0.1f, 0.2f, 0.9f));
            body.AddBox(new Vector3(0.3f, floor + h + shape.CabinHeight + 0.07f, 0f), new Vector3(0.55f, 0.14f, 0.28f), new Color(0.9f, 0.1f, 0.1f));
            body.AddBox(new Vector3(0f, floor + h * 0.55f, 0f), new Vector3(w * 1.01f, 0.18f, l * 0.5f), new Color(0.1f, 0.12f, 0.3f));
        }
        var bodyObject = new SceneObject("Body", root);
        car.BodyRenderer = bodyObject.AddComponent(new MeshRenderer(body.ToMesh($"{shape.Twin} body"), material));

        var wheelMesh = WheelMesh(shape.WheelRadius);
        string[] names = ["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"];
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1f : 1f) * (w * 0.5f - 0.12f);
            float z = (i < 2 ? 1f : -1f) * shape.WheelBase * 0.5f;
            var wheel = new SceneObject(names[i], root) { LocalPosition = new Vector3(x, shape.WheelRadius, z) };
            // Wheels are small: far away the body alone reads as a car.
            wheel.AddComponent(new MeshRenderer(wheelMesh, material) { DrawDistance = WheelDrawDistance });
            car.WheelModels[i] = wheel;
        }

        // The body collider rides above the ground: the traffic body floats at ride height.
        var collider = root.AddComponent<BoxCollider>();
        collider.Center = new Vector3(0f, floor + (h + shape.CabinHeight) * 0.5f, 0f);
        collider.Size = new Vector3(w, h + shape.CabinHeight, l);

        var rigidbody = root.AddComponent<Rigidbody>();
        rigidbody.Mass = shape.Mass;
        collider.Material = BodyMaterial;

        var handle = new SceneObject("Door handle", root) { Tag = GameTags.HandleTrigger, Layer = GameLayers.EventTrigger, LocalPosition = new Vector3(-w * 0.5f - 0.5f, 0.9f, 0.35f) };
        var zone = handle.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(1f, 1.6f, 1.3f);
        car.HandleTrigger = handle;
        return root;
    }

    /// <summary>A wheel with its axle along local x, tyre dark and hub light, so the spin shows.</summary>
    private static Mesh WheelMesh(float radius)
    {
        var b = new MeshBuilder();
        var axle = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.12f, 0f, 0f);
        b.AddCylinder(radius, 0.24f, 8, axle, new Color(0.08f, 0.08f, 0.08f));
        b.AddCylinder(radius * 0.55f, 0.26f, 6, Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.13f, 0f, 0f), new Color(0.6f, 0.6f, 0.62f));
        b.AddBox(new Vector3(0f, 0f, 0f), new Vector3(0.27f, radius * 1.2f, 0.12f), new Color(0.35f, 0.35f, 0.37f));
        return b.ToMesh("Wheel");
    }
}
