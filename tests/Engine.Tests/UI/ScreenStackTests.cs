/*
 * Drives screens, focusable controls and ScreenStack with simulated keyboard and gamepad state.
 * Keys is an input source that writes its state into the input frame when polled; Rig registers it
 * next to a UiWorld, builds hidden screens and turns a press into two frames. Tests create the
 * entries, put them on a screen, show it and step once before pressing anything, then read the
 * focus, the top screen's name or the clock. Input, ScreenStack and Clock are static, so a Rig
 * must be disposed to remove its source, and the tests share one collection so as not to overlap.
 */
using System.Numerics;

namespace CityPatrol.Engine.Tests;

/// <summary>Screens without a mouse: focus, Submit and Cancel, the stack of open screens, the pause and key capture.</summary>
[Collection(EngineCollection.Name)]
public sealed class ScreenStackTests
{
    private sealed class Keys : IInputSource
    {
        private readonly HashSet<Key> _held = new();
        /// <summary>
        /// Nothing removes a button from this set, so a pad button stays down for the rest of the
        /// rig's life.
        /// </summary>
        private readonly HashSet<PadButton> _pad = new();

        /// <summary>
        /// Written at every poll, zero included, so letting go of the stick is seen. Positive
        /// values move the focus down.
        /// </summary>
        public float LeftY { get; set; }

        public void Hold(Key key) => _held.Add(key);

        // The frame keeps what the sources wrote last, so a released key is written up once.
        private readonly HashSet<Key> _released = new();

        public void Release(Key key)
        {
            _held.Remove(key);
            _released.Add(key);
        }

        public void HoldPad(PadButton b) => _pad.Add(b);

        public void Poll(InputFrame frame, double unscaledTime)
        {
            // Released keys go first: a key released and held again between two polls ends up
            // down.
            foreach (var k in _released) frame.Keys[(int)k] = false;
            _released.Clear();
            foreach (var k in _held) frame.Keys[(int)k] = true;
            foreach (var b in _pad) frame.Pad[(int)b] = true;
            frame.PadAxes[(int)PadAxis.LeftY] = LeftY;
        }
    }

    private sealed class Rig : IDisposable
    {
        public readonly UiWorld World = new();
        public readonly Keys Keys = new();

        /// <summary>
        /// Field initialisers run before this body, so the world exists by the time the source is
        /// added. Dispose undoes the two in reverse.
        /// </summary>
        public Rig() => Input.AddSource(Keys);

        /// <summary>A key down for one frame and up the next, as a quick press is.</summary>
        public void Press(Key key)
        {
            Keys.Hold(key);
            World.Step();
            // The frame with the key up is needed, or a second press of the same key would look
            // like one long hold.
            Keys.Release(key);
            World.Step();
        }

        public Screen MakeScreen(string name, params Button[] entries)
        {
            var obj = new SceneObject(name, World.Canvas.Object);
            obj.AddComponent<Widget>().FillParent();
            var screen = obj.AddComponent(new Screen { ScreenName = name });
            foreach (var b in entries)
            {
                // Entries are created directly on the canvas and move under the screen here, so
                // they are shown and hidden with it. Their order in the argument list is the order
                // in which the arrows visit them.
                b.Object.SetParent(obj);
                screen.Focusables.Add(b);
            }
            // Starts hidden; Show makes it active.
            obj.SetActive(false);
            return screen;
        }

        /// <summary>
        /// Centred at x 640 and 400 wide, so an entry spans x 440 to 840.
        /// </summary>
        public T Entry<T>(string name, float y) where T : Button, new() => World.Add<T>(name, new Vector2(640f, y), new Vector2(400f, 50f));

        public void Dispose()
        {
            Input.RemoveSource(Keys);
            World.Dispose();
        }
    }

