/*
 * Checks how pointers are routed to widgets: which one is hit, how it stays captured until
 * release, and what buttons, scroll views and game code see as a result. Tests build overlapping
 * or separate widgets in a UiWorld, script fingers or the mouse through world.Pointers, and call
 * world.Step after each change, because routing happens once per frame. ButtonLog counts a
 * button's press, release and click events, and its counts add up over a whole test. Results are
 * also read from the static UiInput queries, and that shared state is why the class belongs to the
 * engine collection.
 */
using System.Numerics;

namespace CityPatrol.Engine.Tests;

/// <summary>Which widget a pointer reaches, and that it stays with that widget until it is lifted.</summary>
[Collection(EngineCollection.Name)]
public sealed class UiRoutingTests
{
    private static readonly Vector2 Spot = new(400f, 300f);

    // Each case stacks two or more widgets over the same spot and names the one a tap there must click
    // ("none" when nothing may be clicked).
    [Theory]
    [InlineData("later sibling over earlier", "top")]
    [InlineData("child over its parent", "child")]
    [InlineData("higher sort order over a later canvas", "high")]
    [InlineData("hidden widget lets the pointer through", "bottom")]
    [InlineData("non-target lets the pointer through", "bottom")]
    [InlineData("plain image on top blocks", "none")]
    [InlineData("image over a button's child goes to the button", "parent")]
    [InlineData("clipped child outside its mask is not hit", "bottom")]
    [InlineData("inactive object is not hit", "bottom")]
    [InlineData("canvas that refuses input is skipped", "low")]
    [InlineData("cut-out hole passes the pointer through", "bottom")]
    public void TopMostWidgetWins(string setup, string expected)
    {
        using var world = new UiWorld();
        var clicked = new List<string>();
        // Returns the button it was given, so a case can subscribe and set a property in one
        // expression. Only watched buttons can show up in the clicked list.
        Button Watch(Button b)
        {
            b.Clicked += () => clicked.Add(b.Name);
            return b;
        }

        // Present in every case as the fallback: it covers (300, 200) to (500, 400), so a tap that
        // passes through whatever is on top still lands here.
        var bottom = Watch(world.Add<Button>("bottom", Spot, new Vector2(200f, 200f)));
        switch (setup)
        {
            case "later sibling over earlier":
                Watch(world.Add<Button>("top", Spot, new Vector2(50f, 50f)));
                break;
            case "child over its parent":
                // Positions are relative to the parent's corner at (300, 200), so (100, 100) puts
                // the child exactly on the spot.
                Watch(world.Add<Button>("child", new Vector2(100f, 100f), new Vector2(40f, 40f), bottom.Object));
                break;
            case "higher sort order over a later canvas":
            {
                var high = new SceneObject("HighCanvas").AddComponent<Canvas>();
                // The canvas with the higher order is created first, so a rule based on creation
                // order would pick the other one and fail.
                high.SortOrder = 10;
                var low = new SceneObject("LowCanvas").AddComponent<Canvas>();
                low.SortOrder = 5;
                Watch(world.Add<Button>("high", Spot, new Vector2(30f, 30f), high.Object));
                Watch(world.Add<Button>("low", Spot, new Vector2(30f, 30f), low.Object));
                break;
            }
            case "hidden widget lets the pointer through":
                Watch(world.Add<Button>("top", Spot, new Vector2(50f, 50f))).Visible = false;
                break;
            case "non-target lets the pointer through":
                Watch(world.Add<Button>("top", Spot, new Vector2(50f, 50f))).RaycastTarget = false;
                break;
            case "plain image on top blocks":
                // The image is no button and has no button above it, so it takes the tap and
                // nothing is clicked, not even the button it covers.
                world.Add<Image>("panel", Spot, new Vector2(50f, 50f));
                break;
            case "image over a button's child goes to the button":
            {
                var parent = Watch(world.Add<Button>("parent", new Vector2(100f, 100f), new Vector2(100f, 100f), bottom.Object));
                // The icon is hit first but does not handle clicks, so the click climbs to the
                // nearest button above it. It must stop there: "bottom" is also an ancestor and
                // must not be clicked as well.
                world.Add<Image>("icon", new Vector2(50f, 50f), new Vector2(20f, 20f), parent.Object);
                break;
            }
            case "clipped child outside its mask is not hit":
            {
                // The mask covers (480, 280) to (520, 320). The child's offset of (−80, 20) from
                // that corner puts its centre at (400, 300), right on the spot but outside the
                // mask.
                var mask = world.Add<Mask>("mask", Spot + new Vector2(100f, 0f), new Vector2(40f, 40f));
                // The child sits under the spot but outside the mask's rectangle.
                Watch(world.Add<Button>("masked", new Vector2(-80f, 20f), new Vector2(30f, 30f), mask.Object));
                break;
            }
            case "inactive object is not hit":
                Watch(world.Add<Button>("top", Spot, new Vector2(50f, 50f))).Object.SetActive(false);
                break;
            case "canvas that refuses input is skipped":
            {
                var high = new SceneObject("HighCanvas").AddComponent<Canvas>();
                high.SortOrder = 10;
                // Refusing input removes the whole canvas from the search instead of blocking what
                // is below, so the next canvas in order gets the tap.
                high.AcceptsInput = false;
                Watch(world.Add<Button>("high", Spot, new Vector2(30f, 30f), high.Object));
                var low = new SceneObject("LowCanvas").AddComponent<Canvas>();
                low.SortOrder = 5;
                Watch(world.Add<Button>("low", Spot, new Vector2(30f, 30f), low.Object));
                break;
            }
            case "cut-out hole passes the pointer through":
            {
                var hole = world.Add<Widget>("hole", Spot, new Vector2(60f, 60f));
                // The hole only supplies a rectangle. It is a non-target because it lies over the
                // bottom button and would otherwise stop the pointer that the cover lets through.
                hole.RaycastTarget = false;
                var cover = world.Add<CutOutImage>("cover", new Vector2(640f, 360f), new Vector2(1280f, 720f));
                cover.Hole = hole;
                break;
            }
        }
        // Runs a frame with the finished setup before any pointer goes down.
        world.Step();

        world.Tap(Spot);

        // The whole list is compared, so a second button clicked by the same tap fails the case
        // too.
        Assert.Equal(expected == "none" ? [] : [expected], clicked);
    }

