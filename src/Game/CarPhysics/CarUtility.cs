using System.Numerics;
using CityPatrol.Engine;

namespace Brask.CarPhysic;

/// <summary>Geometry helpers over the render bounds and meshes of a car's objects.</summary>
public static class CarUtility
{
    /// <summary>Centre of the union of the world bounds of every mesh renderer under <paramref name="obj"/>; the origin if there is none.</summary>
    public static Vector3 GetBoundsCenter(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return TryGetBounds(obj, out var min, out var max) ? (min + max) * 0.5f : Vector3.Zero;
    }

    /// <summary>The largest half-size of those bounds, measured with <paramref name="obj"/> turned to no rotation.</summary>
    public static float MaxBoundsExtent(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var rotation = obj.Rotation;
        obj.Rotation = Quaternion.Identity;
        try
        {
            if (!TryGetBounds(obj, out var min, out var max)) return 0f;
            var half = (max - min) * 0.5f;
            return MathF.Max(half.X, MathF.Max(half.Y, half.Z));
        }
        finally
        {
            obj.Rotation = rotation;
        }
    }

    /// <summary>The mesh renderer under <paramref name="obj"/> whose scaled mesh bounds have the longest diagonal (the first on ties).</summary>
    public static MeshRenderer? GetBiggestMesh(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var rotation = obj.Rotation;
        obj.Rotation = Quaternion.Identity;
        try
        {
            MeshRenderer? best = null;
            float bestDiagonal = -1f;
            foreach (var renderer in obj.GetComponentsInChildren<MeshRenderer>())
            {
                if (renderer.Mesh is not { } mesh) continue;
                float diagonal = (mesh.BoundsSize * renderer.Object.LossyScale).Length();
                if (diagonal > bestDiagonal)
                {
                    best = renderer;
                    bestDiagonal = diagonal;
                }
            }
            return best;
        }
        finally
        {
            obj.Rotation = rotation;
        }
    }

    private static bool TryGetBounds(SceneObject obj, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        bool any = false;
        foreach (var renderer in obj.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Mesh is not { } mesh) continue;
            var world = renderer.Object.LocalToWorld;
            var lo = mesh.BoundsMin;
            var hi = mesh.BoundsMax;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3((corner & 1) == 0 ? lo.X : hi.X, (corner & 2) == 0 ? lo.Y : hi.Y, (corner & 4) == 0 ? lo.Z : hi.Z);
                var p = Vector3.Transform(local, world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        return any;
    }
}
