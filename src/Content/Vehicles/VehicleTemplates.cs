using System.Numerics;
using Brask.CarPhysic;
using CityPatrol.Engine;
using CityPatrol.Game.Vehicles;

namespace CityPatrol.Content.Vehicles;

/// <summary>
/// The drivable cars, one template per car tuning: the car simulation's body, wheels and generated model,
/// plus what driving and boarding need: the controller with its lights, sounds, wheel effects and siren,
/// the door on a hinge, the handle zone, the seat, fixed camera views and the paint. Templates are built
/// once per process on first use and stay detached; scenes get copies of them.
/// </summary>
public static class VehicleTemplates
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, SceneObject?> Built = new(StringComparer.Ordinal);
    private static CarTuningLibrary? _library;
    private static WheelColliderCarLibrary? _controllerCars;
    private static SceneObject? _wheelEffect;
    private static SceneObject? _sparks;
    private static SceneObject? _smallSparks;

    /// <summary>The template of the named car tuning, or null (with the library's error logged once) when there is none.</summary>
    public static SceneObject? Get(string name)
    {
        lock (Gate)
        {
            if (Built.TryGetValue(name, out var template)) return template;
            _library ??= CarTuningLibrary.LoadDefault();
            _controllerCars ??= WheelColliderCarLibrary.LoadDefault();
            if (_library.TryCreate(name, out var tuning))
            {
                var holder = SceneObject.CreateTemplate("Templates");
                template = Build(tuning, _library.Settings, holder, Vector3.Zero, Quaternion.Identity);
                template.SetParent(null, keepWorldPose: true);
            }
            else if (_controllerCars.TryGet(name, out var car))
            {
                template = PickupModel.BuildTemplate(car);
            }
            else
            {
                Log.Warning($"[Vehicles] No car tuning named '{name}'; no drivable car of that name");
            }
            Built[name] = template;
            return template;
        }
    }

    public static bool Exists(string name) => Get(name) is not null;

    /// <summary>True when a car tuning of that name loaded (without building its template).</summary>
    /// <exception cref="CityPatrol.Game.DataFileException">The tuning file of that name is there but broken: that file is what to mend.</exception>
    public static bool HasTuning(string name)
    {
        lock (Gate)
        {
            _library ??= CarTuningLibrary.LoadDefault();
            if (_library.Names.Contains(name, StringComparer.Ordinal)) return true;
            string file = name + ".json";
            string? broken = _library.Errors.FirstOrDefault(e => e.StartsWith(file + ":", StringComparison.Ordinal));
            if (broken is not null) throw new CityPatrol.Game.DataFileException(Path.Combine(App.ContentDirectory, "Cars", file), broken[(file.Length + 1)..].Trim());
            return false;
        }
    }

    /// <summary>A car from a tuning, standing on <paramref name="ground"/>, under <paramref name="parent"/> (a template holder) or in the active scene.</summary>
    public static SceneObject Build(CarTuning tuning, CarPhysicSettings settings, SceneObject? parent, Vector3 ground, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(tuning);
        var paint = Color.FromHex(tuning.Body.Paint);
        // The body is built white and painted through its material, so every car can wear its own colour.
        tuning.Body.Paint = "#FFFFFF";
        var physic = CarFactory.Build(tuning, settings, ground, rotation, parent, tuning.Name);
        var root = physic.Object;
        float rideHeight = Vector3.Transform(root.Position - ground, Quaternion.Inverse(rotation)).Y;
        root.Layer = GameLayers.Vehicle;
        root.Tag = GameTags.Vehicle;

        var shape = new BodyShape(tuning, rideHeight);
        var model = physic.Model!;
        // Walkers path round the body's box while the car stands.
        root.AddComponent(new NavObstacle { Center = tuning.Body.Center, Size = tuning.Body.Size });
        var control = root.AddComponent(new VehicleControl { _carPhysic = physic, _vehicleStatus = VehicleControl.VehicleStatus.EmptyOff });
        control.carSetting.idleRPM = physic.Engine.MinEngineRPM;
        control.carSetting.shiftUpRPM = physic.Gearbox.ShiftUpRPM;
        control.carSetting.shiftDownRPM = physic.Gearbox.ShiftDownRPM;
        control.carWheels.setting.Radius = tuning.Wheels.Radius;
        control.carWheels.setting.Distance = tuning.Wheels.SuspensionDistance;
        Equip(control, shape, model.Doors[0], model.Wheels, new[] { model.Body, model.Hood }.Concat(model.Doors), paint, model.LightBar is not null);
        AddDamage(physic, model, shape, root.GetComponent<CarComponents>()!.door!);
        return root;
    }

    /// <summary>
    /// Collision damage for a simulated car: its doors, hood and bumpers become detachable parts (the driver's door
    /// on the hinge boarding swings), its body dents and throws sparks.
    /// </summary>
    private static void AddDamage(CarPhysic physic, CarModel model, BodyShape shape, SceneObject driverDoor)
    {
        var car = physic.Rigidbody ?? physic.Object.GetComponent<Rigidbody>()!;
        float sideX = shape.Width * 0.5f + 0.015f;
        float beltY = shape.BeltLine + 0.02f;
        float rearDoorFront = shape.Centre.Z - 0.02f * shape.Length;
        // A loose door swings open as the car drives on.
        var openLeft = new Vector3(0f, DoorSwingTorque, 0f);
        Detachable(driverDoor, car, CarDetachablePart.DetachablePartType.Door, 25f, DoorHinge(-1f), openLeft);
        Detachable(Pivot(model.Doors[1], new Vector3(shape.Centre.X + sideX, 0f, shape.DoorHinge.Z)), car, CarDetachablePart.DetachablePartType.Door, 25f, DoorHinge(1f), -openLeft);
        Detachable(Pivot(model.Doors[2], new Vector3(shape.Centre.X - sideX, 0f, rearDoorFront)), car, CarDetachablePart.DetachablePartType.Door, 22f, DoorHinge(-1f), openLeft);
        Detachable(Pivot(model.Doors[3], new Vector3(shape.Centre.X + sideX, 0f, rearDoorFront)), car, CarDetachablePart.DetachablePartType.Door, 22f, DoorHinge(1f), -openLeft);
        // The hood hinges at its rear edge and flaps up; bumpers hang from one end.
        Detachable(Pivot(model.Hood, new Vector3(shape.Centre.X, beltY, shape.Centre.Z + 0.23f * shape.Length)), car, CarDetachablePart.DetachablePartType.Hood, 18f, joint =>
        {
            joint.Axis = Vector3.UnitX;
            joint.AngularXMotion = JointMotion.Limited;
            joint.LowAngularXLimit = -55f;
            joint.HighAngularXLimit = 0f;
        });
        var bumperTypes = new[] { CarDetachablePart.DetachablePartType.Bumper_F, CarDetachablePart.DetachablePartType.Bumper_R };
        for (int i = 0; i < model.Bumpers.Count; i++)
        {
            var bumper = model.Bumpers[i];
            var centre = bumper.GetComponent<MeshRenderer>()!.Mesh!.BoundsCenter;
            Detachable(Pivot(bumper, new Vector3(shape.Centre.X - shape.Width * 0.5f, centre.Y, centre.Z)), car, bumperTypes[i], 12f, joint =>
            {
                joint.Axis = Vector3.UnitZ;
                joint.AngularXMotion = JointMotion.Limited;
                joint.LowAngularXLimit = -35f;
                joint.HighAngularXLimit = 0f;
            });
        }

        var damage = physic.Object.AddComponent(new CarDamage
        {
            _carPhysic = physic,
            _meshRoot = model.Root,
            recalculateNormals = true,
            collisionParticleEffect = _sparks ??= Sparks("CollisionSparks", 90, 1f),
            collisionParticleEffectMinimum = _smallSparks ??= Sparks("CollisionSparksSmall", 20, 0.5f),
        });
        damage._damageLayerFilter &= ~(1 << GameLayers.EventTrigger);
    }

    /// <summary>N·m per m/s of a loose door's forward speed that swings it open.</summary>
    private const float DoorSwingTorque = 4f;

    /// <summary>A door hangs on its front edge and swings outwards, up to 70 degrees.</summary>
    private static Action<ConfigurableJoint> DoorHinge(float side) => joint =>
    {
        joint.Axis = Vector3.UnitY;
        joint.AngularXMotion = JointMotion.Limited;
        joint.LowAngularXLimit = side < 0f ? 0f : -70f;
        joint.HighAngularXLimit = side < 0f ? 70f : 0f;
    };

    /// <summary>Puts a part on a pivot at <paramref name="localPoint"/> of its parent, so the pivot is its hinge.</summary>
    private static SceneObject Pivot(SceneObject part, Vector3 localPoint)
    {
        var pivot = new SceneObject("Pivot_" + part.Name, part.Parent) { LocalPosition = localPoint };
        part.SetParent(pivot, keepWorldPose: true);
        return pivot;
    }

    /// <summary>A part on a pivot: a body, a collider round its mesh and a joint to the car, all off until it comes loose.</summary>
    private static void Detachable(SceneObject pivot, Rigidbody car, CarDetachablePart.DetachablePartType type, float massKg, Action<ConfigurableJoint> hinge,
        Vector3 torqueAfterLoose = default)
    {
        var panel = pivot.GetChild(0);
        var mesh = panel.GetComponent<MeshRenderer>()!.Mesh!;
        var collider = pivot.AddComponent(new BoxCollider
        {
            Center = panel.LocalPosition + mesh.BoundsCenter,
            Size = Vector3.Max(mesh.BoundsSize, new Vector3(0.04f)),
        });
        collider.Enabled = false;
        var body = pivot.AddComponent(new Rigidbody { Mass = massKg });
        body.Enabled = false;
        var joint = pivot.AddComponent(new ConfigurableJoint { ConnectedBody = car });
        hinge(joint);
        joint.Enabled = false;
        pivot.AddComponent(new CarDetachablePart { partType = type, label = panel.Name, addTorqueAfterLoose = torqueAfterLoose });
    }

    /// <summary>Sparks thrown from a hit: a short burst of hot specks that fall.</summary>
    private static SceneObject Sparks(string name, int count, float speed)
    {
        var effect = SceneObject.CreateTemplate(name);
        effect.AddComponent(new ParticleEmitter
        {
            Looping = false,
            Duration = 0.12f,
            Rate = count / 0.12f,
            Lifetime = 0.55f,
            Speed = 5.5f * speed,
            SpeedVariation = 0.6f,
            Size = 0.07f,
            EndSizeScale = 0.3f,
            SpreadAngle = 80f,
            Gravity = new Vector3(0f, -9.81f, 0f),
            StartColor = new Color(1f, 0.72f, 0.25f, 1f),
            Additive = true,
            MaxParticles = count,
        });
        return effect;
    }

    /// <summary>
    /// What every drivable car carries around its controller: the door on a hinge, the handle zone and seat, lamps
    /// and siren, sounds, wheel effects, the boarding parts with their camera views, and the paint.
    /// </summary>
    internal static void Equip(VehicleControl control, BodyShape shape, SceneObject doorModel, IReadOnlyList<SceneObject> wheels,
        IEnumerable<SceneObject> paintedParts, Color paint, bool siren)
    {
        var root = control.Object;
        var door = HingeDoor(doorModel, shape);
        var handle = HandleZone(root, shape);
        var seat = new SceneObject("DriverSeat", root) { LocalPosition = shape.Seat };
        VehicleLamps.AddRearLights(root, shape, control.carLights);
        if (siren) control._siren = VehicleLamps.AddSiren(root, shape);
        AddSounds(root, control.carSounds);
        control.carParticles.brakeParticlePerfab = _wheelEffect ??= WheelEffect();
        control.carSetting.hitGround.AddRange(Surfaces());
        control.carWheels.wheels.frontLeft = wheels[0];
        control.carWheels.wheels.frontRight = wheels[1];
        control.carWheels.wheels.backLeft = wheels[2];
        control.carWheels.wheels.backRight = wheels[3];

        var parts = root.AddComponent(new CarComponents { handleTrigger = handle, door = door, sitPoint = seat });
        parts.cameraViewSetting.distance = MathF.Max(5f, shape.Length * 1.15f);
        parts.cameraViewSetting.height = shape.Roof - shape.RideHeight * 0.5f;
        parts.cameraViewSetting.cameraViews.AddRange(CameraViews(root, shape));

        var coloring = root.AddComponent<CarColoring>();
        foreach (var part in paintedParts)
        {
            if (part.GetComponent<MeshRenderer>() is { } renderer) coloring.meshMaterialAssignments.Add(new CarColoring.MeshMaterialAssignment { meshRenderer = renderer });
        }
        coloring.colorProbabilities.Add(new CarColoring.ColorProbability { color = paint, probability = 1f });
    }

    /// <summary>The car's measures in its own frame, as the generated model lays them out.</summary>
    internal readonly struct BodyShape
    {
        public BodyShape(CarTuning tuning, float rideHeight)
            : this(tuning.Body.Size, tuning.Body.Center, rideHeight)
        {
        }

        public BodyShape(Vector3 size, Vector3 centre, float rideHeight)
        {
            Width = size.X;
            Length = size.Z;
            Centre = centre;
            Bottom = centre.Y - size.Y * 0.5f;
            BeltLine = Bottom + size.Y * 0.55f;
            Roof = BeltLine + size.Y * 0.45f;
            RideHeight = rideHeight;
            Ground = -rideHeight;
            // The model's front left door: 0.22 of the length long, centred 0.11 of it ahead of the middle.
            DoorHinge = new Vector3(centre.X - (Width * 0.5f + 0.015f), 0f, centre.Z + 0.22f * Length);
            Seat = new Vector3(centre.X - Width * 0.22f, Bottom + (BeltLine - Bottom) * 0.35f, centre.Z - 0.02f * Length);
        }

        public float Width { get; }
        public float Length { get; }
        public Vector3 Centre { get; }
        public float Bottom { get; }
        public float BeltLine { get; }
        public float Roof { get; }
        public float RideHeight { get; }

        /// <summary>Height of the road under the car, in the car's frame.</summary>
        public float Ground { get; }

        public Vector3 DoorHinge { get; }
        public Vector3 Seat { get; }
        public float Rear => Centre.Z - Length * 0.5f;
        public float Front => Centre.Z + Length * 0.5f;
    }

    /// <summary>Puts the driver's door on a pivot at its front edge, so turning the pivot swings the door open.</summary>
    private static SceneObject HingeDoor(SceneObject door, BodyShape shape)
    {
        var hinge = new SceneObject("DoorHinge_FL", door.Parent) { LocalPosition = shape.DoorHinge };
        door.SetParent(hinge, keepWorldPose: true);
        return hinge;
    }

    /// <summary>The zone by the driver's door, on the road, facing the car: where the body stands to open it.</summary>
    private static SceneObject HandleZone(SceneObject root, BodyShape shape)
    {
        var handle = new SceneObject("HandleTrigger", root)
        {
            Tag = GameTags.HandleTrigger,
            Layer = GameLayers.EventTrigger,
            LocalPosition = new Vector3(shape.DoorHinge.X - 0.55f, shape.Ground, shape.DoorHinge.Z - 0.85f),
            LocalRotation = MathX.Euler(0f, 90f, 0f),
        };
        var zone = handle.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(1.4f, 1.8f, 1.6f);
        zone.Center = new Vector3(0f, 0.9f, 0f);
        return handle;
    }

    private static IEnumerable<SceneObject> CameraViews(SceneObject root, BodyShape shape)
    {
        var views = new SceneObject("CameraViews", root);
        var eye = shape.Seat + new Vector3(0f, 0.75f, 0.05f);
        yield return new SceneObject("Cockpit", views) { LocalPosition = eye, LocalRotation = MathX.Euler(6f, 0f, 0f) };
        yield return new SceneObject("Bonnet", views)
        {
            LocalPosition = new Vector3(shape.Centre.X, shape.BeltLine + 0.45f, shape.Front - shape.Length * 0.18f),
            LocalRotation = MathX.Euler(5f, 0f, 0f),
        };
        yield return new SceneObject("HighChase", views)
        {
            LocalPosition = new Vector3(shape.Centre.X, shape.Roof + 4.5f, shape.Rear - 7.5f),
            LocalRotation = MathX.Euler(24f, 0f, 0f),
        };
    }

    private static void AddSounds(SceneObject root, VehicleControl.CarSounds sounds)
    {
        sounds.IdleEngine = Sound(root, "engine", volume: 0.5f, loop: true, playOnEnable: true);
        sounds.EngineLoad = Sound(root, "engine-load", volume: 0.06f, loop: true, playOnEnable: true);
        sounds.crash = Sound(root, "crash", volume: 1f);
        sounds.horn = Sound(root, "horn", volume: 0.6f, loop: true);
        sounds.nitro = Sound(root, "boost", volume: 0.6f, loop: true);
        sounds.openDoor = Sound(root, "door-open", volume: 0.8f);
        sounds.closeDoor = Sound(root, "door-close", volume: 0.8f);
    }

    private static AudioSource Sound(SceneObject root, string clip, float volume, bool loop = false, bool playOnEnable = false) =>
        root.AddComponent(new AudioSource
        {
            Clip = SoundFactory.Named(clip),
            Volume = volume,
            Loop = loop,
            PlayOnEnable = playOnEnable,
            SpatialBlend = 1f,
            // Full level out to the chase camera, so the player's car sounds the same from every view.
            MinDistance = 8f,
            MaxDistance = 80f,
        });

    /// <summary>Dust or tyre smoke thrown from a wheel: slow, rising, fading puffs.</summary>
    private static SceneObject WheelEffect()
    {
        var effect = SceneObject.CreateTemplate("WheelParticle");
        effect.AddComponent(new ParticleEmitter
        {
            Emitting = false,
            Rate = 28f,
            Lifetime = 1.4f,
            Speed = 1.2f,
            SpeedVariation = 0.5f,
            Size = 0.35f,
            EndSizeScale = 4f,
            SpreadAngle = 55f,
            Radius = 0.2f,
            Gravity = new Vector3(0f, 0.5f, 0f),
            Drag = 1.2f,
            StartColor = new Color(0.85f, 0.85f, 0.85f, 0.55f),
            MaxParticles = 60,
        });
        effect.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        return effect;
    }

    /// <summary>The wheel-effect rows: hard streets screech and smoke, loose ground throws its own colour.</summary>
    private static IEnumerable<VehicleControl.HitGround> Surfaces()
    {
        var screech = SoundFactory.Named("screech");
        var roll = SoundFactory.Named("ground");
        yield return new VehicleControl.HitGround { tag = GameTags.Street, brakeSound = screech, groundSound = null, brakeColor = new Color(0.85f, 0.85f, 0.85f, 0.55f) };
        yield return new VehicleControl.HitGround { tag = Tags.Untagged, brakeSound = screech, groundSound = null, brakeColor = new Color(0.85f, 0.85f, 0.85f, 0.55f) };
        yield return new VehicleControl.HitGround { tag = GameTags.Grass, grounded = true, brakeSound = roll, groundSound = roll, brakeColor = new Color(0.45f, 0.5f, 0.3f, 0.6f) };
        yield return new VehicleControl.HitGround { tag = GameTags.Dirt, grounded = true, brakeSound = roll, groundSound = roll, brakeColor = new Color(0.6f, 0.5f, 0.35f, 0.6f) };
    }

    /// <summary>Forgets the templates (tests that change the tuning files).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            Built.Clear();
            _library = null;
            _controllerCars = null;
        }
    }
}
