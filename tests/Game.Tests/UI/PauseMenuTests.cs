/*
 * Plays the pause menu and its settings and key pages as a player would, and checks what the game
 * does around them: whether time stands still, which screen the stats report names, what is saved
 * and whether the player moves. Most tests go through Start, which waits for the scene and hands
 * back the game with a scripted key source; Press then feeds keys one by one, and the test reads
 * the result afterwards. The key sequences count rows from the focused one, so they depend on the
 * order of the menu entries.
 */
using CityPatrol.Engine;
using CityPatrol.Game.Diagnostics;

namespace CityPatrol.Game.Tests;

/// <summary>The pause menu and the settings pages played with the keyboard alone, in a running game.</summary>
[Collection(GameCollection.Name)]
public sealed class PauseMenuTests
{
    /// <summary>Keys pressed by hand: down for one frame, up the next.</summary>
    private sealed class Keys : IInputSource
    {
        private readonly HashSet<Key> _down = new();
        private readonly HashSet<Key> _up = new();

        /// <summary>
        /// Releases go first and presses second, so a key in both sets ends up down. Each pressed
        /// key then moves to _up: Enter is true in one frame and false in the next, which makes one
        /// press.
        /// </summary>
        public void Poll(InputFrame frame, double unscaledTime)
        {
            foreach (var k in _up) frame.Keys[(int)k] = false;
            _up.Clear();
            foreach (var k in _down) frame.Keys[(int)k] = true;
            _up.UnionWith(_down);
            _down.Clear();
        }

        public void Press(TestGame game, params Key[] keys)
        {
            foreach (var key in keys)
            {
                // Two frames a key, one down and one up, so that Left, Left counts as two presses
                // and each key finds the page that the one before it opened.
                _down.Add(key);
                game.Host.StepFrames(2);
            }
        }
    }

    /// <summary>
    /// The caller owns the returned game and has to dispose it, which the tests do with "using var
    /// _ = game". One more frame runs after the scene has started, before the first key or check.
    /// </summary>
    private static (TestGame Game, Keys Keys) Start(int scene = GameControl.OfficeSceneIndex)
    {
        var game = new TestGame(scene);
        var keys = new Keys();
        Input.AddSource(keys);
        game.WaitForSceneStart();
        game.Host.Step();
        return (game, keys);
    }

    private static string Screen(TestGame game) => StatsReport.Build(game.Runtime, game.Host.Stats)["ui"]!["screen"]!.GetValue<string>();

    [Fact]
    public void EscPausesWithResumeFocusedClosesTheTopPageFirstAndResumes()
    {
        var (game, keys) = Start();
        using var _ = game;
        Assert.Equal("hud", Screen(game));

        keys.Press(game, Key.Escape);
        var pause = game.Manager.PauseMenu!;
        Assert.Equal("pause", Screen(game));
        Assert.Equal(["Resume", "Settings", "Rate the game", "Quit to desktop"], pause.Focusables.Select(b => b.Caption));
        Assert.Equal("Resume", pause.Focused!.Caption);
        Assert.True(Clock.Paused);
        Assert.True(MouseCapture.UiOpen);

        keys.Press(game, Key.Down, Key.Enter);
        Assert.Equal("settings", Screen(game));
        var rows = pause.Settings!.Focusables.Select(b => b is ValueRow r ? r.Title : b.Caption);
        // The order matters beyond this test: others press Down four times to reach "Controls" and
        // seven to reach "Key bindings", so a row added above those needs their key sequences
        // changed.
        Assert.Equal(["Master volume", "Effects volume", "Resolution", "Fullscreen", "Controls", "Mouse sensitivity", "Invert look", "Key bindings", "Back"], rows);

        keys.Press(game, Key.Escape);
        Assert.Equal("pause", Screen(game));
        // Coming back from a page keeps the focus on the row that opened it, while a newly opened
        // menu starts at "Resume", as checked further down.
        Assert.Equal("Settings", pause.Focused!.Caption);
        Assert.True(Clock.Paused);
        keys.Press(game, Key.Escape);
        Assert.Equal("hud", Screen(game));
        Assert.False(Clock.Paused);

        keys.Press(game, Key.Escape);
        Assert.Equal("Resume", pause.Focused!.Caption);
        keys.Press(game, Key.Enter);
        Assert.Equal("hud", Screen(game));
    }

