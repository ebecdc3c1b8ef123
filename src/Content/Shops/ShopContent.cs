using System.Numerics;
using CityPatrol.Content.Vehicles;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

namespace CityPatrol.Content.Shops;

/// <summary>
/// The shops of a scene: the dealer, the lockers and the armoury, each with its lit stand far below the world,
/// and the weapon slot bar. Display models come from the same templates the game plays with.
/// </summary>
public static class ShopContent
{
    /// <summary>Depth of the stands under the world: out of every game camera's sight.</summary>
    public const float StageDepth = -400f;

    /// <summary>A display model can be made of every template the catalogues' shop names may use.</summary>
    public static bool ModelExists(string name) => TemplateLibrary.Contains(name) || VehicleTemplates.HasTuning(name);

    private static SceneObject? ModelTemplate(string name) => TemplateLibrary.Contains(name) ? TemplateLibrary.Get(name) : VehicleTemplates.Get(name);

    /// <summary>Adds the shops to a scene whose display stands (one is made when the scene has none yet).</summary>
    public static void Add(Scene scene)
    {
        DisplayModels.Templates = ModelTemplate;
        DisplayModels.Exists = ModelExists;
        var ui = scene.Find<GameUI>() ?? new SceneObject("GameUI").AddComponent<GameUI>();
        // The office has no car park, but its dealer still needs to know the catalogue and the cars.
        if (scene.GetData<Garage>() is null) scene.SetData(CityVehicles.BuildGarage(null));

        var dealer = ShowroomStage.Build("Dealer showroom", new Vector3(0f, StageDepth, 0f), 3.6f, 5f, 20f, new Vector2(25f, 150f), 0.7f, 30f);
        // Each stand turns its goods three-quarters towards the camera's first view.
        dealer.ModelParent.LocalRotation = MathX.Euler(0f, 195f, 0f);
        ui.CarSelectorUI = CarSelectorUI.Create(dealer);

        var lockers = ShowroomStage.Build("Locker stand", new Vector3(80f, StageDepth, 0f), 1.1f, 2f, 6f, new Vector2(8f, 150f), 1.0f, 45f);
        lockers.ModelParent.LocalRotation = MathX.Euler(0f, -15f, 0f);
        ui.CharacterSelectorUI = CharacterSelectorUI.Create(lockers);

        var armoury = ShowroomStage.Build("Armoury stand", new Vector3(160f, StageDepth, 0f), 0.7f, 0.7f, 2.5f, new Vector2(20f, 150f), 0.75f, 40f);
        armoury.ModelParent.LocalPosition += new Vector3(0f, 0.55f, 0f);
        armoury.ModelParent.LocalRotation = MathX.Euler(0f, 60f, 0f);
        armoury.ModelParent.LocalScale = new Vector3(1.6f);
        ui.WeaponSelectorUI = WeaponSelectorUI.Create(armoury);

        ui.WeaponSelectorHUD = WeaponSelectorHUD.Create(ui.WeaponBarSlot);
    }
}
