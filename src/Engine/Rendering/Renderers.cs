using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>Draws one mesh with one material at its object's pose.</summary>
public class MeshRenderer : Component
{
    public MeshRenderer()
    {
    }

    public MeshRenderer(Mesh mesh, Material material)
    {
        Mesh = mesh;
        Material = material;
    }

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Beyond this camera distance (metres) the renderer is skipped; 0 draws at any distance.</summary>
    public float DrawDistance { get; set; }

    protected override void OnEnabled() => RenderWorld.MeshRenderers.Add(this);

    protected override void OnDisabled() => RenderWorld.MeshRenderers.Remove(this);
}

/// <summary>Many copies of one mesh (street lights, trees, windows) drawn in one instanced call.</summary>
public sealed class InstancedMeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>World matrices (System.Numerics row-vector form), one per copy.</summary>
    public List<Matrix4x4> Instances { get; } = new();

    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    protected override void OnEnabled() => RenderWorld.InstancedRenderers.Add(this);

    protected override void OnDisabled() => RenderWorld.InstancedRenderers.Remove(this);
}

public enum LightKind
{
    Directional,
    Point,
    Spot,
}

/// <summary>A local light (lamps, headlights, siren flashes); the sun is in <see cref="RenderSettings"/>.</summary>
public sealed class Light : Component
{
    public LightKind Kind { get; set; } = LightKind.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach in metres.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float SpotAngle { get; set; } = 45f;

    protected override void OnEnabled() => RenderWorld.Lights.Add(this);

    protected override void OnDisabled() => RenderWorld.Lights.Remove(this);
}

/// <summary>Scene-wide lighting: the sun, ambient light, fog and sky.</summary>
public static class RenderSettings
{
    /// <summary>Direction the sunlight travels (from the sun toward the ground).</summary>
    public static Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));

    public static Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);

    public static float SunIntensity { get; set; } = 1f;

    public static Color Ambient { get; set; } = new(0.42f, 0.45f, 0.52f);

    public static Color SkyColor { get; set; } = new(0.53f, 0.7f, 0.9f);

    public static Color FogColor { get; set; } = new(0.7f, 0.78f, 0.86f);

    /// <summary>Fog starts at this distance (metres) and is full at <see cref="FogEnd"/>.</summary>
    public static float FogStart { get; set; } = 120f;

    public static float FogEnd { get; set; } = 450f;

    public static void Reset()
    {
        SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        SunColor = new Color(1f, 0.96f, 0.88f);
        SunIntensity = 1f;
        Ambient = new Color(0.42f, 0.45f, 0.52f);
        SkyColor = new Color(0.53f, 0.7f, 0.9f);
        FogColor = new Color(0.7f, 0.78f, 0.86f);
        FogStart = 120f;
        FogEnd = 450f;
    }
}

/// <summary>What the window host draws: every live renderer, light and camera, registered by the components themselves.</summary>
public static class RenderWorld
{
    public static readonly HashSet<MeshRenderer> MeshRenderers = new();
    public static readonly HashSet<InstancedMeshRenderer> InstancedRenderers = new();
    public static readonly HashSet<Light> Lights = new();
    public static readonly List<Camera> Cameras = new();

    /// <summary>Draw calls of the last drawn frame, reported by the host.</summary>
    public static int LastDrawCalls { get; set; }
}
