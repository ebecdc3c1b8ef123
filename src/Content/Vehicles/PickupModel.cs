using System.Numerics;
using Brask.CarPhysic;
using CityPatrol.Engine;
using CityPatrol.Game.Vehicles;

namespace CityPatrol.Content.Vehicles;

/// <summary>
/// A car on the controller's own drive model, generated as a pickup: a cab in front, an open bed behind, one
/// box for its body, and wheel models the controller hangs its own wheel colliders beside. Its origin is the
/// ground point between the wheels, like every drivable car's.
/// </summary>
public static class PickupModel
{
    private static readonly Material Paintwork = new("PickupPaint", Color.White);
    private static readonly Material Rubber = new("PickupTyre", Color.White);

    public static SceneObject BuildTemplate(WheelColliderCar car)
    {
        ArgumentNullException.ThrowIfNull(car);
        var root = SceneObject.CreateTemplate(car.Name);
        root.Layer = GameLayers.Vehicle;
        root.Tag = GameTags.Vehicle;
        var box = root.AddComponent<BoxCollider>();
        box.Size = car.Body.Size;
        box.Center = car.Body.Center;
        root.AddComponent<Rigidbody>().Mass = car.Body.MassKg;
        // Walkers path round the body's box while the car stands.
        root.AddComponent(new NavObstacle { Center = car.Body.Center, Size = car.Body.Size });

        var shape = new VehicleTemplates.BodyShape(car.Body.Size, car.Body.Center, rideHeight: 0f);
        var model = new SceneObject("Model", root);
        var (body, hood, door) = Panels(model, car, shape);

        var wheels = new List<SceneObject>();
        var wheelMesh = CarModel.WheelMesh(car.Wheels.Radius, new Color(0.08f, 0.08f, 0.08f));
        float mount = car.MountHeight();
        foreach (var (name, x, z) in car.WheelPlacements())
        {
            var wheel = new SceneObject(name, root) { LocalPosition = new Vector3(x, mount, z) };
            wheel.AddComponent(new MeshRenderer(wheelMesh, Rubber));
            wheels.Add(wheel);
        }

        var control = root.AddComponent(new VehicleControl { _vehicleStatus = VehicleControl.VehicleStatus.EmptyOff });
        car.ApplyTo(control);
        control.carParticles.shiftParticle1 = Exhaust(root, shape, -0.55f);
        control.carParticles.shiftParticle2 = Exhaust(root, shape, -0.35f);
        VehicleTemplates.Equip(control, shape, door, wheels, [body, hood, door], Color.FromHex(car.Body.Paint), siren: false);
        return root;
    }

    /// <summary>Body (chassis, cab, bed walls, glass), hood and the driver's door, built white where the paint goes.</summary>
    private static (SceneObject Body, SceneObject Hood, SceneObject Door) Panels(SceneObject model, WheelColliderCar car, VehicleTemplates.BodyShape s)
    {
        var paint = Color.White;
        var glass = new Color(0.14f, 0.18f, 0.23f);
        var trim = new Color(0.12f, 0.12f, 0.13f);
        float w = s.Width, l = s.Length, cx = s.Centre.X;
        float front = s.Front, rear = s.Rear;
        float cabRear = front - car.Body.CabLength;
        float bedFloor = s.Bottom + (s.BeltLine - s.Bottom) * 0.45f;
        const float wall = 0.07f;

        var body = Part(model, "Body", b =>
        {
            b.AddBox(new Vector3(cx, (s.Bottom + bedFloor) * 0.5f, s.Centre.Z), new Vector3(w, bedFloor - s.Bottom, l), paint);
            // Cab and engine bay up to the belt line.
            b.AddBox(new Vector3(cx, (bedFloor + s.BeltLine) * 0.5f, (cabRear + front) * 0.5f), new Vector3(w, s.BeltLine - bedFloor, front - cabRear), paint);
            float cabinLength = car.Body.CabLength * 0.55f;
            float cabinZ = cabRear + cabinLength * 0.5f;
            b.AddBox(new Vector3(cx, (s.BeltLine + s.Roof) * 0.5f, cabinZ), new Vector3(w * 0.9f, s.Roof - s.BeltLine, cabinLength), paint);
            b.AddBox(new Vector3(cx, s.BeltLine + (s.Roof - s.BeltLine) * 0.45f, cabinZ), new Vector3(w * 0.92f, (s.Roof - s.BeltLine) * 0.7f, cabinLength * 0.94f), glass);
            // The bed: two side walls and a tailgate around an open floor.
            float bedLength = cabRear - rear;
            foreach (float side in new[] { -1f, 1f })
                b.AddBox(new Vector3(cx + side * (w - wall) * 0.5f, (bedFloor + s.BeltLine) * 0.5f, rear + bedLength * 0.5f), new Vector3(wall, s.BeltLine - bedFloor, bedLength), paint);
            b.AddBox(new Vector3(cx, (bedFloor + s.BeltLine) * 0.5f, rear + wall * 0.5f), new Vector3(w, s.BeltLine - bedFloor, wall), paint);
            b.AddBox(new Vector3(cx, s.Bottom + 0.12f, front + 0.05f), new Vector3(w * 1.02f, 0.2f, 0.12f), trim);
            b.AddBox(new Vector3(cx, s.Bottom + 0.12f, rear - 0.05f), new Vector3(w * 1.02f, 0.2f, 0.12f), trim);
        });
        float hoodLength = car.Body.CabLength * 0.4f;
        var hood = Part(model, "Hood", b =>
            b.AddBox(new Vector3(cx, s.BeltLine + 0.02f, front - hoodLength * 0.5f), new Vector3(w * 0.94f, 0.04f, hoodLength), paint));
        // Where the boarding hinge expects the driver's door: 0.22 of the length long, ending at the hinge.
        float doorLength = 0.22f * l;
        var door = Part(model, "Door_FL", b =>
            b.AddBox(new Vector3(cx - (w * 0.5f + 0.015f), (s.Bottom + s.BeltLine) * 0.5f + 0.05f, s.DoorHinge.Z - doorLength * 0.5f),
                new Vector3(0.03f, (s.BeltLine - s.Bottom) * 0.8f, doorLength), paint * 0.92f));
        return (body, hood, door);
    }

    /// <summary>A boost exhaust under the rear: a hot, fast plume, off until the boost lights it.</summary>
    private static ParticleEmitter Exhaust(SceneObject root, VehicleTemplates.BodyShape s, float x)
    {
        var pipe = new SceneObject("Exhaust", root)
        {
            LocalPosition = new Vector3(s.Centre.X + x, s.Bottom + 0.08f, s.Rear - 0.1f),
            LocalRotation = MathX.Euler(0f, 180f, 0f),
        };
        return pipe.AddComponent(new ParticleEmitter
        {
            Emitting = false,
            Rate = 0f,
            Lifetime = 0.45f,
            Speed = 7f,
            SpeedVariation = 0.3f,
            Size = 0.3f,
            EndSizeScale = 2.5f,
            SpreadAngle = 8f,
            StartColor = new Color(0.55f, 0.75f, 1f, 1f),
            Additive = true,
            MaxParticles = 40,
        });
    }

    private static SceneObject Part(SceneObject parent, string name, Action<MeshBuilder> build)
    {
        var builder = new MeshBuilder();
        build(builder);
        var part = new SceneObject(name, parent);
        part.AddComponent(new MeshRenderer(builder.ToMesh(name), Paintwork));
        return part;
    }
}
