using System.Numerics;
using Brask.CarPhysic;
using CityPatrol.Engine;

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
    private static SceneObject? _wheelEffect;

    /// <summary>The template of the named car tuning, or null (with the library's error logged once) when there is none.</summary>
    public static SceneObject? Get(string name)
    {
        lock (Gate)
        {
            if (Built.TryGetValue(name, out var template)) return template;
            _library ??= CarTuningLibrary.LoadDefault();
            if (_library.TryCreate(name, out var tuning))
            {
                var holder = SceneObject.CreateTemplate("Templates");
                template = Build(tuning, _library.Settings, holder, Vector3.Zero, Quaternion.Identity);
                template.SetParent(null, keepWorldPose: true);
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
        var door = HingeDoor(model.Doors[0], shape);
        var handle = HandleZone(root, shape);
        var seat = new SceneObject("DriverSeat", root) { LocalPosition = shape.Seat };

        // Walkers path round the body's box while the car stands.
        root.AddComponent(new NavObstacle { Center = tuning.Body.Center, Size = tuning.Body.Size });
        var control = root.AddComponent(new VehicleControl { _carPhysic = physic, _vehicleStatus = VehicleControl.VehicleStatus.EmptyOff });
        VehicleLamps.AddRearLights(root, shape, control.carLights);
        if (model.LightBar is not null) control._siren = VehicleLamps.AddSiren(root, shape);
        AddSounds(root, control.carSounds);
        control.carParticles.brakeParticlePerfab = _wheelEffect ??= WheelEffect();
        control.carSetting.hitGround.AddRange(Surfaces());
        control.carSetting.idleRPM = physic.Engine.MinEngineRPM;
        control.carSetting.shiftUpRPM = physic.Gearbox.ShiftUpRPM;
        control.carSetting.shiftDownRPM = physic.Gearbox.ShiftDownRPM;
        var wheels = model.Wheels;
        control.carWheels.wheels.frontLeft = wheels[0];
        control.carWheels.wheels.frontRight = wheels[1];
        control.carWheels.wheels.backLeft = wheels[2];
        control.carWheels.wheels.backRight = wheels[3];
        control.carWheels.setting.Radius = tuning.Wheels.Radius;
        control.carWheels.setting.Distance = tuning.Wheels.SuspensionDistance;

        var parts = root.AddComponent(new CarComponents { handleTrigger = handle, door = door, sitPoint = seat });
        parts.cameraViewSetting.distance = MathF.Max(5f, shape.Length * 1.15f);
        parts.cameraViewSetting.height = shape.Roof - shape.RideHeight * 0.5f;
        parts.cameraViewSetting.cameraViews.AddRange(CameraViews(root, shape));

        var coloring = root.AddComponent<CarColoring>();
        foreach (var part in new[] { model.Body, model.Hood }.Concat(model.Doors))
        {
            if (part.GetComponent<MeshRenderer>() is { } renderer) coloring.meshMaterialAssignments.Add(new CarColoring.MeshMaterialAssignment { meshRenderer = renderer });
        }
        coloring.colorProbabilities.Add(new CarColoring.ColorProbability { color = paint, probability = 1f });
        return root;
    }

    /// <summary>The car's measures in its own frame, as the generated model lays them out.</summary>
    internal readonly struct BodyShape
    {
        public BodyShape(CarTuning tuning, float rideHeight)
        {
            var size = tuning.Body.Size;
            var centre = tuning.Body.Center;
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
        sounds.crash = Sound(root, "crash", volume: 1f);
        sounds.horn = Sound(root, "horn", volume: 0.8f, loop: true);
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
            MinDistance = 3f,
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
        }
    }
}
