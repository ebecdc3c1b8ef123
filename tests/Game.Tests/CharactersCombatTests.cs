/*
 * Checks weapons, punches, death and the ragdoll in small scenes built in code. Each test owns a
 * BodyWorld, advances its virtual clock by hand and reads health, ammunition or physics state
 * afterwards, so timing can be asserted to within a few frames. The shooting tests share three
 * helpers: Target records damage, Shooter arms a body, and AimMuzzle, called after Shooter, fixes
 * the line of fire. The punching tests drive the motor's punch directly against a citizen standing
 * nearby.
 */
using System.Numerics;
using CityPatrol.Content;
using CityPatrol.Content.Characters;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace CityPatrol.Game.Tests;

/// <summary>Guns, bullets, fists, death and the ragdoll.</summary>
[Collection(GameCollection.Name)]
public class CharactersCombatTests
{
    /// <summary>A breakable target that records every hit.</summary>
    private static (SceneObject Target, Dolly Dolly, List<float> Hits) Target(BodyWorld world, Vector3 position, Vector3 size)
    {
        var obj = world.Box(position, size, GameLayers.Prop);
        // Ten thousand points are far more than these tests take away, so the target outlasts them
        // and each hit stays countable.
        var dolly = obj.AddComponent(new Dolly { Health = new Health(10_000f) });
        dolly.Health.Init();
        var hits = new List<float>();
        // Subscribed after Init, so setting up the health cannot be recorded as a hit. Damage is a
        // negative delta; the sign is flipped to store it as a positive number.
        dolly.Health.HpChanged += () => hits.Add(-dolly.Health.LastDelta);
        return (obj, dolly, hits);
    }

    private static (SceneObject Body, Citizen Unit, Weapon Weapon) Shooter(BodyWorld world, string weaponName, int fullAmmo, int perShot, float interval, float reload)
    {
        var (body, _, _) = world.DrivenBody(Vector3.Zero);
        var unit = body.GetComponent<Citizen>()!;
        world.Step();
        // The damage limits of 10 and 20 are fixed here, and the volley test checks each hit
        // against them.
        unit.AddWeapon(new WeaponData
        {
            Name = weaponName, Weapon = weaponName, ShopObject = weaponName, WeaponType = 1,
            fullAmmo = fullAmmo, bulletsPerShoot = perShot, shootingTimeSec = interval, reloadTimeSec = reload, minDamage = 10, maxDamage = 20,
        });
        unit.EquipWeapon();
        // The weapon is equipped and given a frame before CurrentWeapon is read for the caller.
        world.Step();
        return (body, unit, unit.CurrentWeapon!);
    }

    /// <summary>Points the muzzle straight ahead at hip height, whatever pose the arms are in.</summary>
    private static void AimMuzzle(Weapon weapon, Vector3 at, Vector3 forward)
    {
        // Detached first, so that the animated hand no longer carries the muzzle along and the
        // pose set below stays put in the world.
        weapon._muzzle!.SetParent(null);
        weapon._muzzle.Position = at;
        weapon._muzzle.Rotation = MathX.LookRotation(forward);
    }

    [Fact]
    public void A_volley_fires_its_bullets_apart_and_each_damages_the_target_once()
    {
        using var world = new BodyWorld();
        world.Ground();
        var (_, dolly, hits) = Target(world, new Vector3(0f, 1f, 12f), new Vector3(3f, 2f, 0.5f));
        var (_, unit, weapon) = Shooter(world, "Rifle", fullAmmo: 9, perShot: 3, interval: 0.1f, reload: 1.5f);
        AimMuzzle(weapon, new Vector3(0f, 1f, 1.5f), Vector3.UnitZ);

        int fired = 0;
        float start = Clock.Time;
        // The first bullet leaves inside this call: the counters below are read before any frame
        // has run.
        weapon.ShootAsync(unit, () => fired++);
        Assert.Equal(1, fired);
        Assert.Equal(8, weapon.CurrentAmmo);
        Assert.Equal(start + 0.3f, weapon.NextShootingTime, 3); // busy for the whole volley
        // The other two bullets are due 0.1 and 0.2 s after the first, so 0.25 s takes in both.
        world.RunFor(0.25);
        Assert.Equal(3, fired);
        Assert.Equal(6, weapon.CurrentAmmo);
        // Extra time for the last bullet to cover the roughly 10 m to the target.
        world.RunFor(0.3);
        Assert.Equal(3, hits.Count);
        Assert.All(hits, h => Assert.InRange(h, 10f, 20f));
        Assert.Empty(weapon.Bullets);
        // The recorded hits must add up to the health lost, so no damage went by without an event.
        Assert.Equal(10_000f - hits.Sum(), dolly.Health.Amount, 2);
    }

