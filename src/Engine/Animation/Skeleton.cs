using System.Numerics;

namespace CityPatrol.Engine;

/// <summary>The bones of every humanoid body, in parent-before-child order; the value is the bone's index.</summary>
public enum HumanBone
{
    Hips,
    Spine,
    Chest,
    Neck,
    Head,
    LeftShoulder,
    LeftUpperArm,
    LeftLowerArm,
    LeftHand,
    RightShoulder,
    RightUpperArm,
    RightLowerArm,
    RightHand,
    LeftUpperLeg,
    LeftLowerLeg,
    LeftFoot,
    RightUpperLeg,
    RightLowerLeg,
    RightFoot,
}

/// <summary>
/// Segment lengths of a humanoid, metres. Every limb hangs straight down in the rest pose (arms at the sides),
/// so a rest rotation is the identity and a pose is a set of local rotations.
/// </summary>
public sealed record HumanoidProportions
{
    public const int BoneCount = 19;

    public float HipHeight { get; init; } = 0.95f;
    public float HipWidth { get; init; } = 0.2f;
    public float UpperLeg { get; init; } = 0.44f;
    public float LowerLeg { get; init; } = 0.43f;

    /// <summary>Height of the ankle above the sole.</summary>
    public float AnkleHeight { get; init; } = 0.08f;

    public float FootLength { get; init; } = 0.26f;
    public float Spine { get; init; } = 0.2f;
    public float Chest { get; init; } = 0.32f;
    public float Neck { get; init; } = 0.08f;
    public float HeadSize { get; init; } = 0.23f;
    public float ShoulderWidth { get; init; } = 0.4f;
    public float UpperArm { get; init; } = 0.3f;
    public float LowerArm { get; init; } = 0.27f;
    public float Hand { get; init; } = 0.17f;

    /// <summary>Girth factor for meshes and colliders (1 average, 1.2 heavy).</summary>
    public float Build { get; init; } = 1f;

    public float LegLength => UpperLeg + LowerLeg;

    /// <summary>Top of the head above the soles.</summary>
    public float Height => HipHeight + Spine + Chest + Neck + HeadSize;

    /// <summary>Average proportions scaled to a standing height (metres).</summary>
    public static HumanoidProportions ForHeight(float height, float build = 1f)
    {
        if (!(height > 0.5f && height < 3f)) throw new ArgumentOutOfRangeException(nameof(height), height, "a humanoid is 0.5 to 3 metres tall");
        float k = height / new HumanoidProportions().Height;
        return new HumanoidProportions
        {
            HipHeight = 0.95f * k, HipWidth = 0.2f * k * build, UpperLeg = 0.44f * k, LowerLeg = 0.43f * k,
            AnkleHeight = 0.08f * k, FootLength = 0.26f * k, Spine = 0.2f * k, Chest = 0.32f * k, Neck = 0.08f * k,
            HeadSize = 0.23f * k, ShoulderWidth = 0.4f * k * MathF.Sqrt(build), UpperArm = 0.3f * k, LowerArm = 0.27f * k,
            Hand = 0.17f * k, Build = build,
        };
    }

    /// <summary>Parent of each bone (-1 for the hips).</summary>
    public static readonly int[] Parents =
    [
        -1, 0, 1, 2, 3,
        2, 5, 6, 7,
        2, 9, 10, 11,
        0, 13, 14,
        0, 16, 17,
    ];

    /// <summary>Each bone's offset from its parent in the rest pose; the hips' offset is from the body's feet.</summary>
    public Vector3[] RestOffsets()
    {
        float shoulderY = Chest * 0.92f;
        float hipY = HipHeight - LegLength - AnkleHeight;
        return
        [
            new(0, HipHeight, 0),
            new(0, 0.02f, 0),
            new(0, Spine, 0),
            new(0, Chest, 0),
            new(0, Neck, 0),
            new(-0.04f, shoulderY, 0),
            new(-(ShoulderWidth * 0.5f - 0.04f), 0, 0),
            new(0, -UpperArm, 0),
            new(0, -LowerArm, 0),
            new(0.04f, shoulderY, 0),
            new(ShoulderWidth * 0.5f - 0.04f, 0, 0),
            new(0, -UpperArm, 0),
            new(0, -LowerArm, 0),
            new(-HipWidth * 0.5f, -hipY, 0),
            new(0, -UpperLeg, 0),
            new(0, -LowerLeg, 0),
            new(HipWidth * 0.5f, -hipY, 0),
            new(0, -UpperLeg, 0),
            new(0, -LowerLeg, 0),
        ];
    }
}

/// <summary>
/// The bone objects of one humanoid body and their rest pose. Bones are ordinary scene objects under the body,
/// so renderers, colliders and held weapons hang under them and game code may turn them after the animator.
/// </summary>
public sealed class Skeleton : Component
{
    /// <summary>Bone objects indexed by <see cref="HumanBone"/>.</summary>
    public SceneObject[] Bones = [];

    public HumanoidProportions Proportions = new();

    /// <summary>Rest local positions indexed by bone.</summary>
    public Vector3[] RestOffsets = [];

    public SceneObject this[HumanBone bone] => Bones[(int)bone];

    public bool IsComplete => Bones.Length == HumanoidProportions.BoneCount && Bones.All(b => b is not null && !b.IsDestroyed);

    /// <summary>Builds the bone hierarchy under <paramref name="body"/> (feet at the body's origin) and adds the skeleton to it.</summary>
    public static Skeleton Build(SceneObject body, HumanoidProportions proportions, string rootName = "Armature")
    {
        var armature = new SceneObject(rootName, body);
        var offsets = proportions.RestOffsets();
        var bones = new SceneObject[HumanoidProportions.BoneCount];
        for (int i = 0; i < bones.Length; i++)
        {
            int parent = HumanoidProportions.Parents[i];
            bones[i] = new SceneObject(((HumanBone)i).ToString(), parent < 0 ? armature : bones[parent]) { LocalPosition = offsets[i] };
        }
        var skeleton = body.AddComponent(new Skeleton { Bones = bones, Proportions = proportions, RestOffsets = offsets });
        return skeleton;
    }

    /// <summary>Puts every bone back in the rest pose.</summary>
    public void ResetToRest()
    {
        for (int i = 0; i < Bones.Length; i++)
        {
            Bones[i].LocalPosition = RestOffsets[i];
            Bones[i].LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>Writes a pose into the bone objects.</summary>
    public void Apply(Pose pose)
    {
        int n = Math.Min(Bones.Length, pose.Rotations.Length);
        for (int i = 0; i < n; i++) Bones[i].LocalRotation = pose.Rotations[i];
        if (Bones.Length > 0) Bones[0].LocalPosition = RestOffsets[0] + pose.HipsOffset;
    }

    /// <summary>Reads the bones' current local rotations into a pose (the start of a blend from a ragdoll).</summary>
    public void Capture(Pose pose)
    {
        int n = Math.Min(Bones.Length, pose.Rotations.Length);
        for (int i = 0; i < n; i++) pose.Rotations[i] = Bones[i].LocalRotation;
        if (Bones.Length > 0) pose.HipsOffset = Bones[0].LocalPosition - RestOffsets[0];
    }
}
