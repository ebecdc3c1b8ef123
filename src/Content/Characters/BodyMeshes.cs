/*
 * Turns a CharacterLook into one mesh per skeleton bone and hangs those meshes on a skeleton.
 * Attach asks For, which returns the cached set or has Build make it; Build assembles the bones
 * from boxes, spheres and Frustum tubes and leaves skull, face and hat to Head. Lengths come from
 * the look's proportions, and most thicknesses are scaled by its build. The cache is static and
 * lock-guarded, and bodies share its meshes, so treat them as read-only.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Content.Characters;

/// <summary>
/// Generated meshes of a humanoid, one per bone, in the bone's own space (limbs hang along -y from the joint).
/// Colours are vertex colours, so every body draws with one shared white material.
/// </summary>
public static class BodyMeshes
{
    /// <summary>
    /// CharacterLook is a record, so the key compares by value: two separately made looks with
    /// equal properties share one set, while a change to any property, even a colour, builds
    /// another. Entries stay for the life of the process.
    /// </summary>
    private static readonly Dictionary<CharacterLook, Mesh?[]> Cache = new();
    private static readonly object Gate = new();

    public static readonly Material SharedMaterial = new("Body", Color.White);

    /// <summary>The mesh of each bone (null where a bone shows nothing), built once per look.</summary>
    public static Mesh?[] For(CharacterLook look)
    {
        // The lock is held through Build, so two threads asking for the same new look can't both
        // build it; the second waits and finds the entry.
        lock (Gate)
        {
            if (!Cache.TryGetValue(look, out var meshes))
            {
                meshes = Build(look);
                Cache[look] = meshes;
            }
            // This is the cached array itself, not a copy; a caller that writes to it changes
            // every later body of the look.
            return meshes;
        }
    }

    /// <summary>Adds each bone's mesh as a child object "Mesh" of the bone.</summary>
    public static void Attach(Skeleton skeleton, CharacterLook look)
    {
        var meshes = For(look);
        // The array index is the HumanBone value, so skeleton.Bones must follow the same order and
        // hold at least as many bones.
        for (int i = 0; i < meshes.Length; i++)
        {
            if (meshes[i] is not { } mesh) continue;
            // BodyLod picks out the limbs by the name "Mesh" when it gathers a body's renderers,
            // so the two must change together.
            var holder = new SceneObject("Mesh", skeleton.Bones[i]);
            holder.AddComponent(new MeshRenderer(mesh, SharedMaterial) { DrawDistance = 160f });
        }
        // A second BodyLod would make its own figure and toggle the same limbs, so one is added
        // only if the object has none.
        if (skeleton.Object.GetComponent<BodyLod>() is null) skeleton.Object.AddComponent<BodyLod>();
    }

    private static Mesh?[] Build(CharacterLook look)
    {
        var p = look.Proportions;
        float k = p.Build;
        // Slots that no step below fills stay null, which Attach reads as a bone with nothing to
        // show.
        var meshes = new Mesh?[HumanoidProportions.BoneCount];
        Color torso = look.Vest ?? look.Shirt;
        // A coat has sleeves of its own; a vest leaves the shirt's showing.
        Color sleeve = look.LongCoat && look.Vest is { } coat ? coat : look.Shirt;

        // Pelvis with belt; a long coat hangs over it.
        var b = new MeshBuilder();
        // Heavy builds widen the pelvis, but slim ones don't narrow it: build 1.18 gives a factor
        // of 1.121, while 0.95 gives 0.9025, raised to 1.
        float pelvisW = (p.HipWidth + 0.13f) * MathF.Max(1f, k * 0.95f);
        Box(b, new Vector3(0, -0.03f, 0), new Vector3(pelvisW, 0.2f, 0.2f * k), look.Trousers);
        Box(b, new Vector3(0, 0.06f, 0), new Vector3(pelvisW + 0.01f, 0.05f, 0.21f * k), look.Belt);
        // The buckle's centre lies just beyond the belt's front face at 0.105 * k, so about 6 mm
        // of it stands out instead of being buried.
        Box(b, new Vector3(0, 0.06f, 0.106f * k), new Vector3(0.05f, 0.035f, 0.01f), new Color(0.7f, 0.7f, 0.65f));
        if (look.LongCoat)
        {
            Box(b, new Vector3(0, -0.12f, 0), new Vector3(pelvisW + 0.05f, 0.3f, 0.24f * k), torso);
        }
        meshes[(int)HumanBone.Hips] = b.ToMesh($"{look.Name}.Hips");

        // Belly and chest: a torso that widens to the shoulders.
        b = new MeshBuilder();
        // Starts 1 cm below the joint and ends 1 cm beyond the spine's length, so the belly
        // overlaps its neighbours and no gap opens when the torso bends.
        b.AddMesh(Frustum(0.155f * k, 0.16f * k, p.Spine + 0.02f, 0.62f, 12, torso, up: true), Matrix4x4.CreateTranslation(0, -0.01f, 0));
        meshes[(int)HumanBone.Spine] = b.ToMesh($"{look.Name}.Spine");

        b = new MeshBuilder();
        float chestTop = p.ShoulderWidth * 0.5f + 0.02f;
        b.AddMesh(Frustum(0.165f * k, chestTop, p.Chest, 0.55f, 12, torso, up: true), Matrix4x4.Identity);
        // Shoulders rounded off, so the arms join the torso.
        b.AddSphere(0.075f * k, 5, 8, Matrix4x4.CreateTranslation(-p.ShoulderWidth * 0.5f + 0.02f, p.Chest * 0.88f, 0), torso);
        b.AddSphere(0.075f * k, 5, 8, Matrix4x4.CreateTranslation(p.ShoulderWidth * 0.5f - 0.02f, p.Chest * 0.88f, 0), torso);
        // Depth at which the stripes, badge and pocket flap sit. At build 1 it is 0.112, ahead of
        // the chest's lower front at 0.165 * 0.55 = 0.091.
        float front = 0.1f * k + 0.012f;
        if (look.Vest is not null)
        {
            // Shirt collar showing above the vest or coat.
            b.AddMesh(Frustum(0.07f, 0.065f, 0.05f, 1f, 10, look.Shirt, up: true), Matrix4x4.CreateTranslation(0, p.Chest * 0.9f, 0));
        }
        if (look.Stripes)
        {
            Box(b, new Vector3(0, p.Chest * 0.35f, front), new Vector3(0.3f * k, 0.035f, 0.01f), new Color(0.85f, 0.85f, 0.88f));
            Box(b, new Vector3(0, p.Chest * 0.35f, -front), new Vector3(0.3f * k, 0.035f, 0.01f), new Color(0.85f, 0.85f, 0.88f));
        }
        if (look.Badge is { } badge)
        {
            Box(b, new Vector3(-0.08f, p.Chest * 0.62f, front), new Vector3(0.045f, 0.05f, 0.012f), badge);
        }
        // A vest would cover these details, so a cap alone isn't enough: Officer gets them,
        // TrafficCop, with cap and vest, doesn't.
        if (look.Hat == HatKind.Cap && look.Vest is null)
        {
            // Shoulder straps and pocket flaps of a uniform shirt.
            Box(b, new Vector3(-0.14f, p.Chest * 0.9f, 0), new Vector3(0.09f, 0.015f, 0.05f), look.Shirt * 0.7f);
            Box(b, new Vector3(0.14f, p.Chest * 0.9f, 0), new Vector3(0.09f, 0.015f, 0.05f), look.Shirt * 0.7f);
            Box(b, new Vector3(0.08f, p.Chest * 0.55f, front - 0.004f), new Vector3(0.08f, 0.02f, 0.01f), look.Shirt * 0.75f);
        }
        meshes[(int)HumanBone.Chest] = b.ToMesh($"{look.Name}.Chest");

        b = new MeshBuilder();
        // Runs from 2 cm below the joint to 3 cm past the neck's length, keeping both ends buried
        // in chest and skull when the head turns.
        b.AddMesh(Frustum(0.05f, 0.045f, p.Neck + 0.05f, 1f, 10, look.Skin, up: true), Matrix4x4.CreateTranslation(0, -0.02f, -0.01f));
        meshes[(int)HumanBone.Neck] = b.ToMesh($"{look.Name}.Neck");

        meshes[(int)HumanBone.Head] = Head(look, p);

        for (int side = 0; side < 2; side++)
        {
            float s = side == 0 ? -1f : 1f;
            // Lower arm and hand are stored at upperArm + 1 and + 2, and the leg's parts likewise,
            // so HumanBone must keep the three bones of each limb consecutive, or meshes land on
            // the wrong bones.
            int upperArm = side == 0 ? (int)HumanBone.LeftUpperArm : (int)HumanBone.RightUpperArm;
            int upperLeg = side == 0 ? (int)HumanBone.LeftUpperLeg : (int)HumanBone.RightUpperLeg;

            b = new MeshBuilder();
            b.AddMesh(Frustum(0.058f * k, 0.047f * k, p.UpperArm, 1f, 10, sleeve), Matrix4x4.Identity);
            if (look.ShortSleeves)
            {
                b.AddMesh(Frustum(0.046f * k, 0.043f * k, p.UpperArm * 0.45f, 1f, 10, look.Skin), Matrix4x4.CreateTranslation(0, -p.UpperArm * 0.55f, 0));
            }
            meshes[upperArm] = b.ToMesh($"{look.Name}.UpperArm{side}");

            b = new MeshBuilder();
            // A ball at the elbow, as wide as the top of the forearm, fills the wedge that would
            // open between the two tubes when the arm bends. Knee and hip get one for the same
            // reason.
            b.AddSphere(0.046f * k, 4, 8, Matrix4x4.Identity, look.ShortSleeves ? look.Skin : sleeve);
            b.AddMesh(Frustum(0.046f * k, 0.034f * k, p.LowerArm, 1f, 10, look.ShortSleeves ? look.Skin : sleeve), Matrix4x4.Identity);
            if (!look.ShortSleeves)
            {
                // A strip of bare wrist: it starts 1 cm inside the sleeve, slightly thinner than
                // it, and shows for 2 cm past the end of the forearm.
                b.AddMesh(Frustum(0.033f * k, 0.032f * k, 0.03f, 1f, 10, look.Skin), Matrix4x4.CreateTranslation(0, -p.LowerArm + 0.01f, 0));
            }
            meshes[upperArm + 1] = b.ToMesh($"{look.Name}.LowerArm{side}");

            b = new MeshBuilder();
            Box(b, new Vector3(0, -p.Hand * 0.42f, 0.005f), new Vector3(0.075f, p.Hand * 0.8f, 0.035f), look.Skin);
            // The thumb goes on the side nearer the body: s is -1 on the left, giving x = +0.035,
            // and +1 on the right, giving -0.035.
            Box(b, new Vector3(-s * 0.035f, -p.Hand * 0.3f, 0.02f), new Vector3(0.022f, p.Hand * 0.45f, 0.022f), look.Skin * 0.95f);
            meshes[upperArm + 2] = b.ToMesh($"{look.Name}.Hand{side}");

            b = new MeshBuilder();
            Color thigh = look.LongCoat ? torso : look.Trousers;
            b.AddSphere(0.08f * k, 4, 8, Matrix4x4.Identity, look.Trousers);
            b.AddMesh(Frustum(0.08f * k, 0.057f * k, p.UpperLeg, 1f, 10, look.Trousers), Matrix4x4.Identity);
            if (look.LongCoat)
            {
                // The coat's skirt is split over the thighs so it swings with each leg. It is
                // wider than the trousers at both ends (0.095 and 0.085 against 0.08 and 0.057) to
                // keep them from poking through, and stops at 80% of the thigh.
                b.AddMesh(Frustum(0.095f * k, 0.085f * k, p.UpperLeg * 0.8f, 1f, 10, thigh), Matrix4x4.Identity);
            }
            meshes[upperLeg] = b.ToMesh($"{look.Name}.UpperLeg{side}");

            b = new MeshBuilder();
            b.AddSphere(0.058f * k, 4, 8, Matrix4x4.Identity, look.Trousers);
            b.AddMesh(Frustum(0.058f * k, 0.045f * k, p.LowerLeg + 0.02f, 1f, 10, look.Trousers), Matrix4x4.Identity);
            meshes[upperLeg + 1] = b.ToMesh($"{look.Name}.LowerLeg{side}");

            b = new MeshBuilder();
            float footLength = p.FootLength;
            // The shoe reaches from 0.1 of the ankle height above the joint to exactly one ankle
            // height below it. Lengthwise, 18% lies behind the ankle as the heel and 82% ahead.
            Box(b, new Vector3(0, -p.AnkleHeight * 0.45f, footLength * 0.32f), new Vector3(0.095f * k, p.AnkleHeight * 1.1f, footLength), look.Shoes);
            Box(b, new Vector3(0, -p.AnkleHeight * 0.95f, footLength * 0.32f), new Vector3(0.1f * k, 0.018f, footLength + 0.01f), look.Shoes * 0.6f);
            meshes[upperLeg + 2] = b.ToMesh($"{look.Name}.Foot{side}");
        }
        return meshes;
    }

    private static Mesh Head(CharacterLook look, HumanoidProportions p)
    {
        var b = new MeshBuilder();
        float r = p.HeadSize * 0.5f;
        // Set at 0.95 of the radius above the joint, so the skull dips slightly below it and meets
        // the neck.
        var center = new Vector3(0, r * 0.95f, 0.01f);
        // The unit sphere is scaled first and moved second; with the matrices swapped, the scale
        // would shrink the offset as well and displace the head.
        b.AddSphere(1f, 8, 12, Matrix4x4.CreateScale(r * 0.86f, r, r * 0.95f) * Matrix4x4.CreateTranslation(center), look.Skin);
        // Hair over the top and back of the skull.
        b.AddSphere(1f, 6, 12, Matrix4x4.CreateScale(r * 0.9f, r * 0.72f, r * 0.9f) * Matrix4x4.CreateTranslation(center + new Vector3(0, r * 0.42f, -r * 0.2f)), look.Hair);
        // Face: eyes, brows, nose, ears.
        var dark = new Color(0.08f, 0.06f, 0.05f);
        var white = new Color(0.92f, 0.92f, 0.9f);
        Box(b, center + new Vector3(-r * 0.34f, r * 0.08f, r * 0.86f), new Vector3(0.026f, 0.013f, 0.01f), white);
        Box(b, center + new Vector3(r * 0.34f, r * 0.08f, r * 0.86f), new Vector3(0.026f, 0.013f, 0.01f), white);
        // The pupils sit 0.04 * r further out than the whites; at r = 0.12 their faces end up
        // about 4 mm in front and stay visible.
        Box(b, center + new Vector3(-r * 0.34f, r * 0.08f, r * 0.9f), new Vector3(0.011f, 0.011f, 0.008f), dark);
        Box(b, center + new Vector3(r * 0.34f, r * 0.08f, r * 0.9f), new Vector3(0.011f, 0.011f, 0.008f), dark);
        Box(b, center + new Vector3(-r * 0.34f, r * 0.26f, r * 0.86f), new Vector3(0.03f, 0.007f, 0.01f), look.Hair);
        Box(b, center + new Vector3(r * 0.34f, r * 0.26f, r * 0.86f), new Vector3(0.03f, 0.007f, 0.01f), look.Hair);
        Box(b, center + new Vector3(0, -r * 0.08f, r * 0.95f), new Vector3(0.022f, 0.04f, 0.03f), look.Skin * 0.92f);
        Box(b, center + new Vector3(0, -r * 0.45f, r * 0.86f), new Vector3(0.04f, 0.008f, 0.01f), new Color(0.55f, 0.3f, 0.28f));
        Box(b, center + new Vector3(-r * 0.88f, 0, 0), new Vector3(0.02f, 0.045f, 0.03f), look.Skin * 0.9f);
        Box(b, center + new Vector3(r * 0.88f, 0, 0), new Vector3(0.02f, 0.045f, 0.03f), look.Skin * 0.9f);

        // Base height of the cap and the brimmed hats. Hair reaches 0.42r + 0.72r = 1.14r above
        // the skull's centre, so a crown must rise 0.5r from here to cover it; the fedora's rises
        // 0.7r. HatKind.None matches no case and leaves the hair bare.
        var top = center + new Vector3(0, r * 0.64f, 0);
        switch (look.Hat)
        {
            case HatKind.Cap:
                b.AddMesh(Frustum(r * 0.95f, r * 1.08f, r * 0.55f, 1f, 14, look.HatColor, up: true), Matrix4x4.CreateTranslation(top + new Vector3(0, -r * 0.05f, -0.005f)));
                Box(b, top + new Vector3(0, -r * 0.02f, r * 0.98f), new Vector3(r * 1.25f, 0.01f, r * 0.42f), new Color(0.05f, 0.05f, 0.05f));
                Box(b, top + new Vector3(0, r * 0.1f, r * 0.92f), new Vector3(r * 1.2f, r * 0.14f, 0.01f), new Color(0.05f, 0.05f, 0.05f));
                Box(b, top + new Vector3(0, r * 0.3f, r * 1.03f), new Vector3(0.035f, 0.035f, 0.01f), new Color(0.95f, 0.78f, 0.25f));
                break;
            case HatKind.Fedora:
                b.AddMesh(Frustum(r * 0.85f, r * 0.75f, r * 0.7f, 1f, 14, look.HatColor, up: true), Matrix4x4.CreateTranslation(top));
                // A brim is a tube with equal radii and almost no length, so its two end caps form
                // the visible disc.
                b.AddMesh(Frustum(r * 1.5f, r * 1.5f, 0.012f, 1f, 16, look.HatColor * 0.9f, up: true), Matrix4x4.CreateTranslation(top));
                b.AddMesh(Frustum(r * 0.87f, r * 0.87f, 0.03f, 1f, 14, new Color(0.1f, 0.08f, 0.06f), up: true), Matrix4x4.CreateTranslation(top + new Vector3(0, 0.012f, 0)));
                break;
            case HatKind.Ranger:
                b.AddMesh(Frustum(r * 0.88f, r * 0.8f, r * 0.8f, 1f, 14, look.HatColor, up: true), Matrix4x4.CreateTranslation(top));
                b.AddMesh(Frustum(r * 1.9f, r * 1.9f, 0.014f, 1f, 18, look.HatColor * 0.9f, up: true), Matrix4x4.CreateTranslation(top));
                break;
            case HatKind.Helmet:
                // Placed from the skull's centre, not from top, and larger than the hair
                // ellipsoid: it peaks at 0.35r + 0.85r = 1.2r, above the hair's 1.14r.
                b.AddSphere(1f, 6, 12, Matrix4x4.CreateScale(r * 1.05f, r * 0.85f, r * 1.1f) * Matrix4x4.CreateTranslation(center + new Vector3(0, r * 0.35f, -r * 0.05f)), look.HatColor);
                Box(b, center + new Vector3(0, r * 0.2f, r * 0.98f), new Vector3(r * 1.3f, r * 0.25f, 0.01f), new Color(0.15f, 0.18f, 0.22f));
                break;
        }
        return b.ToMesh($"{look.Name}.Head");
    }

    private static void Box(MeshBuilder b, Vector3 center, Vector3 size, Color color) => b.AddBox(center, size, color);

    /// <summary>
    /// A tapered tube with smooth sides and flat caps, radius <paramref name="r0"/> at its joint and <paramref name="r1"/>
    /// at the far end, running along -y (or +y with <paramref name="up"/>); <paramref name="depth"/> squashes it front to back.
    /// </summary>
    public static Mesh Frustum(float r0, float r1, float length, float depth, int segments, Color color, bool up = false)
    {
        float dir = up ? 1f : -1f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        // Radius lost per metre, which tilts the side normals towards the narrowing end; equal
        // radii give 0 and level normals. The floor on length avoids a division by zero.
        float slope = (r0 - r1) / MathF.Max(length, 1e-4f);
        // Runs to segments inclusive: the last column repeats the first one's position, so the
        // quads below can use the next column without wrapping round.
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float sx = MathF.Sin(a), cz = MathF.Cos(a);
            // Squashing z by depth means the normal's z is divided by it, as on an ellipse;
            // multiplying would light a flattened torso as if it were bulging.
            var n = Vector3.Normalize(new Vector3(sx, slope * dir, cz / MathF.Max(depth, 0.1f)));
            vertices.Add(new Vector3(sx * r0, 0, cz * r0 * depth));
            vertices.Add(new Vector3(sx * r1, dir * length, cz * r1 * depth));
            normals.Add(n);
            normals.Add(n);
        }
        for (int i = 0; i < segments; i++)
        {
            // Each column added two vertices, joint end then far end. For i = 3, a = 6 and a + 1 =
            // 7 are one edge of the quad, c = 8 and c + 1 = 9 the other.
            int a = i * 2, c = a + 2;
            // Clockwise seen from outside in the left-handed space.
            if (up)
            {
                indices.AddRange([a, c + 1, a + 1, a, c, c + 1]);
            }
            else
            {
                indices.AddRange([a, a + 1, c + 1, a, c + 1, c]);
            }
        }
        // The caps get vertices of their own because their normals point straight along the axis;
        // sharing the side's would smooth the rim.
        for (int end = 0; end < 2; end++)
        {
            float r = end == 0 ? r0 : r1;
            float y = end == 0 ? 0f : dir * length;
            // Each cap faces away from the tube: for one running down, the joint cap points up and
            // the far cap down.
            var normal = new Vector3(0, end == 0 ? -dir : dir, 0);
            int center = vertices.Count;
            vertices.Add(new Vector3(0, y, 0));
            normals.Add(normal);
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                vertices.Add(new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r * depth));
                normals.Add(normal);
            }
            for (int i = 0; i < segments; i++)
            {
                // The rim runs the same way round for both caps, so the fan's order is reversed
                // for the one facing down to keep its outer side in front.
                bool facesUp = normal.Y > 0f;
                if (facesUp) indices.AddRange([center, center + 1 + i, center + 2 + i]);
                else indices.AddRange([center, center + 2 + i, center + 1 + i]);
            }
        }
        // The vertex arrays must match in length, since one index reads them all. With 10 segments
        // that is 22 side and 24 cap vertices, 46 in all, and 40 triangles, or 120 indices.
        var mesh = new Mesh("Frustum")
        {
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Colors = Enumerable.Repeat(color, vertices.Count).ToArray(),
            Uvs = new Vector2[vertices.Count],
            Indices = indices.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }
}
