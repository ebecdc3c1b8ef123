/*
 * Drives the debug console, its dialog and the frame-rate counter through a running test game, and
 * checks what they draw and what they change. A component records its texts and button rectangles
 * while it runs a pass, and Click takes the rectangle from that record and plays a press and a
 * release at its centre. A pass therefore has to run before the first Click, which is why tests
 * show the console and then call RunPass or step frames. The console, the dialog, the profile and
 * the input are reached through statics, so they belong to whichever game is running.
 */
using System.Runtime.CompilerServices;
using Brask;
using Brask.Console;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests.Services;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. That matters here because
/// DebugConsole.Current, Log.EchoToConsole and PlayerProfile.Data are shared by the whole process.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class DebugConsoleTests
{
    private static DebugPointer Press(Rect r) => new(r.Center, Down: true, Held: true, Up: false, Wheel: 0f);

    private static DebugPointer Release(Rect r) => new(r.Center, Down: false, Held: false, Up: true, Wheel: 0f);

    /// <summary>Presses and lifts the pointer on a button of the component's last pass.</summary>
    private static void Click(DebugGuiComponent component, string caption)
    {
        // On a missing caption the failure lists the texts of the last pass, which shows whether
        // the wrong tab or no window at all was drawn.
        Assert.True(component.Gui.Buttons.TryGetValue(caption, out var rect), $"no \"{caption}\" button; texts: {string.Join(" | ", component.Gui.Texts)}");
        // Press and release go in as two passes, since one pointer state here carries either Down
        // or Up. The release pass also refreshes the rectangles for a following Click.
        component.RunPass(Press(rect));
        component.RunPass(Release(rect));
    }

    [Fact]
    public void Eight_threads_logging_while_it_draws_leave_the_newest_200_in_order_drawn_as_written()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        var console = DebugConsole.Current!;
        console.Show(true);
        // The echo setting is static, so it is remembered and put back in the finally block. Off,
        // it keeps 80,000 lines (8 threads of 10,000) out of the test output.
        bool echo = Log.EchoToConsole;
        Log.EchoToConsole = false;
        try
        {
            var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
            {
                for (int i = 0; i < 10_000; i++) Log.Message($"t{t} {i}");
            })).ToList();
            threads.ForEach(t => t.Start());
            while (threads.Any(t => t.IsAlive)) console.RunPass(default);
            // No writer may still be running when the closing line is logged, or that line would
            // not be the newest.
            threads.ForEach(t => t.Join());
        }
        finally
        {
            Log.EchoToConsole = echo;
        }
        Log.Message("<color=red><b>last</b></color>");

        var held = console.Snapshot();
        // The closing line takes one place, which leaves 199 of the 200 for the eight threads
        // together. A thread may have no line left at all.
        Assert.Equal(DebugConsole.MaxLogs, held.Length);
        Assert.Equal("<color=red><b>last</b></color>", held[^1].Message);
        // Within each thread the kept lines are its newest, in order.
        foreach (var group in held.SkipLast(1).GroupBy(e => e.Message.Split(' ')[0]))
        {
            var numbers = group.Select(e => int.Parse(e.Message.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(numbers.Order(), numbers);
            // A thread that has any line among the newest must also have its last one there,
            // because that was logged later still. So each group ends at 9,999, however the
            // threads interleaved.
            Assert.Equal(9_999, numbers[^1]);
        }
        console.RunPass(default);
        // The console's own colour and bold tags are gone from the drawn text, while the tags
        // inside the message stay as typed. The entry's Text, checked next, still holds both.
        Assert.Contains("Log: <color=red><b>last</b></color>", console.Gui.Texts);
        Assert.Equal("[" + held[^1].Time + "] <color=white><b>Log</b>: <color=red><b>last</b></color></color>", held[^1].Text);
    }

    [Fact]
    public void An_unobserved_task_failure_is_captured_as_an_error()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        // The task is made in a method of its own so that no local here keeps it reachable,
        // otherwise the collector could not finalise it.
        FailUnobserved();
        // The failure is reported when the dropped task is finalised.
        for (int i = 0; i < 100 && !DebugConsole.Current!.Snapshot().Any(e => e.Message.Contains("lost in a task", StringComparison.Ordinal)); i++)
        {
            // Collecting only queues the finaliser, and waiting lets it run and raise the report.
            // The loop gives up after 100 rounds, about two seconds of sleep, and the assertion
            // below then fails.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Thread.Sleep(20);
        }
        var error = Assert.Single(DebugConsole.Current!.Snapshot(), e => e.Message.Contains("lost in a task", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("Unobserved task failure", error.Message);
        Assert.Contains(nameof(FailUnobserved), error.Trace);
    }

    /// <summary>
    /// Inlining would move the task variable into the caller's frame, where it could outlive the
    /// collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FailUnobserved()
    {
        var task = Task.Run(() => throw new InvalidOperationException("lost in a task"));
        // Finished but never awaited: nobody looks at its exception.
        SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// A frame of 1/120 s is 120 per second and is capped at 99, and a zero frame time counts as 0.
    /// With range 4 and only two frames, the empty places count as zeros: minimum 0, average (32 +
    /// 64) / 4 = 24. With range 2 the third frame pushes out the 16, leaving 32 and 64 with average
    /// 48.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1f / 120f }, 99, 99, 99)]
    [InlineData(1, new[] { 0f }, 0, 0, 0)]
    [InlineData(4, new[] { 1f / 32f, 1f / 64f }, 0, 64, 24)]
    [InlineData(2, new[] { 1f / 16f, 1f / 32f, 1f / 64f }, 32, 64, 48)]
    public void The_frame_rate_counter_keeps_two_digit_samples_over_its_range(int range, float[] frames, int min, int max, int avg)
    {
        var counter = new FPSCounter(range);
        foreach (float dt in frames) counter.Update(dt);
        Assert.Equal((min, max, avg), (counter.MinFPS, counter.MaxFPS, counter.AvgFPS));
        Assert.Equal(max.ToString("00", System.Globalization.CultureInfo.InvariantCulture), FPSDisplay.TextOf(counter.MaxFPS));
    }

    [Fact]
    public void Open_the_console_blocks_every_canvas_and_closing_gives_each_its_own_state_back()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        // Three starting states are needed: accepting, already refusing, and accepting on an
        // inactive object. The second shows that closing does not simply switch everything on, the
        // third that inactive objects are found too.
        var open = new SceneObject("open canvas").AddComponent<Canvas>();
        var closed = new SceneObject("closed canvas").AddComponent<Canvas>();
        closed.AcceptsInput = false;
        var hidden = new SceneObject("hidden canvas");
        var inactive = hidden.AddComponent<Canvas>();
        hidden.SetActive(false);

        Input.AddSource(ScriptedInput.FromLines(["{\"t\": 0.0, \"down\": \"Backquote\"}", "{\"t\": 0.05, \"up\": \"Backquote\"}"]));
        game.Host.RunUntil(() => DebugConsole.Current!.IsOpen, 2, "the back-quote key to open the console");
        Assert.False(open.AcceptsInput || closed.AcceptsInput || inactive.AcceptsInput);
        // The cursor is free to point at it.
        Assert.True(MouseCapture.UiOpen);
        Assert.False(Input.CursorLocked);

        Click(DebugConsole.Current!, "Close");
        Assert.False(DebugConsole.Current!.IsOpen);
        Assert.True(open.AcceptsInput);
        Assert.False(closed.AcceptsInput);
        Assert.True(inactive.AcceptsInput);
    }

    [Fact]
    public void The_game_tab_adds_currency_and_del_on_the_weapon_in_hand_puts_it_away()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        var console = DebugConsole.Current!;
        console.Show(true);
        console.Tab = DebugConsole.Tabs.Game;
        var player = PlayerProfile.Data.Player;
        // Owned in the profile, equipped in the profile and held by the character are three
        // separate states. All are set here so that Del can be seen to clear each of them.
        player.Weapons[0] = true;
        player.EquipedWeapon = 0;
        ThirdPersonUserControl.Player!.AddWeapon(game.Manager.WeaponsData!.Weapons[0]);

        // This pass draws the Game tab, so its buttons exist for the Click that follows.
        console.RunPass(default);
        Click(console, "+10000 Soft");
        Assert.Equal(10000, PlayerProfile.Data.Wallet.GetAmount<Brask.Core.SoftCurrency>());
        Click(console, "Del");
        Assert.False(player.Weapons[0]);
        Assert.Equal(-1, player.EquipedWeapon);
        Assert.False(ThirdPersonUserControl.Player!.HasWeapon);
    }

    [Fact]
    public void A_dialog_completes_when_close_is_pressed_and_the_debug_ad_back_end_waits_for_it()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        var shown = new AdvertisementApiEmpty(showDebugWindow: true).ShowRewardedAds("Video");
        // The dialog needs frames to appear and draw before its texts and its Close button can be
        // read.
        game.Host.StepFrames(2);
        var dialog = DebugDlg.Current!;
        Assert.False(shown.IsCompleted);
        Assert.Contains("Rewarded ads: Video", dialog.Gui.Texts);
        Assert.Contains("DIALOG", dialog.Gui.Texts);

        Click(dialog, "Close");
        // Click runs passes on the dialog alone. The host is stepped as well before the waiting ad
        // task is expected to be complete.
        game.Host.StepFrames(2);
        Assert.True(shown.IsCompletedSuccessfully);
        Assert.False(dialog.IsOpen);
    }
}
