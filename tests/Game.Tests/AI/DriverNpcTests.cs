/*
 * Checks the driver AI's data and its stuck detection without a scene or physics world: tuning
 * files are loaded from disk, curves are evaluated directly, and the watchdog is stepped by hand.
 * The good and broken tuning files go through the same CarAISettingsLibrary.Load, so both reading
 * and validation are covered. The watchdog test feeds one object a course distance and a time step
 * and reads its state back, so its phases depend on the order of the updates.
 */
using Brask.AI;
using Brask.Traffic;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.AI;

public class DriverNpcTests
{
    [Fact]
    public void The_shipped_driver_tunings_load_and_each_car_gets_its_own_copy()
    {
        var library = CarAISettingsLibrary.Load(Path.Combine(AppContext.BaseDirectory, "Data", "AI", CarAISettingsLibrary.FileName));
        var a = library.Get("Racer")!;
        var b = library.Get("Racer")!;
        a.MaximumThrottle = 0.5f;
        // Both copies were fetched before a was changed, so a shared instance would show 0.5 here.
        Assert.Equal(1f, b.MaximumThrottle);
        // The obstacle brake rises linearly: half way at 13.5 m/s.
        Assert.Equal(0.5f, a.BrakeBySpeedForObstacle.Evaluate(13.5f), 0.01f);
        Assert.Null(library.Get("Nobody"));
    }

    [Theory]
    [InlineData("""{ "Drivers": { "A": { "PredictionTimeSec": 0 } } }""", "Drivers[\"A\"].PredictionTimeSec is 0")]
    [InlineData("""{ "Drivers": { "A": { "MaximumThrottle": 1.5, "StabilitySteeringHelper": -1 } } }""", "MaximumThrottle is 1.5")]
    [InlineData("""{ "Drivers": { "A": { "PredictionSteering": [] } } }""", "PredictionSteering has no keys")]
    [InlineData("""{ "Drivers": { "A": { "Speed": 3 } } }""", "not a valid driver tuning file")]
    [InlineData("""{ "Drivers": {} }""", "Drivers is empty")]
    [InlineData("""{ "Drivers": """, "not a valid driver tuning file")]
    public void A_broken_tuning_file_is_refused_naming_the_file_and_the_problem(string json, string problem)
    {
        // Each case gets a directory of its own, and the path doubles as the text the message must
        // contain.
        string path = Path.Combine(Directory.CreateTempSubdirectory("citypatrol-ai-").FullName, CarAISettingsLibrary.FileName);
        File.WriteAllText(path, json);
        var e = Assert.Throws<DataFileException>(() => CarAISettingsLibrary.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Keyframed_curves_ease_in_and_out_or_run_straight_and_hold_outside_their_keys()
    {
        var settings = new CarAISettings();
        var ease = settings.ThrottleAndBrakeByPredictionRotate;
        Assert.Equal(0f, ease.Evaluate(1f), 0.001f);
        Assert.True(ease.Evaluate(0.2f) > 0.9f, "flat tangents: barely off the first key near it");
        Assert.Equal(-1f, ease.Evaluate(5f));
        Assert.Equal(1f, ease.Evaluate(-1f));
        var linear = settings.BrakeBySpeedForObstacle;
        // The ramp gains 1/27 per m/s: 5.4 / 27 = 0.2, and it is full by 27 m/s, so 40 m/s holds
        // at 1.
        Assert.Equal(0.2f, linear.Evaluate(5.4f), 0.001f);
        Assert.Equal(1f, linear.Evaluate(40f));
    }

    [Fact]
    public void The_watchdog_backs_out_after_4_s_without_progress_for_2_s_and_resets_the_car_after_12_s()
    {
        var dog = new UnstuckWatchdog();
        const float dt = 0.02f;
        var states = new List<(float Time, UnstuckWatchdog.Action State)>();
        float course = 0f;
        for (int i = 0; i < 50; i++) dog.Update(course += 0.5f, dt); // driving along
        Assert.Equal(UnstuckWatchdog.Action.Drive, dog.State);
        // The course stays fixed for 650 steps of 0.02 s, 13 s in all, long enough to pass the
        // reset at 12 s.
        for (int i = 1; i <= 650; i++) states.Add((i * dt, dog.Update(course, dt)));
        // Finds the first sample at or after t; the small tolerance absorbs float rounding in i *
        // dt.
        UnstuckWatchdog.Action At(float t) => states.First(s => s.Time >= t - 1e-4f).State;
        Assert.Equal(UnstuckWatchdog.Action.Drive, At(3.9f));
        Assert.Equal(UnstuckWatchdog.Action.DriveBack, At(4.1f));
        Assert.Equal(UnstuckWatchdog.Action.DriveBack, At(5.9f));
        Assert.Equal(UnstuckWatchdog.Action.Drive, At(6.1f));
        // Driving resumes at 6 s and earns another 4 s before the second backing out, which the
        // reset at 12 s ends.
        Assert.Equal(UnstuckWatchdog.Action.DriveBack, At(10.1f));
        var resets = states.Where(s => s.State == UnstuckWatchdog.Action.Reset).ToList();
        Assert.Single(resets);
        Assert.InRange(resets[0].Time, 11.95f, 12.05f);
        Assert.Equal(1, dog.Resets);
        Assert.True(dog.MaxStuckSec >= 11.9f);
        // Creeping a few centimetres at a time is no progress; a metre is.
        for (int i = 0; i < 250; i++) dog.Update(course += 0.001f, dt);
        // The loop crept 250 * 0.001 = 0.25 m in 5 s, so the 4 s limit passed without counted
        // progress.
        Assert.Equal(UnstuckWatchdog.Action.DriveBack, dog.State);
        dog.Update(course += 5f, dt);
        Assert.Equal(UnstuckWatchdog.Action.Drive, dog.State);
        Assert.Equal(0f, dog.StuckSec);
    }
}
