/*
 * Tests the controller's decisions as plain functions, with no world, scene or clock: each takes
 * numbers and flags and returns a choice or the next value. Most tests are tables whose rows sit
 * on both sides of a limit, so moving a limit in the controller shows up as a named or numbered
 * row. The functions that step a value are called repeatedly with their own result, as the
 * controller's state would be carried from one physics step to the next.
 */
using static VehicleControl;

namespace CityPatrol.Game.Tests.Vehicles;

/// <summary>The controller's rules as tables: pedals, lights, engine sound, wheel effects, the overturn timer.</summary>
public sealed class VehicleRuleTests
{
    /// <summary>
    /// The last input flag is set when the pedal asks for the direction that is not engaged, and no
    /// pedal counts as asking forward. Pedal -0.5 while going forward gives no throttle, brake 0.5
    /// + 0.25 = 0.75 and the flag; during a shift the 0.25 is left out, giving 0.5. At -1 the sum
    /// of 1.25 is held to 1. Neutral or park applies both brakes whatever the pedal does.
    /// </summary>
    public static TheoryData<string, float, bool, int, bool, bool, CarPhysicInput, bool> PedalCases => new()
    {
        // name, accel, hand-brake flag, direction, shifting, neutral/park, expected input, brake flag after
        { "full forward", 1f, false, 1, false, false, new(1f, 0.3f, 0f, 0f, false), false },
        { "half forward", 0.5f, false, 1, false, false, new(0.5f, 0.3f, 0f, 0f, false), false },
        { "release brakes gently", 0f, false, 1, false, false, new(0f, 0.3f, 0.25f, 0f, false), false },
        { "release while shifting does not brake", 0f, false, 1, true, false, new(0f, 0.3f, 0f, 0f, false), false },
        { "push against travel brakes fully", -1f, false, 1, false, false, new(0f, 0.3f, 1f, 0f, true), true },
        { "half against travel brakes |accel| + 0.25", -0.5f, false, 1, false, false, new(0f, 0.3f, 0.75f, 0f, true), false },
        { "against travel while shifting", -0.5f, false, 1, true, false, new(0f, 0.3f, 0.5f, 0f, true), false },
        { "reverse engaged, pedal back drives", -1f, false, -1, false, false, new(1f, 0.3f, 0f, 0f, false), false },
        { "reverse engaged, release asks forward and brakes", 0f, false, -1, false, false, new(0f, 0.3f, 0.25f, 0f, true), false },
        { "neutral holds every brake", 1f, false, 1, false, true, new(1f, 0.3f, 1f, 1f, false), true },
        { "parked, no pedal", 0f, false, 1, false, true, new(0f, 0.3f, 1f, 1f, false), true },
        { "hand brake with throttle", 1f, true, 1, false, false, new(1f, 0.3f, 0f, 1f, false), true },
    };

    [Theory]
    [MemberData(nameof(PedalCases))]
    public void Pedals_map_onto_the_car_physics(string name, float accel, bool brake, int direction, bool shifting, bool neutralOrPark,
        CarPhysicInput expected, bool brakeAfter)
    {
        // The brake flag goes in as the row's hand-brake value and comes back changed, so one
        // variable serves as input and result. The 0.25 is the release brake added when the pedal
        // is not driving the car.
        var input = MapPlayerPedals(accel, 0.3f, ref brake, new CarPhysicState(direction, shifting, neutralOrPark), 0.25f);
        Assert.True(expected == input, $"{name}: expected {expected}, got {input}");
        Assert.Equal(brakeAfter, brake);
    }

    /// <summary>
    /// The rows fix an order of precedence: an AI driver wins over everything, even a pending
    /// restore in the player's car; next, any status but Player holds the brakes, restore or not;
    /// only then does a restore take the pedals from the player.
    /// </summary>
    [Theory]
    [InlineData(VehicleStatus.Player, false, false, DriveSource.Player)]
    [InlineData(VehicleStatus.Player, false, true, DriveSource.Restore)]
    [InlineData(VehicleStatus.EmptyOff, false, true, DriveSource.HoldBrakes)]
    [InlineData(VehicleStatus.EmptyOn, false, false, DriveSource.HoldBrakes)]
    [InlineData(VehicleStatus.AI, false, false, DriveSource.HoldBrakes)]
    [InlineData(VehicleStatus.AI, true, false, DriveSource.MirrorAi)]
    [InlineData(VehicleStatus.Player, true, true, DriveSource.MirrorAi)]
    public void Only_the_players_car_takes_pedals(VehicleStatus status, bool aiDriver, bool restore, DriveSource expected) =>
        Assert.Equal(expected, ChooseDriveSource(status, aiDriver, restore));

