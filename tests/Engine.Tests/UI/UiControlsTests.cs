/*
 * Puts buttons, toggles and joysticks on a UiWorld canvas and works them with pointer events,
 * given directly or as a timed script. Pointer changes take effect on the next frame, so tests
 * step the world after each Down, Move or Up before reading a control, its events or the named
 * input axes. Control positions are centres in units of a 1280×720 canvas, while pointers are in
 * screen pixels, which differ on the 2560×1440 worlds. Input and Clock are static, hence the
 * shared collection.
 */
using System.Numerics;

namespace CityPatrol.Engine.Tests;

/// <summary>Buttons, toggles and the on-screen joystick as the touch controls use them.</summary>
[Collection(EngineCollection.Name)]
public sealed class UiControlsTests
{
    [Fact]
    public void ScriptedTouchPressesHoldsAndReleasesAButton()
    {
        using var world = new UiWorld(2560, 1440);
        // Script coordinates are pixels of a 1280×720 screen; the canvas scales to the real one the same way.
        var jump = world.Add<Button>("Jump", new Vector2(1100f, 500f), new Vector2(100f, 100f));
        var log = new ButtonLog(jump);
        Input.AddSource(ScriptedInput.FromLines(
        [
            """{"t": 0.1, "touch": [1100, 500], "phase": "down"}""",
            """{"t": 0.5, "touch": [1100, 500], "phase": "up"}""",
        ]));

        world.Host.RunUntil(() => jump.IsHeld, 1.0);
        double pressedAt = Clock.RealtimeSinceStartup;
        world.Host.RunUntil(() => !jump.IsHeld, 1.0);

        // The script holds for 0.4 s; the margin allows about one frame of 1/60 s at either end.
        Assert.InRange(Clock.RealtimeSinceStartup - pressedAt, 0.38, 0.42);
        Assert.Equal((1, 1, 1), (log.Pressed, log.Released, log.Clicked));
        // 0.4 s at 60 frames a second is 24 reports, give or take two. The last is the 0 sent on
        // release.
        Assert.InRange(log.HeldAmounts.Count, 22, 26);
        Assert.Equal(0f, log.HeldAmounts[^1]);
    }

    [Fact]
    public void HoldAmountRampsForPedals()
    {
        using var world = new UiWorld();
        var pedal = world.Add<Button>("Gas", new Vector2(1100f, 600f), new Vector2(120f, 120f));
        pedal.HoldRampSeconds = 0.5f;
        float reported = -1f;
        pedal.Held += amount => reported = amount;
        world.Step();

        world.Pointers.Down(0, new Vector2(1100f, 600f));
        world.Step();
        // The event reports the amount from before the frame's time is added, so the first report
        // is 0.
        Assert.Equal(0f, reported);
        world.Step(15);
        Assert.Equal(0.5f, reported, 2);
        // The property is one frame ahead of the event: 16 frames give 16/60/0.5 = 0.533, while
        // the event has just reported 15/60/0.5 = 0.5.
        Assert.Equal(16f / 60f / 0.5f, pedal.HoldAmount, 3);
        world.Step(30);
        // 45 frames would come to 1.5 without the limit at 1.
        Assert.Equal(1f, reported);
        world.Pointers.Up(0);
        world.Step();
        Assert.Equal(0f, reported);
        Assert.Equal(0f, pedal.HoldAmount);
    }

    [Fact]
    public void InertButtonBlocksButIgnoresPresses()
    {
        using var world = new UiWorld();
        var under = world.Add<Button>("Under", new Vector2(300f, 300f), new Vector2(200f, 200f));
        // Added later at the same centre, so it lies on top and takes the tap. The button beneath
        // must not get it, even though the top one does nothing with it.
        var inert = world.Add<Button>("Inert", new Vector2(300f, 300f), new Vector2(100f, 100f));
        inert.Interactable = false;
        var logUnder = new ButtonLog(under);
        var logInert = new ButtonLog(inert);
        world.Step();

        world.Tap(new Vector2(300f, 300f));

        Assert.Equal((0, 0), (logInert.Pressed, logInert.Clicked));
        Assert.Equal((0, 0), (logUnder.Pressed, logUnder.Clicked));
        inert.SimulateClick();
        Assert.Equal(0, logInert.Clicked);
    }

    [Fact]
    public void ToggleFlipsOnClickAndShowsItsCheckmark()
    {
        using var world = new UiWorld();
        var toggle = world.Add<Toggle>("Fire", new Vector2(300f, 300f), new Vector2(100f, 100f));
        var tick = world.Add<Image>("Tick", new Vector2(50f, 50f), new Vector2(20f, 20f), toggle.Object);
        toggle.Checkmark = tick;
        var changes = new List<bool>();
        toggle.Changed += changes.Add;
        world.Step();
        Assert.False(tick.Visible);

        world.Tap(new Vector2(300f, 300f));
        Assert.True(toggle.IsOn);
        Assert.True(tick.Visible);
        toggle.SimulateClick();
        Assert.False(toggle.IsOn);
        // Changes the state and the checkmark but raises no event, so the list below ends with the
        // click's false.
        toggle.SetIsOnWithoutNotify(true);

        Assert.Equal([true, false], changes);
        Assert.True(tick.Visible);
    }

