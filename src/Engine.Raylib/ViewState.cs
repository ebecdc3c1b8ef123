using System.Numerics;

namespace CityPatrol.Engine.Raylib;

/// <summary>The camera of the frame being drawn: matrices, basis, culling volume and fog.</summary>
internal struct ViewState
{
    public Vector3 Position;
    public Vector3 Right, Up, Forward;
    public Matrix4x4 View, Projection, ViewProjection;
    public float Near, Far;
    public float TanX, TanY, PlaneScaleX, PlaneScaleY;
    public int ScreenWidth, ScreenHeight;

    /// <summary>Fog start and end in metres; end 0 when there is no fog.</summary>
    public float FogStart, FogEnd;
    public Color FogColor;

    public static ViewState From(Camera camera, int width, int height)
    {
        var obj = camera.Object;
        var rotation = obj.Rotation;
        float aspect = height > 0 ? (float)width / height : 16f / 9f;
        float near = MathF.Max(1e-3f, camera.NearClip);
        float far = MathF.Max(near * 2f, camera.FarClip);
        float fov = MathX.Clamp(camera.FieldOfView, 1f, 179f);
        var s = new ViewState
        {
            Position = obj.Position,
            Right = Vector3.Transform(Vector3.UnitX, rotation),
            Up = Vector3.Transform(Vector3.UnitY, rotation),
            Forward = Vector3.Transform(Vector3.UnitZ, rotation),
            View = Conversions.ViewMatrix(obj.Position, rotation),
            Projection = Conversions.Projection(fov, aspect, near, far),
            Near = near,
            Far = far,
            TanY = MathF.Tan(fov * 0.5f * MathX.Deg2Rad),
            ScreenWidth = width,
            ScreenHeight = height,
            FogColor = RenderSettings.FogColor,
        };
        s.TanX = s.TanY * aspect;
        s.PlaneScaleX = 1f / MathF.Sqrt(1f + s.TanX * s.TanX);
        s.PlaneScaleY = 1f / MathF.Sqrt(1f + s.TanY * s.TanY);
        s.ViewProjection = s.View * s.Projection;
        bool fog = RenderSettings.FogEnd > RenderSettings.FogStart && RenderSettings.FogEnd > 0f;
        s.FogStart = fog ? MathF.Max(0f, RenderSettings.FogStart) : 0f;
        s.FogEnd = fog ? RenderSettings.FogEnd : 0f;
        return s;
    }

    /// <summary>The same test as <see cref="Camera.IsSphereInView"/>, with the camera basis worked out once per frame.</summary>
    public readonly bool SphereInView(Vector3 center, float radius)
    {
        var d = center - Position;
        float x = Vector3.Dot(d, Right), y = Vector3.Dot(d, Up), z = Vector3.Dot(d, Forward);
        if (z + radius < Near || z - radius > Far) return false;
        if ((x - z * TanX) * PlaneScaleX > radius) return false;
        if ((-x - z * TanX) * PlaneScaleX > radius) return false;
        if ((y - z * TanY) * PlaneScaleY > radius) return false;
        if ((-y - z * TanY) * PlaneScaleY > radius) return false;
        return true;
    }

    /// <summary>Beyond the fog's end a surface shows only fog, which the horizon of the sky already shows.</summary>
    public readonly bool FullyFogged(float distance, float radius) => FogEnd > 0f && distance - radius > FogEnd;

    /// <summary>0 before the fog starts, 1 at its end.</summary>
    public readonly float FogAmount(float distance) =>
        FogEnd > 0f ? MathX.Clamp01((distance - FogStart) / MathF.Max(1e-3f, FogEnd - FogStart)) : 0f;

    /// <summary>Screen pixel (top-left origin) and depth of a world point; false behind the near plane.</summary>
    public readonly bool ToScreen(Vector3 world, out Vector2 screen, out float depth)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        depth = clip.W;
        if (clip.W < Near)
        {
            screen = default;
            return false;
        }
        screen = new Vector2((clip.X / clip.W + 1f) * 0.5f * ScreenWidth, (1f - clip.Y / clip.W) * 0.5f * ScreenHeight);
        return true;
    }

    /// <summary>Screen pixels per metre at a depth.</summary>
    public readonly float PixelsPerMetre(float depth) => ScreenHeight * 0.5f / (TanY * MathF.Max(depth, 1e-3f));
}
