using System.Numerics;

namespace CityPatrol.Engine.Raylib;

internal static class Conversions
{
    public static RlColor ToRl(this Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public static RlRectangle ToRl(this Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// The game's view matrix (System.Numerics row-vector form): world to camera-local, where the camera
    /// looks along +z with +x right and +y up, as the game sees it.
    /// </summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation));

    /// <summary>
    /// A GL projection (clip depth -1..1) for a camera that looks along +z. This is where the game's
    /// left-handed space meets GL's right-handed one: GL's usual projection looks along -z, this one has
    /// the z row negated, so every mesh, matrix and light stays in game space and nothing else converts.
    /// The mirror it folds in leaves the image as the game sees it, so the game's clockwise front faces
    /// reach GL clockwise; the 3D pass culls GL's front (counter-clockwise) faces to match.
    /// </summary>
    public static Matrix4x4 Projection(float verticalFovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFovDegrees * 0.5f * MathX.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    /// <summary>Largest absolute axis scale of a matrix (row-vector form, no shear), to grow bounding spheres.</summary>
    public static float MaxAxisScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
