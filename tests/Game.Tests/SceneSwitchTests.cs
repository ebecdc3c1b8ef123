/*
 * Runs a whole headless game and checks how it moves between the office and the city, and how
 * input reaches the controller. Scene changes are asked for by method, by key or by touch, then
 * frames are run until a new GameControl.manager reports that its scene has started. The loading
 * screen has to outlive the old scene and close after the new controller runs. The other tests
 * call the controller's input methods directly or feed it scripted keys.
 */
using Brask.Utility;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests;

[Collection(GameCollection.Name)]
public class SceneSwitchTests
{
    [Fact]
    public void Start_up_runs_once_and_each_scene_change_waits_behind_the_loading_screen()
    {
        using var game = new TestGame();
        int started = 0;
        var loads = new List<string>();
        // The handlers are attached before WaitForSceneStart, which runs the frames in which
        // onStartGame is raised. Attached later, they would miss it and the count would stay 0.
        GameControl.onStartGame += (_, _) => started++;
        GameControl.onStartLoadingScene += i => loads.Add($"start {i}");
        GameControl.onFinishLoadingScene += (i, _) => loads.Add($"ready {i}");

        game.WaitForSceneStart();
        Assert.Equal(1, started);
        Assert.Equal(GameMode.Office, game.Manager.Mode);
        var office = game.Manager;

        office.LoadCity(selectCar: false);
        game.Host.Step();
        Assert.NotNull(LoadingUI.Current);
        // The loading screen must be persistent because the change of scene destroys the objects
        // of the old one, as the check on the office controller shows.
        Assert.True(LoadingUI.Current!.Object.IsPersistent);
        game.Host.RunUntil(() => GameControl.manager is { Mode: GameMode.City, IsSceneStarted: true }, 10);
        Assert.True(office.IsDestroyed);
        // The office that opens the game adds nothing to the list. The first entries belong to the
        // city, build index 1, and the way back adds the pair for index 0.
        Assert.Equal(["start 1", "ready 1"], loads);
        Assert.Equal(1f, SceneUtility.Progress);
        // Closing is a separate wait, since the screen may still be up when the new controller
        // reports its start.
        game.Host.RunUntil(() => LoadingUI.Current is null, 5, "the loading screen to close");

        GameControl.manager!.LoadOffice();
        game.Host.RunUntil(() => GameControl.manager is { Mode: GameMode.Office, IsSceneStarted: true }, 10);
        Assert.Equal(1, started);
        Assert.Equal(["start 1", "ready 1", "start 0", "ready 0"], loads);
    }

