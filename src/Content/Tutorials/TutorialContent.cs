using System.Numerics;
using Brask.Tutorials;
using CityPatrol.Content.City;
using CityPatrol.Content.Office;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace CityPatrol.Content.Tutorials;

/// <summary>
/// The two tutorials as scene data: their steps in play order, hints worded for both kinds of controls, the
/// floor paths and the points the steps guide to. The object names are the keys the progress is stored under.
/// </summary>
public static class TutorialContent
{
    private static readonly Color PathColor = new(0.2f, 0.85f, 1f);

    /// <summary>The office: find your feet, see the chief, pick a body and a gun, shoot, go out.</summary>
    public static Tutorial? AddOfficeTutorial(Scene scene)
    {
        if (scene.GetData<OfficeData>() is not { } office) return null;
        var root = new SceneObject(TutorialStats.OfficeId);
        var start = Point(root, "Start", office.PlayerSpawn);
        var pointer = Pointer(scene);
        // Up to the chief's doorway and just short of his desk, so his own zone stays his.
        int chiefAt = office.FloorPath.IndexOf(office.ChiefZone.Position);
        var toChief = office.FloorPath.Take(chiefAt).Skip(1).ToList();
        toChief.Add(Vector3.Lerp(office.FloorPath[chiefAt - 1], office.ChiefZone.Position, 0.55f));
        var path = Path(root, "Path to the chief", toChief, pointer, 1.6f, office.PlayerSpawn.Position);
        var dummy = ScenePoints.Find(scene, ScenePoints.DummyStart);
        SceneObject? range = null;
        if (dummy is { } d)
        {
            var back = Vector3.Transform(Vector3.UnitZ, d.Rotation) * 5f;
            range = Point(root, "Range", PlacePose.Facing(d.Position + back, -back));
        }
        var steps = new List<TutorialStep>
        {
            Step(root, new TutorialStepTouch(), "Welcome, officer. This is the police office: your first day starts here.",
                tap: true),
            Step(root, new TutorialStepPlayerMove(), "Walk: W A S D or the arrow keys (hold Left Shift to walk slowly).",
                "Walk: push the stick on the left of the screen."),
            Step(root, new TutorialStepCameraMove(), "Look round: move the mouse.", "Look round: drag on the right half of the screen."),
            Step(root, new TutorialStepMoveToPoint { _target = path }, "Follow the glowing path to the chief's office."),
            Step(root, new TutorialStepTouch(), "The chief: \"Gangs run the streets. Get your kit on, then get out there.\"",
                tap: true),
            Step(root, new TutorialStepSelectCharacter(), "Pick your officer: the Officer is yours, SELECT him (Enter), then Esc leaves.",
                "Pick your officer: the Officer is yours, tap SELECT, then the exit."),
            Step(root, new TutorialStepSelectWeapon(), "Take a gun: the pistol is FREE (Enter), then Esc leaves.", "Take a gun: the pistol is FREE, then the exit."),
            Step(root, new TutorialStepEquipWeapon(), "Draw your pistol: R.", "Draw your pistol: the weapon button."),
            Guided(root, new TutorialStepWeaponShooting { _restorePoint = range, _maxDistanceForRestore = 9f, _showTimeDialog = 0f },
                "Shoot the training dummy down: aim with the mouse, fire with the left button or Left Control.",
                "Shoot the training dummy down: aim with the view, hold Fire.",
                "Back to the range: the dummy is in front of you."),
            Step(root, new TutorialStepTempWeapon { _hasWeapon = false, _weaponType = Weapon.WeaponType.Pistol },
                "Well shot. Your pistol is holstered: R draws it again whenever you need it.",
                "Well shot. Your pistol is holstered: the weapon button draws it again.", tap: true),
            Step(root, new TutorialStepGetOutOffice { DisableExitFromOffice = false }, "The city needs you: walk out of the exit door (Enter at the door).",
                "The city needs you: walk out of the exit door and tap Go out."),
        };
        // The way out stays shut until the last lesson.
        foreach (var step in steps.Where(s => s is not TutorialStepGetOutOffice)) step.DisableExitFromOffice = true;
        return root.AddComponent(new Tutorial
        {
            _playerPosition = start,
            _exitOfficePoint = scene.Find<ExitOfficeVolumeActivator>(includeInactive: true),
            _tutorialSteps = steps.ToArray(),
        });
    }