    /// <summary>
    /// The disabled entry stays in the list but is stepped over, and the focus wraps at both ends:
    /// from A, Down gives C, Down again A, and Up C.
    /// </summary>
    [Fact]
    public void ArrowsMoveFocusOverInteractableEntriesAndSubmitPressesTheFocusedOne()
    {
        using var rig = new Rig();
        var a = rig.Entry<Button>("A", 100f);
        var off = rig.Entry<Button>("Off", 200f);
        var c = rig.Entry<Button>("C", 300f);
        off.Interactable = false;
        int clickedA = 0, clickedC = 0;
        a.Clicked += () => clickedA++;
        c.Clicked += () => clickedC++;
        var screen = rig.MakeScreen("menu", a, off, c);
        screen.Show();
        rig.World.Step();
        Assert.Same(a, screen.Focused);
        Assert.True(a.IsFocused);

        rig.Press(Key.Down);
        Assert.Same(c, screen.Focused);
        Assert.False(a.IsFocused);
        rig.Press(Key.Down);
        Assert.Same(a, screen.Focused);
        rig.Press(Key.Up);
        Assert.Same(c, screen.Focused);

        rig.Press(Key.Enter);
        Assert.Equal((0, 1), (clickedA, clickedC));
    }

    [Fact]
    public void LeftAndRightStepTheFocusedChoiceRow()
    {
        using var rig = new Rig();
        var volume = rig.Entry<ChoiceRow>("Volume", 100f);
        volume.Options = ["0%", "50%", "100%"];
        volume.Index = 2;
        var onOff = rig.Entry<ChoiceRow>("Invert", 200f);
        onOff.Options = ["Off", "On"];
        onOff.Wrap = true;
        var changes = new List<int>();
        volume.Changed += changes.Add;
        var screen = rig.MakeScreen("settings", volume, onOff);
        screen.Show();
        rig.World.Step();

        // Already at the last option and not wrapping, so the index stays and no event is raised.
        rig.Press(Key.Right);
        Assert.Equal(2, volume.Index);
        Assert.Empty(changes);
        // Three presses from index 2 give 1, 0 and 0; the third changes nothing, hence two events.
        rig.Press(Key.Left);
        rig.Press(Key.Left);
        rig.Press(Key.Left);
        Assert.Equal(0, volume.Index);
        Assert.Equal([1, 0], changes);

        rig.Press(Key.Down);
        // With Wrap set, stepping back from "Off" comes round to "On".
        rig.Press(Key.Left);
        Assert.Equal("On", onOff.Value);
    }

    [Fact]
    public void ClickOnTheLeftHalfOfTheValueStepsBack()
    {
        using var rig = new Rig();
        var row = rig.Entry<ChoiceRow>("Row", 100f);
        row.Options = ["a", "b", "c"];
        row.Index = 1;
        rig.MakeScreen("s", row).Show();
        rig.World.Step();
        // The row spans x 440..840; the value takes its right 40% (680..840).
        rig.World.Tap(new Vector2(700f, 100f));
        Assert.Equal(0, row.Index);
        // The value's middle is at x 760. A tap at 820 is right of it and steps from 0 to 1; one
        // at 500, on the label, also steps forward, from 1 to 2.
        rig.World.Tap(new Vector2(820f, 100f));
        rig.World.Tap(new Vector2(500f, 100f));
        Assert.Equal(2, row.Index);
    }

    [Fact]
    public void CancelClosesOnlyTheTopScreenAndOpensTheRootWhenNoneIsOpen()
    {
        using var rig = new Rig();
        var pause = rig.MakeScreen("pause");
        var settings = rig.MakeScreen("settings");
        var locked = rig.MakeScreen("locked");
        locked.CanClose = false;
        ScreenStack.RootScreen = pause;
        rig.World.Step();
        Assert.False(ScreenStack.IsAnyScreenShown);

        rig.Press(Key.Escape);
        Assert.Equal("pause", ScreenStack.TopName);
        Assert.True(pause.Object.ActiveSelf);
        // Showing a second screen hides the first but keeps it beneath, so that closing the top
        // one brings it back.
        settings.Show();
        Assert.False(pause.Object.ActiveSelf);

        rig.Press(Key.Escape);
        Assert.Equal("pause", ScreenStack.TopName);
        Assert.True(pause.Object.ActiveSelf);
        Assert.False(settings.Object.ActiveSelf);
        rig.Press(Key.Escape);
        // "hud" is the name reported while no screen is open.
        Assert.Equal("hud", ScreenStack.TopName);
        Assert.False(ScreenStack.IsAnyScreenShown);

        // CanClose stops Cancel alone; calling Close from code still works.
        locked.Show();
        rig.Press(Key.Escape);
        Assert.Equal("locked", ScreenStack.TopName);
        locked.Close();

        // With the stack empty, Cancel would open the root screen again, but this condition is
        // asked first and says no.
        ScreenStack.RootAllowed = () => false;
        rig.Press(Key.Escape);
        Assert.False(ScreenStack.IsAnyScreenShown);
    }