    [Fact]
    public void Reloading_the_scene_the_player_is_in_closes_its_loading_screen_once_the_new_controller_runs()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        var before = game.Manager;
        GameControl.LoadSceneAsync(GameControl.OfficeSceneIndex);
        game.Host.Step();
        Assert.NotNull(LoadingUI.Current);
        // Old and new scene share the same mode, so only a different controller instance proves
        // the reload. Without the comparison the condition would already hold for the old
        // controller.
        game.Host.RunUntil(() => GameControl.manager is { IsSceneStarted: true } m && m != before, 10, "the reloaded office's controller");
        game.Host.RunUntil(() => LoadingUI.Current is null, 3, "the loading screen to close");
        Assert.Equal(GameMode.Office, game.Manager.Mode);
    }

    [Fact]
    public void Scene_keys_move_between_the_office_and_the_city()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        // The script's times count from the moment passed at the end. F5 goes down one second from
        // now and F6 three seconds after that, which leaves the city time to start in between.
        Input.AddSource(ScriptedInput.FromLines(
        [
            """{"t": 1.0, "down": "F5"}""",
            """{"t": 1.1, "up": "F5"}""",
            """{"t": 4.0, "down": "F6"}""",
            """{"t": 4.1, "up": "F6"}""",
        ], Clock.RealtimeSinceStartup));
        game.Host.RunUntil(() => GameControl.manager is { Mode: GameMode.City, IsSceneStarted: true }, 4);
        game.Host.RunUntil(() => GameControl.manager is { Mode: GameMode.Office, IsSceneStarted: true }, 6);
        Assert.Equal(0, game.Runtime.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void In_touch_mode_the_scene_button_loads_the_city_and_the_stick_feeds_its_axes()
    {
        using var game = new TestGame(control: ControlMode.touch);
        game.WaitForSceneStart();
        // Finger 1 drags the stick 120 units to the right, from 200 to 320, and is never lifted.
        // The other touch taps the scene button at 0.6 s. The lines are not in order of time.
        Input.AddSource(ScriptedInput.FromLines(
        [
            """{"t": 0.6, "touch": [1195, 136], "phase": "down"}""",
            """{"t": 0.7, "touch": [1195, 136], "phase": "up"}""",
            """{"t": 0.3, "touch": [200, 560], "phase": "down", "finger": 1}""",
            """{"t": 0.4, "touch": [320, 560], "phase": "move", "finger": 1}""",
        ], Clock.RealtimeSinceStartup));
        Assert.True(Input.MouseActsAsTouch);
        // Stops at 0.5 s, after the drag at 0.4 and before the tap at 0.6, so the axis is read
        // while the stick is held and the office is still active.
        game.Host.RunFor(0.5);
        Assert.True(Input.GetAxis("HorizontalJoystick") > 0.5f);
        game.Host.RunUntil(() => GameControl.manager is { Mode: GameMode.City, IsSceneStarted: true }, 6);
    }

    [Fact]
    public void Switchboard_latches_one_shot_requests_and_keeps_fire_only_with_a_weapon()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        var gc = game.Manager;
        gc.Jumping();
        gc.Punching();
        gc.ChangeWeapon();
        gc.Respawn();
        gc.Fire(true);
        gc.GetInVehicle();
        gc.Restore();
        // Restore has cleared the one-shot requests made above, so none of them carries over into
        // a later frame.
        Assert.False(gc.DoJump || gc.DoPunching || gc.DoWeapon || gc.DoRespawn);
        Assert.False(gc.DoFire); // no weapon: a press counts once
        // A request to drive survives Restore. It ends only when GetOutVehicle is called below.
        Assert.True(gc.TryDriving);
        gc.GetOutVehicle();
        Assert.False(gc.TryDriving);

        // The vehicle inputs land in static members of GameControl and are read back through the
        // type. The steering value keeps its sign.
        gc.VehicleAccelForward(0.7f);
        gc.VehicleSteer(-0.3f);
        gc.VehicleHandBrake(true);
        gc.Siren();
        Assert.Equal((0.7f, -0.3f, true, true), (GameControl.accelFwd, GameControl.steerAmount, GameControl.brake, GameControl.siren));
    }

    /// <summary>
    /// An impact is refused only if the switch is on and the tag is in the list. With the switch
    /// on, "Wood" passes a list holding only "Metal", and an empty list blocks nothing.
    /// </summary>
    [Theory]
    [InlineData(false, "Metal", new[] { "Metal" }, true)]
    [InlineData(true, "Metal", new[] { "Metal" }, false)]
    [InlineData(true, "Wood", new[] { "Metal" }, true)]
    [InlineData(true, "Metal", new string[0], true)]
    public void Bullet_impacts_are_blocked_only_when_switched_off_for_that_tag(bool off, string tag, string[] blocked, bool enabled)
    {
        using var game = new TestGame();
        var gc = game.Manager;
        gc.DeactivateBulletImpacts = off;
        gc.BlockedBulletImpactsTags = [.. blocked];
        Assert.Equal(enabled, gc.IsBulletImpactEnable(tag));
    }

    [Fact]
    public void Developer_keys_toggle_impacts_and_hit_texts_and_tab_confines_the_cursor()
    {
        using var game = new TestGame();
        // Each key is held for a tenth of a second, which spans several frames. A toggle has to
        // react to the press alone, or it would flip on each frame held and could end up off.
        Input.AddSource(ScriptedInput.FromLines(
        [
            """{"t": 0.2, "down": "B"}""", """{"t": 0.3, "up": "B"}""",
            """{"t": 0.2, "down": "N"}""", """{"t": 0.3, "up": "N"}""",
            """{"t": 0.4, "down": "Tab"}""", """{"t": 0.5, "up": "Tab"}""",
        ]));
        game.Host.RunFor(1.0);
        Assert.True(game.Manager.DeactivateBulletImpacts);
        Assert.True(game.Manager.DeactivateHitText);
        Assert.True(Input.CursorConfined);
    }
}
