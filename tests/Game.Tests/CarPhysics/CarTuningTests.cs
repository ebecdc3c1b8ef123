/*
 * Checks how car tunings and the shared physics settings get from JSON into objects, and what is
 * reported when a file is wrong. The shipped library is loaded and every car in it created; then
 * single faults are fed to the parsers as text, and a temporary directory mixes good and bad
 * files. Parsing reports failure through a false result and a list of messages that start with the
 * file name, so the tests compare message text. A last test writes the reference car out and reads
 * it back.
 */
using Brask.CarPhysic;

namespace CityPatrol.Game.Tests.CarPhysics;

public class CarTuningTests
{
    [Fact]
    public void Shipped_tunings_and_settings_load_without_a_problem()
    {
        var library = CarTuningLibrary.LoadDefault();
        Assert.Empty(library.Errors);
        // The first argument is the required subset: these four names must be present, and further
        // tunings may be added without touching the test.
        Assert.Superset(new HashSet<string> { "PoliceCar", "Sedan", "SportsCar", "Van" }, library.Names.ToHashSet());
        Assert.True(library.Settings.Behaviors.Count >= 1);
        Assert.Null(library.Settings.GroundFrictions[0].Material);

        foreach (var name in library.Names)
        {
            Assert.True(library.TryCreate(name, out var tuning));
            Assert.Equal(name, tuning.Name);
            Assert.False(tuning.CanControl); // a vehicle controller drives catalogued cars
            // A tuning refers to its behaviour by name only, so the name has to resolve in the
            // settings loaded beside it.
            Assert.NotNull(library.Settings.GetBehavior(tuning.Behavior));
        }
        Assert.False(library.TryCreate("NoSuchCar", out _));
    }

    [Fact]
    public void Each_car_gets_its_own_stage_objects()
    {
        var library = CarTuningLibrary.LoadDefault();
        Assert.True(library.TryCreate("PoliceCar", out var a));
        Assert.True(library.TryCreate("PoliceCar", out var b));
        // Two cars made from one tuning may not share engine or gear ratio objects; otherwise
        // changing one car's engine or gears at run time would change the other's as well.
        Assert.NotSame(a.Engine, b.Engine);
        Assert.NotSame(a.Gearbox.GearRatios, b.Gearbox.GearRatios);
        Assert.Equal(6, a.Gearbox.GearCount); // GearCount picks the ratio table
        Assert.Equal(400f, a.Engine.MaximumTorqueAsNM);
        Assert.Equal(1f, a.Engine.NMCurve.Evaluate(4000f), 4);
    }

