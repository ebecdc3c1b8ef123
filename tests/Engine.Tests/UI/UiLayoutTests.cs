/*
 * Checks UI geometry and drawing by building a small scene in a fresh UiWorld and comparing exact
 * rectangles, positions and paint calls. Tests add widgets through world.Add, which takes a name,
 * position, size and optional parent, then set properties or script the pointer through
 * world.Pointers, and mostly call world.Step so a frame handles the change before they assert. A
 * plain widget lands centred on the position given to Add, so expected corners are that position
 * less half the size. Drawing is captured by the nested RecordingPainter. Some engine state is
 * static, so the class joins a shared xUnit collection, whose classes do not run in parallel.
 */
using System.Numerics;

namespace CityPatrol.Engine.Tests;

/// <summary>Where widgets end up, scroll positions, sliders, and what a canvas draws.</summary>
[Collection(EngineCollection.Name)]
public sealed class UiLayoutTests
{
    // Parent: a 400×200 widget. Each row places a child and gives the rectangle expected inside the parent.
    [Theory]
    [InlineData("centred", 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 0, 1f, 150f, 75f, 100f, 50f)]
    [InlineData("top-left corner", 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 0, 1f, 10f, 20f, 100f, 50f)]
    [InlineData("bottom-right corner, pivot bottom-right", 1f, 1f, 1f, 1f, -10f, -10f, 100f, 50f, 0, 1f, 290f, 140f, 100f, 50f)]
    [InlineData("stretched both ways with margins", 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 3, 1f, 5f, 10f, 380f, 170f)]
    [InlineData("stretched across, fixed height at the bottom", 0f, 1f, 0f, 1f, 0f, 0f, 0f, 30f, 1, 1f, 5f, 170f, 380f, 30f)]
    [InlineData("scaled about a left pivot (a bar)", 0f, 0.5f, 0f, 0.5f, 0f, 0f, 200f, 20f, 0, 0.5f, 0f, 95f, 100f, 10f)]
    [InlineData("margins wider than the parent collapse to nothing", 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 4, 1f, 300f, 10f, 0f, 170f)]
    public void WidgetsLayOutInTheirParent(string name, float ax, float ay, float px, float py, float x, float y, float w, float h,
        int stretchCase, float scale, float ex, float ey, float ew, float eh)
    {
        // Without stretching, the child's corner is anchor × parent size + offset − pivot × scaled
        // size. The bottom-right row gives 400 − 10 − 100 = 290 and 200 − 10 − 50 = 140.
        using var world = new UiWorld();
        var parent = world.Add<Widget>("Parent", new Vector2(640f, 360f), new Vector2(400f, 200f));
        var child = world.Add<Widget>(name, Vector2.Zero, Vector2.Zero, parent.Object);
        child.Place(new Vector2(ax, ay), new Vector2(x, y), new Vector2(w, h), new Vector2(px, py));
        // Scaling happens about the pivot, so that point stays put. In the bar row the left edge
        // stays at 0 while the width goes from 200 to 100, and the height of 10 centres on y =
        // 100, which puts the top at 95.
        child.Scale = new Vector2(scale, scale);
        (child.Stretch, child.Margins) = stretchCase switch
        {
            1 => (Stretch.Horizontal, new Margins(5f, 0f, 15f, 0f)),
            3 => (Stretch.Both, new Margins(5f, 10f, 15f, 20f)),
            4 => (Stretch.Both, new Margins(300f, 10f, 300f, 20f)),
            _ => (Stretch.None, default(Margins)),
        };

        // On a stretched axis the anchor and size give way to the margins: the rectangle starts at
        // the near margin and spans what is left, 400 − 5 − 15 = 380. With margins of 300 on both
        // sides the remainder would be −200, so the width stops at 0 while x stays at 300.
        Assert.Equal(new Rect(ex, ey, ew, eh), child.LocalRect);
        // The parent is 400×200 centred on (640, 360), so its corner is at (440, 260). The child's
        // canvas rectangle is its local one moved by that corner.
        Assert.Equal(new Rect(440f + ex, 260f + ey, ew, eh), child.CanvasRect);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, so the whole reference area fits
    /// and the spare room goes to the other axis. At 640×480 the ratios are 0.5 and about 0.67; 0.5
    /// wins, and 480 / 0.5 gives 960 units of height.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(2560, 1440, 2f, 1280f, 720f)]
    [InlineData(1280, 1024, 1f, 1280f, 1024f)] // taller than the reference: more room vertically
    [InlineData(1920, 720, 1f, 1920f, 720f)] // wider
    [InlineData(640, 480, 0.5f, 1280f, 960f)]
    public void CanvasScalesTheReferenceResolutionToFitTheScreen(int width, int height, float pixelsPerUnit, float unitsWide, float unitsHigh)
    {
        using var world = new UiWorld(width, height);
        var corner = world.Add<Widget>("Corner", Vector2.Zero, Vector2.Zero);
        // No pivot is passed, and the edges asserted below hold only if it then follows the
        // anchor: with both at (1, 1) the offset of −10 is exactly the gap between the widget's
        // own corner and the screen's.
        corner.Place(Vector2.One, new Vector2(-10f, -10f), new Vector2(100f, 50f));

        Assert.Equal(pixelsPerUnit, world.Canvas.PixelsPerUnit);
        Assert.Equal(new Vector2(unitsWide, unitsHigh), world.Canvas.Size);
        // Anchored to the bottom-right corner, it stays 10 units from both edges whatever the screen.
        var r = corner.ScreenRect;
        Assert.Equal(width - 10f * pixelsPerUnit, r.Right, 3);
        Assert.Equal(height - 10f * pixelsPerUnit, r.Bottom, 3);
    }

    /// <summary>
    /// Positions run from 0 to 1 per axis and are multiplied by the scroll range, which is content
    /// size less viewport size: 1400 − 400 = 1000 across and 900 − 300 = 600 down.
    /// </summary>
    [Fact]
    public void ScrollViewMapsNormalisedPositionToContentOffset()
    {
        using var world = new UiWorld();
        var scroll = world.Add<ScrollView>("Scroll", new Vector2(640f, 360f), new Vector2(400f, 300f));
        var content = world.Add<Widget>("Content", Vector2.Zero, new Vector2(1400f, 900f), scroll.Object);
        scroll.Content = content;
        var seen = new List<Vector2>();
        scroll.PositionChanged += seen.Add;

        Assert.Equal(new Vector2(400f, 300f), scroll.ViewportSize);
        Assert.Equal(new Vector2(1400f, 900f), scroll.ContentSize);
        Assert.Equal(new Vector2(1000f, 600f), scroll.ScrollRange);

        scroll.HorizontalPosition = 0.25f;
        scroll.VerticalPosition = 1f;
        // The content moves opposite to the scroll position: −0.25 × 1000 = −250 and −1 × 600 =
        // −600. This is read without a Step in between, so the offset must be current as soon as
        // the position is set.
        Assert.Equal(new Rect(-250f, -600f, 1400f, 900f), content.LocalRect);
        // Out-of-range input is clamped to 1, not rejected. NaN, which an ordinary clamp would let
        // through into the layout, becomes 0.
        scroll.HorizontalPosition = 7f;
        Assert.Equal(1f, scroll.HorizontalPosition);
        scroll.HorizontalPosition = float.NaN;
        Assert.Equal(0f, scroll.HorizontalPosition);
        // One notification for each of the four assignments that changed the position: 0.25, 1,
        // then 7 held to 1, then NaN turned into 0.
        Assert.Equal(4, seen.Count);

        // Content no larger than the viewport cannot move: the position is kept, the offset is 0, nothing is NaN.
        content.Size = new Vector2(400f, 300f);
        scroll.HorizontalPosition = 0.5f;
        world.Step();
        Assert.Equal(Vector2.Zero, scroll.ScrollRange);
        Assert.Equal(new Rect(0f, 0f, 400f, 300f), content.LocalRect);
        Assert.Equal(0.5f, scroll.HorizontalPosition);
    }

    [Fact]
    public void ScrollViewFollowsDragsOnEnabledAxesAndTheWheel()
    {
        using var world = new UiWorld();
        var scroll = world.Add<ScrollView>("Scroll", new Vector2(640f, 360f), new Vector2(400f, 300f));
        var content = world.Add<Widget>("Content", Vector2.Zero, new Vector2(1400f, 900f), scroll.Object);
        // The content covers the whole viewport, so it is made a non-target to let the press reach
        // the scroll view underneath.
        content.RaycastTarget = false;
        scroll.Content = content;
        scroll.Vertical = false;
        world.Step();

        world.Pointers.Down(0, new Vector2(700f, 400f));
        world.Step();
        world.Pointers.Move(0, new Vector2(500f, 300f));
        world.Step();
        // The finger went 200 left and 100 up. Moving left reveals content on the right, so the
        // position rises by 200 / 1000 = 0.2; the upward part is dropped because Vertical is off.
        Assert.Equal(0.2f, scroll.HorizontalPosition, 4);
        Assert.Equal(0f, scroll.VerticalPosition);
        // Dragging back past the start stops at the edge.
        world.Pointers.Move(0, new Vector2(1200f, 300f));
        // The finger is now 500 to the right of where it went down, which would give −0.5, so the
        // position is held at 0.
        world.Step();
        Assert.Equal(0f, scroll.HorizontalPosition);
        world.Pointers.Up(0);
        world.Step();

        scroll.Vertical = true;
        // The wheel acts on what lies under the mouse, so the mouse is first put at the centre of
        // the scroll view.
        world.Pointers.Mouse = new Vector2(640f, 360f);
        world.Pointers.Wheel(-3f);
        world.Step();
        // Three notches towards the user move the content 120 units, 40 a notch, over a vertical
        // range of 600. A negative wheel value therefore raises the position.
        Assert.Equal(120f / 600f, scroll.VerticalPosition, 4);
    }

    [Fact]
    public void StackLinesUpVisibleChildrenAndFitsThem()
    {
        using var world = new UiWorld();
        var stack = world.Add<StackLayout>("Cards", Vector2.Zero, new Vector2(0f, 200f));
        stack.Spacing = 10f;
        stack.Padding = new Margins(20f, 5f, 30f, 0f);
        var cards = Enumerable.Range(0, 4).Select(i => world.Add<Widget>($"Card{i}", Vector2.Zero, new Vector2(100f, 150f), stack.Object)).ToList();
        // An inactive child must take up neither its width nor a gap, otherwise the fourth card
        // would sit at 400 instead of 290.
        cards[2].Object.SetActive(false);

        // Layout is run directly here, without a frame. Until it runs, the cards are all at zero
        // and the stack has no width.
        world.Canvas.UpdateLayout();

        // Centred pivots: each card's position is its centre along the row.
        Assert.Equal([70f, 180f, 0f, 290f], cards.Select(c => c.Object.ActiveSelf ? c.Position.X : 0f));
        // The left edge is the centre less half the width, 290 − 50 = 240, and the top comes from
        // the top padding of 5.
        Assert.Equal(new Rect(240f, 5f, 100f, 150f), cards[3].LocalRect);
        // The fitted width is left padding, three visible cards, the two gaps between them and
        // right padding: 20 + 300 + 20 + 30 = 370. It replaces the 0 given at creation.
        Assert.Equal(20f + 3 * 100f + 2 * 10f + 30f, stack.Size.X);
    }

    [Fact]
    public void ScrollingAStackOfCardsCentresTheChosenCard()
    {
        using var world = new UiWorld();
        var scroll = world.Add<ScrollView>("Ranks", new Vector2(640f, 360f), new Vector2(400f, 300f));
        scroll.Vertical = false;
        var row = world.Add<StackLayout>("Row", Vector2.Zero, new Vector2(0f, 300f), scroll.Object);
        scroll.Content = row;
        var cards = Enumerable.Range(0, 5).Select(i => world.Add<Widget>($"Rank{i}", Vector2.Zero, new Vector2(200f, 280f), row.Object)).ToList();
        // The row starts with zero width and gets its size from layout, so this frame must come
        // before the range is read: 5 × 200 − 400 = 600.
        world.Step();
        Assert.Equal(600f, scroll.ScrollRange.X);

        // The card's position in the row, less half the viewport, over the scrollable range.
        var card = cards[3];
        // Card 3 has its centre at 3 × 200 + 100 = 700, so the position is (700 − 200) / 600,
        // about 0.83. The row then moves 500 left and the centre lands at 200, the middle of the
        // 400-wide viewport.
        scroll.HorizontalPosition = (card.Position.X - scroll.ViewportSize.X / 2f) / (scroll.ContentSize.X - scroll.ViewportSize.X);
        world.Step();

        Assert.Equal(scroll.ScreenRect.Center.X, card.ScreenRect.Center.X, 3);
    }

    [Theory]
    [InlineData(0f, 10f, 7f, false, 7f, 0.7f)]
    [InlineData(0f, 10f, 12f, false, 10f, 1f)]
    [InlineData(0f, 10f, -3f, false, 0f, 0f)]
    [InlineData(0f, 10f, 6.6f, true, 7f, 0.7f)]
    [InlineData(5f, 5f, 9f, false, 5f, 0f)] // an empty range: no division by zero
    [InlineData(10f, 0f, 4f, false, 4f, 0f)] // bounds the wrong way round still hold the value between them
    public void SliderKeepsItsValueInRange(float min, float max, float set, bool whole, float value, float normalized)
    {
        using var world = new UiWorld();
        var slider = world.Add<Slider>("Hp", new Vector2(640f, 360f), new Vector2(200f, 20f));
        slider.WholeNumbers = whole;
        slider.Min = min;
        slider.Max = max;
        // The value is assigned last so that it is limited by the final bounds, not by the
        // defaults or by a half-changed pair.
        slider.Value = set;

        Assert.Equal(value, slider.Value, 4);
        // The normalized value is (value − min) / (max − min), so 7 in 0 to 10 gives 0.7. When max
        // is not above min it is 0, even where the value itself, such as 4 between 10 and 0, is
        // kept.
        Assert.Equal(normalized, slider.NormalizedValue, 4);
        // A bad value is clamped, but a NaN bound is refused with an exception, since no value
        // could be limited by it.
        Assert.Throws<ArgumentOutOfRangeException>(() => slider.Max = float.NaN);
    }

    [Fact]
    public void SliderTakesItsValueFromThePointerAlongItsDirection()
    {
        using var world = new UiWorld();
        var slider = world.Add<Slider>("Volume", new Vector2(640f, 360f), new Vector2(200f, 20f));
        slider.Max = 100f;
        var values = new List<float>();
        slider.ValueChanged += values.Add;
        world.Step();

        // The slider spans x from 540 to 740, so pressing at 590 is 50 / 200 = 25% of the way and
        // sets 25 without any movement.
        world.Pointers.Down(0, new Vector2(590f, 360f));
        world.Step();
        world.Pointers.Move(0, new Vector2(900f, 360f));
        world.Step();
        world.Pointers.Up(0);
        world.Step();
        // At 900 the pointer is past the right end, so the value stops at 100. Lifting the finger
        // must not report a further change.
        Assert.Equal([25f, 100f], values);

        // Reversing the direction measures from the right edge, so the same spot now reads 1 −
        // 0.25, or 75.
        slider.Direction = SliderDirection.RightToLeft;
        world.Tap(new Vector2(590f, 360f));
        Assert.Equal(75f, slider.Value, 3);
    }

    [Fact]
    public void CanvasDrawsVisibleWidgetsInOrderInsideTheirClip()
    {
        using var world = new UiWorld();
        world.Canvas.SortOrder = 5;
        // This canvas is created after the world's own but keeps the default sort order, so its
        // image appearing first shows that sort order decides, not creation order.
        var under = new SceneObject("Under").AddComponent<Canvas>();
        world.Add<Image>("UnderImage", new Vector2(10f, 10f), new Vector2(10f, 10f), under.Object).Color = Color.Blue;

        var panel = world.Add<Image>("Panel", new Vector2(640f, 360f), new Vector2(400f, 200f));
        panel.Color = Color.Gray;
        var bar = world.Add<Image>("Bar", new Vector2(200f, 100f), new Vector2(300f, 20f), panel.Object);
        bar.FillMode = FillMode.Horizontal;
        // Only the drawn part shrinks: a quarter of 300 is 75, still starting at the bar's left
        // edge, 490.
        bar.Fill = 0.25f;
        world.Add<Label>("Title", new Vector2(200f, 30f), new Vector2(300f, 40f), panel.Object).Text = "Rank";
        world.Add<Image>("Hidden", new Vector2(10f, 10f), new Vector2(10f, 10f), panel.Object).Visible = false;
        var mask = world.Add<Mask>("Clip", new Vector2(200f, 150f), new Vector2(100f, 40f), panel.Object);
        // The image is wider than its mask and is still painted at full width; cutting it to 100
        // is left to the clip pushed around it.
        world.Add<Image>("Inside", new Vector2(50f, 20f), new Vector2(400f, 10f), mask.Object).Color = Color.Red;
        var faded = world.Add<Image>("Faded", new Vector2(10f, 10f), new Vector2(10f, 10f), panel.Object);
        faded.Alpha = 0.5f;
        faded.Color = Color.Green;

        var painter = new RecordingPainter();
        Overlay.Raise(painter);

        // The list is compared in order. It shows parents before children, siblings in creation
        // order, no call for the hidden image, and the clip closed before the mask's next sibling
        // is painted.
        Assert.Equal(
        [
            "fill 5,5 10x10 blue",
            "fill 440,260 400x200 gray",
            "fill 490,350 75x20 white",
            "text Rank",
            "clip 590,390 100x40",
            "fill 440,405 400x10 red",
            "unclip",
            "fill 445,265 10x10 green/0.5",
        ], painter.Calls);
    }

    [Fact]
    public void CopiedWidgetsStartCleanAndPointAtTheirOwnParts()
    {
        using var world = new UiWorld();
        var template = SceneObject.CreateTemplate("Screen");
        var scroll = new SceneObject("Scroll", template).AddComponent<ScrollView>();
        var content = new SceneObject("Content", scroll.Object).AddComponent<Widget>();
        scroll.Content = content;
        var close = new SceneObject("Close", template).AddComponent<Button>();
        int clicks = 0;
        close.Clicked += () => clicks++;

        // Instantiating must redirect references inside the template to the matching objects in
        // the copy, and must leave event subscribers behind.
        var copy = SceneObject.Instantiate(template, world.Canvas.Object);
        var copiedScroll = copy.GetComponentInChildren<ScrollView>()!;
        var copiedClose = copy.Find("Close")!.GetComponent<Button>()!;
        // The click goes to the copy, so the counter would reach 1 if the template's handler had
        // been copied along.
        copiedClose.SimulateClick();

        Assert.Same(copy.Find("Scroll/Content")!.GetComponent<Widget>(), copiedScroll.Content);
        Assert.Equal(0, clicks);
        Assert.False(copiedClose.IsHeld);
    }

    /// <summary>
    /// Records painter calls as short strings so that a whole drawing pass can be compared as one
    /// list. Some details are left out, such as the position and size of text, so tests do not pin
    /// them.
    /// </summary>
    private sealed class RecordingPainter : IPainter2D
    {
        public List<string> Calls { get; } = new();

        public int Width => App.ScreenWidth;

        public int Height => App.ScreenHeight;

        public void FillRect(Rect rect, Color color) => Calls.Add($"fill {R(rect)} {C(color)}");

        public void FillRoundedRect(Rect rect, float roundness, Color color) => Calls.Add($"round {R(rect)} {C(color)}");

        public void DrawRect(Rect rect, Color color, float thickness = 1f) => Calls.Add($"frame {R(rect)}");

        public void FillCircle(Vector2 center, float radius, Color color) => Calls.Add($"disc {center.X},{center.Y} r{radius}");

        public void DrawCircle(Vector2 center, float radius, Color color, float thickness = 1f) => Calls.Add($"circle {center.X},{center.Y} r{radius}");

        public void DrawLine(Vector2 a, Vector2 b, Color color, float thickness = 1f) => Calls.Add("line");

        public void DrawText(string text, Vector2 position, float size, Color color) => Calls.Add($"text {text}");

        /// <summary>
        /// A made-up measure that needs no font: each character is half the text size wide, so
        /// "Rank" at size 20 measures 40×20.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

        public void DrawTexture(Texture texture, Rect destination, Color tint, Rect? source = null, float rotationDegrees = 0f) => Calls.Add($"texture {R(destination)}");

        public void PushClip(Rect rect) => Calls.Add($"clip {R(rect)}");

        public void PopClip() => Calls.Add("unclip");

        private static string R(Rect r) => $"{r.X},{r.Y} {r.Width}x{r.Height}";

        private static string C(Color c)
        {
            // Alpha is set to 1 before matching, so a faded colour still finds its name. The alpha
            // is added back only when below 1, which gives "green/0.5".
            string name = (c with { A = 1f }) switch
            {
                var x when x == Color.White => "white",
                var x when x == Color.Red => "red",
                var x when x == Color.Green => "green",
                var x when x == Color.Blue => "blue",
                var x when x == Color.Gray => "gray",
                var x => x.ToString(),
            };
            return c.A < 1f ? $"{name}/{c.A}" : name;
        }
    }
}
