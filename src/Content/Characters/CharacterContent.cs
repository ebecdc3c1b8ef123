using System.Numerics;
using System.Runtime.CompilerServices;
using CityPatrol.Content.City;
using CityPatrol.Content.Office;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace CityPatrol.Content.Characters;

/// <summary>
/// Makes the character content known to the game: body and weapon templates by the names the catalogues
/// use, the office's training dummy, and where bodies start in each scene.
/// </summary>
public static class CharacterContent
{
    public const string TrainingDummy = "TrainingDummy";

    private static bool _registered;

    // The game reaches templates by catalogue name only; registering on load means every host and test that
    // uses the content has them, without each scene builder knowing about bodies.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void OnLoad() => Register();

    public static void Register()
    {
        GameLayers.Register();
        if (_registered) return;
        _registered = true;
        foreach (var (name, look) in CharacterLooks.ByTemplate)
        {
            if (name == CharacterLooks.Civilian.Name) continue;
            TemplateLibrary.Register(name, () => HumanoidFactory.Build(look, HumanoidFactory.Role.Player));
        }
        TemplateLibrary.Register(TrainingDummy, () =>
        {
            var dummy = HumanoidFactory.Build(CharacterLooks.Civilian, HumanoidFactory.Role.Citizen, TrainingDummy);
            dummy.AddComponent<global::TrainingDummy>();
            return dummy;
        });
        foreach (var name in WeaponModels.Names) TemplateLibrary.Register(name, () => WeaponModels.Build(name));
        ScenePoints.Resolver = Resolve;
        ScenePoints.PrepareScene = EnsureGround;
        // Catalogue names that this content cannot build stop start-up instead of failing later in play.
        CityPatrol.Game.Economy.GameCatalogues.Templates = new CityPatrol.Game.Economy.CatalogueTemplates(
            Bodies: TemplateLibrary.Contains,
            Weapons: TemplateLibrary.Contains,
            Vehicles: Vehicles.VehicleTemplates.HasTuning,
            ShopModels: Shops.ShopContent.ModelExists);
    }

    private static (Vector3, Quaternion)? Resolve(Scene scene, string name)
    {
        if (scene.GetData<CityData>() is { } city)
        {
            var spawn = city.Plan.Places.Office.PlayerSpawn;
            return name switch
            {
                ScenePoints.PlayerStart => (spawn.Position, spawn.Rotation),
                _ => null,
            };
        }
        if (scene.GetData<OfficeData>() is { } office)
        {
            var spawn = office.PlayerSpawn;
            // The training dummy stands in the aisle ahead and to the left, facing the player.
            var dummy = spawn.Position + new Vector3(-3f, 0f, 3.9f);
            return name switch
            {
                ScenePoints.PlayerStart => (spawn.Position, spawn.Rotation),
                ScenePoints.DummyStart => (dummy, MathX.LookRotation((spawn.Position - dummy).Flat())),
                _ => null,
            };
        }
        // A plain room built only from meshes: the player by the door side, the dummy across the room facing him.
        return name switch
        {
            ScenePoints.PlayerStart => (new Vector3(0f, 0.02f, -2.6f), Quaternion.Identity),
            ScenePoints.DummyStart => (new Vector3(2.2f, 0.02f, 3.4f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.9f)),
            _ => null,
        };
    }

    /// <summary>
    /// A scene built only from meshes (the plain office room) gets an invisible floor and walls, so bodies stand
    /// in it; scenes with their own colliders are left alone.
    /// </summary>
    private static void EnsureGround(Scene scene)
    {
        GameLayers.Register();
        if (scene.FindAll<Collider>().Count > 0) return;
        Log.Warning($"[Characters] Scene '{scene.Name}' has no colliders: adding a floor and walls so bodies can stand");
        var root = new SceneObject("Ground (added)");
        AddBox(root, new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f));
        if (scene.FindObject("Room") is null) return;
        // Walls of the plain office room.
        AddBox(root, new Vector3(0f, 1.5f, 5.1f), new Vector3(14f, 3f, 0.4f));
        AddBox(root, new Vector3(0f, 1.5f, -5.1f), new Vector3(14f, 3f, 0.4f));
        AddBox(root, new Vector3(-7.1f, 1.5f, 0f), new Vector3(0.4f, 3f, 10f));
        AddBox(root, new Vector3(7.1f, 1.5f, 0f), new Vector3(0.4f, 3f, 10f));
        for (int i = 0; i < 3; i++) AddBox(root, new Vector3(-4 + i * 4, 0.4f, 1.5f), new Vector3(1.8f, 0.8f, 0.9f));
    }

    private static void AddBox(SceneObject root, Vector3 center, Vector3 size)
    {
        var box = new SceneObject("Collider", root) { Position = center, Layer = GameLayers.Building };
        box.AddComponent(new BoxCollider { Size = size });
    }
}
