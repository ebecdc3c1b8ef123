/*
 * Drives the showroom's orbit camera with scripted fingers and a scripted mouse, and checks how a
 * car's paint is drawn from weighted colours. Showroom builds a game with a focus object and an
 * orbiting camera, and the tests then change an input source's state, step a frame and read the
 * resulting angles and distance. The sources repeat their state on each poll, so a test must
 * itself lift fingers and zero the mouse movement. The paint test needs only a running game and a
 * seeded Rng.
 */
using System.Numerics;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Vehicles;

namespace CityPatrol.Game.Tests.Shops;

/// <summary>Fingers as a test plays them: each held finger's position this frame.</summary>
public sealed class HeldFingers : IInputSource
{
    /// <summary>
    /// Keyed by finger id. An entry stays down frame after frame until the test removes it, which
    /// is how a finger is lifted.
    /// </summary>
    public Dictionary<int, Vector2> Down { get; } = new();

    public void Poll(InputFrame frame, double unscaledTime)
    {
        // Cleared first, or a finger already lifted would linger in the frame and held ones would
        // be added twice.
        frame.Fingers.Clear();
        foreach (var (id, at) in Down) frame.Fingers.Add((id, at, true));
    }
}

/// <summary>The showroom's orbit camera under fingers, mouse and wheel, and the paint a car is given.</summary>
[Collection(GameCollection.Name)]
public class ShowroomAndPaintTests
{
    /// <summary>
    /// The camera's rotation and the focus are set before the orbit component is attached, because
    /// it takes its first view from them. The caller must dispose the game.
    /// </summary>
    private static (TestGame Game, GarageCameraController Orbit, SceneObject Focus) Showroom()
    {
        var game = new TestGame();
        game.WaitForSceneStart();
        // The display's first frame lays it out; a finger down before that would land on the stale layout.
        game.Host.StepFrames(2);
        var focus = new SceneObject("Focus") { Position = new Vector3(3f, 1f, -2f) };
        var cam = new SceneObject("Showroom camera") { Rotation = MathX.Euler(20f, 150f, 0f) };
        cam.AddComponent<Camera>();
        var orbit = cam.AddComponent(new GarageCameraController { _focusObject = focus });
        return (game, orbit, focus);
    }

    [Fact]
    public void The_camera_starts_at_its_first_view_halfway_out_looking_at_the_car()
    {
        var (game, orbit, focus) = Showroom();
        using var _ = game;
        // Halfway between the nearest distance of 5 and the farthest of 20. No frame is stepped
        // after the component is attached, so this also shows that the camera is placed at once.
        Assert.Equal(12.5f, orbit.DistanceToTarget, 3);
        Assert.Equal(20f, orbit.CurrentRotation.X, 2);
        Assert.Equal(150f, orbit.CurrentRotation.Y, 2);
        var cam = orbit.Object;
        Assert.Equal(12.5f, Vector3.Distance(cam.Position, focus.Position), 2);
        Assert.True(Vector3.Dot(cam.Forward, Vector3.Normalize(focus.Position - cam.Position)) > 0.9999f, "looks at the focus");
        // At a pitch of 20° and a distance of 12.5, the camera sits 12.5 × sin 20°, about 4.3,
        // above the focus, so 3 leaves a margin.
        Assert.True(cam.Position.Y > focus.Position.Y + 3f, "a positive pitch looks down on the car");
    }

    [Theory]
    // finger from (x, y) to (x, y), pixels: pitch, yaw after the drag (from 20, 150)
    [InlineData(640, 360, 640, 324, 11f, 150f)]      // 36 px up is 0.05 of 720: 9° lower
    [InlineData(640, 360, 640, 0, 0f, 150f)]         // clamped level
    [InlineData(640, 360, 640, 720, 45f, 150f)]      // clamped looking down
    [InlineData(640, 360, 704, 360, 20f, 159f)]      // 64 px right is 0.05 of 1280: +9°
    [InlineData(640, 360, 1280, 360, 20f, 205f)]     // clamped right
    [InlineData(640, 360, 0, 360, 20f, 95f)]         // clamped left
    public void One_finger_turns_the_view_within_its_limits(int x0, int y0, int x1, int y1, float pitch, float yaw)
    {
        var (game, orbit, _) = Showroom();
        using var _game = game;
        var fingers = new HeldFingers();
        Input.AddSource(fingers);
        // The first frame only puts the finger down; the turn comes from the move in the next. A
        // drag across the full width or height is worth 180°, so 640 px right asks for 90° but
        // stops at 205, which is 55 from the starting yaw. Pitch is held between 0 and 45.
        fingers.Down[0] = new Vector2(x0, y0);
        game.Host.Step();
        Assert.True(orbit.IsHandle);
        fingers.Down[0] = new Vector2(x1, y1);
        game.Host.Step();
        fingers.Down.Clear();
        // Runs on after the finger lifts, so the angles checked below are ones the view keeps once
        // released.
        game.Host.StepFrames(2);
        Assert.False(orbit.IsHandle);
        Assert.Equal(pitch, orbit.CurrentRotation.X, 2);
        Assert.Equal(yaw, orbit.CurrentRotation.Y, 2);
    }