    [Fact]
    public void PointerStaysCapturedUntilReleaseAndClicksOnlyOverItsWidget()
    {
        using var world = new UiWorld();
        var a = world.Add<Button>("A", new Vector2(200f, 200f), new Vector2(100f, 100f));
        var b = world.Add<Button>("B", new Vector2(600f, 200f), new Vector2(100f, 100f));
        // Each log must be attached before the first press, since it only counts events raised
        // from then on.
        var logA = new ButtonLog(a);
        var logB = new ButtonLog(b);
        world.Step();

        // Slide from A onto B and lift there: A was held all along, nothing is clicked, B never hears of it.
        world.Pointers.Down(0, new Vector2(200f, 200f));
        world.Step();
        world.Pointers.Move(0, new Vector2(600f, 200f));
        world.Step();
        Assert.True(a.IsHeld);
        Assert.False(b.IsHeld);
        // Capture belongs to the pointer and is decided when it goes down, so it still names A
        // while the finger is over B.
        Assert.Same(a, UiInput.CapturedBy(0));
        world.Pointers.Up(0);
        world.Step();
        // Lifting elsewhere still releases A, so presses and releases stay paired; only the click
        // depends on where the finger is lifted.
        Assert.Equal((1, 1, 0), (logA.Pressed, logA.Released, logA.Clicked));
        Assert.Equal((0, 0, 0), (logB.Pressed, logB.Released, logB.Clicked));

        // Sliding off and back before lifting still clicks.
        world.Pointers.Down(0, new Vector2(200f, 200f));
        world.Step();
        world.Pointers.Move(0, new Vector2(900f, 600f));
        world.Step();
        world.Pointers.Move(0, new Vector2(210f, 190f));
        world.Step();
        world.Pointers.Up(0);
        world.Step();
        // The totals include the first gesture. This one adds a press, a release and a click:
        // leaving the button in between caused no extra release or press, and (210, 190) is inside
        // A again.
        Assert.Equal((2, 2, 1), (logA.Pressed, logA.Released, logA.Clicked));
    }

    [Fact]
    public void TwoFingersHoldTwoButtonsIndependently()
    {
        using var world = new UiWorld();
        var gas = world.Add<Button>("Gas", new Vector2(1100f, 600f), new Vector2(120f, 120f));
        var brake = world.Add<Button>("Brake", new Vector2(900f, 600f), new Vector2(120f, 120f));
        var logGas = new ButtonLog(gas);
        var logBrake = new ButtonLog(brake);
        world.Step();

        world.Pointers.Down(0, new Vector2(1100f, 600f));
        world.Step();
        // The second finger goes down a frame after the first, which must neither take over nor
        // end the first one's hold.
        world.Pointers.Down(1, new Vector2(900f, 600f));
        world.Step(3);
        Assert.True(gas.IsHeld && brake.IsHeld);

        world.Pointers.Up(0);
        world.Step();
        Assert.False(gas.IsHeld);
        Assert.True(brake.IsHeld);
        Assert.Equal((1, 1, 1), (logGas.Pressed, logGas.Released, logGas.Clicked));
        // Lifting finger 0 must not reach the button held by finger 1, so the brake has a press
        // and no release yet.
        Assert.Equal((1, 0), (logBrake.Pressed, logBrake.Released));

        world.Pointers.Up(1);
        world.Step();
        Assert.Equal((1, 1, 1), (logBrake.Pressed, logBrake.Released, logBrake.Clicked));
    }

