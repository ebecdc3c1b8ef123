using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// A lit stand out of sight of the world where a shop shows its goods: a round platform under lamps in a dark
/// hall, the orbit camera and the spot the display models stand on. Active only while its shop is open; its
/// camera then outranks the game's camera.
/// </summary>
public sealed class ShowroomStage : Component
{
    /// <summary>Camera depth above every game camera, so the stand's view is the one drawn.</summary>
    public const float CameraDepth = 100f;

    private const float HallHalfWidth = 32f;
    private const float HallHeight = 22f;

    public GarageCameraController Orbit { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    /// <summary>Display models are children of this (the platform's top centre).</summary>
    public SceneObject ModelParent { get; private set; } = null!;

    /// <summary>
    /// Builds a hidden stand at <paramref name="origin"/>. <paramref name="platformRadius"/> sizes the platform for
    /// what stands on it; the orbit's distances, its first view (pitch, yaw in degrees) and the field of view suit that size.
    /// </summary>
    public static ShowroomStage Build(string name, Vector3 origin, float platformRadius, float minDistance, float maxDistance, Vector2 view, float focusHeight, float fieldOfView)
    {
        var root = new SceneObject(name) { Position = origin };
        var hall = new MeshBuilder();
        var glow = new MeshBuilder();
        var floor = new Color(0.16f, 0.17f, 0.2f);
        var wall = new Color(0.1f, 0.11f, 0.14f);
        hall.AddBox(new Vector3(0f, -0.1f, 0f), new Vector3(HallHalfWidth * 2f, 0.2f, HallHalfWidth * 2f), floor);
        foreach (var (center, size) in new[]
        {
            (new Vector3(0f, HallHeight / 2, HallHalfWidth), new Vector3(HallHalfWidth * 2f, HallHeight, 0.4f)),
            (new Vector3(0f, HallHeight / 2, -HallHalfWidth), new Vector3(HallHalfWidth * 2f, HallHeight, 0.4f)),
            (new Vector3(HallHalfWidth, HallHeight / 2, 0f), new Vector3(0.4f, HallHeight, HallHalfWidth * 2f)),
            (new Vector3(-HallHalfWidth, HallHeight / 2, 0f), new Vector3(0.4f, HallHeight, HallHalfWidth * 2f)),
            (new Vector3(0f, HallHeight, 0f), new Vector3(HallHalfWidth * 2f, 0.4f, HallHalfWidth * 2f)),
        })
        {
            hall.AddBox(center, size, wall);
        }
        // The platform, a lit rim round it and light strips along the walls, so the hall reads as a showroom.
        hall.AddCylinder(platformRadius, 0.18f, 48, Matrix4x4.CreateTranslation(0f, 0f, 0f), new Color(0.32f, 0.33f, 0.37f));
        glow.AddCylinder(platformRadius + 0.12f, 0.06f, 48, Matrix4x4.CreateTranslation(0f, 0.02f, 0f), new Color(0.35f, 0.75f, 1f));
        for (int i = -3; i <= 3; i++)
        {
            float x = i * 8f;
            glow.AddBox(new Vector3(x, 3.2f, HallHalfWidth - 0.3f), new Vector3(0.3f, 5f, 0.1f), new Color(1f, 0.95f, 0.85f));
            glow.AddBox(new Vector3(HallHalfWidth - 0.3f, 3.2f, x), new Vector3(0.1f, 5f, 0.3f), new Color(1f, 0.95f, 0.85f));
            glow.AddBox(new Vector3(-HallHalfWidth + 0.3f, 3.2f, x), new Vector3(0.1f, 5f, 0.3f), new Color(1f, 0.95f, 0.85f));
        }
        new SceneObject("Hall", root).AddComponent(new MeshRenderer(hall.ToMesh(name + " hall"), new Material(name + " hall", Color.White)));
        new SceneObject("Glow", root).AddComponent(new MeshRenderer(glow.ToMesh(name + " glow"), new Material(name + " glow", Color.White) { Emission = new Color(0.45f, 0.45f, 0.45f) }));
        float lampHeight = MathF.Max(3f, platformRadius * 1.6f);
        foreach (var (at, intensity) in new[]
        {
            (new Vector3(0f, lampHeight, 0f), 0.9f),
            (new Vector3(-platformRadius * 1.5f, lampHeight * 0.6f, -platformRadius * 1.5f), 0.6f),
            (new Vector3(platformRadius * 1.5f, lampHeight * 0.6f, -platformRadius * 1.5f), 0.6f),
            (new Vector3(0f, lampHeight * 0.5f, platformRadius * 2f), 0.6f),
        })
        {
            var lamp = new SceneObject("Lamp", root) { LocalPosition = at };
            lamp.AddComponent(new Light { Kind = LightKind.Point, Intensity = intensity, Range = platformRadius * 6f + 6f, Color = new Color(1f, 0.97f, 0.92f) });
        }
        var stage = root.AddComponent<ShowroomStage>();
        stage.ModelParent = new SceneObject("Models", root) { LocalPosition = new Vector3(0f, 0.18f, 0f) };
        var focus = new SceneObject("Focus", root) { LocalPosition = new Vector3(0f, focusHeight, 0f) };
        var cameraObject = new SceneObject("Showroom camera", root) { Tag = Tags.MainCamera };
        stage.Camera = cameraObject.AddComponent(new Camera { Depth = CameraDepth, FieldOfView = fieldOfView, NearClip = 0.05f, FarClip = 200f });
        stage.Orbit = cameraObject.AddComponent(new GarageCameraController
        {
            _focusObject = focus,
            _minDistanceToTarget = minDistance,
            _maxDistanceToTarget = maxDistance,
        });
        stage.Orbit.SetDefaults(new Vector3(view.X, view.Y, 0f), (minDistance + maxDistance) * 0.5f);
        root.SetActive(false);
        return stage;
    }
}
