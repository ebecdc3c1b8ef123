/*
 * Builds a weapon object from generated box and cylinder meshes for one of four catalogue names.
 * Build picks the mesh, the weapon type, the muzzle distance and the camera framing by name, and
 * Make turns them into a template root with a renderer, a muzzle child and a Weapon component. The
 * four mesh methods share one frame, with the grip near the origin and the barrel along +z, so
 * Make can apply a single hand pose to them.
 */
using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Content.Characters;

/// <summary>
/// The catalogued weapons as templates: a generated model held in the right hand (grip at the origin, barrel
/// along +z), a muzzle point, and the weapon's camera framing and effects.
/// </summary>
public static class WeaponModels
{
    /// <summary>Template names as the weapon catalogue gives them.</summary>
    public static readonly string[] Names = ["Pistol", "Magnum", "Rifle", "Sniper"];

    private static readonly Color Steel = new(0.12f, 0.12f, 0.13f);
    private static readonly Color Grip = new(0.2f, 0.16f, 0.12f);
    private static readonly Color Chrome = new(0.62f, 0.63f, 0.66f);

    /// <summary>
    /// Matches the name exactly, including case, and throws for an unknown one, so a new entry in
    /// Names needs a case here too. The muzzle distance follows the barrel in the mesh: the
    /// Magnum's barrel starts at z 0.06 and is 0.22 long, which gives 0.28. Change the two
    /// together.
    /// </summary>
    public static SceneObject Build(string name) => name switch
    {
        "Pistol" => Make(name, Weapon.WeaponType.Pistol, Pistol(), 0.19f, new Vector3(0.55f, 1.7f, 2.6f), 50f),
        "Magnum" => Make(name, Weapon.WeaponType.Pistol, Magnum(), 0.28f, new Vector3(0.55f, 1.7f, 2.4f), 46f),
        "Rifle" => Make(name, Weapon.WeaponType.Rifle, Rifle(), 0.62f, new Vector3(0.6f, 1.65f, 2.3f), 45f),
        "Sniper" => Make(name, Weapon.WeaponType.SniperRifle, Sniper(), 0.85f, new Vector3(0.5f, 1.65f, 1.7f), 26f),
        _ => throw new ArgumentException($"no weapon model named '{name}'", nameof(name)),
    };

    private static SceneObject Make(string name, Weapon.WeaponType type, Mesh mesh, float muzzleZ, Vector3 cameraOffset, float fov)
    {
        var root = SceneObject.CreateTemplate(name);
        // Held in the right hand: the barrel along the fingers, the top of the gun along the back of the hand.
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // A quarter turn about x sends the mesh's +z (the barrel) to -y of the parent and its +y
        // (the top) to +z. This offset is in the parent's axes, so the turn does not affect it.
        root.LocalPosition = new Vector3(0f, -0.085f, 0.035f);
        root.AddComponent(new MeshRenderer(mesh, BodyMeshes.SharedMaterial));
        // The muzzle is a child of the root, so it follows the hand pose, and its position is
        // given in mesh axes. The height 0.035 is shared by the four weapons; the distance along
        // the barrel differs.
        var muzzle = new SceneObject("Muzzle", root) { LocalPosition = new Vector3(0f, 0.035f, muzzleZ) };
        root.AddComponent(new Weapon
        {
            Type = type,
            CameraOffset = cameraOffset,
            Fov = fov,
            _muzzle = muzzle,
            _shootFx = CombatEffects.MuzzleFlash,
            _bullet = CombatEffects.BulletTracer,
            _impacts = CombatEffects.ImpactTable,
            _bulletRadius = 0.2f,
            EquipClip = SoundFactory.Named("equip"),
            ReloadClip = SoundFactory.Named("reload"),
        });
        return root;
    }

    private static Mesh Pistol()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.035f, 0.06f), new Vector3(0.032f, 0.035f, 0.19f), Steel);
        b.AddBox(new Vector3(0, -0.03f, -0.005f), new Vector3(0.03f, 0.1f, 0.045f), Grip);
        b.AddBox(new Vector3(0, 0.0f, 0.03f), new Vector3(0.012f, 0.025f, 0.04f), Steel);
        return b.ToMesh("Pistol");
    }

    private static Mesh Magnum()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, -0.03f, -0.01f), new Vector3(0.032f, 0.1f, 0.045f), Grip);
        b.AddBox(new Vector3(0, 0.035f, 0.01f), new Vector3(0.036f, 0.045f, 0.09f), Chrome);
        // Rotation comes before translation in the product, so the cylinder is first turned from
        // the y axis onto +z and then moved. In the opposite order the offset would be rotated as
        // well and the part would land elsewhere.
        b.AddCylinder(0.026f, 0.05f, 10, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.03f, 0.02f), Chrome);
        b.AddCylinder(0.011f, 0.22f, 8, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.045f, 0.06f), Chrome);
        return b.ToMesh("Magnum");
    }

    private static Mesh Rifle()
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, 0.04f, 0.1f), new Vector3(0.05f, 0.075f, 0.42f), Steel);
        // Multiplying Steel by a factor above 1 gives a lighter shade, which keeps stock, magazine
        // and fore-end apart from the receiver although they share one material.
        b.AddBox(new Vector3(0, 0.03f, -0.24f), new Vector3(0.04f, 0.09f, 0.28f), Steel * 1.4f);
        b.AddBox(new Vector3(0, -0.035f, -0.01f), new Vector3(0.034f, 0.09f, 0.04f), Steel);
        b.AddBox(new Vector3(0, -0.05f, 0.12f), new Vector3(0.03f, 0.12f, 0.05f), Steel * 1.2f);
        b.AddBox(new Vector3(0, 0.02f, 0.38f), new Vector3(0.045f, 0.05f, 0.16f), Steel * 1.3f);
        b.AddCylinder(0.011f, 0.22f, 8, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.035f, 0.4f), Steel);
        b.AddBox(new Vector3(0, 0.095f, 0.08f), new Vector3(0.02f, 0.03f, 0.12f), Steel);
        return b.ToMesh("Rifle");
    }

    private static Mesh Sniper()
    {
        var b = new MeshBuilder();
        var wood = new Color(0.35f, 0.23f, 0.12f);
        b.AddBox(new Vector3(0, 0.03f, 0.05f), new Vector3(0.045f, 0.065f, 0.4f), wood);
        b.AddBox(new Vector3(0, 0.015f, -0.28f), new Vector3(0.04f, 0.1f, 0.32f), wood);
        b.AddBox(new Vector3(0, -0.035f, -0.02f), new Vector3(0.032f, 0.085f, 0.04f), wood);
        b.AddCylinder(0.012f, 0.62f, 8, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.04f, 0.24f), Steel);
        b.AddCylinder(0.024f, 0.28f, 10, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.11f, -0.06f), Steel);
        b.AddBox(new Vector3(0, 0.08f, 0.08f), new Vector3(0.015f, 0.04f, 0.03f), Steel);
        b.AddBox(new Vector3(0, 0.08f, -0.05f), new Vector3(0.015f, 0.04f, 0.03f), Steel);
        return b.ToMesh("Sniper");
    }
}
