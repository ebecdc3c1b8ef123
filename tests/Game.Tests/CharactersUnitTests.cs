/*
 * Checks health, damage, weapons and breakable props in a BodyWorld, where each test spawns only
 * the bodies it needs and moves time on itself. A unit's health is filled on its first frame, so a
 * world.Step() comes between spawning and the first hit. From there GetDamage lowers the Health
 * record, shows a hit text, sets the animator's trigger and, at zero, leads to death or breakage.
 * Several results arrive through static events and the static profile wallet, which outlive a
 * single body.
 */
using System.Numerics;
using Brask.Core;
using Brask.Traffic;
using Brask.UI;
using CityPatrol.Content;
using CityPatrol.Content.Characters;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests;

/// <summary>Health records, units taking damage, their weapon slot, props that break or fall over.</summary>
[Collection(GameCollection.Name)]
public class CharactersUnitTests
{
    [Fact]
    public void Health_stays_between_zero_and_its_maximum_and_reports_only_real_changes()
    {
        var health = new Health(100f);
        int changes = 0;
        health.HpChanged += () => changes++;
        health.Init();
        // Filling the empty record counts as a change, so the counter already stands at one.
        Assert.Equal((100f, 1), (health.Amount, changes));
        health.Sub(130f);
        // The amount is clamped but LastDelta keeps what was asked for: 100 minus 130 gives 0 with
        // a delta of -130. Don't use LastDelta as the health really lost.
        Assert.Equal((0f, -130f, 2), (health.Amount, health.LastDelta, changes));
        health.Sub(10f);
        // Already at zero, so nothing changes and no event is raised.
        Assert.Equal(2, changes);
        health.Add(500f);
        Assert.Equal((100f, 500f, 3), (health.Amount, health.LastDelta, changes));
        health.Reset();
        // Reset empties the record; it does not refill it as Init does.
        Assert.Equal((0f, -100f), (health.Amount, health.LastDelta));
        health.OverrideAmount(40f);
        // The override sets amount and maximum together, hence a fraction of 1 at 40 points.
        Assert.Equal((40f, 40f, 1f), (health.Amount, health.MaxAmount, health.AmountFraction));
        // NaN must be dropped, since once stored it would survive every later addition or
        // subtraction.
        health.Sub(float.NaN);
        Assert.Equal(40f, health.Amount);
    }

    /// <summary>
    /// Takes the last label among the children as the newest hit, and gives null when no hit has
    /// been shown.
    /// </summary>
    private static string? LastHitText(SceneObject body) =>
        body.GetComponentsInChildren<HitTextLabel>().LastOrDefault()?.Text;

    [Fact]
    public void Damage_shows_the_truncated_amount_and_removes_it_all()
    {
        using var world = new BodyWorld();
        world.Ground();
        var body = world.Spawn(HumanoidFactory.Role.Citizen, Vector3.Zero);
        world.Step();
        var unit = body.GetComponent<Citizen>()!;
        unit.GetDamage(7.9f, null);
        // Only the text is cut to whole points: 7.9 shows as "-7", yet the full 7.9 leaves the
        // health.
        Assert.Equal(92.1f, unit.Health.Amount, 3);
        Assert.Equal("-7", LastHitText(body));
        Assert.True(body.GetComponent<Animator>()!.GetBool("Hit"));
    }

    [Fact]
    public void The_player_dies_once_and_later_hits_only_flinch()
    {
        using var world = new BodyWorld();
        world.Ground();
        var body = world.Spawn(HumanoidFactory.Role.Player, Vector3.Zero);
        var changes = new List<float>();
        // Subscribed before the first step, otherwise the report of the initial fill would be
        // missed.
        Player.OnHpChangedEvent += h => changes.Add(h.Amount);
        world.Step();
        // A unit starts below full (a fresh record is empty), so its first frame reports the full amount.
        Assert.Equal([100f], changes);
        var player = ThirdPersonUserControl.Player!;
        int deaths = 0;
        ThirdPersonUserControl.Current!.DeathControl!.onDie += () => deaths++;

        player.GetDamage(150f, null);
        Assert.Equal((1, 0f), (deaths, player.Health.Amount));
        Assert.Equal("YOU ARE DEAD!", LastHitText(body));
        // The fatal hit left the trigger set; clearing it makes the last assertion prove that the
        // later hit set it anew.
        body.GetComponent<Animator>()!.ResetTrigger("Hit");
        player.GetDamage(10f, null);
        Assert.Equal(1, deaths);
        // The hit on the dead player adds no third entry, because health at zero does not change
        // again.
        Assert.Equal([100f, 0f], changes);
        Assert.Equal("-10", LastHitText(body));
        Assert.True(body.GetComponent<Animator>()!.GetBool("Hit"));
    }