    /// <summary>
    /// Brake lights have three independent causes: the brake flag, a pedal below zero, and a car
    /// that hardly moves. Reverse lights need gear 0 and real movement: 10 km/h lights them, 1.5
    /// does not.
    /// </summary>
    [Theory]
    // brake, accel, speed, gear -> brake lights, reverse lights
    [InlineData(false, 0.5f, 50f, 3, false, false)]
    [InlineData(true, 0.5f, 50f, 3, true, false)]
    [InlineData(false, -0.2f, 50f, 3, true, false)]
    [InlineData(false, 0f, 0.5f, 1, true, false)]   // standing still lights the brake lights
    [InlineData(false, -1f, 10f, 0, true, true)]    // reversing
    [InlineData(false, -1f, 1.5f, 0, true, false)]  // reverse gear but hardly moving
    public void Light_rules(bool brake, float accel, float speed, int gear, bool brakeLit, bool reverseLit)
    {
        Assert.Equal(brakeLit, BrakeLightsLit(brake, accel, speed));
        Assert.Equal(reverseLit, ReverseLightsLit(speed, gear));
    }

    [Fact]
    public void Lights_fade_half_a_unit_per_step_and_stop_exactly()
    {
        float intensity = 0f;
        // Fifteen steps of 0.5 give 7.5, the sixteenth reaches the cap of 8, and a further one
        // must stay there. Halves are exact in a float, so the comparisons need no tolerance.
        for (int i = 0; i < 15; i++) intensity = StepLightIntensity(intensity, lit: true);
        Assert.Equal(7.5f, intensity);
        intensity = StepLightIntensity(intensity, lit: true);
        Assert.Equal(8f, intensity);
        Assert.Equal(8f, StepLightIntensity(intensity, lit: true));
        // Sixteen steps down undo the sixteen up and must end on exactly zero.
        for (int i = 0; i < 16; i++) intensity = StepLightIntensity(intensity, lit: false);
        Assert.Equal(0f, intensity);
    }

    /// <summary>
    /// The rows fit 0.6 + 0.5 x (rpm - idle) / (shift up - idle). At 6500 rpm that is 0.6 + 0.5 x 3
    /// = 2.1; at 0 rpm the fraction is -0.25, giving 0.475, so the pitch may drop below its idle
    /// value. At 100000 rpm the sum would be near 25 and is capped at 10.
    /// </summary>
    [Theory]
    // rpm, idle, shift up -> pitch
    [InlineData(500f, 500f, 2500f, 0.6f)]
    [InlineData(2500f, 500f, 2500f, 1.1f)]
    [InlineData(6500f, 500f, 2500f, 2.1f)]
    [InlineData(0f, 500f, 2500f, 0.475f)]
    [InlineData(100000f, 500f, 2500f, 10f)]
    [InlineData(3000f, 2500f, 2500f, 0.6f)] // no span: idle pitch, not infinity
    public void Engine_pitch_follows_rpm(float rpm, float idle, float shiftUp, float pitch) =>
        Assert.Equal(pitch, EnginePitch(rpm, idle, shiftUp), 4);

    [Fact]
    public void Engine_volume_moves_a_hundredth_per_step_towards_pedal_plus_half()
    {
        // The target uses the size of the pedal, not its sign: -1 aims at 1.5, so the volume rises
        // by 0.01.
        Assert.Equal(0.51f, StepEngineVolume(0.5f, -1f), 5);
        // Only 0.005 away from the target of 0.5, so the step stops there instead of passing on to
        // 0.495.
        Assert.Equal(0.5f, StepEngineVolume(0.505f, 0f), 5);
        Assert.Equal(1.49f, StepEngineVolume(1.5f, 0f), 5);
    }

