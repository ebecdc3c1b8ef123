using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>Local rotations of every bone of a humanoid and the hips' displacement from rest.</summary>
public sealed class Pose
{
    public Pose()
    {
        Rotations = new Quaternion[HumanoidProportions.BoneCount];
        Array.Fill(Rotations, Quaternion.Identity);
    }

    public Quaternion[] Rotations { get; }

    /// <summary>Hips position relative to their rest position, in body space (metres).</summary>
    public Vector3 HipsOffset { get; set; }

    public Quaternion this[HumanBone bone]
    {
        get => Rotations[(int)bone];
        set => Rotations[(int)bone] = value;
    }

    public void SetRest()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        HipsOffset = Vector3.Zero;
    }

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        HipsOffset = other.HipsOffset;
    }

    /// <summary>Moves this pose towards <paramref name="target"/> by <paramref name="t"/> (0 keeps it, 1 becomes the target); a mask limits the bones.</summary>
    public void BlendTowards(Pose target, float t, BoneMask? mask = null)
    {
        if (t <= 0f) return;
        t = MathF.Min(t, 1f);
        for (int i = 0; i < Rotations.Length; i++)
        {
            if (mask is not null && !mask[i]) continue;
            Rotations[i] = t >= 1f ? target.Rotations[i] : Nlerp(Rotations[i], target.Rotations[i], t);
        }
        if (mask is null || mask[(int)HumanBone.Hips]) HipsOffset = Vector3.Lerp(HipsOffset, target.HipsOffset, t);
    }

    /// <summary>Normalised linear blend along the shorter arc: cheap and smooth enough for poses.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }
}

/// <summary>A set of bones a layer may write; the others pass through from the layers below.</summary>
public sealed class BoneMask
{
    private readonly bool[] _bones = new bool[HumanoidProportions.BoneCount];

    public BoneMask(params HumanBone[] bones)
    {
        foreach (var bone in bones) _bones[(int)bone] = true;
    }

    public bool this[int index] => _bones[index];

    public bool Contains(HumanBone bone) => _bones[(int)bone];

    public static readonly BoneMask UpperBody = new(
        HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
        HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);

    public static readonly BoneMask Arms = new(
        HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);
}