    [Fact]
    public void Pinching_apart_by_100_pixels_in_a_frame_brings_it_3_closer_never_closer_than_5_and_together_takes_it_out_to_20()
    {
        var (game, orbit, focus) = Showroom();
        using var _game = game;
        var fingers = new HeldFingers();
        Input.AddSource(fingers);
        // Plays one whole pinch. The fingers stay symmetric about x = 640, so their midpoint never
        // moves and the view shouldn't turn, as the last assertion checks.
        void Spread(float from, float to)
        {
            fingers.Down[0] = new Vector2(640 - from / 2, 360);
            fingers.Down[1] = new Vector2(640 + from / 2, 360);
            game.Host.Step();
            fingers.Down[0] = new Vector2(640 - to / 2, 360);
            fingers.Down[1] = new Vector2(640 + to / 2, 360);
            game.Host.Step();
            // Lifting ends the gesture. Otherwise the next call's jump from 200 back to 100 would
            // count as pinching together and undo the zoom.
            fingers.Down.Clear();
            game.Host.Step();
        }
        Spread(100, 200);
        Assert.Equal(9.5f, orbit.DistanceToTarget, 3);
        Assert.Equal(9.5f, Vector3.Distance(orbit.Object.Position, focus.Position), 2);
        Spread(100, 200);
        // Each spread is worth 3, so 9.5 goes to 6.5 and then would be 3.5, which is held at 5.
        // Closing by 550 px afterwards would add 16.5 and reach 21.5, held at 20.
        Spread(100, 200);
        Assert.Equal(5f, orbit.DistanceToTarget, 3);
        Spread(600, 50);
        Assert.Equal(20f, orbit.DistanceToTarget, 3);
        Assert.Equal((20f, 150f), (MathF.Round(orbit.CurrentRotation.X, 2), MathF.Round(orbit.CurrentRotation.Y, 2)));
    }

    [Fact]
    public void With_the_mouse_a_left_drag_turns_and_the_wheel_zooms_under_the_same_rules()
    {
        var (game, orbit, _) = Showroom();
        using var _game = game;
        var mouse = new MouseSource();
        Input.AddSource(mouse);
        mouse.Position = new Vector2(640, 360);
        mouse.Left = true;
        game.Host.Step();
        // The button went down a frame earlier with no movement, so only this delta turns the
        // view: 64 px right gives +9° of yaw and 36 px up gives -9° of pitch.
        mouse.Delta = new Vector2(64, -36);
        game.Host.Step();
        mouse.Delta = Vector2.Zero;
        mouse.Left = false;
        game.Host.Step();
        Assert.Equal((11f, 159f), (MathF.Round(orbit.CurrentRotation.X, 2), MathF.Round(orbit.CurrentRotation.Y, 2)));
        // Two notches count as 80 px of pinch at 0.03 per pixel, hence 2.4 closer.
        mouse.Wheel = 2f;
        game.Host.Step();
        mouse.Wheel = 0f;
        // A wheel notch is a pinch of one wheel step (40 px): 1.2 m.
        Assert.Equal(12.5f - 2.4f, orbit.DistanceToTarget, 3);
        // Moving the mouse with no button held turns nothing.
        mouse.Delta = new Vector2(-300, 100);
        game.Host.StepFrames(2);
        Assert.Equal(159f, orbit.CurrentRotation.Y, 2);
    }

    /// <summary>
    /// Writes its fields into the frame on each poll and never resets them, so a movement or wheel
    /// value left set would be applied again on the next frame.
    /// </summary>
    private sealed class MouseSource : IInputSource
    {
        public Vector2 Position;
        public Vector2 Delta;
        public bool Left;
        public float Wheel;

        public void Poll(InputFrame frame, double unscaledTime)
        {
            frame.MousePosition = Position;
            frame.MouseDelta = Delta;
            frame.Mouse[0] = Left;
            frame.Wheel = Wheel;
        }
    }

    [Fact]
    public void Paint_weighted_1_1_2_gives_the_third_half_the_time_the_same_for_a_seed_and_a_painted_car_keeps_its_colour()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        var colours = new[] { Color.Red, Color.Green, Color.Blue };
        var car = new SceneObject("Car");
        var renderer = car.AddComponent(new MeshRenderer(MeshBuilder.Box(Vector3.One), new Material("Paint", Color.White)));
        var coloring = car.AddComponent(new CarColoring
        {
            meshMaterialAssignments = { new CarColoring.MeshMaterialAssignment { meshRenderer = renderer } },
            colorProbabilities =
            {
                new CarColoring.ColorProbability { color = colours[0], probability = 1f },
                new CarColoring.ColorProbability { color = colours[1], probability = 1f },
                new CarColoring.ColorProbability { color = colours[2], probability = 2f },
            },
        });
        int[] Draw(int seed)
        {
            // Reseeding before each run makes the sequence repeatable, which the comparison of two
            // runs with seed 7 relies on.
            Rng.Reset(seed);
            var counts = new int[3];
            // A colour outside the three would give index -1 and throw, so this also checks that
            // draws come only from the list.
            for (int i = 0; i < 8000; i++) counts[Array.IndexOf(colours, coloring.ChooseColorByProbability())]++;
            return counts;
        }
        var counts = Draw(7);
        // Weights 1, 1 and 2 share a total of 4, so the expected parts are 0.25, 0.25 and 0.5.
        // Over 8,000 draws the usual spread is under 0.006, so a band of 0.03 is wide for chance
        // yet catches a wrong weighting.
        Assert.InRange(counts[2] / 8000.0, 0.47, 0.53);
        Assert.InRange(counts[0] / 8000.0, 0.22, 0.28);
        Assert.InRange(counts[1] / 8000.0, 0.22, 0.28);
        Assert.Equal(counts, Draw(7));

        // Read after the 16,000 draws, so it also shows that the selected colour and the material
        // still agree after them.
        var painted = coloring.SelectedColor!.Value;
        Assert.Equal(painted, renderer.Material!.Color);
        for (int i = 0; i < 10; i++)
        {
            // Switching the car off and on must not repaint it; both the remembered colour and the
            // material are compared afterwards.
            car.SetActive(false);
            car.SetActive(true);
        }
        Assert.Equal(painted, coloring.SelectedColor);
        Assert.Equal(painted, renderer.Material.Color);
    }
}
