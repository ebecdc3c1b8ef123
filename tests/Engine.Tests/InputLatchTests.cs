/*
 * Replays scripted input against a virtual clock of 0.1 s frames and counts what a component sees,
 * so tests can place press, release and focus edges between chosen frames. Each test adds its
 * script, steps past the timestamps it needs and clears the sources, which are static and would
 * otherwise outlast the test. Counts are compared as pairs: downs with ups, losses with gains.
 */
using CityPatrol.Engine;

namespace CityPatrol.Engine.Tests;

[Collection(EngineCollection.Name)]
public class InputLatchTests
{
    /// <summary>Records what the game would read each frame.</summary>
    private sealed class Probe : Component
    {
        public int KeyDowns, KeyUps, ClickDowns, ClickUps, FocusLosses, FocusGains;

        protected override void OnFrame()
        {
            // Edges are true for one frame, so the counters give the number of edges and not the
            // time held.
            if (Input.GetKeyDown(Key.E)) KeyDowns++;
            if (Input.GetKeyUp(Key.E)) KeyUps++;
            if (Input.GetMouseButtonDown(MouseButton.Left)) ClickDowns++;
            if (Input.GetMouseButtonUp(MouseButton.Left)) ClickUps++;
        }

        protected override void OnAppFocus(bool focused)
        {
            if (focused) FocusGains++;
            else FocusLosses++;
        }
    }

    [Fact]
    public void A_tap_or_click_pressed_and_released_within_one_frame_reads_as_one_press_and_one_release()
    {
        using var world = new TestWorld(frameSeconds: 0.1);
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        // Both edges of each fall between two frames of a tenth of a second.
        Input.AddSource(ScriptedInput.FromLines(
        [
            """{"t": 0.21, "down": "E"}""",
            """{"t": 0.23, "up": "E"}""",
            """{"t": 0.41, "button": "left", "down": true}""",
            """{"t": 0.42, "button": "left", "down": false}""",
        ]));
        world.Host.StepFrames(8);
        Input.ClearSources();
        Assert.Equal((1, 1), (probe.KeyDowns, probe.KeyUps));
        Assert.Equal((1, 1), (probe.ClickDowns, probe.ClickUps));
    }

    [Fact]
    public void While_the_cursor_waits_for_a_click_that_click_locks_it_and_is_swallowed_until_released()
    {
        using var world = new TestWorld(frameSeconds: 0.1);
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        Input.AddSource(ScriptedInput.FromLines(
        [
            """{"t": 0.2, "button": "left", "down": true}""",
            """{"t": 0.5, "button": "left", "down": false}""",
            """{"t": 0.8, "button": "left", "down": true}""",
            """{"t": 0.9, "button": "left", "down": false}""",
        ]));
        Input.CursorLocked = false;
        Input.CaptureOnClick = true;
        // Seven frames reach about 0.7 s, past the release at 0.5 and before the press at 0.8. The
        // capturing click has cleared CaptureOnClick, so the second one reaches the probe.
        world.Host.StepFrames(7);
        Assert.True(Input.CursorLocked);
        Assert.False(Input.CaptureOnClick);
        Assert.Equal((0, 0), (probe.ClickDowns, probe.ClickUps));
        world.Host.StepFrames(4);
        Input.ClearSources();
        Assert.Equal((1, 1), (probe.ClickDowns, probe.ClickUps));
    }

    [Fact]
    public void A_script_plays_focus_loss_and_return_and_the_host_and_the_script_must_both_say_focused()
    {
        using var world = new TestWorld(frameSeconds: 0.1);
        var probe = new SceneObject("Probe").AddComponent<Probe>();
        Input.AddSource(ScriptedInput.FromLines(
        [
            """{"t": 0.2, "focus": false}""",
            """{"t": 0.6, "focus": true}""",
        ]));
        // Four frames stop between the loss at 0.2 and the return at 0.6.
        world.Host.StepFrames(4);
        Assert.False(App.IsFocused);
        world.Runtime.SetFocus(true); // the host still has focus: the script's loss holds
        world.Host.Step();
        Assert.False(App.IsFocused);
        world.Host.StepFrames(3);
        Assert.True(App.IsFocused);
        // The host's loss shows at once, without a frame. One loss and return from the script and
        // one from the host make the two of each counted below.
        world.Runtime.SetFocus(false);
        Assert.False(App.IsFocused);
        world.Runtime.SetFocus(true);
        Input.ClearSources();
        Assert.Equal((2, 2), (probe.FocusLosses, probe.FocusGains));
        // A focus value that is not a boolean is refused while the lines are parsed, before a
        // source exists.
        Assert.Throws<FormatException>(() => ScriptedInput.FromLines(["""{"t": 1, "focus": "no"}"""]));
    }
}
