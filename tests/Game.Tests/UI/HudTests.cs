/*
 * Checks the display and the menus that share its screen, from plain functions up to a running
 * world. Gear text and needle angle are tested as calculations; the layout tests fill the display
 * with what can be up together and ask GameUI itself which elements leave the screen, overlap or
 * overflow. The rest change the player, the pause menu, a flag or a key binding, run a frame or
 * more and look at what shows. Screen size, settings, input sources and the tutorial flag are
 * static, so tests that change them put them back in a finally block.
 */
using System.Numerics;
using Brask.Traffic.Events;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Vehicles;

namespace CityPatrol.Game.Tests;

/// <summary>The heads-up display: its read-outs, its layout on every supported screen, and how it follows the game.</summary>
[Collection(GameCollection.Name)]
public sealed class HudTests
{
    /// <summary>
    /// An automatic shows N when it stands nearly still: gear 1 at 0.5 km/h reads N, and gear 0
    /// reads R at 12 km/h but N at 0. A manual shows the chosen gear even at a standstill: at 0
    /// km/h, gear 3 still reads 3 and gear 0 reads R.
    /// </summary>
    [Theory]
    // automatic, gear (−1 N, 0 R), km/h → text, colour
    [InlineData(true, 2, 40f, "2", "green")]
    [InlineData(true, 1, 0.5f, "N", "white")]
    [InlineData(true, 0, 12f, "R", "red")]
    [InlineData(true, 0, 0f, "N", "white")]
    // A race start puts a rolling car in neutral: N, not a red R.
    [InlineData(true, -1, 30f, "N", "white")]
    [InlineData(false, -1, 30f, "N", "white")]
    [InlineData(false, 3, 0f, "3", "green")]
    [InlineData(false, 0, 0f, "R", "red")]
    public void The_gear_reads_as_a_driver_expects(bool automatic, int gear, float speed, string text, string colour)
    {
        var (shown, color) = GameUI.GearText(automatic, gear, speed);
        Assert.Equal(text, shown);
        var expected = colour switch { "green" => GameUI.GearForward, "red" => GameUI.GearReverse, _ => Color.White };
        Assert.Equal(expected, color);
    }

    /// <summary>
    /// The angle is −180 + 270 × rpm / 9000, with rpm held to 0–9000: 4500 gives −180 + 135 = −45,
    /// and 12000 stops at 90 like 9000.
    /// </summary>
    [Theory]
    [InlineData(0f, -180f)]
    [InlineData(-500f, -180f)]
    [InlineData(4500f, -45f)]
    [InlineData(9000f, 90f)]
    [InlineData(12000f, 90f)]
    public void The_needle_sweeps_three_quarters_of_a_turn_to_9000_rpm_and_stops_there(float rpm, float degrees) =>
        Assert.Equal(degrees, GameUI.NeedleAngle(rpm), 3);