    [Fact]
    public void The_volley_that_empties_the_magazine_reloads_after_its_last_bullet()
    {
        using var world = new BodyWorld();
        world.Ground();
        var (_, _, hits) = Target(world, new Vector3(0f, 1f, 12f), new Vector3(3f, 2f, 0.5f));
        var (_, unit, weapon) = Shooter(world, "Rifle", fullAmmo: 3, perShot: 3, interval: 0.1f, reload: 1.5f);
        AimMuzzle(weapon, new Vector3(0f, 1f, 1.5f), Vector3.UnitZ);

        unit.Fire();
        world.RunFor(0.5);
        // All three bullets came from the old magazine; the reload refilled it afterwards.
        Assert.Equal(3, hits.Count);
        // The magazine counts as full as soon as the reload starts; what holds back the next shot
        // is NextShootingTime, still over a second away.
        Assert.Equal(3, weapon.CurrentAmmo);
        Assert.True(weapon.NextShootingTime > Clock.Time + 1f, "the reload keeps the weapon busy");
        unit.Fire();
        world.Step();
        // A refused shot costs no ammunition, so the count stays at 3.
        Assert.Equal(3, weapon.CurrentAmmo);
    }

    [Fact]
    public void Held_fire_shoots_on_the_interval_and_an_empty_magazine_waits_the_reload()
    {
        using var world = new BodyWorld();
        world.Ground();
        var (_, unit, weapon) = Shooter(world, "Pistol", fullAmmo: 10, perShot: 1, interval: 0.25f, reload: 1.2f);
        // Aimed straight up from 30 m, so the bullets meet nothing and remain in the list long
        // enough to be counted.
        AimMuzzle(weapon, new Vector3(0f, 30f, 0f), Vector3.UnitY);
        var shots = new List<float>();
        // Every new bullet in flight is a shot.
        var seen = new HashSet<Weapon.Bullet>();
        float until = Clock.Time + 3.9f;
        while (Clock.Time < until)
        {
            float now = Clock.Time;
            unit.Fire();
            foreach (var bullet in weapon.Bullets)
            {
                // Add returns true only the first time a bullet is met, so one that stays in
                // flight over many frames counts as one shot.
                if (seen.Add(bullet)) shots.Add(now);
            }
            world.Step();
        }
        // Frames of 0.02 s stretch the 0.25 s interval to about 0.26 s: ten shots end near 2.34 s,
        // the eleventh comes near 3.54 s and the twelfth near 3.8 s. A thirteenth would fall after
        // the 3.9 s limit.
        Assert.Equal(12, shots.Count);
        // Twelve shots give eleven gaps: the first nine lie within one magazine, and gaps[9] spans
        // the tenth and eleventh shots.
        var gaps = shots.Zip(shots.Skip(1), (a, b) => b - a).ToList();
        Assert.All(gaps.Take(9), g => Assert.InRange(g, 0.25f, 0.3f));
        Assert.InRange(gaps[9], 1.2f, 1.3f); // the tenth shot emptied it: the eleventh waits for the reload
    }