    [Theory]
    // file content, text the message must contain (besides the file name)
    [InlineData("""{ "Engine": { "MaxEngineRPM": 500 } }""", "Engine.MaxEngineRPM must be above Engine.MinEngineRPM")]
    [InlineData("""{ "Engin": { } }""", "'Engin'")]
    [InlineData("""{ "Engine": { "MaxEngineRPM": "fast" } }""", "Engine.MaxEngineRPM is not valid (line 1)")]
    [InlineData("{ \"Name\": \"X\",\n  \"Wheels\": { \"Radius\": 0.4, } ,, }", "not valid JSON (line 2)")]
    [InlineData("""{ "GearCount": 9 }""", "GearCount has no ratio table for 9 gears")]
    [InlineData("""{ "Gearbox": { "GearRatios": [4, 3, 2.5, 2, 1.7, 1.4, 1.2, 1, 0.9] } }""", "Gearbox.GearRatios must list 1 to 8 gears; it lists 9")]
    [InlineData("""{ "Gearbox": { "GearRatios": [] } }""", "Gearbox.GearRatios must list 1 to 8 gears; it lists 0")]
    [InlineData("""{ "Gearbox": { "GearRatios": [3, 0, 1] } }""", "Gearbox.GearRatios[1] must be a number above 0")]
    [InlineData("""{ "Gearbox": { "ShiftUpRPM": 2000 } }""", "Gearbox.ShiftUpRPM must be above Gearbox.ShiftDownRPM")]
    [InlineData("""{ "Differential": { "FinalDriveRatio": 0 } }""", "Differential.FinalDriveRatio must be a number above 0")]
    [InlineData("""{ "Wheels": { "Radius": 0 } }""", "Wheels.Radius must be a number above 0")]
    [InlineData("""{ "Engine": { "NMCurve": [] } }""", "Engine.NMCurve needs at least one key")]
    [InlineData("""{ "Engine": { "NMCurve": [[750, 1], [7000]] } }""", "Engine.NMCurve is not valid")]
    [InlineData("""{ "Engine": { "EngineInertia": 0 } }""", "Engine.EngineInertia must be a number above 0")]
    [InlineData("""{ "Engine": { "TurboCharged": true, "MaxTurboChargePsi": 0 } }""", "Engine.MaxTurboChargePsi must be a number above 0")]
    [InlineData("""{ "Clutch": { "EngageRPM": 8000 } }""", "Clutch.EngageRPM must lie in [0, Engine.MaxEngineRPM (7000))")]
    [InlineData("""{ "FrontAxle": { "IsPower": false }, "RearAxle": { "IsPower": false } }""", "no axle is driven")]
    [InlineData("""{ "RearAxle": { "IsPower": true, "SteerSpeed": 0 } }""", "RearAxle.SteerSpeed must be a number above 0")]
    [InlineData("""{ "Gearbox": { "Transmission": "Sideways" } }""", "Gearbox.Transmission is not valid")]
    [InlineData("""{ "Behavior": "Rally" }""", "Behavior names no behaviour of the physics settings: \"Rally\"")]
    [InlineData("""{ "Body": { "Center": [0, 0.7, 0] } }""", "Body.Center puts the body's underside (0.05 m) below the wheels' bottom at full compression")]
    public void Broken_tunings_are_rejected_with_file_and_field(string json, string expected)
    {
        // Every case but the axle one drives the rear axle, so only the named fault is reported.
        if (!json.Contains("IsPower", StringComparison.Ordinal) && json.StartsWith("{ \"", StringComparison.Ordinal))
            json = "{ \"RearAxle\": { \"IsPower\": true }, " + json[2..];
        var errors = new List<string>();
        // The settings are passed in because the behaviour name is checked against them; without a
        // list of behaviours there would be nothing to compare "Rally" with.
        Assert.False(CarTuningLibrary.TryParse(json, "Broken.json", out var tuning, errors, new CarPhysicSettings()));
        Assert.Null(tuning);
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.StartsWith("Broken.json: ", e));
        // One message has to contain the expected text. Others may stand beside it, as long as
        // they too start with the file name.
        Assert.Contains(errors, e => e.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Faults inside a list are named with their index, as in Behaviors[0]. Slip points must rise
    /// strictly: an asymptote at 0.4 is refused when the extremum is also 0.4. The shifting delays
    /// may be equal, but the maximum may not be smaller than the minimum.
    /// </summary>
    [Theory]
    [InlineData("""{ "Behaviors": [] }""", "Behaviors needs at least one behaviour")]
    [InlineData("""{ "GroundFrictions": [] }""", "GroundFrictions needs at least one row")]
    [InlineData("""{ "Behaviors": [ { "FrontWheelFriction": { "ForwardExtremumSlip": 0.4, "ForwardAsymptoteSlip": 0.4 } } ] }""",
        "Behaviors[0].FrontWheelFriction.ForwardAsymptoteSlip must be above Behaviors[0].FrontWheelFriction.ForwardExtremumSlip")]
    [InlineData("""{ "Behaviors": [ { "GearShiftingDelayMinimum": 0.5, "GearShiftingDelayMaximum": 0.2 } ] }""", "Behaviors[0].GearShiftingDelayMaximum must be at least")]
    [InlineData("""{ "GroundFrictions": [ { "Damp": -1 } ] }""", "GroundFrictions[0].Damp must be a number of at least 0")]
    public void Broken_physics_settings_are_rejected_with_file_and_field(string json, string expected)
    {
        var errors = new List<string>();
        Assert.False(CarTuningLibrary.TryParseSettings(json, "Settings.json", out _, errors));
        // Prefix and field must be found in the same message, so two unrelated errors can't
        // satisfy the check together.
        Assert.Contains(errors, e => e.StartsWith("Settings.json: ", StringComparison.Ordinal) && e.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_file_leaves_the_other_cars_loaded()
    {
        // The GUID gives each run its own directory, so runs at the same time don't read or delete
        // each other's files.
        string dir = Path.Combine(Path.GetTempPath(), "cartunings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Shared"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "Shared", "CarPhysicSettings.json"), """{ "Behaviors": [ { "Name": "Default" } ] }""");
            // No Name is given, so the car is called after its file: "Good".
            File.WriteAllText(Path.Combine(dir, "Good.json"), """{ "RearAxle": { "IsPower": true } }""");
            // The rear axle is driven here so that the negative spring is the fault left to
            // report.
            File.WriteAllText(Path.Combine(dir, "Bad.json"), """{ "RearAxle": { "IsPower": true }, "Wheels": { "Spring": -5 } }""");
            // Its explicit Name collides with the one Good.json takes from its file name. The
            // second car is dropped with an error and does not replace the first.
            File.WriteAllText(Path.Combine(dir, "Twin.json"), """{ "Name": "Good", "RearAxle": { "IsPower": true } }""");
            var library = CarTuningLibrary.LoadDirectory(dir);
            // The exact list shows that the broken car and the twin are both left out, and that
            // the settings file under Shared is not taken for a car.
            Assert.Equal(new[] { "Good" }, library.Names);
            Assert.Contains(library.Errors, e => e.StartsWith("Bad.json: Wheels.Spring", StringComparison.Ordinal));
            Assert.Contains(library.Errors, e => e.StartsWith("Twin.json: Name \"Good\" is already taken by Good.json", StringComparison.Ordinal));

            // A directory that doesn't exist is reported through Errors and doesn't throw, so the
            // caller still gets a usable library with no cars.
            var missing = CarTuningLibrary.LoadDirectory(Path.Combine(dir, "nothing-here"));
            Assert.Empty(missing.Names);
            Assert.Single(missing.Settings.Behaviors); // the built-in defaults stand in
            Assert.NotEmpty(missing.Errors);
        }
        finally
        {
            // Runs when an assertion fails too, so no files stay behind in the temp folder.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Reference_car_is_valid_and_survives_a_round_trip()
    {
        var reference = CarTuning.Reference();
        Assert.Empty(CarTuningValidator.Validate(reference));
        string json = CarTuningLibrary.Serialize(reference);
        var errors = new List<string>();
        // The joined errors are the failure message, so a failed parse shows which fields were
        // refused.
        Assert.True(CarTuningLibrary.TryParse(json, "Reference.json", out var back, errors), string.Join("\n", errors));
        Assert.True(back!.RearAxle.IsPower && back.RearAxle.IsHandbrake && back.FrontAxle.IsSteer);
        Assert.Equal(reference.Engine.NMCurve.Keys, back.Engine.NMCurve.Keys);
    }
}
