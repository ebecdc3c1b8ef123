/*
 * Plays the real game through a PlayerGame and checks the player from outside. Keys, touch calls
 * and profile edits go in, RunFor or Host.Step lets time pass, and body position, weapon, aim,
 * health and the saved profile are read back. Much of that state is static (ProfileAccess.Data,
 * ThirdPersonUserControl.Current, Camera.Main, GameEventsHandler.EventIsRunning), so each test
 * builds and disposes its own game, and the class joins GameCollection, whose tests xUnit does not
 * run in parallel. Choices that must count when the body is first placed go in through the profile
 * callback, and most tests run briefly before measuring.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Brask.Traffic;
using CityPatrol.Content.Characters;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;
using CityPatrol.Game.Diagnostics;

namespace CityPatrol.Game.Tests;

/// <summary>The player in the running game: placement, input, weapons, aiming, death and restore.</summary>
[Collection(GameCollection.Name)]
public class CharactersPlayerTests
{
    [Fact]
    public void The_office_starts_with_the_officer_at_the_door_a_follow_camera_and_the_training_dummy()
    {
        using var game = new PlayerGame();
        game.RunFor(0.5);
        Assert.Equal("Officer", game.Body.Name);
        Assert.True(Vector3.Distance(CityPatrol.Content.Office.OfficeData.Current!.PlayerSpawn.Position, game.Body.Position) < 0.1f);
        Assert.True(game.Motor.IsOnGround);
        Assert.NotNull(Camera.Main!.Object.GetComponent<PlayerCamera>());
        Assert.Same(game.Body, game.FreeLook.Target);
        // The dummy, not the bodies standing on the shop stands.
        var dummy = game.Runtime.ActiveScene!.FindAll<TrainingDummy>().Single().GetComponent<Citizen>()!;
        Assert.Equal(NpcAI.NpcTag, dummy.Tag);
        // Tag and layer disagree on purpose of this check: the dummy is tagged as an NPC but
        // stands on the layer named by the player's tag, so a lookup by tag and a mask by layer
        // give different answers for it.
        Assert.Equal(Layers.NameToLayer(NpcAI.PlayerTag), dummy.Object.Layer);
        // The profile keeps the office start as the player's place.
        Assert.Equal(game.Body.Position.Z, ((Vector3)ProfileAccess.Data.Player.Position).Z, 1);

        var block = StatsReport.Build(game.Runtime, game.Host.Stats)["player"]!.AsObject();
        Assert.Equal(100.0, block["health"]!.GetValue<double>());
        Assert.True(block["grounded"]!.GetValue<bool>());
        Assert.Equal(3, block["position"]!.AsArray().Count);
    }

    /// <summary>
    /// Columns are saved skin index, saved weapon index, expected body name and expected weapon
    /// name. Index 0 is a real weapon, the Pistol, so "no weapon" comes only from an index the
    /// catalogue does not have.
    /// </summary>
    public static TheoryData<int, int, string, string?> SavedChoices => new()
    {
        { 2, 0, "TrafficCop", "Pistol" },
        { 99, 99, "Officer", null },   // indices outside the catalogues: default body, no weapon
        { -1, -5, "Officer", null },
    };

    [Theory]
    [MemberData(nameof(SavedChoices))]
    public void The_saved_character_and_weapon_are_placed_and_broken_indices_fall_back(int skin, int weapon, string body, string? weaponName)
    {
        using var game = new PlayerGame(profile: p =>
        {
            p.Player.SelectedSkin = skin;
            p.Player.EquipedWeapon = weapon;
        });
        Assert.Equal(body, game.Body.Name);
        Assert.Equal(weaponName, game.Player.WeaponData?.Name);
        // Owning is not holding: the saved index fills WeaponData, but the weapon stays out of the
        // hand until it is drawn.
        Assert.False(game.Player.HasWeapon);
    }

    [Fact]
    public void The_keyboard_runs_and_walks_the_body_along_the_camera()
    {
        using var game = new PlayerGame();
        game.RunFor(0.5);
        var start = game.Body.Position;
        game.Keys.Held.Add(Key.W);
        game.Keys.Held.Add(Key.LeftShift);
        game.RunFor(1.5);
        float walked = (game.Body.Position - start).Z;
        game.Keys.Held.Remove(Key.LeftShift);
        game.Keys.Held.Remove(Key.W);
        // At 1.6 m/s the full 1.5 s would give 2.4 m; the lower bound allows for the slower start.
        Assert.InRange(walked, 1.5f, 2.6f); // about 1.6 m/s once the pace has built up
        Assert.InRange(MathF.Abs(game.Body.Position.X - start.X), 0f, 0.05f);
        // Half a second to come to rest, so that the second measurement sees only drift and not
        // the last steps of the walk.
        game.RunFor(0.5);
        var stopped = game.Body.Position;
        game.RunFor(0.5);
        Assert.True(Vector3.Distance(stopped, game.Body.Position) < 0.02f);
    }

    [Fact]
    public void In_touch_mode_the_on_screen_stick_moves_the_body_and_the_keyboard_does_not()
    {
        using var game = new PlayerGame(control: ControlMode.touch);
        game.RunFor(0.5);
        var start = game.Body.Position;
        // The key is tried first and must leave the body within 5 cm of its start; the same start
        // then serves to measure what the stick does.
        game.Keys.Held.Add(Key.W);
        game.RunFor(0.6);
        game.Keys.Held.Remove(Key.W);
        Assert.True(Vector3.Distance(start, game.Body.Position) < 0.05f);
        Input.SetVirtualAxis("VerticalJoystick", 1f);
        game.RunFor(0.8);
        Input.SetVirtualAxis("VerticalJoystick", 0f);
        // Measured along the body's own forward, so sliding sideways or backwards would not pass
        // as walking.
        Assert.True(Vector3.Dot(game.Body.Position - start, game.Body.Forward) > 1f);
    }

    [Fact]
    public void A_touch_jump_tapped_between_physics_steps_still_jumps()
    {
        using var game = new PlayerGame(control: ControlMode.touch);
        // Frames this short let one Host.Step pass without a physics step. The tap flag is then
        // already cleared while the jump still has to wait for physics, which is the case where a
        // tap could get lost.
        game.Host.FrameSeconds = 1.0 / 120.0;
        game.RunFor(0.5);
        game.Manager.Jumping();
        game.Host.Step();
        Assert.False(game.Manager.DoJump);
        float y = game.Body.Position.Y;
        // 0.15 s is 18 of these frames, enough for the waiting jump to be carried out and lift the
        // body over 20 cm.
        game.RunFor(0.15);
        Assert.True(game.Body.Position.Y > y + 0.2f);
    }

    [Fact]
    public void Fire_without_a_weapon_does_nothing_and_the_weapon_button_draws_reloads_and_holsters()
    {
        using var game = new PlayerGame(control: ControlMode.touch, profile: p => p.Player.EquipedWeapon = 0);
        game.RunFor(0.3);
        game.Manager.Fire(true);
        game.RunFor(0.2);
        // A fire press with empty hands does not stick: DoFire is down again although nobody
        // released the button.
        Assert.False(game.Manager.DoFire);
        Assert.False(game.Player.HasWeapon);

        // One button, three outcomes chosen by state: with empty hands it draws, with rounds
        // missing it reloads, and with a full magazine it holsters. The presses below depend on
        // that order.
        game.Manager.ChangeWeapon();
        game.RunFor(0.1);
        var weapon = game.Player.CurrentWeapon!;
        Assert.NotNull(weapon);
        game.Manager.Fire(true);
        game.RunFor(1.0);
        Assert.True(game.Manager.DoFire); // held while a weapon is out
        game.Manager.Fire(false);
        int left = weapon.CurrentAmmo;
        Assert.InRange(left, 8, 10);
        game.RunFor(0.5);

        game.Manager.ChangeWeapon();
        game.RunFor(0.1);
        // The count is back at its maximum within 0.1 s of the press, so CurrentAmmo alone does
        // not tell that a reload is over.
        Assert.Equal(weapon.MaxAmmo, weapon.CurrentAmmo);
        Assert.True(game.Player.HasWeapon);
        // Gives the reload time to run out, so that the next press meets a full, idle weapon and
        // puts it away.
        game.RunFor(1.5);
        game.Manager.ChangeWeapon();
        game.RunFor(0.1);
        Assert.False(game.Player.HasWeapon);
    }

    [Fact]
    public void Standing_with_a_weapon_turns_to_where_the_camera_looks_and_aims_at_the_screen_centre()
    {
        using var game = new PlayerGame(profile: p => p.Player.EquipedWeapon = 0);
        game.RunFor(0.5);
        game.Press(Key.R);
        Assert.True(game.Player.HasWeapon);
        float bodyYaw = MathX.EulerAngles(game.Body.Rotation).Y;

        // Turning the view a little leaves the body; far round, it follows.
        game.FreeLook.SetOrientation(MathX.Euler(0f, bodyYaw + 40f, 0f));
        game.RunFor(0.6);
        // DeltaAngle takes the short way round, so a yaw going from 359 to 1 counts as 2 degrees
        // and not 358.
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(bodyYaw, MathX.EulerAngles(game.Body.Rotation).Y)), 0f, 2f);
        // Turned until the view is within about 70 degrees; the spine covers the rest.
        game.FreeLook.SetOrientation(MathX.Euler(0f, bodyYaw + 120f, 0f));
        game.RunFor(2);
        // This is the angle still missing to the view, not the angle turned: 55 to 72 left of 120
        // means the body itself went round by 48 to 65 degrees.
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(bodyYaw + 120f, MathX.EulerAngles(game.Body.Rotation).Y)), 55f, 72f);

        var camera = Camera.Main!.Object;
        var aim = game.Control.AimPoint;
        // Walks from the camera along its forward by the aim point's own distance. The two points
        // meet only if the aim lies on the centre ray, whatever that distance is.
        Assert.True(Vector3.Distance(camera.Position + camera.Forward * Vector3.Distance(camera.Position, aim), aim) < 0.01f);
        // The muzzle points (nearly) at the aim point.
        var muzzle = game.Player.CurrentWeapon!.Muzzle!;
        float miss = MathX.Angle(muzzle.Forward, aim - muzzle.Position);
        Assert.InRange(miss, 0f, 8f);
    }

    [Fact]
    public void An_aim_ray_stopped_just_in_front_of_the_camera_aims_two_metres_out()
    {
        using var game = new PlayerGame(profile: p => p.Player.EquipedWeapon = 0);
        game.RunFor(0.5);
        game.Press(Key.R);
        game.RunFor(2);
        var camera = Camera.Main!.Object;
        // On a layer that does not pull the camera in.
        var wall = new SceneObject("Wall") { Position = camera.Position + camera.Forward * 0.5f, Rotation = camera.Rotation, Layer = CityPatrol.Content.GameLayers.Prop };
        // The box is 5 cm thick and centred half a metre ahead, so the ray meets it at about 0.475
        // m, well inside the minimum aim distance.
        wall.AddComponent(new BoxCollider { Size = new Vector3(3f, 3f, 0.05f) });
        game.Host.Step();
        game.Host.Step();
        // The near hit is not used as it is: the aim point is held at the minimum distance along
        // the ray, beyond the wall.
        Assert.Equal(ThirdPersonUserControl.MinDistanceAim, Vector3.Distance(camera.Position, game.Control.AimPoint), 1);
    }

    [Fact]
    public void A_dead_player_ignores_the_stick_and_respawning_restores_him_on_foot_at_the_saved_place()
    {
        using var game = new PlayerGame(profile: p => p.Player.EquipedWeapon = 0);
        game.RunFor(0.5);
        game.Keys.Held.Add(Key.W);
        game.RunFor(0.4);
        game.Keys.Held.Remove(Key.W);
        game.RunFor(0.5);
        game.Press(Key.R);
        // Copied while he stands still after the walk; the respawn below must bring him back to
        // this value.
        Vector3 saved = ProfileAccess.Data.Player.Position;
        int died = 0;
        ThirdPersonUserControl.Current!.DeathControl!.onDie += () => died++;

        game.Player.GetDamage(500f, null);
        // Counted without a step in between, so death is announced inside GetDamage itself.
        Assert.Equal(1, died);
        var ragdoll = game.Body.GetComponent<Ragdoll>()!;
        Assert.True(ragdoll.IsEnabled);
        game.RunFor(1.0);
        Assert.Equal(saved, (Vector3)ProfileAccess.Data.Player.Position); // the dead are not tracked
        // Taken a second after the fall, so that the tumbling of the ragdoll is not mistaken for
        // movement by the stick.
        var lying = game.Body.Position;
        game.Keys.Held.Add(Key.W);
        game.RunFor(0.5);
        game.Keys.Held.Remove(Key.W);
        Assert.True(Vector3.Distance(lying, game.Body.Position) < 0.01f);
        game.RunFor(0.6); // the stick springs back to the middle

        game.Press(Key.Backspace);
        game.RunFor(0.2);
        // Respawning has to undo each switch that death made. The ragdoll's parts go back to
        // kinematic while the main body leaves it, and the capsule and animator come on again; one
        // left over would have him fall, freeze or be pulled about by his own limbs.
        Assert.Equal(100f, game.Player.Health.Amount);
        Assert.False(ragdoll.IsEnabled);
        Assert.All(ragdoll.Rigidbodies, b => Assert.True(b.IsKinematic));
        Assert.True(game.Body.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(game.Body.GetComponent<Animator>()!.Enabled);
        Assert.False(game.Body.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(game.Player.HasWeapon);
        Assert.False(ProfileAccess.Data.Player.IsInCar);
        Assert.True(Vector3.Distance(saved, game.Body.Position) < 0.1f);
        game.RunFor(0.5);
        Assert.True(game.Motor.IsOnGround);

        // A living player asking to respawn is only put back at the saved place.
        game.Keys.Held.Add(Key.W);
        game.RunFor(0.4);
        game.Keys.Held.Remove(Key.W);
        game.RunFor(0.3);
        Vector3 later = ProfileAccess.Data.Player.Position;
        Brask.Traffic.Events.GameEventsHandler.EventIsRunning = true; // a mission holds the saved place while the player is moved off
        // Two metres aside, so that a respawn that did nothing would miss the 0.2 m limit below by
        // far.
        game.Body.GetComponent<Rigidbody>()!.Position = later + new Vector3(2f, 0f, 0f);
        game.Press(Key.Backspace);
        Assert.True(Vector3.Distance(later, game.Body.Position) < 0.2f);
    }

    [Fact]
    public void The_profile_tracks_the_player_only_while_alive_on_the_ground_and_no_mission_runs()
    {
        int saves = 0;
        using var game = new PlayerGame();
        // Installed after the game is built, so only save requests made while it runs are counted.
        ProfileAccess.SaveRequested = () => saves++;
        game.RunFor(0.5);
        Assert.True(saves > 0);
        game.Keys.Held.Add(Key.W);
        game.RunFor(0.4);
        Vector3 tracked = ProfileAccess.Data.Player.Position;
        // He is still walking here, so the saved place may trail the body a little.
        Assert.True(Vector3.Distance(tracked, game.Body.Position) < 0.2f);

        Brask.Traffic.Events.GameEventsHandler.EventIsRunning = true;
        // W stays held: the body walks on while the saved place must not move by even a
        // centimetre.
        game.RunFor(0.4);
        Assert.True(Vector3.Distance(tracked, ProfileAccess.Data.Player.Position) < 0.01f);
        Brask.Traffic.Events.GameEventsHandler.EventIsRunning = false;
        game.Keys.Held.Remove(Key.W);

        game.Player.GetDamage(1000f, null);
        // One step passes before the counter is cleared, so a save made at the moment of death
        // does not count against the dead player.
        game.Host.Step();
        saves = 0;
        game.RunFor(0.3);
        Assert.Equal(0, saves);
    }

    [Fact]
    public void Choosing_another_character_rebuilds_the_body_in_place_with_the_owned_weapon()
    {
        using var game = new PlayerGame(profile: p => p.Player.EquipedWeapon = 2);
        game.RunFor(0.5);
        var old = game.Body;
        var at = old.Position;
        int dies = 0;
        // Subscribed before the body is exchanged. The single count at the end shows that the new
        // body's death still reaches this static event, and reaches it once.
        ThirdPersonUserControl.onPlayerDie += () => dies++;
        ProfileAccess.Data.Player.SelectedSkin = 4;
        ThirdPersonUserControl.UpdatePlayerSkin();
        // No step runs between the call and these checks: the old body is gone and the new one
        // stands in its place when UpdatePlayerSkin returns.
        Assert.True(old.IsDestroyed);
        Assert.Equal("Swat", game.Body.Name);
        Assert.True(Vector3.Distance(at, game.Body.Position) < 0.01f);
        Assert.Equal("Assault Rifle", game.Player.WeaponData?.Name);
        game.RunFor(0.5);
        Assert.Same(game.Body, game.FreeLook.Target);
        game.Player.GetDamage(999f, null);
        Assert.Equal(1, dies);
    }
}
