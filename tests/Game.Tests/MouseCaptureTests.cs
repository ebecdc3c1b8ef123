/*
 * Plays a timed script of keys, focus changes and a click into a headless game and checks when the
 * cursor is captured. The first test stops the host between scripted events to read the cursor
 * state, then moves on to the city and opens and closes the big map. A probe component counts the
 * button presses that reach components, so the click that recaptures the cursor can be shown to
 * reach none. The second test starts the game with touch controls and expects no capture.
 */
using CityPatrol.Engine;
using CityPatrol.Game.Diagnostics;

namespace CityPatrol.Game.Tests;

[Collection(GameCollection.Name)]
public class MouseCaptureTests
{
    /// <summary>Counts the presses game code would see.</summary>
    private sealed class ClickProbe : Component
    {
        public int Presses;

        protected override void OnFrame()
        {
            // A frame in which both buttons go down counts as one press; the test only needs zero
            // or not zero.
            if (Input.GetMouseButtonDown(MouseButton.Left) || Input.GetMouseButtonDown(MouseButton.Right)) Presses++;
        }
    }

    [Fact]
    public void The_cursor_is_captured_while_playing_freed_by_the_pause_menu_focus_loss_and_the_map_and_the_click_back_fires_nothing()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        var probe = new SceneObject("Probe").AddComponent<ClickProbe>();
        game.Host.Step();
        Assert.True(Input.CursorLocked, "captured while playing");

        // Script times and checkpoints both count from this instant. At(0.4), for example, falls
        // after the first Escape is released at 0.25 and before the second goes down at 0.6.
        double t = Clock.RealtimeSinceStartup;
        Input.AddSource(ScriptedInput.FromLines(
        [
            """{"t": 0.2, "down": "Escape"}""",
            """{"t": 0.25, "up": "Escape"}""",
            """{"t": 0.6, "down": "Escape"}""",
            """{"t": 0.65, "up": "Escape"}""",
            """{"t": 1.0, "focus": false}""",
            """{"t": 1.4, "focus": true}""",
            """{"t": 1.8, "button": "left", "down": true}""",
            """{"t": 1.9, "button": "left", "down": false}""",
            """{"t": 2.2, "down": "F5"}""",
            """{"t": 2.3, "up": "F5"}""",
        ], t));
        bool At(double s) => Clock.RealtimeSinceStartup >= t + s;
        game.Host.RunUntil(() => At(0.4), 1);
        Assert.False(Input.CursorLocked, "Esc pauses and frees it");
        Assert.Equal("pause", ScreenStack.TopName);
        game.Host.RunUntil(() => At(0.9), 1);
        Assert.True(Input.CursorLocked, "Esc again resumes and captures it");
        game.Host.RunUntil(() => At(1.2), 1);
        Assert.False(Input.CursorLocked, "focus loss frees it");
        game.Host.RunUntil(() => At(1.6), 1);
        Assert.False(Input.CursorLocked, "coming back alone does not capture it");
        game.Host.RunUntil(() => At(2.0), 1);
        Assert.True(Input.CursorLocked);
        // The click at 1.8 s has recaptured the cursor by now, yet the probe has seen no button go
        // down.
        Assert.Equal(0, probe.Presses);

        // F5 at 2.2 s is the last scripted input; the city is awaited by its state because loading
        // has no fixed time.
        game.Host.RunUntil(() => GameControl.manager is { Mode: GameMode.City, IsSceneStarted: true }, 10);
        game.Host.Step();
        Assert.True(Input.CursorLocked, "captured in the city");
        GameUI.UI!.ShowBigMap(true);
        game.Host.StepFrames(2);
        Assert.False(Input.CursorLocked, "free to point at the map");
        Assert.False(StatsReport.Build(game.Runtime, game.Host.Stats)["input"]!["cursorLocked"]!.GetValue<bool>());
        Assert.Equal("map", StatsReport.Build(game.Runtime, game.Host.Stats)["ui"]!["screen"]!.GetValue<string>());
        GameUI.UI.ShowBigMap(false);
        game.Host.StepFrames(2);
        Assert.True(Input.CursorLocked, "captured again once the map closes");
    }

    [Fact]
    public void With_touch_controls_the_cursor_stays_free()
    {
        using var game = new TestGame(control: ControlMode.touch);
        game.WaitForSceneStart();
        // Several frames pass first, so a free cursor is not merely one read too early.
        game.Host.StepFrames(3);
        Assert.False(Input.CursorLocked);
    }
}
