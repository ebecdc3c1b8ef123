using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>
/// A perspective camera at its object's pose. Screen points are pixels from the top-left corner;
/// viewport points run 0..1 from the bottom-left, with z the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>Among enabled cameras the highest depth is drawn.</summary>
    public float Depth { get; set; }

    public float Aspect => App.ScreenHeight > 0 ? (float)App.ScreenWidth / App.ScreenHeight : 16f / 9f;

    /// <summary>The enabled camera tagged "MainCamera" with the highest depth, else any enabled camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? best = null;
            foreach (var c in RenderWorld.Cameras)
            {
                bool better = best is null
                    || (c.Tag == Tags.MainCamera && best.Tag != Tags.MainCamera)
                    || (c.Tag == best.Tag && c.Depth > best.Depth);
                if (better) best = c;
            }
            return best;
        }
    }

    protected override void OnEnabled() => RenderWorld.Cameras.Add(this);

    protected override void OnDisabled() => RenderWorld.Cameras.Remove(this);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Object.InverseTransformDirection(world - Object.Position);
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float z = local.Z;
        float safeZ = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float ndcX = local.X / (safeZ * tanHalf * Aspect);
        float ndcY = local.Y / (safeZ * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f, (ndcY + 1f) * 0.5f, z);
    }

    /// <summary>Pixel position from the top-left, z the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * App.ScreenWidth, (1f - v.Y) * App.ScreenHeight, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        var local = new Vector3((viewport.X * 2f - 1f) * tanHalf * Aspect * viewport.Z, (viewport.Y * 2f - 1f) * tanHalf * viewport.Z, viewport.Z);
        return Object.Position + Object.TransformDirection(local);
    }

    /// <summary>A ray from the camera through a screen pixel (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float tanHalf = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float ndcX = screen.X / App.ScreenWidth * 2f - 1f;
        float ndcY = 1f - screen.Y / App.ScreenHeight * 2f;
        var local = new Vector3(ndcX * tanHalf * Aspect, ndcY * tanHalf, 1f);
        return new Ray(Object.Position, Vector3.Normalize(Object.TransformDirection(local)));
    }

    /// <summary>True when the point is inside the view frustum (between the clip planes, within the screen).</summary>
    public bool IsInView(Vector3 world, float margin = 0f)
    {
        var v = WorldToViewportPoint(world);
        return v.Z >= NearClip && v.Z <= FarClip && v.X >= -margin && v.X <= 1f + margin && v.Y >= -margin && v.Y <= 1f + margin;
    }

    /// <summary>True when a sphere may be seen: a conservative test against the frustum's side planes.</summary>
    public bool IsSphereInView(Vector3 center, float radius)
    {
        var local = Object.InverseTransformDirection(center - Object.Position);
        if (local.Z + radius < NearClip || local.Z - radius > FarClip) return false;
        float tanY = MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float tanX = tanY * Aspect;
        // Distance to each side plane through the origin with normals built from the half angles.
        float nx = 1f / MathF.Sqrt(1f + tanX * tanX);
        float ny = 1f / MathF.Sqrt(1f + tanY * tanY);
        if ((local.X - local.Z * tanX) * nx > radius) return false;
        if ((-local.X - local.Z * tanX) * nx > radius) return false;
        if ((local.Y - local.Z * tanY) * ny > radius) return false;
        if ((-local.Y - local.Z * tanY) * ny > radius) return false;
        return true;
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
