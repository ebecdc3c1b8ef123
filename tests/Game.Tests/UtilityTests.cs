/*
 * Covers the small helpers for time, random choice, collider sizes, delays, timers, images and
 * scrolling. The simple ones are called directly with values from a table. Helpers that depend on
 * frames or scenes get a TestGame, which the test steps by hand before looking at the result.
 * Several share static state, such as the random generator, the error count and the timer list, so
 * tests restore a seed, compare differences or empty the list at the end.
 */
using System.Numerics;
using Brask.Core;
using Brask.Utility;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests;

/// <summary>
/// xUnit does not run classes of the same collection in parallel. The seeded draws and the error
/// count below rely on nobody else using them in between.
/// </summary>
[Collection(GameCollection.Name)]
public class UtilityTests
{
    /// <summary>
    /// Fractions are cut off, never rounded up: 119.99999 must not become 02:00. Minutes do not
    /// roll over into hours, so 3600 s is 60:00 and 6039.5 s needs three digits for its 100
    /// minutes.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(119.99999f, "01:59")]
    [InlineData(125.7f, "02:05")]
    [InlineData(3600f, "60:00")]
    [InlineData(6039.5f, "100:39")]
    public void Timer_text_is_whole_minutes_and_seconds(float seconds, string text) =>
        Assert.Equal(text, TimeUtility.TimerToMMSS(seconds));

    [Fact]
    public void Unix_conversions_round_trip_and_out_of_range_gives_the_epoch()
    {
        Assert.Equal(0, TimeUtility.ToUnix(TimeUtility.UnixStartDate));
        Assert.Equal(TimeUtility.UnixStartDate, TimeUtility.ToUnixTime(0));
        // The 250 ms are there on purpose: a conversion in whole seconds would lose them on the
        // way back.
        var date = new DateTime(2026, 12, 23, 10, 30, 15, 250, DateTimeKind.Utc);
        Assert.Equal(date, TimeUtility.ToUnixTime(TimeUtility.ToUnix(date)));
        // 15000 ticks are 1.5 ms, so rounding down would give -2 here.
        Assert.Equal(-1, TimeUtility.ToUnix(TimeUtility.UnixStartDate.AddTicks(-15000))); // truncated toward zero
        // The count is a running total that earlier tests may have raised, so only the increase by
        // one is checked.
        int errors = Log.ErrorCount;
        Assert.Equal(TimeUtility.UnixStartDate, TimeUtility.ToUnixTime(long.MaxValue));
        Assert.Equal(errors + 1, Log.ErrorCount);
        Assert.Equal(DateTimeKind.Utc, TimeUtility.ToTime(date.Ticks).Kind);
    }

    [Fact]
    public void Random_picks_and_shuffles_use_the_shared_generator()
    {
        Rng.Reset(42);
        // Notes the first draw after seed 42. If picking from the empty list used up a draw, the
        // same call after the second reset would give the next number of the sequence instead.
        int before = Rng.Range(0, 1000);
        Rng.Reset(42);
        Assert.Null(new List<string>().Random()); // no draw for an empty list
        Assert.Equal(before, Rng.Range(0, 1000));

        Assert.Equal(["only"], new[] { "only" }.ShuffleAsList());
        var shuffled = ObjectExtension.Shuffle(Enumerable.Range(0, 50));
        // Sorting must give back 0 to 49, which shows that nothing is lost or doubled. The
        // shuffled order itself is not checked.
        Assert.Equal(Enumerable.Range(0, 50), shuffled.Order());
    }