    [Fact]
    public void A_bullet_that_starts_inside_a_collider_passes_out_of_it()
    {
        using var world = new BodyWorld();
        world.Ground();
        // One metre deep around z = 1.5, the wall spans z = 1 to 2, which puts the muzzle at 1.7
        // within it.
        var (_, wall, wallHits) = Target(world, new Vector3(0f, 1f, 1.5f), new Vector3(2f, 2f, 1f));
        var (_, _, farHits) = Target(world, new Vector3(0f, 1f, 15f), new Vector3(3f, 2f, 0.5f));
        var (_, unit, weapon) = Shooter(world, "Pistol", fullAmmo: 5, perShot: 1, interval: 0.2f, reload: 1f);
        AimMuzzle(weapon, new Vector3(0f, 1f, 1.7f), Vector3.UnitZ); // bullets start inside the near wall
        unit.Fire();
        world.RunFor(0.3);
        Assert.Empty(wallHits);
        Assert.Single(farHits);
        Assert.Equal(10_000f, wall.Health.Amount);
    }

    [Fact]
    public void A_bullet_that_hits_nothing_is_gone_after_three_seconds()
    {
        using var world = new BodyWorld();
        // No ground is built here. The detached muzzle does not depend on where the body goes, and
        // the bullet has nothing to hit.
        var (_, unit, weapon) = Shooter(world, "Pistol", fullAmmo: 5, perShot: 1, interval: 0.2f, reload: 1f);
        AimMuzzle(weapon, new Vector3(0f, 50f, 0f), Vector3.UnitY);
        unit.Fire();
        world.RunFor(2.9);
        Assert.Single(weapon.Bullets);
        world.RunFor(0.2);
        Assert.Empty(weapon.Bullets);
    }

    [Theory]
    [InlineData(1.0f, 0f, true)]    // in front, in reach
    [InlineData(1.5f, 0f, false)]   // in front, beyond 1.2 m
    [InlineData(1.0f, 90f, false)]  // beside the puncher (the punch does not turn a body that is dead-on the side quickly enough)
    public void A_punch_lands_only_in_front_and_within_reach(float distance, float bearing, bool lands)
    {
        using var world = new BodyWorld();
        world.Ground();
        var (puncher, motor, _) = world.DrivenBody(Vector3.Zero);
        // The bearing swings the offset round the puncher, who faces +Z: 1 m at 90 degrees becomes
        // (1, 0, 0), directly to the right.
        var target = world.Spawn(HumanoidFactory.Role.Citizen, Vector3.Transform(new Vector3(0f, 0f, distance), MathX.Euler(0f, bearing, 0f)), 180f);
        var victim = target.GetComponent<Citizen>()!;
        world.RunFor(0.3);
        motor.m_StationaryTurnSpeed = 1f; // no turning: reach and facing alone decide
        motor.m_MovingTurnSpeed = 1f;
        Assert.True(motor.Punch!.Kick(10f));
        // Kick only starts the punch. The blow lands later, so time must pass before health is
        // read.
        world.RunFor(0.6);
        Assert.Equal(lands ? 90f : 100f, victim.Health.Amount);
        // A miss must also leave no attacker behind, or the citizen would hold the puncher
        // responsible for a blow that never landed.
        Assert.Equal(lands, victim.npcAI!.Attacker == puncher.GetComponent<Unit>());
    }

    [Fact]
    public void A_second_punch_within_the_cool_down_is_refused_and_changes_only_the_stored_damage()
    {
        using var world = new BodyWorld();
        world.Ground();
        var (_, motor, _) = world.DrivenBody(Vector3.Zero);
        var target = world.Spawn(HumanoidFactory.Role.Citizen, new Vector3(0f, 0f, 1f), 180f).GetComponent<Citizen>()!;
        world.RunFor(0.3);
        Assert.True(motor.Punch!.Kick(10f));
        world.RunFor(0.5);
        Assert.False(motor.Punch.Kick(25f));
        Assert.Equal(25f, motor.Punch.PunchDamage);
        world.RunFor(0.6);
        // Only the first punch counted: 100 - 10 = 90. Had the refused one landed with its 25,
        // health would be 65.
        Assert.Equal(90f, target.Health.Amount);
        // By now 1.1 s have passed since the first punch. The new value replaces the stored 25, so
        // health drops to 80 and not to 65.
        Assert.True(motor.Punch.Kick(10f));
        world.RunFor(0.6);
        Assert.Equal(80f, target.Health.Amount);
    }