    /// <summary>
    /// A held button that can no longer be used must be let go on the next frame, without waiting
    /// for the finger. Otherwise game code reading IsHeld would go on acting on a control that is
    /// gone.
    /// </summary>
    [Theory]
    [InlineData("deactivated")]
    [InlineData("hidden")]
    [InlineData("made inert")]
    [InlineData("destroyed")]
    public void HeldButtonThatGoesAwayIsReleasedWithoutAClick(string how)
    {
        using var world = new UiWorld();
        var fire = world.Add<Button>("Fire", new Vector2(300f, 300f), new Vector2(100f, 100f));
        var log = new ButtonLog(fire);
        world.Step();
        world.Pointers.Down(0, new Vector2(300f, 300f));
        world.Step(2);
        Assert.True(fire.IsHeld);

        switch (how)
        {
            case "deactivated": fire.Object.SetActive(false); break;
            case "hidden": fire.Visible = false; break;
            case "made inert": fire.Interactable = false; break;
            case "destroyed": SceneObject.Destroy(fire.Object); break;
        }
        world.Step();

        Assert.False(fire.IsHeld);
        // The finger is still down here, so the one release comes from the button going away, and
        // it must not count as a click.
        Assert.Equal((1, 1, 0), (log.Pressed, log.Released, log.Clicked));
        // The last held amount reported is 0, so a listener that follows the amount, not the
        // release event, also ends at rest.
        Assert.Equal(0f, log.HeldAmounts[^1]);
        // The finger that went down on it still counts as on the UI until it is lifted.
        Assert.True(UiInput.IsPointerOverUI(0));
        world.Pointers.Up(0);
        world.Step();
        // Lifting over the place where the button was must not produce a late click.
        Assert.Equal(0, log.Clicked);
    }

    [Fact]
    public void DragStartedOnAButtonInsideAScrollViewScrollsInsteadOfClicking()
    {
        using var world = new UiWorld();
        var scroll = world.Add<ScrollView>("Scroll", new Vector2(640f, 360f), new Vector2(400f, 200f));
        scroll.Vertical = false;
        var content = world.Add<Widget>("Content", Vector2.Zero, new Vector2(1400f, 200f), scroll.Object);
        content.RaycastTarget = false;
        scroll.Content = content;
        var card = world.Add<Button>("Card", new Vector2(100f, 100f), new Vector2(150f, 150f), content.Object);
        var log = new ButtonLog(card);
        world.Step();
        // Taken before the drag, because the card moves with the content: 440 + 100 across and 260
        // + 100 down, so (540, 360).
        var cardCenter = card.ScreenRect.Center;

        world.Pointers.Down(0, cardCenter);
        world.Step();
        Assert.True(card.IsHeld);
        // The content follows the finger by 100 units, so the card is still under it at release.
        // The click is missing because the press became a drag, not because the finger left the
        // button.
        world.Pointers.Move(0, cardCenter - new Vector2(100f, 0f));
        world.Step();
        world.Pointers.Up(0);
        world.Step();

        // The button got its press before the drag was recognised, so it needs exactly one release
        // when the scroll view takes over, and none when the finger is lifted.
        Assert.Equal((1, 1, 0), (log.Pressed, log.Released, log.Clicked));
        // 100 units of drag over a 1000-unit range, counted from where the finger went down.
        Assert.Equal(0.1f, scroll.HorizontalPosition, 4);
        Assert.Equal(-100f, content.LocalRect.X, 3);
    }

    [Fact]
    public void PointerOverUiQueryFollowsMouseAndFingers()
    {
        using var world = new UiWorld();
        var button = world.Add<Button>("B", new Vector2(200f, 200f), new Vector2(100f, 100f));
        world.Step();

        world.Pointers.Mouse = new Vector2(200f, 200f);
        world.Step();
        // Without an argument the query is about the mouse, and it follows the current position
        // because no button is down.
        Assert.True(UiInput.IsPointerOverUI());
        world.Pointers.Mouse = new Vector2(800f, 500f);
        world.Step();
        Assert.False(UiInput.IsPointerOverUI());

        // A finger that went down in the world stays a world finger when it slides over the UI, and the other way round.
        world.Pointers.Down(0, new Vector2(800f, 500f));
        world.Pointers.Down(1, new Vector2(200f, 200f));
        world.Step();
        world.Pointers.Move(0, new Vector2(200f, 210f));
        world.Pointers.Move(1, new Vector2(800f, 500f));
        world.Step();
        // For a finger the answer is fixed where it goes down, so a camera drag is not cut off by
        // passing over a button, and a UI drag does not start moving the camera.
        Assert.False(UiInput.IsPointerOverUI(0));
        Assert.True(UiInput.IsPointerOverUI(1));

        // The mouse is put back on the button so that only the canvas setting can explain the
        // negative answers below.
        world.Canvas.AcceptsInput = false;
        world.Pointers.Mouse = new Vector2(200f, 200f);
        world.Step();
        Assert.False(UiInput.IsPointerOverUI());
        Assert.Null(UiInput.WidgetAt(new Vector2(200f, 200f)));
        // Finger 1 went down on this button and has not been lifted, so refusing input also has to
        // drop a hold that already exists.
        Assert.False(button.IsHeld);
    }