    /// <summary>
    /// The cases hold functions because a collider is measured on the object it is added to, which
    /// the test creates. A sphere of radius 0.75 measures 1.5 across. A capsule's height includes
    /// its round ends: radius 0.5 and height 3 give 3 along its axis (Direction 0, 1, 2 for X, Y,
    /// Z) and 1 across. A mesh collider without a mesh has size zero.
    /// </summary>
    public static TheoryData<Func<SceneObject, Collider>, Vector3> Shapes => new()
    {
        { o => o.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 3) }), new Vector3(1, 2, 3) },
        { o => o.AddComponent(new SphereCollider { Radius = 0.75f }), new Vector3(1.5f) },
        { o => o.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3, Direction = 1 }), new Vector3(1, 3, 1) },
        { o => o.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3, Direction = 0 }), new Vector3(3, 1, 1) },
        { o => o.AddComponent(new CapsuleCollider { Radius = 0.5f, Height = 3, Direction = 2 }), new Vector3(1, 1, 3) },
        { o => o.AddComponent(new MeshCollider { Mesh = MeshBuilder.Box(new Vector3(4, 1, 2)) }), new Vector3(4, 1, 2) },
        { o => o.AddComponent(new MeshCollider()), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Bounding_box_is_the_local_size_of_each_shape(Func<SceneObject, Collider> make, Vector3 size) =>
        Assert.Equal(size, make(SceneObject.CreateTemplate("t")).GetBoundingBox());

    /// <summary>
    /// Each axis takes its own largest value, from the object and its child together: X from the
    /// body (2 over 1.5), Y from the roof (1.6 over 1), Z from the body (4 over 2). The trigger and
    /// the disabled sphere are larger than all of these, so counting either would show at once.
    /// </summary>
    [Fact]
    public void Collider_sizes_take_the_per_axis_maximum_of_solid_enabled_shapes()
    {
        var body = SceneObject.CreateTemplate("car");
        body.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 4) });
        var roof = new SceneObject("roof", body);
        roof.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 1.6f, 2) });
        roof.AddComponent(new BoxCollider { Size = new Vector3(9, 9, 9), IsTrigger = true });
        roof.AddComponent(new SphereCollider { Radius = 10, Enabled = false });
        Assert.Equal(new Vector3(2, 1.6f, 4), body.GetSizeColliders());
        // The cast gives null a type so that the extension method can be called on it.
        Assert.Equal(Vector3.Zero, ((Collider?)null).GetBoundingBox());
    }

    [Fact]
    public void Delays_truncate_to_whole_milliseconds_and_end_of_frame_waits_one_frame()
    {
        using var game = new TestGame();
        // Half a millisecond is cut to 0, so there is nothing to wait for and the task is finished
        // at once.
        Assert.True(TaskUtility.Delay(0.0005f).IsCompleted);
        var delay = TaskUtility.Delay(0.1f);
        var frame = TaskUtility.WaitEndOfFrame();
        int startFrame = Clock.FrameCount;
        game.Host.Step();
        Assert.True(frame.IsCompleted);
        Assert.False(delay.IsCompleted);
        game.Host.RunUntil(() => delay.IsCompleted, 1);
        // 0.1 s is about six frames at 60 a second; the upper limit leaves room for the frame in
        // which the end is noticed.
        Assert.InRange(Clock.FrameCount - startFrame, 6, 8);
    }

    [Fact]
    public void Timers_fire_when_due_and_single_shots_remove_themselves()
    {
        using var game = new TestGame();
        int repeats = 0, once = 0;
        var repeating = Timers.Timer.Create(0.5f, () => repeats++);
        Timers.Timer.Timeout(0.25f, () => once++);
        for (int i = 0; i < 70; i++)
        {
            game.Host.Step();
            // The test updates the timers itself after each step. The 70 steps must span at least
            // 1 s but less than 1.5 s, so that the 0.5 s timer fires exactly twice.
            Timers.Timer.Update();
        }
        Assert.Equal(1, once);
        Assert.Equal(2, repeats);
        Timers.Timer.Delete(repeating);
        // The single shot removed itself when it fired, so deleting the repeating timer must leave
        // the shared list empty.
        Assert.Empty(Timers.All);
    }

    [Fact]
    public void Static_objects_survive_a_scene_change()
    {
        using var game = new TestGame();
        var service = ObjectUtility.CreateStaticObject<LoadingUI>();
        Assert.Equal(nameof(LoadingUI), service.Name);
        game.Runtime.LoadSceneNow(GameControl.CitySceneIndex);
        // The scene load is what would destroy an ordinary object, so the check has to come after
        // it.
        Assert.False(service.IsDestroyed);
        ObjectUtility.SetActiveEx((SceneObject?)null, false);
    }

    [Fact]
    public void Png_files_are_valid_images()
    {
        var texture = new Texture(3, 2);
        texture.Fill(Color.Red);
        using var stream = new MemoryStream();
        ObjectExtension.WritePng(texture, stream);
        var bytes = stream.ToArray();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, bytes[..4]);
        // A PNG ends with a chunk of length, type and checksum, four bytes each, so the type name
        // of the last chunk starts 8 bytes before the end.
        Assert.Equal("IEND", System.Text.Encoding.ASCII.GetString(bytes, bytes.Length - 8, 4));
    }
}

[Collection(GameCollection.Name)]
public class ScrollUtilityTests
{
    /// <summary>
    /// The expected value is (pos - viewport / 2) / (content - viewport), held between 0 and 1. For
    /// 950 that is 750 / 600 = 1.25, cut to 1. When the content is no wider than the viewport the
    /// divisor is zero or negative, and the answer must be 0.
    /// </summary>
    [Theory]
    [InlineData(1000f, 400f, 200f, 0f)]     // near the left edge: clamped to the start
    [InlineData(1000f, 400f, 500f, 0.5f)]   // (500 - 200) / 600
    [InlineData(1000f, 400f, 950f, 1f)]     // past the end: clamped
    [InlineData(400f, 400f, 300f, 0f)]      // equal widths: no NaN, no scroll
    [InlineData(300f, 400f, 300f, 0f)]      // narrower content
    public void Horizontal_scroll_centres_the_point_when_it_can(float contentWidth, float viewportWidth, float pos, float expected)
    {
        using var game = new TestGame();
        var canvasObject = new SceneObject("canvas");
        canvasObject.AddComponent(new Canvas());
        var scrollObject = new SceneObject("scroll", canvasObject);
        var scroll = scrollObject.AddComponent(new ScrollView { Size = new System.Numerics.Vector2(viewportWidth, 100), Vertical = false });
        var content = new SceneObject("content", scrollObject).AddComponent(new Widget
        {
            Size = new System.Numerics.Vector2(contentWidth, 100),
            Anchor = new System.Numerics.Vector2(0, 0),
            Pivot = new System.Numerics.Vector2(0, 0),
        });
        // The content has to be attached before scrolling, because its width decides how far there
        // is to scroll.
        scroll.Content = content;
        scroll.HorizontalScrollTo(pos);
        Assert.Equal(expected, scroll.HorizontalPosition, 4);
    }

    [Fact]
    public void Setting_text_on_a_missing_label_does_nothing()
    {
        ObjectExtension.SetTextEx(null, "x");
        var label = new Label();
        label.SetTextEx("hello");
        Assert.Equal("hello", label.Text);
    }
}
