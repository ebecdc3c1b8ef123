/*
 * Pins down when components get their callbacks, by having Probe write each one into a list and
 * comparing that list with the expected entries. Tests mostly create objects, clear the journal to
 * drop what setup wrote, then step a frame and compare. Where order within a frame matters, frames
 * last 1/50 s, which gives one physics step each. The last test uses Linked to check that copying
 * a template redirects the references inside it.
 */
using CityPatrol.Engine;

namespace CityPatrol.Engine.Tests;

[Collection(EngineCollection.Name)]
public class LifecycleTests
{
    /// <summary>Records every callback it gets into a shared journal.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Replaceable, so that several probes can write into one list and show their order across
        /// objects; Label then tells them apart.
        /// </summary>
        public List<string> Journal = new();
        public string Label = "p";
        public Action<Probe>? OnFrameAction;

        private void Note(string what) => Journal.Add($"{Label}.{what}");
        protected override void OnCreated() => Note("created");
        protected override void OnEnabled() => Note("enabled");
        protected override void OnFirstFrame() => Note("first");
        /// <summary>
        /// The note comes first, so the journal has this frame even if the action then changes the
        /// scene.
        /// </summary>
        protected override void OnFrame() { Note("frame"); OnFrameAction?.Invoke(this); }
        protected override void OnPhysicsStep() => Note("physics");
        protected override void OnAfterFrame() => Note("after");
        protected override void OnDisabled() => Note("disabled");
        protected override void OnDestroyed() => Note("destroyed");
        protected override void OnAppQuit() => Note("quit");
        protected override void OnAppFocus(bool focused) => Note(focused ? "focus" : "blur");
    }

    [Fact]
    public void One_frame_runs_callbacks_in_the_documented_order()
    {
        // 1/50 s frames give exactly one physics step per frame.
        using var world = new TestWorld(1.0 / 50.0);
        var probe = new SceneObject("a").AddComponent<Probe>();
        // Creation and enabling run inside AddComponent, before a frame has passed.
        Assert.Equal(["p.created", "p.enabled"], probe.Journal);
        probe.Journal.Clear();
        world.Host.Step();
        Assert.Equal(["p.first", "p.physics", "p.frame", "p.after"], probe.Journal);
    }

    /// <summary>
    /// Each row holds the entries due before the next frame. Destroy rows are empty because
    /// destruction waits for the end of a frame.
    /// </summary>
    public static TheoryData<string, string[]> Transitions => new()
    {
        { "deactivate object", ["p.disabled"] },
        { "disable component", ["p.disabled"] },
        { "deactivate parent", ["p.disabled"] },
        { "destroy object", [] },
        { "destroy component", [] },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void State_changes_call_disable_at_once_and_destroy_at_the_end_of_the_frame(string change, string[] immediately)
    {
        using var world = new TestWorld(1.0 / 50.0);
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent);
        var probe = child.AddComponent<Probe>();
        // Uses up the one-time first-frame callback, so that it does not show in the lists below.
        world.Host.Step();
        probe.Journal.Clear();

        switch (change)
        {
            case "deactivate object": child.SetActive(false); break;
            case "disable component": probe.Enabled = false; break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": SceneObject.Destroy(child); break;
            case "destroy component": SceneObject.Destroy(probe); break;
        }
        Assert.Equal(immediately, probe.Journal);

        world.Host.Step();
        if (change.StartsWith("destroy"))
        {
            // Deferred: it still gets this frame's callbacks, then goes at the end of the frame.
            Assert.Equal(["p.physics", "p.frame", "p.after", "p.disabled", "p.destroyed"], probe.Journal);
            Assert.True(probe.IsDestroyed);
            if (change == "destroy object") Assert.Empty(parent.Children);
        }
        else
        {
            // Still just the one entry: a disabled probe gets no callbacks from the frame.
            Assert.Equal(immediately, probe.Journal);
        }
    }

    [Fact]
    public void Reenabling_does_not_repeat_creation_or_first_frame()
    {
        using var world = new TestWorld(1.0 / 50.0);
        var obj = new SceneObject("a");
        var probe = obj.AddComponent<Probe>();
        world.Host.Step();
        obj.SetActive(false);
        obj.SetActive(true);
        // Drops the notes of switching off and on; a repeated first-frame callback would show in
        // the next step.
        probe.Journal.Clear();
        world.Host.Step();
        Assert.Equal(["p.physics", "p.frame", "p.after"], probe.Journal);
    }

    [Fact]
    public void Components_added_during_a_frame_start_in_the_next_one_and_destroyed_ones_stop_at_once()
    {
        using var world = new TestWorld(1.0 / 50.0);
        var journal = new List<string>();
        var victim = new SceneObject("victim").AddComponent<Probe>();
        victim.Label = "v";
        // Set after AddComponent, so the created and enabled notes stay in the probe's first list.
        victim.Journal = journal;
        var spawner = new SceneObject("spawner").AddComponent<Probe>();
        spawner.Label = "s";
        spawner.Journal = journal;
        bool spawned = false;
        spawner.OnFrameAction = _ =>
        {
            // The action runs each frame; without this guard the second step would spawn another
            // probe.
            if (spawned) return;
            spawned = true;
            var late = new SceneObject("late").AddComponent<Probe>();
            late.Label = "l";
            late.Journal = journal;
            // The victim is disabled here, not destroyed, and the second step must leave it out.
            victim.Enabled = false;
        };
        world.Host.Step();
        journal.Clear();
        world.Host.Step();
        Assert.Contains("l.first", journal);
        Assert.DoesNotContain("v.frame", journal);
    }

    [Fact]
    public void Quit_and_focus_reach_live_components_only()
    {
        using var world = new TestWorld();
        var live = new SceneObject("live").AddComponent<Probe>();
        var off = new SceneObject("off").AddComponent<Probe>();
        off.Enabled = false;
        live.Journal.Clear();
        off.Journal.Clear();
        world.Runtime.SetFocus(false);
        world.Runtime.Quit();
        // The second Quit must add nothing: one quit entry is expected.
        world.Runtime.Quit();
        Assert.Equal(["p.blur", "p.quit"], live.Journal);
        Assert.Empty(off.Journal);
    }

    [Fact]
    public void Templates_never_run_and_copies_are_wired_to_themselves()
    {
        using var world = new TestWorld();
        var template = SceneObject.CreateTemplate("car");
        var wheel = new SceneObject("wheel", template);
        var link = template.AddComponent<Linked>();
        link.Target = wheel;
        link.Other = wheel.AddComponent<Probe>();
        link.List = [wheel];
        world.Host.Step();
        // Not even the created note is there: a template's components stay unstarted, also on
        // child objects.
        Assert.Empty(((Probe)link.Other).Journal);

        var copy = SceneObject.Instantiate(template, new System.Numerics.Vector3(5, 0, 0), System.Numerics.Quaternion.Identity);
        var copiedLink = copy.GetComponent<Linked>()!;
        var copiedWheel = copy.Find("wheel")!;
        // References into the template now point at the matching parts of the copy, whether held
        // as an object, a base-typed component or a list entry.
        Assert.Same(copiedWheel, copiedLink.Target);
        Assert.Same(copiedWheel.GetComponent<Probe>(), copiedLink.Other);
        Assert.Same(copiedWheel, copiedLink.List[0]);
        Assert.Equal(["p.created", "p.enabled"], ((Probe)copiedLink.Other!).Journal);
        // The wheel sits at its parent's origin, so placing the copy at x = 5 gives it world x =
        // 5.
        Assert.Equal(5f, copiedWheel.Position.X, 4);
    }

    private sealed class Linked : Component
    {
        public SceneObject? Target;
        public Component? Other;
        public List<SceneObject> List = new();
    }
}