    [Fact]
    public void MouseClicksButtonsAndActsAsOneFingerInTouchMode()
    {
        using var world = new UiWorld();
        var button = world.Add<Button>("B", new Vector2(200f, 200f), new Vector2(100f, 100f));
        var log = new ButtonLog(button);
        world.Step();

        world.Pointers.Mouse = new Vector2(200f, 200f);
        world.Step();
        Assert.True(button.IsHovered);
        world.Pointers.LeftButton = true;
        world.Step();
        world.Pointers.LeftButton = false;
        world.Step();
        Assert.Equal((1, 1, 1), (log.Pressed, log.Released, log.Clicked));

        Input.MouseActsAsTouch = true;
        world.Step();
        // The mouse has not moved. Hover ends because a finger has no position while it is up, so
        // in touch mode there is nothing to hover with.
        Assert.False(button.IsHovered);
        world.Pointers.LeftButton = true;
        world.Step();
        // The press now arrives as finger 0 and not as the mouse as well; if both were routed, one
        // click would count twice.
        Assert.Same(button, UiInput.CapturedBy(0));
        Assert.Null(UiInput.CapturedBy(PointerEvent.MouseId));
        world.Pointers.LeftButton = false;
        world.Step();
        Assert.Equal((2, 2, 2), (log.Pressed, log.Released, log.Clicked));
    }

    [Fact]
    public void GameCodeSeesAPressInTheFrameItHappens()
    {
        using var world = new UiWorld();
        // Leaves the canvas created later as the only enabled one in the scene, so an earlier
        // canvas cannot do the routing before the probe runs.
        world.Canvas.Enabled = false;
        // Dispatched before the canvas that holds the button, so only routing ahead of all per-frame callbacks lets it see the press.
        var probe = new SceneObject("Probe").AddComponent<HeldProbe>();
        var hud = new SceneObject("Hud").AddComponent<Canvas>();
        probe.Button = world.Add<Button>("Gas", new Vector2(300f, 300f), new Vector2(100f, 100f), hud.Object);
        world.Step();
        Assert.NotNull(world.Runtime.GetSystem<UiSystem>());

        world.Pointers.Down(0, new Vector2(300f, 300f));
        world.Step();

        // One entry per frame: not held in the first, held in the very frame the finger goes down.
        // A result of false twice would mean that game code lags a frame behind.
        Assert.Equal([false, true], probe.Seen);
    }

    /// <summary>
    /// Samples the button once per frame from an ordinary component callback, as game code would.
    /// </summary>
    private sealed class HeldProbe : Component
    {
        public Button? Button;

        public List<bool> Seen { get; } = new();

        /// <summary>
        /// With no button assigned the comparison yields false, so a frame is still recorded and
        /// the entries keep matching the frames.
        /// </summary>
        protected override void OnFrame() => Seen.Add(Button?.IsHeld == true);
    }

    [Fact]
    public void ExceptionInAHandlerIsLoggedAndRoutingGoesOn()
    {
        using var world = new UiWorld();
        var bad = world.Add<Button>("Bad", new Vector2(200f, 200f), new Vector2(100f, 100f));
        var good = world.Add<Button>("Good", new Vector2(600f, 200f), new Vector2(100f, 100f));
        // Throws during dispatch while another press is waiting in the same frame.
        bad.Pressed += () => throw new InvalidOperationException("boom");
        var log = new ButtonLog(good);
        world.Step();
        // The counter is static and may already hold errors from elsewhere, so the test compares
        // against its starting value.
        int errors = Log.ErrorCount;

        world.Pointers.Down(0, new Vector2(200f, 200f));
        world.Pointers.Down(1, new Vector2(600f, 200f));
        world.Step();

        // Exactly one more error: the exception is caught and logged once and does not come out of
        // Step.
        Assert.Equal(errors + 1, Log.ErrorCount);
        // The second finger's press arrives in the same frame, so one failing handler does not
        // cost other widgets their events.
        Assert.Equal(1, log.Pressed);
    }
}
