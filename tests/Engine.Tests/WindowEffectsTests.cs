/*
 * Checks particle emission, bursts and motion, copies of a template, and debug shapes by stepping
 * a headless runtime and reading the components' state. xUnit builds a new instance of the class
 * for each test case, so every case starts its own runtime with an empty scene in the constructor
 * and shuts it down in Dispose. A test sets up its objects, advances time through _host and then
 * compares counts and positions. The time scale, the particle total, the active lines and the
 * debug shapes are static, so they are not tied to one instance.
 */
using System.Numerics;

namespace CityPatrol.Engine.Tests;

/// <summary>
/// The effect components the window draws (particles, lines, debug shapes) keep their state in the engine,
/// so the headless host runs them the same. These run apart: they read the shared clock and registries.
/// </summary>
[Collection("Window")]
public sealed class WindowEffectsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly EngineRuntime _runtime;

    public WindowEffectsTests()
    {
        _runtime = _host.StartRuntime();
        _runtime.LoadSceneNow(new EmptyScene());
    }

    public void Dispose() => _runtime.Shutdown();

    private sealed class EmptyScene : ISceneBuilder
    {
        public string Name => "Effects";

        public void Build(Scene scene)
        {
        }
    }

    /// <summary>
    /// The 10 s lifetime is set before setup runs, so a test can replace it. Left alone, it
    /// outlasts the runs here, and no particle expires while emission is being counted.
    /// </summary>
    private static ParticleEmitter Emitter(Action<ParticleEmitter> setup)
    {
        var emitter = new SceneObject("Emitter").AddComponent<ParticleEmitter>();
        emitter.Lifetime = 10f;
        setup(emitter);
        return emitter;
    }

    /// <summary>
    /// Expected counts are the rate times the emitting time: 20 per second gives 20 in 1 s and 10
    /// in a single 0.5 s cycle, and none with the switch off or the clock stopped.
    /// </summary>
    [Theory]
    [InlineData("looping, 20 per second", true, true, 1f, 1f, 20)]
    [InlineData("one 0.5 s cycle", true, false, 0.5f, 1f, 10)]
    [InlineData("emission off", false, true, 1f, 1f, 0)]
    [InlineData("time stopped", true, true, 1f, 0f, 0)]
    public void Emission_follows_rate_cycle_switch_and_time_scale(string _, bool emitting, bool looping, float duration, float timeScale, int expected)
    {
        var emitter = Emitter(e =>
        {
            e.Rate = 20f;
            e.Emitting = emitting;
            e.Looping = looping;
            e.Duration = duration;
        });
        // This frame runs before the time scale is changed, and whatever it emits is subtracted
        // through before, so the stopped-clock case measures only the second that follows.
        _host.StepFrames(1);
        Clock.TimeScale = timeScale;
        int before = emitter.ParticleCount;
        _host.RunFor(1.0);

        // The margin of one allows for a particle that falls in the first frame or on the edge of
        // the run.
        Assert.InRange(emitter.ParticleCount - before, expected - 1, expected + 1);
        Assert.Equal(emitter.ParticleCount, ParticleEmitter.TotalParticleCount);
    }

    [Fact]
    public void A_burst_ignores_the_switch_respects_the_cap_and_dies_at_its_lifetime()
    {
        var emitter = Emitter(e =>
        {
            e.Emitting = false;
            e.Lifetime = 0.5f;
            e.MaxParticles = 30;
        });
        emitter.Emit(50);
        Assert.Equal(30, emitter.ParticleCount);

        // The burst is 0.4 s old here, under its 0.5 s lifetime; the next run takes it to 0.6 s,
        // past the end.
        _host.RunFor(0.4);
        Assert.Equal(30, emitter.ParticleCount);
        _host.RunFor(0.2);
        Assert.Equal(0, emitter.ParticleCount);
        Assert.False(emitter.IsPlaying);
    }

    [Fact]
    public void Particles_start_at_the_emitter_move_along_its_forward_and_fall_with_gravity()
    {
        var emitter = Emitter(e =>
        {
            e.Emitting = false;
            e.Speed = 4f;
            e.SpeedVariation = 0f;
            e.SpreadAngle = 0f;
            e.Gravity = new Vector3(0f, -10f, 0f);
        });
        // Place and turn the emitter before emitting, since the particle is expected to take its
        // start and direction at that moment. Zero spread and speed variation make the path
        // predictable.
        emitter.Object.Position = new Vector3(1f, 5f, 2f);
        emitter.Object.Rotation = MathX.LookRotation(Vector3.UnitX);
        emitter.Emit(1);
        Assert.Equal(new Vector3(1f, 5f, 2f), emitter.Particles[0].Position);

        _host.RunFor(0.5);
        var p = emitter.Particles[0];
        // Forward is +x here: 4 m/s for 0.5 s; gravity pulls about 1.25 m down (stepwise, so within a few cm).
        Assert.Equal(3f, p.Position.X, 0.1f);
        // The drop is half of 10 times 0.5 squared, which is 1.25 m.
        Assert.Equal(5f - 1.25f, p.Position.Y, 0.15f);
        Assert.Equal(2f, p.Position.Z, 0.001f);
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_particles_and_line_points()
    {
        var template = SceneObject.CreateTemplate("Effect");
        var emitter = template.AddComponent<ParticleEmitter>();
        emitter.Emitting = false;
        var line = template.AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.UnitX]);

        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        // Only copy a is changed, and only after both copies exist: storage shared between them
        // would show up as particles in b or a moved point in b or the template.
        a.GetComponent<ParticleEmitter>()!.Emit(5);
        a.GetComponent<LineRenderer>()!.SetPosition(1, new Vector3(9f, 0f, 0f));

        Assert.Equal(5, a.GetComponent<ParticleEmitter>()!.ParticleCount);
        Assert.Equal(0, b.GetComponent<ParticleEmitter>()!.ParticleCount);
        Assert.Equal(Vector3.UnitX, b.GetComponent<LineRenderer>()!.GetPosition(1));
        Assert.Equal(Vector3.UnitX, line.GetPosition(1));
        Assert.Contains(a.GetComponent<LineRenderer>()!, LineRenderer.Active);
        Assert.DoesNotContain(line, LineRenderer.Active);
    }

    [Fact]
    public void Debug_shapes_last_one_frame_and_do_not_pile_up_when_nobody_draws_them()
    {
        DebugDraw.Box(Vector3.Zero, Vector3.One, Color.Green);
        DebugDraw.Text(Vector3.Zero, "lane 3", Color.White);
        Assert.Equal(12, DebugDraw.Lines.Length);
        Assert.Equal(1, DebugDraw.Texts.Length);
        // Every edge of a unit box is one unit long.
        foreach (var l in DebugDraw.Lines) Assert.Equal(1f, Vector3.Distance(l.From, l.To), 1e-5f);

        _host.StepFrames(1);
        Assert.Equal(0, DebugDraw.Lines.Length);
        Assert.Equal(0, DebugDraw.Texts.Length);

        // Each sphere is followed by a frame with no renderer. If old shapes survived a frame, the
        // single line added afterwards would not be the only one counted.
        for (int frame = 0; frame < 5; frame++)
        {
            DebugDraw.Sphere(Vector3.Zero, 1f, Color.Yellow, segments: 8);
            _host.StepFrames(1);
        }
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red);
        Assert.Equal(1, DebugDraw.Lines.Length);
    }
}
