/*
 * Plays the fighter, runner and shooter strategies in a PeopleWorld, where a pedestrian is given
 * an attacker and the clock then runs until the strategy stops being active. The tests share an
 * order: place the bodies, step the world once, install or fetch the strategy, then call
 * SetAttacker, which starts the reaction. Swings and shots are observed from outside, as drops in
 * the strategy's remaining count between polls. Clock and Rng are static, and the shared xUnit
 * collection keeps these tests from running in parallel with others in it.
 */
using System.Numerics;
using Brask.Traffic;
using CityPatrol.Engine;
using CityPatrol.Engine.Navigation;

namespace CityPatrol.Game.Tests.AI;

/// <summary>The three answers of a hurt pedestrian, played on the headless clock against a player's body.</summary>
[Collection(GameCollection.Name)]
public sealed class FightStrategyTests
{
    /// <summary>
    /// Measures distance on the ground plane only, so differences in height do not count.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>
    /// Gives 100 m of walkable ground on each side of the origin, so a flight of up to 50 m from
    /// near the middle does not run into the edge.
    /// </summary>
    private static PeopleWorld Wide() => new(area => area.AddPiece(-100f, -100f, 100f, 100f, 0f, NavAreaKind.Square));

    [Fact]
    public void A_fighter_lands_at_most_three_blows_two_seconds_apart_each_ten_damage_half_a_second_after_the_swing()
    {
        using var world = new PeopleWorld();
        var npc = world.Pedestrian(new Vector3(0f, 0f, 0f));
        var player = world.Attacker(new Vector3(0f, 0f, 3f), 180f);
        // With 1000 health, three blows of ten cannot kill the player and cut the fight short.
        player.Health.OverrideAmount(1000f);
        world.Step();
        var fighter = new NpcFighter(npc._character, npc);
        npc.SetFightStrategy(fighter);
        var swings = new List<float>();
        var blows = new List<(float Time, float Damage)>();
        // LastDelta is negative for a loss, hence the sign change. Subscribing after the health
        // override keeps that change out of the list.
        player.Health.HpChanged += () => blows.Add((Clock.Time, -player.Health.LastDelta));
        npc.SetAttacker(player);
        // The count is read after SetAttacker, so the first swing shows as a drop from the fight's
        // own starting number.
        int left = fighter.PunchesLeft;
        Assert.InRange(left, 1, 3);
        world.Host.RunUntil(() =>
        {
            if (fighter.PunchesLeft < left) swings.Add(Clock.Time);
            left = fighter.PunchesLeft;
            return !fighter.IsActive;
        }, 15, "the fighter to give up");

        Assert.NotEmpty(swings);
        // Equal counts mean that each swing landed, which also lets the loop below pair swing i
        // with blow i.
        Assert.Equal(swings.Count, blows.Count);
        for (int i = 0; i < blows.Count; i++)
        {
            Assert.Equal(NpcFighter.Damage, blows[i].Damage);
            Assert.InRange(blows[i].Time - swings[i], 0.45f, 0.55f);
            if (i > 0) Assert.True(swings[i] - swings[i - 1] >= NpcFighter.TimeBetweenPunchs - 0.03f, "swings 2 s apart");
        }
    }

    [Fact]
    public void A_fighter_that_cannot_reach_gives_up_after_ten_seconds_and_a_dead_attacker_takes_no_pending_blow()
    {
        // The attacker stands off the walkable area, out of reach.
        using var world = new PeopleWorld(area => area.AddPiece(-5f, -5f, 5f, 5f, 0f, NavAreaKind.Square));
        var npc = world.Pedestrian(Vector3.Zero);
        // The area ends at z = 5, which leaves the attacker 7 m beyond the nearest walkable point.
        var player = world.Attacker(new Vector3(0f, 0f, 12f), 180f);
        world.Step();
        var fighter = new NpcFighter(npc._character, npc);
        npc.SetFightStrategy(fighter);
        npc.SetAttacker(player);
        float start = Clock.Time;
        world.Host.RunUntil(() => !fighter.IsActive, 12, "the fighter to give up");
        Assert.InRange(Clock.Time - start, NpcFighter.MaxTimeFighting - 0.1f, NpcFighter.MaxTimeFighting + 0.1f);
        Assert.Equal(player.Health.MaxAmount, player.Health.Amount);

        // Close by: the blow is on its way when the attacker dies; it never lands, and the fighter gives up.
        player.Transform.Position = npc.Transform.Position + npc.Transform.Forward * 0.9f;
        player.Health.OverrideAmount(1000f);
        npc.SetAttacker(player);
        int left = fighter.PunchesLeft;
        world.Host.RunUntil(() => fighter.PunchesLeft < left, 5, "a swing");
        // Taking the full amount kills the player between the swing and its blow. The listener is
        // attached afterwards, so the killing change itself is not counted.
        player.Health.Sub(player.Health.Amount);
        int changes = 0;
        player.Health.HpChanged += () => changes++;
        // One second outlasts the half second a blow needs after its swing, so a blow still
        // pending would have shown up.
        world.RunFor(1);
        Assert.Equal(0, changes);
        Assert.False(fighter.IsActive);
    }