    /// <summary>
    /// Braking or sliding takes precedence over the surface: on grass a braking wheel gets 0.3, not
    /// the 0.2 of dust. The brake sound may replace one that is playing, while the ground sound
    /// waits for silence. Sound and smoke have separate slip limits, so 0.55 screeches without
    /// smoke and 0.7 does both. An unmatched surface blocks the change of sound but not the smoke.
    /// </summary>
    public static TheoryData<string, WheelEffectInput, WheelEffectDecision> WheelCases => new()
    {
        // Brake, Accel, Speed, SidewaysSlip, Rear, SurfaceMatched, LooseSurface, SourcePlaying, HoldsGroundSound
        { "rolling on asphalt picks the ground sound and stays quiet", new(false, 1f, 40f, 0.1f, true, true, false, false, false),
            new(WheelSound.Ground, true, WheelEmission.Off, 0f) },
        { "ground sound is not swapped in while the source plays", new(false, 1f, 40f, 0.1f, true, true, false, true, false),
            new(WheelSound.Keep, true, WheelEmission.Off, 0f) },
        { "braking rear wheel smokes", new(true, 0f, 40f, 0f, true, true, false, true, true),
            new(WheelSound.Brake, true, WheelEmission.On, 0.3f) },
        { "braking front wheel with pedal forwards is left alone", new(true, 0f, 40f, 0f, false, true, false, true, true),
            new(WheelSound.Brake, true, WheelEmission.Unchanged, 0.3f) },
        { "pedal backwards: every wheel reacts", new(true, -1f, 40f, 0f, false, true, false, false, true),
            new(WheelSound.Brake, true, WheelEmission.On, 0.3f) },
        { "sliding sideways smokes", new(false, 1f, 40f, 0.7f, true, true, false, false, true),
            new(WheelSound.Brake, true, WheelEmission.On, 0.3f) },
        { "slip between 0.5 and 0.6 screeches but does not smoke", new(false, 1f, 40f, 0.55f, true, true, false, false, true),
            new(WheelSound.Brake, true, WheelEmission.Off, 0f) },
        { "braking at walking pace is silent", new(true, 0f, 0.8f, 0f, true, true, false, false, false),
            new(WheelSound.Ground, true, WheelEmission.Off, 0f) },
        { "fast on grass throws dust", new(false, 1f, 20f, 0f, false, true, true, false, true),
            new(WheelSound.Keep, true, WheelEmission.On, 0.2f) },
        { "slow on grass stays clean", new(false, 1f, 4f, 0f, false, true, true, false, true),
            new(WheelSound.Keep, true, WheelEmission.Off, 0f) },
        { "braking on grass smokes like asphalt", new(true, 0f, 20f, 0f, true, true, true, false, true),
            new(WheelSound.Brake, true, WheelEmission.On, 0.3f) },
        { "unknown surface keeps its clip", new(true, 0f, 40f, 0f, true, false, true, false, false),
            new(WheelSound.Keep, false, WheelEmission.On, 0.3f) },
    };

    [Theory]
    [MemberData(nameof(WheelCases))]
    public void Wheel_effects(string name, WheelEffectInput input, WheelEffectDecision expected)
    {
        // The decision depends on the input alone; the playing source and the held ground sound
        // are passed in as flags, so no audio is needed here.
        var decision = DecideWheelEffect(input);
        Assert.True(expected == decision, $"{name}: expected {expected}, got {decision}");
    }

    /// <summary>
    /// Roll runs from 0 to 360, so overturned means strictly between 60 and 300, and the rows at
    /// exactly 60 and 300 stay upright. Falling needs both no ground contact and a height below
    /// zero, which is why the ramp row and the bump row do not count.
    /// </summary>
    [Theory]
    // grounded, height, roll, speed km/h -> fallen, overturned
    [InlineData(true, 0.5f, 0f, 0f, false, false)]
    [InlineData(true, 0.5f, 61f, 2f, false, true)]
    [InlineData(true, 0.5f, 299f, 2f, false, true)]
    [InlineData(true, 0.5f, 60f, 2f, false, false)]
    [InlineData(true, 0.5f, 300f, 2f, false, false)]
    [InlineData(true, 0.5f, 180f, 6f, false, false)] // still sliding on its roof
    [InlineData(false, -0.1f, 0f, 30f, true, false)]
    [InlineData(false, 0.1f, 0f, 30f, false, false)] // airborne over a bump
    [InlineData(true, -0.5f, 0f, 30f, false, false)] // on a ramp below ground level
    public void Overturn_and_fall(bool grounded, float height, float roll, float speedKmH, bool fallen, bool overturned)
    {
        Assert.Equal(fallen, IsFallen(grounded, height));
        Assert.Equal(overturned, IsOverturned(roll, speedKmH));
    }

    [Fact]
    public void Overturn_timer_fires_after_the_delay_then_starts_over()
    {
        // Passed by reference to each call, so the elapsed time lives here between steps.
        float timer = 0f;
        var fired = new List<int>();
        // 400 steps are 8 s: enough for firings near steps 150 and 300, but not for a third near
        // 450.
        for (int step = 1; step <= 400; step++)
        {
            if (StepAutoResetTimer(ref timer, fallen: false, overturned: true, 0.02f, 3f)) fired.Add(step);
        }
        // 3 s of 0.02 s steps is 150 steps; float sums may land one step either side.
        Assert.Equal(2, fired.Count);
        Assert.InRange(fired[0], 149, 151);
        // The second gap must be as long as the first, which shows that the timer restarts from
        // zero on firing.
        Assert.InRange(fired[1] - fired[0], 149, 151);

        // About 2 s are still on the timer from the loop; one step with neither condition must
        // clear them, so separate short spells never add up to a restore.
        Assert.False(StepAutoResetTimer(ref timer, false, false, 0.02f, 3f));
        Assert.Equal(0f, timer);
    }
}
