/*
 * Checks how the runtime swaps scenes through an asynchronous load: held back, completed, or
 * failed by its builder. Each test registers a CodeScene under an index, starts LoadScene and
 * steps the host by hand, since the load advances with frames. Marker components count wake-ups
 * and destructions, which shows what survived the swap.
 */
using CityPatrol.Engine;

namespace CityPatrol.Engine.Tests;

[Collection(EngineCollection.Name)]
public class SceneTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so the counts span all instances and must be reset before a test uses them.
        /// </summary>
        public static int Created;
        public static int Destroyed;
        protected override void OnCreated() => Created++;
        protected override void OnDestroyed() => Destroyed++;
    }

    [Fact]
    public void Held_back_load_waits_at_ninety_percent_then_replaces_all_but_persistent_objects()
    {
        using var world = new TestWorld();
        Marker.Created = Marker.Destroyed = 0;
        var old = new SceneObject("old");
        old.AddComponent<Marker>();
        var keeper = new SceneObject("keeper");
        keeper.AddComponent<Marker>();
        keeper.MarkPersistent();
        world.Runtime.RegisterScene(1, new CodeScene("City", _ => new SceneObject("fresh").AddComponent<Marker>()));

        var op = world.Runtime.LoadScene(1);
        op.AllowSceneActivation = false;
        world.Host.StepFrames(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Equal(2, Marker.Created); // the new scene's objects exist but have not woken
        Assert.False(old.IsDestroyed);

        op.AllowSceneActivation = true;
        world.Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.True(old.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        // Old, keeper and fresh have woken, while only old was destroyed.
        Assert.Equal(3, Marker.Created);
        Assert.Equal(1, Marker.Destroyed);
        Assert.Equal("City", world.Runtime.ActiveScene!.Name);
        Assert.NotNull(world.Runtime.ActiveScene.FindObject("fresh"));
    }

    [Fact]
    public void A_failing_builder_is_logged_and_the_current_scene_stays()
    {
        using var world = new TestWorld();
        var current = world.Runtime.ActiveScene;
        world.Runtime.RegisterScene(3, new CodeScene("Broken", _ => throw new InvalidDataException("bad plan")));
        // Compared as a rise, not an exact count, because the counter may already hold earlier
        // errors.
        int errors = Log.ErrorCount;
        var op = world.Runtime.LoadScene(3);
        world.Host.StepFrames(3);
        // A failed load also ends as done, so callers must look at Error to tell it from success.
        Assert.True(op.IsDone);
        Assert.IsType<InvalidDataException>(op.Error);
        Assert.Same(current, world.Runtime.ActiveScene);
        Assert.True(Log.ErrorCount > errors);
    }
}
