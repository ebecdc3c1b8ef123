using System.Numerics;
using CityPatrol.Engine;

namespace CityPatrol.Game.Characters;

/// <summary>The player's body, camera and the office's training dummy at scene start.</summary>
public static class PlayerPlacement
{
    public const string TrainingDummyTemplate = "TrainingDummy";

    /// <summary>
    /// Makes a scene ready for the player: ground to stand on, a body at the scene's start point when the scene
    /// has none, and the follow camera on the main camera.
    /// </summary>
    public static void PrepareScene(Scene? scene)
    {
        if (scene is null) return;
        ScenePoints.PrepareScene?.Invoke(scene);
        if (ThirdPersonUserControl.Current is not { IsAlive: true } current || current.Object.Scene != scene) SpawnPlayer(scene);
        AddCameraRig();
    }

    private static void SpawnPlayer(Scene scene)
    {
        var template = TemplateLibrary.Get(SelectedSkinName());
        if (template is null) return;
        var (position, rotation) = ScenePoints.Find(scene, ScenePoints.PlayerStart) ?? (Vector3.Zero, Quaternion.Identity);
        ThirdPersonUserControl.Spawn(template, position, rotation);
    }

    /// <summary>
    /// What the follow camera never passes into: buildings, and cars, whose faces all turn away from a camera
    /// inside them, so a car the player walks round would vanish from the screen.
    /// </summary>
    public static int LineOfSightMask => Layers.GetMask("Building", "Vehicle", "Traffic");

    /// <summary>The follow camera: free-look motion driven by the player camera, on the scene's main camera.</summary>
    public static PlayerCamera? AddCameraRig()
    {
        var camera = Camera.Main;
        if (camera is null) return null;
        var obj = camera.Object;
        var freeLook = obj.GetComponent<FreeLookCamera>() ?? obj.AddComponent(new FreeLookCamera { _lineOfSightMask = LineOfSightMask });
        return obj.GetComponent<PlayerCamera>() ?? obj.AddComponent(new PlayerCamera { _freeLookCamera = freeLook });
    }

    /// <summary>The catalogue entry of the saved weapon; an index outside the catalogue (a damaged or older save) means none.</summary>
    public static WeaponData? SavedWeapon(int index)
    {
        var weapons = CharacterCatalogues.Weapons.Weapons;
        if (index < 0) return null;
        if (index >= weapons.Count)
        {
            Log.Warning($"Saved weapon {index} is not in the catalogue ({weapons.Count} weapons): the player starts unarmed");
            return null;
        }
        return weapons[index];
    }

    /// <summary>Template name of the selected character; an index outside the catalogue plays the default one.</summary>
    public static string? SelectedSkinName()
    {
        var characters = CharacterCatalogues.Characters.Characters;
        if (characters.Count == 0) return null;
        int index = ProfileAccess.Data.Player.SelectedSkin;
        if (index < 0 || index >= characters.Count) index = 0;
        return characters[index].Skin;
    }

    /// <summary>Rebuilds the body from the selected character unless it already is that character.</summary>
    public static void UpdateSkinIfNeeded()
    {
        if (ThirdPersonUserControl.Current is { } current && current.Name == SelectedSkinName()) return;
        ThirdPersonUserControl.UpdatePlayerSkin();
    }

    /// <summary>The standing test dummy of the office, once per scene.</summary>
    public static void PlaceTrainingDummy(Scene? scene)
    {
        if (scene is null || scene.FindAll<TrainingDummy>(includeInactive: true).Count > 0 || !TemplateLibrary.Contains(TrainingDummyTemplate)) return;
        if (ScenePoints.Find(scene, ScenePoints.DummyStart) is not { } point) return;
        var template = TemplateLibrary.Get(TrainingDummyTemplate);
        if (template is not null) SceneObject.Instantiate(template, point.Position, point.Rotation);
    }
}