    [Fact]
    public void A_dead_citizen_ignores_damage_and_a_kill_pays_the_money_it_carried()
    {
        using var world = new BodyWorld();
        world.Ground();
        var attacker = world.Spawn(HumanoidFactory.Role.Player, new Vector3(3f, 0f, 0f)).GetComponent<Player>()!;
        var poor = world.Spawn(HumanoidFactory.Role.Citizen, Vector3.Zero);
        var rich = world.Spawn(HumanoidFactory.Role.Citizen, new Vector3(-3f, 0f, 0f));
        // MaxMoney is an exclusive bound: 1 leaves only 0 to carry, and 100 gives 0 to 99. Both
        // are set before the first step.
        poor.GetComponent<Citizen>()!.MaxMoney = 1;
        rich.GetComponent<Citizen>()!.MaxMoney = 100;
        var wallet = ProfileAccess.Data.Wallet;
        var reasons = new List<string?>();
        // Kept in a variable because the static event can only drop this handler in the finally
        // block if it gets the same delegate back.
        Action<Economic.UpdateCurrency> note = u => reasons.Add(u.Source);
        Economic.onCurrencyUpdated += note;
        world.Step();
        try
        {
            var citizen = poor.GetComponent<Citizen>()!;
            citizen.GetDamage(40f, attacker);
            Assert.Same(attacker, citizen.npcAI!.Attacker);
            // 40 and 60 add up to exactly 100, so reaching zero is enough to die.
            citizen.GetDamage(60f, attacker);
            Assert.True(citizen.IsDead);
            Assert.Equal(0, wallet.GetAmount<SoftCurrency>());
            Assert.True(poor.GetComponent<DeathControl>()!.IsRagdoll);

            // Counted after the kill, so that an ignored hit shows as an unchanged number of
            // labels.
            int texts = poor.GetComponentsInChildren<HitTextLabel>().Count;
            // No attacker activates nothing, and a dead body's further damage changes no attacker.
            citizen.npcAI!.SetAttacker(null);
            citizen.GetDamage(10f, rich.GetComponent<Citizen>());
            Assert.Equal(texts, poor.GetComponentsInChildren<HitTextLabel>().Count);
            Assert.Same(attacker, citizen.npcAI.Attacker);

            var second = rich.GetComponent<Citizen>()!;
            // The wallet can be compared with this one sum because the first victim carried 0.
            int money = second.Money;
            second.GetDamage(200f, attacker);
            Assert.InRange(money, 0, 99);
            Assert.Equal(money, wallet.GetAmount<SoftCurrency>());
            Assert.Contains("Kill npc", reasons);
        }
        finally
        {
            Economic.onCurrencyUpdated -= note;
        }
    }

    [Fact]
    public void A_hurt_bodys_health_label_shows_whole_points_stays_between_14_and_28_pixels_at_any_distance_and_goes_at_zero()
    {
        using var world = new BodyWorld();
        world.Ground();
        var dummy = world.Spawn(HumanoidFactory.Role.Citizen, Vector3.Zero).GetComponent<Citizen>()!;
        world.Step();
        var label = dummy.HpLabel!;
        Assert.False(label.Object.ActiveSelf, "no label before the first hit");
        dummy.GetDamage(30.25f, null);
        Assert.True(label.Object.ActiveSelf);
        Assert.Matches("^[0-9]+$", label.Text);
        // Points are rounded up: 100 minus 30.25 leaves 69.75, shown as 70, a difference of 0.25.
        // Rounding down would give a negative difference and could show 0 over someone still
        // alive.
        Assert.InRange(int.Parse(label.Text, System.Globalization.CultureInfo.InvariantCulture) - dummy.Health.Amount, 0f, 0.999f);
        // Pixels per metre of a 65-degree view 720 pixels high, from arm's length to the label's range.
        foreach (float depth in new[] { 0.5f, 1f, 3f, 10f, 25f, 40f })
        {
            // Screen height divided by the metres visible at that depth. At 10 m the view is about
            // 12.7 m high, giving some 57 pixels per metre; from 0.5 m to 40 m the scale falls
            // eightyfold, and the label must make up for it.
            float pixelsPerMetre = 720f / (2f * depth * MathF.Tan(65f * 0.5f * MathX.Deg2Rad));
            Assert.InRange(label.ScreenPixels(pixelsPerMetre), 14f, 28f);
        }
        dummy.GetDamage(500f, null);
        Assert.False(label.Object.ActiveSelf, "no \"0\" over a fallen body");
    }