    /// <summary>The city: the patrol car, driving, the map, the dealer, the garage, a race and the first fight.</summary>
    public static Tutorial? AddCityTutorial(Scene scene)
    {
        if (scene.GetData<CityData>() is not { } city) return null;
        var places = city.Places;
        var tutorial = places.Tutorial;
        var root = new SceneObject(TutorialStats.CityId);
        var start = Point(root, "Start", tutorial.PlayerPoint);
        var carPoint = Point(root, "Car point", tutorial.CarPoint);
        var pointer = Pointer(scene);
        var car = scene.FindObject("Parked " + Vehicles.CityVehicles.ParkedCarName)?.GetComponent<VehicleControl>();
        var toCar = Path(root, "Path to the car", tutorial.PathToCar.Skip(1).ToList(), pointer, 3f, tutorial.PathToCar[0]);
        // A player who strays from the car is put back here, in reach of it.
        var byTheCar = Point(root, "By the car", PlacePose.Facing(tutorial.PathToCar[^1], tutorial.CarPoint.Position - tutorial.PathToCar[^1]));
        var dealerDoor = places.Garage.DealerZone;
        var dealerFront = Point(root, "Dealer front", PlacePose.Facing(dealerDoor.Position - Vector3.Transform(Vector3.UnitZ, dealerDoor.Pose.Rotation) * 4f, Vector3.Transform(Vector3.UnitZ, dealerDoor.Pose.Rotation)));
        // A new car far from the garage is brought to the car park's way in, facing the zone a few metres on.
        var intoGarage = Vector3.Normalize((places.Garage.EnterZone.Position - places.Garage.GarageExit.Position).Flat());
        var garageFront = Point(root, "Garage front", PlacePose.Facing(places.Garage.EnterZone.Position - intoGarage * 10f + Vector3.UnitY * RideHeight(), intoGarage));
        var steps = new List<TutorialStep>
        {
            Step(root, new TutorialStepMoveToPoint { _target = toCar }, "Your patrol car is parked by the office: follow the glowing path to it."),
            Guided(root, new TutorialStepGoToCar { _hintForCar = DoorMarker(root), _maxDistanceForRestore = 25f, _restorePoint = byTheCar },
                "Walk up to the driver's door of the patrol car (the marker).", null, "Your car is over here."),
            Step(root, new TutorialStepSitToCar { _dialog = Hint(root, "Get in", "Get in: F.", "Get in: tap Get in.", y: 230f) },
                null),
            Step(root, new TutorialStepMoveCar { _dialog = Hint(root, "Drive", "Drive: W goes, S brakes and reverses, A and D steer, Space is the hand brake.", "Drive: the Gas and Brake pedals, < and > steer.", y: 230f), DisableGetOutCar = true },
                null),
            Step(root, new TutorialStepOpenMap { DisableGetOutCar = true }, "Open the map: M. Esc (or M) closes it.", "Open the map: tap the minimap."),
            Step(root, new TutorialStepGetOutCar(), "Park here and get out of the car: F.", "Park here and get out of the car: tap Get out."),
            Guided(root, new TutorialStepGoToDealer { _restorePoint = dealerFront, _maxDistanceForRestore = 60f, DisableGetInCar = true },
                "Time for a car of your own: walk into the car dealer (Enter at the door).", "Time for a car of your own: walk into the car dealer and tap Car dealer.",
                "The car dealer is right here."),
            Step(root, new TutorialStepBuyCar { DisableExitFromShop = true }, "Pick a car: Left and Right browse, drag to turn it round, Enter takes it. The first one is on us.",
                "Pick a car: swipe to browse and turn it round, Buy takes it. The first one is on us."),
            Guided(root, new TutorialStepGoToGarage { _restorePoint = garageFront, _maxDistanceForRestore = 40f, DisableGetOutCar = true },
                "Drive your new car into the garage car park and press Enter.", "Drive your new car into the garage car park and tap Garage.",
                "The garage is right here."),
        };
        var race = new TutorialStepEvent
        {
            _startDialog = Hint(root, "Race start", "Last lesson, a time trial: get into your car (F) and drive through every gate before the clock runs out.",
                "Last lesson, a time trial: get into your car and drive through every gate before the clock runs out.", tapToContinue: true),
            _wrongDialog = Hint(root, "Wrong way", "Wrong way! Turn round and follow the green arrow.", y: 230f),
            DisableGetOutCar = true,
        };
        steps.Add(Step(root, race, null));
        // Last, as a won fight locks the city's zones until the chief has paid for it in the office.
        steps.Add(Step(root, new TutorialStepGoToAction(), "The chief's first job: drive along the route to the marked place (M shows it) and stop the gang.",
            "The chief's first job: drive along the route to the marked place (the map shows it) and stop the gang."));
        return root.AddComponent(new Tutorial
        {
            _car = car,
            _tutorialCar = car,
            _carPosition = carPoint,
            _playerPosition = start,
            _shopPoint = scene.Find<GarageShopVolumeActivator>(includeInactive: true),
            _garagePoint = scene.FindAll<GarageVolumeActivator>(includeInactive: true).FirstOrDefault(z => z is not GarageShopVolumeActivator),
            _garageExitPoint = scene.FindObject("Garage.ExitZone")?.GetComponent<PlayerVolumeActivator>(),
            _tutorialSteps = steps.ToArray(),
        });
    }