    [Fact]
    public void PadStartOpensTheRootScreen()
    {
        using var rig = new Rig();
        ScreenStack.RootScreen = rig.MakeScreen("pause");
        rig.Keys.HoldPad(PadButton.Start);
        rig.World.Step();
        Assert.Equal("pause", ScreenStack.TopName);
    }

    [Fact]
    public void ThePadStickStepsTheFocusOncePerPush()
    {
        using var rig = new Rig();
        var a = rig.Entry<Button>("A", 100f);
        var b = rig.Entry<Button>("B", 200f);
        var c = rig.Entry<Button>("C", 300f);
        var screen = rig.MakeScreen("menu", a, b, c);
        screen.Show();
        rig.World.Step();

        // Held for ten frames, the stick moves the focus once, from A to B. Only after it has been
        // back at 0 does the next push count, here upwards to A.
        rig.Keys.LeftY = 0.9f;
        rig.World.Step(10);
        Assert.Same(b, screen.Focused);
        // Easing off but not back to the middle is still the same push.
        rig.Keys.LeftY = 0.4f;
        rig.World.Step();
        rig.Keys.LeftY = 0.9f;
        rig.World.Step();
        Assert.Same(b, screen.Focused);
        rig.Keys.LeftY = 0f;
        rig.World.Step();
        rig.Keys.LeftY = -0.9f;
        rig.World.Step();
        Assert.Same(a, screen.Focused);
    }

    [Fact]
    public void APausingScreenFreezesScaledTimeAndPhysicsWhateverGameplayWritesToTheScale()
    {
        using var rig = new Rig();
        var pause = rig.MakeScreen("pause");
        pause.PausesGame = true;
        float timerFired = 0f;
        async Task Timer() { await Wait.Seconds(0.5); timerFired = Clock.Time; }
        Timer().Forget();
        // Six frames are 0.1 s, so the timer is caught partway through its 0.5 s.
        rig.World.Step(6);
        pause.Show();
        // One frame lets the pause take hold before the values are recorded.
        rig.World.Step();
        float time = Clock.Time;
        long steps = Clock.FixedStepCount;
        float unscaled = Clock.UnscaledTime;

        // Gameplay code may set the scale at any time; the pause has to win for all 120 frames,
        // which are 2 s of unscaled time.
        Clock.TimeScale = 1f;
        rig.World.Step(120);
        Assert.Equal(time, Clock.Time);
        Assert.Equal(steps, Clock.FixedStepCount);
        Assert.Equal(0f, Clock.DeltaTime);
        Assert.Equal(0f, timerFired);
        Assert.Equal(2f, Clock.UnscaledTime - unscaled, 3);

        pause.Close();
        // 60 frames are 1 s, or about 50 physics steps, and the bounds leave some slack. The timer
        // needs just its remaining 0.4 s, so it fires about 0.5 s into game time, as if there had
        // been no pause.
        rig.World.Step(60);
        Assert.True(Clock.Time > time + 0.9f);
        Assert.True(Clock.FixedStepCount > steps + 40);
        Assert.InRange(timerFired, 0.5f, 0.55f);
    }

    [Fact]
    public void KeyCaptureTakesTheNextKeyAndEscapeCancelsItWithoutClosingTheScreen()
    {
        using var rig = new Rig();
        var screen = rig.MakeScreen("bindings");
        screen.Show();
        var got = new List<Key?>();
        rig.Keys.Hold(Key.Enter);
        rig.World.Step();
        // Asked while Enter is down: Enter itself must not be taken.
        ScreenStack.CaptureNextKey(got.Add);
        rig.World.Step();
        rig.Keys.Release(Key.Enter);
        rig.World.Step();
        // Neither the held Enter nor its release has ended the capture.
        Assert.True(ScreenStack.IsCapturingKey);
        rig.Press(Key.J);
        Assert.Equal([Key.J], got);

        ScreenStack.CaptureNextKey(got.Add);
        rig.World.Step();
        rig.Press(Key.Escape);
        // Escape reports null to the callback, meaning that no key was chosen, and is used up by
        // that: the screen stays open.
        Assert.Equal([Key.J, null], got);
        Assert.False(ScreenStack.IsCapturingKey);
        Assert.True(screen.IsShown);
    }
}
