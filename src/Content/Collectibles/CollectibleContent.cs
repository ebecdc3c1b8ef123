/*
 * Turns the generated pick-up places of the city into scene objects the player can walk into.
 * AddCityCollectibles makes the pop-up first, then hands each set to AddSet, which builds a root
 * holding the money, the prize and the information hint, with one child per pick-up. The pick-ups
 * of a set share a single mesh, material and map icon, so a change to one of those shows on the
 * whole set.
 */
using System.Numerics;
using Brask.Tutorials;
using CityPatrol.Content.City;
using CityPatrol.Engine;

namespace CityPatrol.Content.Collectibles;

/// <summary>
/// The city's pick-up sets, from its generated places: one root per set under the set's name (the key of its
/// record in the profile), its pick-ups in the generated order, each with a map dot, and the pop-up.
/// </summary>
public static class CollectibleContent
{
    /// <summary>Money for each pick-up.</summary>
    public const int PickUpMoney = 250;

    /// <summary>The set that shows one pick-up at a time, as a trail.</summary>
    public const string TrailSet = "Keys";

    /// <summary>
    /// Looked up by exact, case-sensitive set name; a set missing here still works and takes the
    /// green fallback in AddSet.
    /// </summary>
    private static readonly Dictionary<string, Color> SetColors = new()
    {
        ["Badges"] = new Color(0.3f, 0.6f, 1f),
        ["Cassettes"] = new Color(0.95f, 0.35f, 0.8f),
        ["Keys"] = new Color(1f, 0.8f, 0.2f),
    };

    public static void AddCityCollectibles(Scene scene)
    {
        // A scene without city data gets neither pop-up nor pick-ups.
        if (scene.GetData<CityData>() is not { } city) return;
        CollectibleUI.Create();
        foreach (var set in city.Places.Collectibles) AddSet(set);
    }

    public static CollectibleObjectRoot AddSet(CollectibleSet set)
    {
        var color = SetColors.TryGetValue(set.Name, out var c) ? c : new Color(0.4f, 0.9f, 0.5f);
        var root = new SceneObject(set.Name);
        root.AddComponent(new CurrencyAdd { amount = PickUpMoney });
        var prize = root.AddComponent(new CollectibleReward { _collectibleRewardType = CollectibleReward.CollectibleRewardType.Money });
        var info = TutorialHint.Create(root, set.Name + " information", Information(set.Name, set.Items.Count, keyboard: true), Information(set.Name, set.Items.Count, keyboard: false), y: 360f);
        var mesh = PickUpMesh(color);
        var material = new Material(set.Name, Color.White) { Emission = color * 0.7f };
        var icon = new SceneObject(set.Name + " icon", root);
        // The map label is the first letter of the name, "K" for "Keys", so a set name must not be
        // empty: the range would throw.
        icon.AddComponent(new MapIcon { Color = color, Radius = 4f, Label = set.Name[..1], Layer = 1 });
        for (int i = 0; i < set.Items.Count; i++)
        {
            var item = new SceneObject($"{set.Name} {i + 1}", root) { Layer = GameLayers.EventTrigger, Position = set.Items[i] };
            item.AddComponent(new BoxCollider { Size = new Vector3(1.6f, 2.4f, 1.6f), IsTrigger = true });
            item.AddComponent(new MeshRenderer(mesh, material));
            item.AddComponent(new MinimapMarker { _minimapMarker = icon });
            item.AddComponent<CollectibleObject>();
            // Position is in world space, so the child repeats the pick-up's own position instead
            // of using zero. Its 14 by 14 box surrounds the 1.6 wide one, so a player on foot
            // enters the area before touching the pick-up.
            var area = new SceneObject("Area", item) { Layer = GameLayers.EventTrigger, Position = set.Items[i] };
            area.AddComponent(new BoxCollider { Size = new Vector3(14f, 4f, 14f), IsTrigger = true });
            area.AddComponent<CollecttibleVolume>();
        }
        // Added last, when the prize, the hint and all the pick-ups already exist under the root.
        // Only the set whose name equals TrailSet gets _rootForHidden.
        return root.AddComponent(new CollectibleObjectRoot { setIcon = color, _reward = prize, _rootForHidden = set.Name == TrailSet, volumeInformation = info });
    }

    /// <summary>
    /// The keyboard flag changes only the closing sentence. N0 groups the digits of the prize by
    /// the current culture, so 5000 reads as 5,000 in English.
    /// </summary>
    private static string Information(string name, int count, bool keyboard) =>
        $"{name}: {count} hidden round the city, {PickUpMoney} for each, {CollectibleReward.MoneyPrize:N0} for the set. "
        + (keyboard ? "Walk into it to pick it up; M shows them on the map." : "Walk into it to pick it up; the map shows them.");

    /// <summary>A floating diamond on a thin stand of light.</summary>
    private static Mesh PickUpMesh(Color color)
    {
        var mesh = new MeshBuilder();
        // System.Numerics multiplies left to right, so the cube is tilted about its own centre and
        // only then lifted by 0.35; the other order would swing it off the stand.
        var tilt = Matrix4x4.CreateRotationX(MathF.PI / 4f) * Matrix4x4.CreateRotationZ(MathF.PI / 4f);
        mesh.AddBox(new Vector3(0.45f, 0.45f, 0.45f), tilt * Matrix4x4.CreateTranslation(0f, 0.35f, 0f), color);
        mesh.AddBox(new Vector3(0f, -0.4f, 0f), new Vector3(0.05f, 0.9f, 0.05f), color * 0.8f);
        return mesh.ToMesh("Pick-up");
    }
}
