/*
 * Checks how game time, physics steps and awaited flows advance when a TestWorld is stepped frame
 * by frame on a virtual clock. Flows are started as async local functions, run up to their first
 * await at once, and continue only as the host steps. Clock and Log are static, so tests compare
 * against values taken beforehand or undo their subscriptions, and the shared collection keeps
 * them from running at the same time as each other.
 */
using CityPatrol.Engine;

namespace CityPatrol.Engine.Tests;

[Collection(EngineCollection.Name)]
public class TimeAndSchedulerTests
{
    [Fact]
    public void Time_scale_zero_holds_scaled_delays_and_physics_but_not_real_ones()
    {
        using var world = new TestWorld(0.02);
        bool scaledDone = false, realDone = false;
        async Task Scaled() { await Wait.Seconds(0.5); scaledDone = true; }
        async Task Real() { await Wait.RealSeconds(0.5); realDone = true; }
        Scaled().Forget();
        Real().Forget();

        // Set before the first frame, so Clock.Time must still be 0 after a full second of real
        // time.
        Clock.TimeScale = 0f;
        long steps = Clock.FixedStepCount;
        world.Host.RunFor(1.0);
        Assert.True(realDone);
        Assert.False(scaledDone);
        Assert.Equal(steps, Clock.FixedStepCount);
        Assert.Equal(0f, Clock.Time, 4);

        Clock.TimeScale = 2f;
        // 0.3 s at double scale is 0.6 s of game time: enough to end the 0.5 s wait, and 30 steps
        // of 0.02 s, give or take one for rounding.
        world.Host.RunFor(0.3);
        Assert.True(scaledDone);
        // Twice as many steps as real time alone would give, fixed step length unchanged.
        Assert.InRange(Clock.FixedStepCount - steps, 29, 31);
        Assert.Equal(0.02f, Clock.FixedDeltaTime);
    }

    [Fact]
    public void At_most_five_physics_steps_run_in_a_long_frame()
    {
        // A frame of 0.2 s would need ten steps of 0.02 s; five run. The second frame is held to
        // five as well, whatever the first left undone.
        using var world = new TestWorld(0.2);
        world.Host.Step();
        Assert.Equal(5, Clock.FixedStepCount);
        world.Host.Step();
        Assert.Equal(10, Clock.FixedStepCount);
    }

    [Fact]
    public void Next_frame_resumes_once_per_frame_and_owned_flows_stop_with_their_owner()
    {
        using var world = new TestWorld();
        var frames = new List<int>();
        var owner = new SceneObject("owner");
        async Task Loop()
        {
            for (int i = 0; i < 10; i++)
            {
                await Wait.NextFrame(owner);
                frames.Add(Clock.FrameCount);
            }
        }
        // Reaches its first wait before any frame has run, which is why the first number recorded
        // is 1.
        Loop().Forget();
        world.Host.StepFrames(3);
        Assert.Equal([1, 2, 3], frames);
        SceneObject.Destroy(owner);
        // The count is static and may include earlier errors, so only its change matters.
        int errors = Log.ErrorCount;
        world.Host.StepFrames(3);
        // A destroyed owner drops the wait at once: the flow ends quietly.
        Assert.Equal([1, 2, 3], frames);
        Assert.Equal(errors, Log.ErrorCount);
    }

    [Fact]
    public void Failures_in_async_flows_are_logged_with_their_stack()
    {
        using var world = new TestWorld();
        var entries = new List<LogEntry>();
        void Capture(LogEntry e) => entries.Add(e);
        // Log outlives the test; the named function lets the finally block remove the same
        // handler.
        Log.Logged += Capture;
        try
        {
            async Task Throws() { await Wait.NextFrame(); throw new InvalidOperationException("boom in task"); }
            async void ThrowsVoid() { await Wait.NextFrame(); throw new InvalidOperationException("boom in void"); }
            Throws().Forget("flow");
            // An async void method returns no task to call Forget on. Its exception goes to the
            // synchronization context that was current at the call, and must reach the log from
            // there.
            ThrowsVoid();
            world.Host.StepFrames(3);
        }
        finally
        {
            Log.Logged -= Capture;
        }
        Assert.Contains(entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom in task") && e.StackTrace!.Contains(nameof(Failures_in_async_flows_are_logged_with_their_stack)));
        Assert.Contains(entries, e => e.Level == LogLevel.Error && e.Text.Contains("boom in void"));
    }

    [Fact]
    public void Awaited_thread_pool_work_resumes_on_the_main_thread()
    {
        using var world = new TestWorld();
        int mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        async Task Flow()
        {
            await Task.Run(() => Thread.Sleep(5));
            resumedOn = Environment.CurrentManagedThreadId;
        }
        Flow().Forget();
        // The pool works in wall time while the virtual clock races ahead, so bound the wait in wall time.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!resumedOn.HasValue && watch.Elapsed < TimeSpan.FromSeconds(10)) world.Host.Step();
        // Also fails if the ten seconds ran out, as resumedOn is then still null.
        Assert.Equal(mainThread, resumedOn);
    }
}