    [Fact]
    public void WhilePausedPhysicsAndGameTimersStandStillThoughGameplayResetsTheTimeScale()
    {
        var (game, keys) = Start();
        using var _ = game;
        bool timerDone = false;
        async Task Timer() { await Wait.Seconds(1.0); timerDone = true; }
        keys.Press(game, Key.Escape);
        // The timer starts after the pause, so its whole second has to pass after the menu closes;
        // the 1.2 s run below covers it.
        Timer().Forget();
        long steps = Clock.FixedStepCount;
        float time = Clock.Time;
        int frames = Clock.FrameCount;

        for (int i = 0; i < 120; i++)
        {
            // Slow motion ending writes 1 back; the pause must hold anyway.
            Clock.TimeScale = 1f;
            game.Host.Step();
        }
        Assert.Equal(steps, Clock.FixedStepCount);
        Assert.Equal(time, Clock.Time);
        Assert.False(timerDone);
        // Frames go on counting while time, physics steps and timers stand still, as the menu
        // itself needs frames to answer keys.
        Assert.Equal(frames + 120, Clock.FrameCount);

        keys.Press(game, Key.Escape);
        game.Host.RunFor(1.2);
        Assert.True(timerDone);
        Assert.True(Clock.FixedStepCount > steps + 50);
    }

    [Fact]
    public void SettingsChangeAtOnceAndAreSavedAndAKeyBindingSwapsWithAMessage()
    {
        var (game, keys) = Start();
        using var _ = game;
        keys.Press(game, Key.Escape, Key.Down, Key.Enter);
        keys.Press(game, Key.Left, Key.Left);
        // One Left takes 0.1 off the full volume of 1, so two give 0.8. Loading the file anew
        // shows that it was written without leaving the page.
        Assert.Equal(0.8f, CityPatrol.Engine.Audio.MasterVolume, 3);
        Assert.Equal(0.8f, GameSettings.Load(GameSettings.FilePath).MasterVolume, 3);

        // Down to "Key bindings", then the first row ("Get in / out", F) onto Q, which punches.
        keys.Press(game, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Down, Key.Enter);
        Assert.Equal("keys", Screen(game));
        var page = game.Manager.PauseMenu!.Settings!.Keys!;
        keys.Press(game, Key.Enter);
        Assert.Equal("Interact", page.Awaiting);
        keys.Press(game, Key.Q);
        Assert.Null(page.Awaiting);
        var saved = GameSettings.Load(GameSettings.FilePath);
        // The two actions change keys, so that they don't end up sharing one: Interact had F and
        // takes Q, and Punch, which had Q, gets F.
        Assert.Equal((Key.Q, Key.F), (saved.KeyOf("Interact"), saved.KeyOf("Punch")));
        Assert.Contains("Punch now uses F", page.Message);
        Assert.Equal([Key.Q], Input.Map.Buttons.Single(b => b.Name == "Interact").Keys);

        // Esc while a key is awaited cancels the wait and stays on the page.
        keys.Press(game, Key.Enter, Key.Escape);
        Assert.Null(page.Awaiting);
        Assert.Equal("keys", Screen(game));
        Assert.Equal(Key.Q, GameSettings.Load(GameSettings.FilePath).KeyOf("Interact"));
    }

    [Fact]
    public void WithTouchControlsTheScreenPauseButtonOpensTheMenuAndATapResumes()
    {
        using var game = new TestGame(control: ControlMode.touch);
        game.WaitForSceneStart();
        game.Host.Step();
        Assert.True(GameUI.UI!.WalkingControlsShown);
        GameUI.UI.PauseButton!.SimulateClick();
        game.Host.Step();
        Assert.Equal("pause", Screen(game));
        Assert.True(Clock.Paused);

        game.Manager.PauseMenu!.Focusables[0].SimulateClick();
        game.Host.Step();
        Assert.Equal("hud", Screen(game));
        Assert.False(Clock.Paused);
    }