    /// <summary>
    /// Builds a catalogue entry with one name for data, model and shop object. The times are fixed,
    /// 0.2 s a shot and 1 s a reload, and the waits in the firing test rely on them.
    /// </summary>
    private static WeaponData Catalogue(string template, int type, int fullAmmo = 12, int perShot = 1, int min = 10, int max = 15) => new()
    {
        Name = template, Weapon = template, ShopObject = template, WeaponType = type,
        fullAmmo = fullAmmo, bulletsPerShoot = perShot, shootingTimeSec = 0.2f, reloadTimeSec = 1f, minDamage = min, maxDamage = max,
    };

    /// <summary>
    /// The number is both the weapon type handed in and the animator value expected back, so Magnum
    /// shares the Pistol hold and Sniper the Rifle hold.
    /// </summary>
    [Theory]
    [InlineData("Pistol", 1)]
    [InlineData("Magnum", 1)]
    [InlineData("Rifle", 2)]
    [InlineData("Sniper", 2)]
    public void Equipping_mounts_the_catalogue_weapon_in_the_hand_and_picks_its_hold(string template, int hold)
    {
        using var world = new BodyWorld();
        world.Ground();
        var body = world.Spawn(HumanoidFactory.Role.Citizen, Vector3.Zero);
        var unit = body.GetComponent<Citizen>()!;
        world.Step();
        // Adding only makes the weapon available; EquipWeapon creates it in the hand.
        unit.AddWeapon(Catalogue(template, hold, fullAmmo: 7));
        Assert.True(unit.CanEquipWeapon);
        Assert.False(unit.HasWeapon);
        unit.EquipWeapon();
        var weapon = unit.CurrentWeapon!;
        Assert.Same(body.GetComponent<ThirdPersonCharacter>()!.WeaponHand, weapon.Object.Parent);
        Assert.Equal(7, weapon.CurrentAmmo);
        Assert.Equal(hold, body.GetComponent<Animator>()!.GetInteger("Weapon"));
        // The integer is set at once, but the animator's second layer needs some time to reach the
        // matching state.
        world.RunFor(0.3);
        Assert.Equal(hold == 1 ? "Pistol" : "Rifle", body.GetComponent<Animator>()!.GetCurrentStateInfo(1).Name);

        unit.UnequipWeapon();
        world.Step();
        Assert.False(unit.HasWeapon);
        Assert.True(weapon.Object.IsDestroyed);
        Assert.Equal(0, body.GetComponent<Animator>()!.GetInteger("Weapon"));
        // Adding null takes the owned weapon away, after which EquipWeapon quietly does nothing.
        unit.AddWeapon(null);
        Assert.False(unit.CanEquipWeapon);
        unit.EquipWeapon();
        Assert.False(unit.HasWeapon);
    }

    [Fact]
    public void Firing_short_of_rounds_reloads_instead_and_a_mission_sets_a_gang_members_damage()
    {
        using var world = new BodyWorld();
        world.Ground();
        var unit = world.Spawn(HumanoidFactory.Role.Citizen, Vector3.Zero).GetComponent<Citizen>()!;
        world.Step();
        // The second argument becomes the top damage and half of it the bottom, 20 to 40. It wins
        // over the catalogue's 10 to 15 even though the weapon is added afterwards.
        unit.OverrideParameters(300f, 40f);
        Assert.Equal(300f, unit.Health.Amount);
        unit.AddWeapon(Catalogue("Rifle", 2, fullAmmo: 8, perShot: 3));
        unit.EquipWeapon();
        var weapon = unit.CurrentWeapon!;
        Assert.Equal((20f, 40f), (weapon.MinDamage, weapon.MaxDamage));

        // With three rounds a shot the magazine goes 8, 5, 2. The second call falls in the first
        // shot's busy time and costs nothing; each 0.7 s wait is longer than the 0.2 s shot.
        unit.Fire();
        unit.Fire(); // busy: nothing
        world.RunFor(0.7);
        unit.Fire();
        world.RunFor(0.7);
        Assert.Equal(2, weapon.CurrentAmmo);
        Assert.True(weapon.IsReady);
        // Two rounds cannot pay for a shot of three, so this call starts a reload. The count jumps
        // to 8 at once, and IsReady is what keeps the weapon from firing meanwhile.
        unit.Fire();
        Assert.Equal(8, weapon.CurrentAmmo);
        Assert.False(weapon.IsReady);
        Assert.Equal(0.0f, weapon.RealodProgress, 1);
        world.RunFor(0.5);
        // Half of the one-second reload has passed, so progress is about 0.5.
        Assert.InRange(weapon.RealodProgress, 0.4f, 0.6f);
    }

