using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>Forward and inverse kinematics over a <see cref="Pose"/> in body space (the body's feet at the origin).</summary>
public static class HumanoidKinematics
{
    /// <summary>Body-space position and rotation of every bone of a pose.</summary>
    public static void Solve(Pose pose, Vector3[] rest, Span<Vector3> positions, Span<Quaternion> rotations)
    {
        positions[0] = rest[0] + pose.HipsOffset;
        rotations[0] = pose.Rotations[0];
        for (int i = 1; i < HumanoidProportions.BoneCount; i++)
        {
            int p = HumanoidProportions.Parents[i];
            positions[i] = positions[p] + Vector3.Transform(rest[i], rotations[p]);
            rotations[i] = rotations[p] * pose.Rotations[i];
        }
    }

    /// <summary>Body-space position of one bone.</summary>
    public static Vector3 BonePosition(Pose pose, Vector3[] rest, HumanBone bone)
    {
        Span<Vector3> positions = stackalloc Vector3[HumanoidProportions.BoneCount];
        Span<Quaternion> rotations = stackalloc Quaternion[HumanoidProportions.BoneCount];
        Solve(pose, rest, positions, rotations);
        return positions[(int)bone];
    }

    /// <summary>
    /// Turns a three-bone limb (upper, middle, end: thigh, shin, foot or upper arm, forearm, hand) so its end
    /// reaches <paramref name="target"/>, bending towards <paramref name="pole"/>. The middle joint is a hinge about
    /// the bone's local x axis; <paramref name="hingeSign"/> picks which way that axis faces (legs +1, arms -1)
    /// so the limb needs no twist from rest. With <paramref name="endRotation"/> the end bone takes that body-space rotation.
    /// A target out of reach is approached along the same line with the limb straight.
    /// </summary>
    public static void SolveLimb(Pose pose, Vector3[] rest, HumanBone upper, Vector3 target, Vector3 pole, float hingeSign, Quaternion? endRotation = null)
    {
        int u = (int)upper, m = u + 1, e = u + 2;
        int parent = HumanoidProportions.Parents[u];
        Span<Vector3> positions = stackalloc Vector3[HumanoidProportions.BoneCount];
        Span<Quaternion> rotations = stackalloc Quaternion[HumanoidProportions.BoneCount];
        Solve(pose, rest, positions, rotations);

        Vector3 root = positions[u];
        Quaternion parentRotation = rotations[parent];
        float a = rest[m].Length(), b = rest[e].Length();
        Vector3 toTarget = target - root;
        float distance = toTarget.Length();
        Vector3 dir = distance > 1e-5f ? toTarget / distance : Vector3.Transform(-Vector3.UnitY, parentRotation);
        distance = MathX.Clamp(distance, MathF.Abs(a - b) + 1e-4f, a + b - 1e-4f);

        Vector3 w = pole - dir * Vector3.Dot(pole, dir);
        if (w.LengthSquared() < 1e-8f)
        {
            w = Vector3.Cross(dir, Vector3.UnitX);
            if (w.LengthSquared() < 1e-8f) w = Vector3.Cross(dir, Vector3.UnitZ);
        }
        w = Vector3.Normalize(w);
        float cosA = MathX.Clamp((a * a + distance * distance - b * b) / (2f * a * distance), -1f, 1f);
        float sinA = MathF.Sqrt(1f - cosA * cosA);
        Vector3 elbow = root + a * (cosA * dir + sinA * w);
        Vector3 end = root + dir * distance;
        Vector3 hinge = Vector3.Normalize(Vector3.Cross(w, dir)) * hingeSign;

        Quaternion upperWorld = Frame(hinge, Vector3.Normalize(root - elbow));
        Quaternion middleWorld = Frame(hinge, Vector3.Normalize(elbow - end));
        pose.Rotations[u] = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * upperWorld);
        pose.Rotations[m] = Quaternion.Normalize(Quaternion.Inverse(upperWorld) * middleWorld);
        if (endRotation is { } endWorld) pose.Rotations[e] = Quaternion.Normalize(Quaternion.Inverse(middleWorld) * endWorld);
    }

    /// <summary>Body-space rotation a bone needs to end with the given body-space rotation, under the pose's parent chain.</summary>
    public static Quaternion LocalFor(Pose pose, Vector3[] rest, HumanBone bone, Quaternion bodyRotation)
    {
        Span<Vector3> positions = stackalloc Vector3[HumanoidProportions.BoneCount];
        Span<Quaternion> rotations = stackalloc Quaternion[HumanoidProportions.BoneCount];
        Solve(pose, rest, positions, rotations);
        int parent = HumanoidProportions.Parents[(int)bone];
        return parent < 0 ? bodyRotation : Quaternion.Normalize(Quaternion.Inverse(rotations[parent]) * bodyRotation);
    }

    /// <summary>The rotation whose local x is <paramref name="x"/> and local y is <paramref name="y"/> (made orthogonal).</summary>
    public static Quaternion Frame(Vector3 x, Vector3 y)
    {
        y = MathX.SafeNormalize(y);
        x = MathX.SafeNormalize(x - y * Vector3.Dot(x, y));
        if (x == Vector3.Zero || y == Vector3.Zero) return Quaternion.Identity;
        return MathX.LookRotation(Vector3.Cross(x, y), y);
    }

    /// <summary>A hand rotation whose fingers (local -y) point along <paramref name="fingers"/> with the palm normal (local +z) near <paramref name="up"/>.</summary>
    public static Quaternion HandFacing(Vector3 fingers, Vector3 up)
    {
        Vector3 y = -MathX.SafeNormalize(fingers);
        Vector3 z = up - y * Vector3.Dot(up, y);
        if (z.LengthSquared() < 1e-8f) z = Vector3.UnitZ - y * y.Z;
        z = Vector3.Normalize(z);
        return Frame(Vector3.Cross(y, z), y);
    }
}