    [Fact]
    public void A_fade_without_fade_out_ends_at_the_end_of_its_hold_with_the_image_off()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        var obj = new SceneObject("Fade");
        var image = obj.AddComponent(new Image());
        var fade = obj.AddComponent(new Brask.UI.FadeUI { _fade = image });
        // Fades in over 0.1 s, holds for 0.2 s and has no fade-out. At 0.2 s the image is in its
        // hold with alpha 1; at 0.35 s the 0.3 s are over and it must be off. The zero length
        // matters because dividing by it would give NaN or infinity.
        fade.Show(0.1f, 0.2f, 0f);
        game.Host.RunFor(0.2);
        Assert.Equal(1f, image.Alpha);
        game.Host.RunFor(0.15);
        Assert.False(image.Enabled);
        Assert.Equal(0f, image.Alpha);
        Assert.True(float.IsFinite(image.Alpha));
    }

    /// <summary>
    /// Five screen sizes times two control modes make ten cases, from 4:3 (1024×768) to ultra-wide
    /// (3440×1440); touch is included because its controls need room on the screen too.
    /// </summary>
    public static TheoryData<int, int, ControlMode> Screens()
    {
        var data = new TheoryData<int, int, ControlMode>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (2560, 1440), (1024, 768), (3440, 1440) })
        {
            data.Add(w, h, ControlMode.simple);
            data.Add(w, h, ControlMode.touch);
        }
        return data;
    }

    /// <summary>
    /// Everything that can be up at once, on foot and then at the wheel: nothing leaves the screen, nothing
    /// covers anything else, the widget slots included; text stays readable.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_element_fits_on_screen_without_covering_another(int width, int height, ControlMode control)
    {
        using var game = new VehicleWorld(traffic: false, control: control);
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        try
        {
            var ui = GameUI.UI!;
            game.Run(0.1);
            ShowEverything(ui, driving: false);
            Check(ui, width, height, "on foot");
            Assert.Contains(ui.ShownElements(), e => e.Name == "weaponBar");
            Assert.Contains(ui.ShownElements(), e => e.Name == "interaction");

            game.Player.TryGettingCar(game.ParkedCar.Object, forceSit: true);
            game.Run(0.3);
            ShowEverything(ui, driving: true);
            Check(ui, width, height, "at the wheel");
            Assert.Contains(ui.ShownElements(), e => e.Name == "tachometer");
            // The weapon bar's slot is still filled from the on-foot pass, so its absence here
            // shows that the display hides it at the wheel.
            Assert.DoesNotContain(ui.ShownElements(), e => e.Name == "weaponBar");
        }
        finally
        {
            // The screen size is static and outlives the test; without this, later tests would run
            // on the size of the last case.
            App.ScreenWidth = 1280;
            App.ScreenHeight = 720;
        }
    }

    // What the frame's rules show at most together: the crosshair on foot, a result panel, the start button,
    // a prompt, and the three slots as the widgets that fill them would.
    private static void ShowEverything(GameUI ui, bool driving)
    {
        // Long numbers give the text checks something to fail on: 2,000,000,000 has ten digits,
        // close to the largest 32-bit int, 2,147,483,647.
        ui.ShowResult(GameEventType.ClassicRace, completed: true, reward: 1_500_000);
        ui.economicUI.SoftCurrencyUI!.SetAmount(2_000_000_000);
        ui.economicUI.CharCurrencyUI!.SetAmount(999_999);
        if (!driving) ui.ShowCrossHair(Weapon.WeaponType.SniperRifle);
        ui.panels.eventStartButton!.Visible = true;
        foreach (var slot in new[] { ui.MinimapSlot!, ui.RankBadgeSlot!, ui.WeaponBarSlot! })
        {
            // A slot that already has a child is left alone, so the second call, at the wheel,
            // does not stack another image on the first.
            if (slot.Children.Count == 0) new SceneObject("Filled", slot).AddComponent(new Image()).FillParent();
        }
    }

    /// <summary>
    /// Asks the display for its own list of layout faults and puts size and state in the message,
    /// since one theory runs through many combinations. The names are checked as well, because an
    /// empty screen would pass the first three checks.
    /// </summary>
    private static void Check(GameUI ui, int width, int height, string state)
    {
        string where = $"{width}x{height} {state}";
        Assert.True(ui.Offscreen().Count == 0, $"{where}: off screen {string.Join(", ", ui.Offscreen())}");
        Assert.True(ui.Overlaps().Count == 0, $"{where}: overlapping {string.Join(", ", ui.Overlaps())}");
        Assert.True(ui.TextOverflows().Count == 0, $"{where}: text wider than its place: {string.Join(", ", ui.TextOverflows())}");
        foreach (var name in new[] { "health", "wallet", "tokens", "minimap", "rankBadge", "result", "interaction" })
            Assert.True(ui.ShownElements().Any(e => e.Name == name), $"{where}: {name} not shown");
        if (width == 1280 && height == 720) Assert.True(ui.MinTextPixels() >= 14f, $"{where}: smallest text {ui.MinTextPixels()} px");
    }

    [Fact]
    public void The_layout_check_sees_an_element_pushed_off_screen_and_one_laid_over_another()
    {
        using var game = new VehicleWorld(traffic: false);
        game.Run(0.1);
        var ui = GameUI.UI!;
        // The layout must be clean first, or the reports below could come from something other
        // than the two moves.
        Assert.Empty(ui.Offscreen());
        Assert.Empty(ui.Overlaps());
        var rank = ui.RankBadgeSlot!.GetComponent<Widget>()!;
        rank.Position = new Vector2(-100, 68);
        Assert.Contains("rankBadge", ui.Offscreen());
        rank.Position = new Vector2(20, 30);
        Assert.Contains("health/rankBadge", ui.Overlaps());
    }

    [Fact]
    public void A_hit_reddens_the_view_the_bar_follows_health_and_the_red_fades_in_real_time()
    {
        using var game = new VehicleWorld(traffic: false);
        game.Run(0.1);
        var hud = GameUI.UI!.PlayerHud!;
        Assert.Equal(0f, hud.VignetteAlpha);
        // 25 damage takes the bar to 0.75, so full health is 100, and adding 10 gives 0.85. The
        // zero alpha after healing shows that a change of health upwards does not redden the view.
        ThirdPersonUserControl.Player!.TakeDamage(25f);
        game.Host.Step();
        Assert.True(hud.VignetteAlpha > 0.9f);
        Assert.Equal(0.75f, hud._playerHp!.Value, 3);
        game.Run(1.0);
        Assert.Equal(0f, hud.VignetteAlpha);
        ThirdPersonUserControl.Player.Health.Add(10f);
        game.Host.Step();
        Assert.Equal(0f, hud.VignetteAlpha);
        Assert.Equal(0.85f, hud._playerHp.Value, 3);
    }

    [Fact]
    public void Any_screen_hides_the_whole_display_and_closing_it_brings_it_back_the_next_frame()
    {
        using var game = new VehicleWorld(traffic: false, control: ControlMode.touch);
        game.Run(0.1);
        var ui = GameUI.UI!;
        Assert.Contains(ui.ShownElements(), e => e.Name == "health");
        Assert.True(ui.WalkingControlsShown);
        GameControl.manager!.PauseMenu!.Show();
        game.Host.Step();
        Assert.Empty(ui.ShownElements());
        Assert.False(ui.WalkingControlsShown);
        GameControl.manager.PauseMenu.Close();
        game.Host.Step();
        Assert.Contains(ui.ShownElements(), e => e.Name == "health");
        Assert.True(ui.WalkingControlsShown);
    }

    [Fact]
    public void A_fallen_player_sees_the_down_panel_and_its_button_gets_him_up()
    {
        using var game = new VehicleWorld(traffic: false, control: ControlMode.touch);
        game.Run(0.1);
        var ui = GameUI.UI!;
        Assert.False(ui.panels.deadPlayerPanel!.Visible);
        ThirdPersonUserControl.Player!.TakeDamage(1000f);
        game.Host.Step();
        Assert.True(ui.panels.deadPlayerPanel.Visible);
        var getUp = ui.panels.deadPlayerPanel.Object.GetComponentInChildren<Button>()!;
        Assert.Equal("Get up", getUp.Caption);
        getUp.SimulateClick();
        game.Host.RunUntil(() => ThirdPersonUserControl.Player is { IsDead: false }, 5, "the player to get up");
        game.Host.Step();
        Assert.False(ui.panels.deadPlayerPanel.Visible);
    }

    [Fact]
    public void The_get_in_button_waits_for_the_tutorial_to_allow_it()
    {
        using var game = new VehicleWorld(traffic: false);
        game.Run(0.1);
        var ui = GameUI.UI!;
        // The button needs two flags: CanGetVehicle, set by hand here, and the tutorial's
        // GetInCarEnabled. With the first still true, clearing the second alone must hide it.
        DriveVehicle.CanGetVehicle = true;
        try
        {
            game.Host.Step();
            Assert.True(ui.panels.getInVehicle!.Visible);
            Assert.Equal("F: get in", ui.panels.getInVehicle.Caption);
            Brask.Tutorials.Tutorial.GetInCarEnabled = false;
            game.Host.Step();
            Assert.False(ui.panels.getInVehicle.Visible);
        }
        finally
        {
            Brask.Tutorials.Tutorial.GetInCarEnabled = true;
        }
    }

    [Fact]
    public void A_kind_without_panels_shows_none_and_a_lost_race_shows_its_lose_panel_without_a_reward()
    {
        using var game = new VehicleWorld(traffic: false);
        game.Run(0.1);
        var ui = GameUI.UI!;
        // With its entry gone from the list, Taxi has no panels to show, so ShowResult returns
        // false and leaves ResultShown null.
        ui._gameEventsUI.EventList.RemoveAll(e => e.Type == GameEventType.Taxi);
        Assert.False(ui.ShowResult(GameEventType.Taxi, completed: true, reward: 10));
        Assert.Null(ui.ResultShown);
        Assert.True(ui.ShowResult(GameEventType.ClassicRace, completed: false, reward: 900));
        Assert.Equal("lose", ui.ResultShown);
        // The 900 passed in must not show: a loss leaves the second text empty.
        Assert.Equal(["Race lost", ""], ui.ResultTexts);
        game.Run(GameUI.ResultSeconds + 0.1);
        Assert.Null(ui.ResultShown);
    }
}