    [Fact]
    public void Death_turns_the_body_into_a_ragdoll_that_falls_away_from_a_killing_punch_and_comes_to_rest()
    {
        using var world = new BodyWorld();
        world.Ground();
        var (_, motor, _) = world.DrivenBody(Vector3.Zero);
        var target = world.Spawn(HumanoidFactory.Role.Citizen, new Vector3(0f, 0f, 1f), 180f);
        var victim = target.GetComponent<Citizen>()!;
        int died = 0;
        target.GetComponent<DeathControl>()!.onDie += () => died++;
        world.RunFor(0.3);
        // Five points left make the 10-point punch below a killing one.
        victim.Health.OverrideAmount(5f);
        var ragdoll = target.GetComponent<Ragdoll>()!;
        // Relies on the hips being the first body in the ragdoll's list.
        var hips = ragdoll.Rigidbodies[0].Object;
        float startZ = hips.Position.Z;

        motor.Punch!.Kick(10f);
        world.RunFor(0.5);
        Assert.Equal(1, died);
        Assert.True(victim.IsDead);
        // Control changes hands completely: the bones become dynamic with their colliders on,
        // while capsule, animator and main body stop acting, since either side would otherwise
        // fight the other over the pose.
        Assert.True(ragdoll.IsEnabled);
        Assert.All(ragdoll.Rigidbodies, b => Assert.False(b.IsKinematic));
        Assert.All(ragdoll.Colliders, c => Assert.True(c.Enabled));
        Assert.False(target.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(target.GetComponent<Animator>()!.Enabled);
        Assert.True(target.GetComponent<Rigidbody>()!.IsKinematic);

        world.Host.RunUntil(() => ragdoll.MaxBoneSpeed < 0.15f, 8, "the ragdoll to come to rest");
        // The puncher stands at z = 0 and the victim at z = 1, so away from the blow means towards
        // +Z.
        Assert.True(hips.Position.Z > startZ + 0.2f, $"the body fell away from the puncher (hips {startZ:0.00} -> {hips.Position.Z:0.00})");
        Assert.InRange(hips.Position.Y, 0f, 0.5f);
        foreach (var bone in ragdoll.Rigidbodies) Assert.True(MathX.IsFinite(bone.Object.Position));

        // A second blow on the dead changes nothing.
        victim.GetDamage(10f, null);
        Assert.Equal(1, died);
    }

    [Fact]
    public void The_ragdoll_switch_is_idempotent_and_leaves_ignored_colliders_alone()
    {
        using var world = new BodyWorld();
        world.Ground();
        var template = HumanoidFactory.Build(CharacterLooks.Civilian, HumanoidFactory.Role.Body);
        var trigger = new SceneObject("Trigger", template.Find("RightHand")).AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.1f });
        // The list has to be filled on the template before it is instantiated. The copy must then
        // ignore its own trigger, not the template's, which is why the trigger is looked up again
        // in the body.
        template.GetComponent<Ragdoll>()!._ignoreColliders.Add(trigger);
        var body = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var ragdoll = body.GetComponent<Ragdoll>()!;
        var copyTrigger = body.Find("Trigger")!.GetComponent<SphereCollider>()!;
        world.Step();
        Assert.DoesNotContain(copyTrigger, ragdoll.Colliders);
        Assert.True(copyTrigger.Enabled);

        ragdoll.Enable(false);
        // Repeated on purpose: a second switch to the same state must change nothing.
        ragdoll.Enable(false);
        Assert.All(ragdoll.Rigidbodies, b => Assert.True(b.IsKinematic));
        Assert.All(ragdoll.Colliders, c => Assert.False(c.Enabled));
        ragdoll.Enable(true);
        Assert.All(ragdoll.Colliders, c => Assert.True(c.Enabled));
        Assert.True(copyTrigger.Enabled);
        copyTrigger.Enabled = false;
        ragdoll.Enable(false);
        Assert.False(copyTrigger.Enabled);
    }
}