    [Fact]
    public void TheControlsRowSwitchesToTouchAndBackAtOnce()
    {
        var (game, keys) = Start();
        using var _ = game;
        // Pause, Settings, down to "Controls", Right.
        keys.Press(game, Key.Escape, Key.Down, Key.Enter, Key.Down, Key.Down, Key.Down, Key.Down, Key.Right);
        game.Host.Step();
        Assert.Equal(ControlMode.touch, game.Manager.controlMode);
        Assert.True(Input.MouseActsAsTouch);
        Assert.Equal("touch", GameSettings.Load(GameSettings.FilePath).Control);
        // Two Escapes, one for the settings page and one for the pause menu; the touch controls
        // stay hidden while a menu is open.
        keys.Press(game, Key.Escape, Key.Escape);
        game.Host.Step();
        Assert.True(GameUI.UI!.WalkingControlsShown, "the touch controls show once the settings close");

        // The same path works a second time because a reopened settings page starts at its top row
        // again.
        keys.Press(game, Key.Escape, Key.Down, Key.Enter, Key.Down, Key.Down, Key.Down, Key.Down, Key.Left);
        game.Host.Step();
        Assert.Equal(ControlMode.simple, game.Manager.controlMode);
        Assert.False(Input.MouseActsAsTouch);
        Assert.False(GameUI.UI.WalkingControlsShown);
    }

    [Fact]
    public void QuitToDesktopSavesTheGameBeforeAskingToQuit()
    {
        var (game, keys) = Start();
        using var _ = game;
        // The count of saves is static and may start above zero, so growth is tested and not a
        // fixed number.
        int saves = PlayerProfile.SavesDone;
        // Up from "Resume" comes round to "Quit to desktop".
        keys.Press(game, Key.Escape, Key.Up);
        Assert.Equal("Quit to desktop", game.Manager.PauseMenu!.Focused!.Caption);
        keys.Press(game, Key.Enter);
        game.Host.RunUntil(() => App.QuitRequested, 5, "the quit after the save");
        Assert.True(PlayerProfile.SavesDone > saves);
        Assert.Equal(0, App.ExitCode);
    }

    [Fact]
    public void EscOverTheBigMapClosesTheMapFirstAndOnlyTheNextEscPauses()
    {
        var (game, keys) = Start(GameControl.CitySceneIndex);
        using var _ = game;
        var map = GameUI.UI!.Map!;
        keys.Press(game, Key.M);
        Assert.True(map.IsOpen);
        Assert.Equal("map", Screen(game));

        keys.Press(game, Key.Escape);
        Assert.False(map.IsOpen);
        Assert.Equal("hud", Screen(game));
        // One Escape must do one thing: close the map without also opening the pause menu.
        Assert.False(Clock.Paused);

        keys.Press(game, Key.Escape);
        Assert.Equal("pause", Screen(game));
    }

    [Fact]
    public void ASettingThatCannotBeSavedStillHoldsAndThePageSaysSo()
    {
        var (game, keys) = Start();
        using var _ = game;
        // A folder where the temporary file must go: the write fails as on a full or locked disk.
        Directory.CreateDirectory(GameSettings.FilePath + ".tmp");
        keys.Press(game, Key.Escape, Key.Down, Key.Enter, Key.Left);
        // The new volume is in force though the write failed, and no settings file is left behind,
        // not even a half-written one.
        Assert.Equal(0.9f, CityPatrol.Engine.Audio.MasterVolume, 3);
        Assert.Contains("can't be saved", game.Manager.PauseMenu!.Settings!.Message);
        Assert.False(File.Exists(GameSettings.FilePath));
    }

    [Fact]
    public void KeysThatWorkTheMenuDoNotReachThePlayer()
    {
        var (game, keys) = Start();
        using var _ = game;
        var player = ThirdPersonUserControl.Current!;
        keys.Press(game, Key.Escape);
        float y = player.Object.Position.Y;
        // Space presses the focused "Resume" as Enter would; it must not be a jump waiting for the game.
        keys.Press(game, Key.Space);
        Assert.Equal("hud", Screen(game));
        float highest = y;
        for (int i = 0; i < 40; i++)
        {
            game.Host.Step();
            // The highest point is kept, not the last, because a jump could be up and down again
            // within the 40 frames.
            highest = MathF.Max(highest, player.Object.Position.Y);
        }
        Assert.True(highest < y + 0.1f, $"rose {highest - y:0.00} m: a jump");
    }
}