/// <summary>Driving keys go through the input map: a key moved on the bindings page works, the old one no longer.</summary>
[Collection(GameCollection.Name)]
public sealed class DrivingKeyBindingTests
{
    [Fact]
    public void Rebound_siren_and_get_out_keys_work_and_the_old_keys_do_nothing()
    {
        using var world = new VehicleWorld(traffic: false);
        var keys = new HeldKeys();
        Input.AddSource(keys);
        var settings = GameSettings.Current;
        try
        {
            settings.Bind("Siren", Key.K);
            settings.Bind("Interact", Key.T);
            settings.Apply();
            var car = world.ParkedCar;
            world.Player.TryGettingCar(car.Object, forceSit: true);
            world.Host.RunUntil(() => DriveVehicle.PlayerInCar, 5, "the player to sit");
            Assert.StartsWith("T get out", GameUI.DrivingHint());
            DriveVehicle.CanGetVehicle = true;
            world.Host.Step();
            Assert.Equal("T: get in", GameUI.UI!.panels.getInVehicle!.Caption);
            DriveVehicle.CanGetVehicle = false;

            // Holds the key for two frames and releases it for two, so that the next tap counts as
            // a new press and not as a key held on.
            void Tap(Key key)
            {
                keys.Held.Add(key);
                world.Host.StepFrames(2);
                keys.Held.Remove(key);
                world.Host.StepFrames(2);
            }
            Tap(Key.E);
            Assert.False(car.IsSirenOn, "E is no longer the siren");
            Tap(Key.K);
            Assert.True(car.IsSirenOn);
            // Half a second gives a get-out begun by F time to show itself before the check.
            Tap(Key.F);
            world.Run(0.5);
            Assert.True(DriveVehicle.PlayerInCar, "F is no longer get out");
            Tap(Key.T);
            world.Host.RunUntil(() => DriveVehicle.PlayerOutOfCar, 10, "the player to get out with T");
        }
        finally
        {
            // The source is taken out so that it is no longer polled, and the reset is followed by
            // Apply, as the Bind calls were, so that later tests find the usual keys in force.
            Input.RemoveSource(keys);
            settings.ResetBindings();
            settings.Apply();
        }
    }
}

/// <summary>Menu pages stay on the screen however many rows they have.</summary>
[Collection(GameCollection.Name)]
public sealed class MenuLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(3440, 1440)]
    public void The_key_bindings_page_fits_every_row_above_its_message_line(int width, int height)
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        try
        {
            var keys = game.Manager.PauseMenu!.Settings!.Keys!;
            keys.Show();
            game.Host.StepFrames(2);
            // Guards the test itself: with few rows, fitting would prove nothing.
            Assert.True(keys.Focusables.Count > 12, "the page has many rows");
            float lowest = keys.Focusables.Max(b => b.ScreenRect.Bottom);
            // The room kept for the message line is 60 pixels at a height of 720 and grows with
            // it: rows must end by 660 of 720, or by 1320 of 1440.
            Assert.True(lowest <= height - 60f * height / 720f, $"the last row ends at {lowest} of {height}");
        }
        finally
        {
            App.ScreenWidth = 1280;
            App.ScreenHeight = 720;
        }
    }
}
