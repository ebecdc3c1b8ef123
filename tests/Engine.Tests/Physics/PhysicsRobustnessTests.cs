/*
 * Puts the simulation under extreme, degenerate and non-finite input and checks that the state of
 * the bodies stays finite, then checks that deterministic runs give identical results. The extreme
 * cases build a scene by name, step it frame by frame and pass it to AssertAllFinite at intervals.
 * Refused input is observed through log lines and exceptions, followed by more steps to show that
 * the body still falls normally. Simulate builds the same pile for a given thread count, and its
 * final positions are compared without tolerance.
 */
using System.Numerics;

namespace CityPatrol.Engine.Tests;

/// <summary>Extreme or broken input never leaves a non-finite value behind, and deterministic runs repeat exactly.</summary>
[Collection(EngineCollection.Name)]
public sealed class PhysicsRobustnessTests
{
    private static void AssertAllFinite(PhysicsScene scene)
    {
        foreach (var body in scene.Runtime.FindAll<Rigidbody>())
        {
            Assert.True(float.IsFinite(body.Position.X) && float.IsFinite(body.Position.Y) && float.IsFinite(body.Position.Z), $"{body} at {body.Position}");
            var q = body.Rotation;
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"{body} turned {q}");
            // One NaN or infinite component makes the sum of squares non-finite, so a single test
            // covers the vector. It is also stricter than testing components, as the square
            // overflows a float from a speed of about 1.8e19.
            Assert.True(float.IsFinite(body.Velocity.LengthSquared()), $"{body} moving {body.Velocity}");
            Assert.True(float.IsFinite(body.AngularVelocity.LengthSquared()), $"{body} spinning {body.AngularVelocity}");
            Assert.True(float.IsFinite(body.Object.Position.LengthSquared()), $"{body} object at {body.Object.Position}");
        }
    }

    /// <summary>
    /// Boxes rise by 1.01 m, which leaves 1 cm gaps, and shift and turn a little more with each
    /// level so that the contacts are uneven. Box 1, for example, sits 0.05 m to the side at height
    /// 1.51, turned 0.3 rad.
    /// </summary>
    private static void Stack(Vector3 at, float mass, int count = 3)
    {
        for (int i = 0; i < count; i++)
            PhysicsScene.Box("Box" + i, at + new Vector3(0.05f * i, 0.5f + 1.01f * i, 0), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f * i), mass);
    }

    /// <summary>
    /// The strings select the cases of the switch below and have to match its labels exactly.
    /// </summary>
    public static TheoryData<string> Extremes => new() { "tiny step", "tiny and huge masses", "far from the origin", "huge speed and spin", "huge force", "degenerate shapes" };

    [Theory]
    [MemberData(nameof(Extremes))]
    public void Extreme_values_leave_every_value_finite(string name)
    {
        using var scene = new PhysicsScene();
        int frames = 200;
        switch (name)
        {
            case "tiny step":
                Clock.FixedStep = 1e-4f;
                // The frame time is set to the same value as the fixed step; 500 such frames cover
                // 0.05 s.
                scene.Host.FrameSeconds = 1e-4;
                PhysicsScene.Ground();
                Stack(Vector3.Zero, 1f);
                frames = 500;
                break;
            case "tiny and huge masses":
                PhysicsScene.Ground();
                // The anvil starts 0.1 m above the feather and falls on it, a mass ratio of 1e6 /
                // 1e-6 = 1e12 in one contact.
                PhysicsScene.Box("Feather", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1e-6f);
                PhysicsScene.Box("Anvil", new Vector3(0, 1.6f, 0), Vector3.One, mass: 1e6f);
                PhysicsScene.Box("Zero", new Vector3(3, 1, 0), Vector3.One, mass: 0f);
                break;
            case "far from the origin":
                // At 1e5 neighbouring float values are about 8 mm apart, so the stack's 1 cm gaps
                // and 5 cm shifts barely resolve.
                var far = new Vector3(1e5f, 0, -1e5f);
                PhysicsScene.Box("FarGround", far + new Vector3(0, -0.5f, 0), new Vector3(50, 1, 50));
                Stack(far, 10f);
                break;
            case "huge speed and spin":
                PhysicsScene.Ground();
                var bullet = PhysicsScene.Sphere("Bullet", new Vector3(0, 1, 0), 0.05f, mass: 0.01f).GetComponent<Rigidbody>()!;
                bullet.Velocity = new Vector3(1e6f, -1e6f, 0);
                bullet.AngularVelocity = new Vector3(1e5f, 0, 1e5f);
                var spinner = PhysicsScene.Box("Spinner", new Vector3(5, 3, 0), Vector3.One, mass: 1f).GetComponent<Rigidbody>()!;
                spinner.AngularVelocity = new Vector3(0, 1e7f, 0);
                break;
            case "huge force":
                PhysicsScene.Ground();
                var rocket = PhysicsScene.Box("Rocket", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1f).GetComponent<Rigidbody>()!;
                // The force is applied again after each frame. 1e30 is itself a finite float, but
                // its square is far beyond the float range of about 3.4e38.
                scene.Host.FrameDone += () =>
                {
                    rocket.AddForce(new Vector3(0, 1e30f, 0));
                    rocket.AddTorque(new Vector3(1e30f, 0, 0));
                };
                break;
            case "degenerate shapes":
                PhysicsScene.Ground();
                PhysicsScene.Box("Flat", new Vector3(0, 1, 0), new Vector3(1, 0, 1), mass: 1f);
                PhysicsScene.Sphere("Point", new Vector3(2, 1, 0), 0f, mass: 1f);
                PhysicsScene.Sphere("Negative", new Vector3(4, 1, 0), -1f, mass: 1f);
                // A mesh collider with no mesh assigned, on an object that nevertheless has a
                // body.
                var empty = new SceneObject("Empty") { Position = new Vector3(6, 1, 0) };
                empty.AddComponent<MeshCollider>();
                empty.AddComponent<Rigidbody>();
                var thin = new SceneObject("Thin") { Position = new Vector3(8, 1, 0) };
                // The three points lie on one line, so the triangle has no area and its normal has
                // no length to divide by.
                thin.AddComponent<MeshCollider>().Mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2], Indices = [0, 1, 2] };
                break;
        }
        for (int i = 0; i < frames; i++)
        {
            scene.Steps(1);
            // Checking every 25 frames shows roughly when a value broke; the check after the loop
            // covers the last frames.
            if (i % 25 == 0) AssertAllFinite(scene);
        }
        AssertAllFinite(scene);
    }

    [Fact]
    public void Non_finite_input_is_refused_with_a_log_line_and_changes_nothing()
    {
        using var scene = new PhysicsScene();
        var body = PhysicsScene.Box("Box", new Vector3(0, 5, 0), Vector3.One, mass: 1f).GetComponent<Rigidbody>()!;
        scene.Steps(1);
        var lines = new List<string>();
        void Listen(LogEntry e) => lines.Add(e.Text);
        // The log event is static, so the handler is removed in the finally block even when a
        // setter throws.
        Log.Logged += Listen;
        try
        {
            body.Velocity = new Vector3(float.NaN, 0, 0);
            body.AddForce(new Vector3(0, float.PositiveInfinity, 0), ForceMode.Impulse);
            body.AddForceAtPosition(Vector3.UnitX, new Vector3(float.NaN, 0, 0));
            body.Position = new Vector3(0, float.NegativeInfinity, 0);
            // All components are finite here, but a quaternion of zero length describes no
            // rotation and has to be refused as well.
            body.Rotation = new Quaternion(0, 0, 0, 0);
        }
        finally
        {
            Log.Logged -= Listen;
        }
        // One line for each of the five refused inputs; the prefix keeps unrelated log lines out
        // of the count.
        Assert.Equal(5, lines.Count(l => l.StartsWith("[Physics] 'Box'")));
        // Mass and drag answer bad values with an exception, where the inputs above are logged and
        // dropped.
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => body.Drag = -1f);
        scene.Steps(5);
        AssertAllFinite(scene);
        // The body has fallen for six steps from height 5. Staying within half a metre shows that
        // neither the refused position nor the refused impulse took hold.
        Assert.InRange(body.Position.Y, 4.5f, 5f);
    }

    /// <summary>
    /// Drops twelve turned boxes of 1 to 12 kg in a loose column and returns where they are after
    /// three seconds. Results are compared by index, so FindAll has to list the bodies in the same
    /// order in every run.
    /// </summary>
    private static List<Vector3> Simulate(int threads)
    {
        using var scene = new PhysicsScene(deterministic: true);
        Physics.ThreadCount = threads;
        PhysicsScene.Ground();
        for (int i = 0; i < 12; i++)
        {
            var rotation = Quaternion.CreateFromYawPitchRoll(0.37f * i, 0.21f * i, 0.13f * i);
            PhysicsScene.Box("Box" + i, new Vector3(0.3f * (i % 3), 1 + 1.2f * i, 0.2f * (i % 2)), new Vector3(1, 0.8f, 1.2f), rotation, 1f + i);
        }
        scene.RunSeconds(3f);
        return scene.Runtime.FindAll<Rigidbody>().Select(b => b.Position).ToList();
    }

    [Fact]
    public void Deterministic_mode_repeats_a_collapsing_pile_exactly_on_any_thread_count()
    {
        // The list comparison uses exact equality, so a difference in the last bit of one
        // coordinate fails it.
        var first = Simulate(1);
        Assert.Equal(first, Simulate(1));
        Assert.Equal(first, Simulate(4));
    }
}