    public static TheoryData<int> Seeds => new() { 1, 2, 3, 4, 5 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_runner_flees_25_to_50_metres_within_45_degrees_of_away_and_returns_to_its_walk_on_arrival(int seed)
    {
        using var world = Wide();
        // The seed fixes the random draws that follow, so each case repeats the same flight.
        Rng.Reset(seed);
        var path = world.Network(new(0f, 0f, -5f), new(0f, 0f, 5f));
        var npc = world.Pedestrian(Vector3.Zero);
        var player = world.Attacker(new Vector3(-4f, 0f, -3f));
        world.Step();
        npc.SetPath(path, path.Points[0]);
        var runner = new NpcRunner(npc._character, npc);
        npc.SetFightStrategy(runner);
        var start = npc.Transform.Position;
        npc.SetAttacker(player);
        // FleeTarget is read with no step in between, so SetAttacker must already have chosen it.
        var flight = runner.FleeTarget - start;
        Assert.InRange(Flat(runner.FleeTarget, start), NpcRunner.MinDistanceRun, NpcRunner.MaxDistanceRun);
        // From the attacker at (-4, -3) to a pedestrian at the origin the offset is (4, 3), which
        // normalises to (0.8, 0.6).
        var away = Vector3.Normalize((start - player.Transform.Position).Flat());
        Assert.True(MathX.Angle(away, flight.Flat()) <= NpcRunner.AdditionAngleRun + 0.01f);
        Assert.Equal(2f * CityPatrol.Content.Characters.HumanoidFactory.WalkAmount, npc._navAgent!.Speed);

        world.Host.RunUntil(() => !runner.IsActive, NpcRunner.MaxTimeRun + 1, "the runner to stop");
        Assert.True(Flat(npc.Transform.Position, runner.FleeTarget) < 1.5f, "it got there");
        // Arrival alone does not slow the pedestrian: the running speed is still set when the
        // strategy ends, and the walk takes over within the next two steps.
        Assert.Equal(2f * CityPatrol.Content.Characters.HumanoidFactory.WalkAmount, npc._navAgent.Speed);
        world.Step(2);
        Assert.Equal(CityPatrol.Content.Characters.HumanoidFactory.WalkAmount, npc._navAgent.Speed);
        Assert.NotNull(npc.TargetLink);
    }

    [Fact]
    public void With_the_attacker_on_its_very_spot_the_runner_flees_backwards_and_the_shooter_backs_off_no_nan()
    {
        using var world = Wide();
        var runnerNpc = world.Pedestrian(Vector3.Zero, yaw: 90f);
        var shooterNpc = world.Pedestrian(new Vector3(20f, 0f, 0f), armed: true);
        var player = world.Attacker(new Vector3(40f, 0f, 0f));
        world.Step();
        // Identical positions leave a zero vector between the two bodies, and normalising that
        // would give NaN.
        player.Transform.Position = runnerNpc.Transform.Position;
        var runner = new NpcRunner(runnerNpc._character, runnerNpc);
        runnerNpc.SetFightStrategy(runner);
        runnerNpc.SetAttacker(player);
        Assert.True(MathX.IsFinite(runner.FleeTarget));
        Assert.True(runner.FleeTarget.X < -20f, $"it flees backwards (facing +x): {runner.FleeTarget}");

        player.Transform.Position = shooterNpc.Transform.Position;
        // An armed pedestrian already carries an NpcShooter, so none is installed here.
        var shooter = (NpcShooter)shooterNpc.FightStrategy!;
        shooterNpc.SetAttacker(player);
        world.RunFor(0.5);
        Assert.True(MathX.IsFinite(shooterNpc.Destination) && MathX.IsFinite(shooterNpc.Transform.Position));
        Assert.True(Flat(shooterNpc.Destination, player.Transform.Position) > shooter.WeaponDistance * 0.9f);
    }

    [Fact]
    public void A_rifle_shooter_keeps_37_to_75_metres_and_closes_in_by_a_tenth_each_move_never_below_three_quarters()
    {
        using var world = Wide();
        var npc = world.Pedestrian(new Vector3(0f, 0f, -40f), armed: true);
        npc.Unit!._weapon = Characters.TemplateLibrary.Get<Weapon>("Rifle");
        var player = world.Attacker(new Vector3(0f, 0f, 40f), 180f);
        player.Health.OverrideAmount(100_000f);
        world.Step();
        // This shooter is built after the rifle is assigned and replaces the strategy the armed
        // pedestrian came with.
        var shooter = new NpcShooter(npc._character, npc, npc.Unit);
        npc.SetFightStrategy(shooter);
        npc.SetAttacker(player);
        var scales = new List<float> { shooter.DistanceScale };
        Assert.InRange(shooter.WeaponDistance, 37.5f, 75f);
        world.Host.RunUntil(() =>
        {
            // Only changes are recorded, so a move that leaves the scale at its floor adds no
            // entry.
            if (shooter.DistanceScale != scales[^1]) scales.Add(shooter.DistanceScale);
            return !shooter.IsActive;
        }, NpcShooter.MaxTimeFighting + 1, "the shooter to give up");
        Assert.True(scales.Count >= 2, "it moved at least once");
        // With the factor of 0.9 and floor of 0.75 that the test's name gives, a scale of 1 goes
        // to 0.9, then 0.81, then 0.75 instead of 0.729.
        for (int i = 1; i < scales.Count; i++) Assert.Equal(MathF.Max(NpcShooter.MinScaleDistance, scales[i - 1] * NpcShooter.DecreaseScaleDistance), scales[i], 4);
        Assert.All(scales, s => Assert.InRange(s, NpcShooter.MinScaleDistance, NpcShooter.MaxScaleDistance));
    }

    [Fact]
    public void A_shooter_facing_away_aims_ahead_fires_only_once_turned_at_most_nine_volleys_and_gives_up_after_twenty_seconds()
    {
        using var world = Wide();
        var npc = world.Pedestrian(Vector3.Zero, yaw: 0f, armed: true);
        var player = world.Attacker(new Vector3(0f, 0f, -10f));
        player.Health.OverrideAmount(100_000f);
        world.Step();
        var shooter = (NpcShooter)npc.FightStrategy!;
        npc.SetAttacker(player);
        Assert.True(npc.Unit!.HasWeapon);
        var ahead = shooter.TargetPoint(-1f);
        // The attacker is behind at z = -10, so a positive Z shows that the aim follows the body's
        // facing and not the target.
        Assert.True(ahead.Z > 10f && MathF.Abs(ahead.X) < 0.5f, $"aims straight ahead: {ahead}");

        int shots = shooter.ShotsLeft, fired = 0;
        // MaxShoots works as an exclusive upper bound, so the highest count is one less.
        Assert.InRange(shots, NpcShooter.MinShoots, NpcShooter.MaxShoots - 1);
        float start = Clock.Time;
        world.Host.RunUntil(() =>
        {
            if (shooter.ShotsLeft < shots)
            {
                fired++;
                var toPlayer = Vector3.Normalize((player.Transform.Position - npc.Transform.Position).Flat());
                // The dot product of two flat unit vectors is the cosine of the angle between
                // them. It starts at -1 with the attacker directly behind, so the pedestrian has
                // to turn before a shot can pass.
                Assert.True(Vector3.Dot(Vector3.Normalize(npc.Transform.Forward.Flat()), toPlayer) > NpcShooter.MinDotTarget, "fires only facing the attacker");
            }
            shots = shooter.ShotsLeft;
            return !shooter.IsActive;
        }, NpcShooter.MaxTimeFighting + 1, "the shooter to give up");
        Assert.InRange(fired, 1, NpcShooter.MaxShoots - 1);
        // Only an upper limit is checked, because running out of shots may end the fight sooner.
        Assert.True(Clock.Time - start <= NpcShooter.MaxTimeFighting + 0.1f);
        Assert.False(npc.Unit.HasWeapon, "the weapon goes away with the fight");
    }

    /// <summary>
    /// A step falls at the start and then at each interval, but not at the end: 4 s with 1 s steps
    /// gives calls at 0, 1, 2 and 3 s. A false result ends the action at its first call, and a step
    /// of 0 means one call per update, 0.5 / 0.02 = 25.
    /// </summary>
    public static TheoryData<float, float, bool, int, float> Actions => new()
    {
        // action seconds, step seconds, step result, expected step calls, seconds until finished
        { 4f, 1f, true, 4, 4f },
        { 3f, 3f, true, 1, 3f },
        { 3f, 3f, false, 1, 0.02f },
        { 0.5f, 0f, true, 25, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void A_timed_action_steps_at_its_start_and_every_step_until_it_ends(float seconds, float step, bool result, int calls, float finishedAfter)
    {
        int called = 0;
        var action = new NpcShooter.NpcAction((_, _) => { called++; return result; }, seconds, step);
        action.Run();
        float t = 0f;
        const float dt = 0.02f;
        while (action.Processing(dt)) t += dt;
        // The update that returned false also used up a step, which the loop did not add.
        t += dt;
        Assert.Equal(calls, called);
        Assert.InRange(t, finishedAfter - dt * 1.5f, finishedAfter + dt * 1.5f);
        Assert.True(action.IsFinished);
        // A finished action must stay finished: another update returns false and leaves the call
        // count as it was.
        Assert.False(action.Processing(dt));
        Assert.Equal(calls, called);
    }
}