    // A car put at a point by its root stands on its wheels at the patrol car's ride height.
    private static float RideHeight() => Vehicles.VehicleTemplates.Get(Vehicles.CityVehicles.ParkedCarName)?.LocalPosition.Y ?? 0f;

    private static T Step<T>(SceneObject root, T step, string? keyboard, string? touch = null, bool tap = false) where T : TutorialStep
    {
        var obj = new SceneObject(step.GetType().Name, root);
        obj.SetActive(false);
        if (keyboard is not null) step._message = TutorialHint.Create(obj, "Message", keyboard, touch, tap);
        return obj.AddComponent(step);
    }

    private static T Guided<T>(SceneObject root, T step, string keyboard, string? touch, string dialog) where T : GuidedTutorialStep
    {
        var added = Step(root, step, keyboard, touch);
        added._dialog = TutorialHint.Create(added.Object, "Dialog", dialog, y: 230f);
        return added;
    }

    private static TutorialHint Hint(SceneObject root, string name, string keyboard, string? touch = null, bool tapToContinue = false, float y = 96f) =>
        TutorialHint.Create(new SceneObject(name + " holder", root), name, keyboard, touch, tapToContinue, y);

    private static SceneObject Point(SceneObject parent, string name, PlacePose pose)
    {
        var point = new SceneObject(name, parent);
        point.SetPositionAndRotation(pose.Position, pose.Rotation);
        return point;
    }

    /// <summary>The display's pointer, or one of the tutorial's own in a scene without a display.</summary>
    private static HudPointer Pointer(Scene scene)
    {
        if (scene.Find<GameUI>() is { HUDPointer: { } existing }) return existing;
        var pointer = new SceneObject("HudPointer").AddComponent<HudPointer>();
        if (scene.Find<GameUI>() is { } ui) ui.HUDPointer = pointer;
        return pointer;
    }

    /// <summary>
    /// A floor path over <paramref name="points"/>: one leg per point, each a trigger at its point with a
    /// glowing stripe from the point before and a beacon over it; only the leg walked now shows.
    /// </summary>
    private static TutorialPath Path(SceneObject root, string name, List<Vector3> points, HudPointer pointer, float reach, Vector3? from = null)
    {
        var holder = new SceneObject(name, root);
        TutorialPath? next = null;
        for (int i = points.Count - 1; i >= 0; i--)
        {
            var at = points[i];
            var leg = new SceneObject($"{name} {i + 1}", holder) { Layer = GameLayers.EventTrigger, Position = at + new Vector3(0f, 1f, 0f) };
            leg.AddComponent(new BoxCollider { Size = new Vector3(reach, 2f, reach), IsTrigger = true });
            var target = new SceneObject("Target", leg) { Position = at };
            var mesh = new MeshBuilder();
            var previous = i > 0 ? points[i - 1] : from ?? at;
            Stripe(mesh, previous - leg.Position, at - leg.Position);
            mesh.AddBox(new Vector3(0f, 0.5f, 0f), new Vector3(0.25f, 3f, 0.25f), PathColor);
            leg.AddComponent(new MeshRenderer(mesh.ToMesh(name + " leg"), new Material(name, Color.White) { Emission = PathColor * 0.8f }));
            var path = leg.AddComponent(new TutorialPath { _hud = pointer, _targetPoint = target, _nextPath = next });
            leg.SetActive(false);
            next = path;
        }
        return next!;
    }

    // Flat arrows along the leg, on the floor (the points lie on it; the leg object floats a metre above).
    private static void Stripe(MeshBuilder mesh, Vector3 from, Vector3 to)
    {
        var d = (to - from) with { Y = 0f };
        float length = d.Length();
        if (length < 0.01f) return;
        var rotation = Matrix4x4.CreateRotationY(MathF.Atan2(d.X, d.Z));
        for (float s = 0.8f; s < length; s += 1.6f)
        {
            var at = from + d / length * s + new Vector3(0f, 0.03f, 0f);
            mesh.AddBox(new Vector3(0.5f, 0.02f, 0.8f), rotation * Matrix4x4.CreateTranslation(at), PathColor);
        }
    }

    /// <summary>A glowing ring-like marker for the car's door, as a template the step clones.</summary>
    private static SceneObject DoorMarker(SceneObject root)
    {
        var mesh = new MeshBuilder();
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.PI / 6f;
            mesh.AddBox(new Vector3(MathF.Sin(a) * 0.7f, 0.03f, MathF.Cos(a) * 0.7f), new Vector3(0.22f, 0.03f, 0.22f), PathColor);
        }
        mesh.AddBox(new Vector3(0f, 1.2f, 0f), new Vector3(0.12f, 2.4f, 0.12f), PathColor);
        var marker = new SceneObject("Door marker", root);
        marker.AddComponent(new MeshRenderer(mesh.ToMesh("Door marker"), new Material("Door marker", Color.White) { Emission = PathColor * 0.8f }));
        marker.SetActive(false);
        // The clones show; the template itself stays hidden.
        return marker;
    }
}