    [Fact]
    public void A_broken_prop_raises_its_event_on_every_further_hit()
    {
        using var world = new BodyWorld();
        var prop = new SceneObject("Crate") { Position = new Vector3(0f, 0.5f, 0f) };
        var dolly = prop.AddComponent(new Dolly { Health = new Health(20f), _hitLabel = HumanoidFactory.HitLabelTemplate });
        int broken = 0;
        dolly.onDestruct += () => broken++;
        world.Step();
        dolly.GetDamage(12.6f, null);
        // 12.6 is rounded to 13 here, unlike the text over a unit, which is cut and carries a
        // minus sign.
        Assert.Equal("13", LastHitText(prop)); // shown without a sign, rounded
        Assert.Equal(0, broken);
        // 20 minus 12.6 leaves 7.4, so this hit breaks the prop. The next one finds it at zero and
        // raises the event again, making two.
        dolly.GetDamage(12.4f, null);
        dolly.GetDamage(5f, null);
        Assert.Equal((0f, 2), (dolly.Health.Amount, broken));
        // Breaking did not stop the repeats by itself; with this flag set, a further hit raises
        // nothing.
        dolly._isDestructed = true;
        dolly.GetDamage(5f, null);
        Assert.Equal(2, broken);
    }

    [Fact]
    public void A_knocked_prop_returns_at_rest_and_kinematic_once_far_and_stays_put_without_a_reference()
    {
        using var world = new BodyWorld();
        world.Ground();
        var camera = world.Scene.FindObject("Main Camera")!;
        // Each prop remembers its starting place, and the two distances, 10 m to the reference and
        // 5 m to the start, decide about its return.
        SceneObject Prop(Vector3 at)
        {
            var obj = new SceneObject("Cone") { Position = at, Layer = GameLayers.Prop };
            obj.AddComponent(new BoxCollider { Size = new Vector3(0.4f, 0.8f, 0.4f) });
            obj.AddComponent(new Rigidbody { Mass = 3f });
            obj.AddComponent(new DestructibleObject { turnOffKinematic = true, distanceToPlayer = 10f, distanceToStart = 5f });
            return obj;
        }
        var near = Prop(new Vector3(1f, 0.4f, 0f));
        world.Step();
        var prop = near.GetComponent<DestructibleObject>()!;
        var body = near.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);
        // The hit frees the body from its kinematic state; without it the velocity set next would
        // not make it fly.
        prop.OnPlayerHit();
        body.Velocity = new Vector3(3f, 2f, 0f);
        world.RunFor(0.5);
        Assert.False(prop.isReset);
        // The camera serves as the player reference here. Moving it 40 m back brings the prop
        // home, with its velocity cleared so that it does not slide off again.
        camera.Position = new Vector3(0f, 2f, -40f);
        world.RunFor(0.1);
        Assert.True(prop.isReset);
        Assert.True(body.IsKinematic);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.True(Vector3.Distance(new Vector3(1f, 0.4f, 0f), near.Position) < 0.01f);

        using var log = new LogCapture();
        // The reference is found by tag, so the tag has to go before the new prop's first step for
        // that prop to be left without one.
        camera.Tag = Tags.Untagged;
        var lonely = Prop(new Vector3(-1f, 0.4f, 0f)).GetComponent<DestructibleObject>()!;
        world.Step();
        Assert.True(log.Has(LogLevel.Error, "Player object not found"));
        lonely.OnPlayerHit();
        lonely.GetComponent<Rigidbody>()!.Velocity = new Vector3(-9f, 0f, 0f);
        world.RunFor(2);
        Assert.False(lonely.isReset);
    }
}