    // A fixed stick at (640, 360) with a 70-unit radius on a 1280×720 screen: finger offsets in pixels, +y down.
    [Theory]
    [InlineData(35f, 0f, 0f, 0.5f, 0f)]
    [InlineData(0f, -70f, 0f, 0f, 1f)]
    [InlineData(0f, 35f, 0f, 0f, -0.5f)]
    [InlineData(-140f, 0f, 0f, -1f, 0f)] // beyond the radius: clamped
    [InlineData(70f, 70f, 0f, 0.70711f, -0.70711f)] // clamped to the circle, not the square
    [InlineData(5f, 0f, 0.1f, 0f, 0f)] // inside the dead zone
    [InlineData(70f, 0f, 0.1f, 1f, 0f)]
    [InlineData(38.5f, 0f, 0.1f, 0.5f, 0f)] // (0.55 - 0.1) / 0.9
    public void JoystickAxesFollowTheFinger(float dx, float dy, float deadZone, float x, float y)
    {
        using var world = new UiWorld();
        var stick = world.Add<Joystick>("Stick", new Vector2(640f, 360f), new Vector2(300f, 300f));
        stick.DeadZone = deadZone;
        world.Step();

        // The finger lands on the centre first, so the stick owns it and keeps following it
        // however far it moves.
        world.Pointers.Down(0, new Vector2(640f, 360f));
        world.Step();
        // Screen y grows downwards and the axis upwards, so a finger 70 pixels above the centre
        // reads +1.
        world.Pointers.Move(0, new Vector2(640f + dx, 360f + dy));
        world.Step();

        Assert.Equal(x, Input.GetAxis(Joystick.MoveHorizontalAxis), 4);
        Assert.Equal(y, Input.GetAxis(Joystick.MoveVerticalAxis), 4);
        Assert.Equal(new Vector2(x, y), stick.Value, new Vector2Tolerance(1e-4f));

        world.Pointers.Up(0);
        world.Step();
        Assert.Equal(0f, Input.GetAxis(Joystick.MoveHorizontalAxis));
        Assert.Equal(0f, Input.GetAxis(Joystick.MoveVerticalAxis));
    }

    [Fact]
    public void FloatingStickCentresWhereTheFingerLandsAndScalesWithTheScreen()
    {
        using var world = new UiWorld(2560, 1440);
        var stick = world.Add<Joystick>("Stick", new Vector2(300f, 500f), new Vector2(500f, 400f));
        stick.Mode = JoystickMode.Floating;
        stick.DeadZone = 0f;
        // A steering control: no named axes, read through its event.
        stick.HorizontalAxis = stick.VerticalAxis = null;
        var steer = new List<float>();
        stick.ValueChanged += v => steer.Add(v.X);
        world.Step();

        // In canvas units this is (250, 500), inside the stick's area but not at its middle. The
        // stick centres itself there, so the value is still zero.
        world.Pointers.Down(0, new Vector2(500f, 1000f));
        world.Step();
        Assert.Equal(Vector2.Zero, stick.Value);
        // 70 canvas units are 140 pixels at twice the reference resolution.
        world.Pointers.Move(0, new Vector2(570f, 1000f));
        world.Step();
        world.Pointers.Up(0);
        world.Step();

        // 70 pixels are 35 canvas units, half the 70-unit radius. The landing itself raised no
        // event, as the value did not change.
        Assert.Equal([0.5f, 0f], steer);
        // With its axis names set to null the stick must leave the shared movement axis alone.
        Assert.Equal(0f, Input.GetAxis(Joystick.MoveHorizontalAxis));
    }

    [Fact]
    public void StickAndLookPadTakeOneFingerEach()
    {
        using var world = new UiWorld();
        var stick = world.Add<Joystick>("Stick", new Vector2(200f, 520f), new Vector2(300f, 300f));
        stick.DeadZone = 0f;
        var look = world.Add<Joystick>("Look", new Vector2(960f, 360f), new Vector2(640f, 720f));
        look.Mode = JoystickMode.TouchPad;
        look.HorizontalAxis = Joystick.CameraXAxis;
        look.VerticalAxis = Joystick.CameraYAxis;
        world.Step();

        // The two areas do not overlap: the stick covers x 50 to 350 and the pad 640 to 1280. Each
        // finger belongs to the control it landed on.
        world.Pointers.Down(0, new Vector2(200f, 520f));
        world.Pointers.Down(1, new Vector2(900f, 300f));
        world.Step();
        world.Pointers.Move(0, new Vector2(235f, 520f));
        world.Pointers.Move(1, new Vector2(920f, 290f));
        world.Step();

        // 35 of 70 units gives 0.5.
        Assert.Equal(0.5f, Input.GetAxis(Joystick.MoveHorizontalAxis), 4);
        // The pad reports this frame's movement: 20 units right, 10 up, times the sensitivity.
        Assert.Equal(2f, Input.GetAxis(Joystick.CameraXAxis), 4);
        Assert.Equal(1f, Input.GetAxis(Joystick.CameraYAxis), 4);

        // A resting finger on the pad reads 0, the stick keeps its value.
        world.Step();
        Assert.Equal(0f, Input.GetAxis(Joystick.CameraXAxis));
        Assert.Equal(0.5f, Input.GetAxis(Joystick.MoveHorizontalAxis), 4);

        // A second finger landing on the held stick does not steer it.
        world.Pointers.Down(2, new Vector2(200f, 450f));
        world.Step();
        world.Pointers.Up(2);
        world.Step();
        Assert.Equal(0.5f, stick.Value.X, 4);

        // Finger 0 is still down. Hiding the stick must clear its axis, or the player would keep
        // moving with no control to stop it.
        stick.Object.SetActive(false);
        world.Step();
        Assert.Equal(0f, Input.GetAxis(Joystick.MoveHorizontalAxis));
    }

    private sealed class Vector2Tolerance(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Two vectors within the tolerance count as equal and so must share a hash code; a
        /// constant is a simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
