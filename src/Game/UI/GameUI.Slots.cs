using CityPatrol.Engine;

/// <summary>
/// Places on the heads-up display that other parts fill: each widget is made a child of its slot and fills it.
/// Null while the scene has no heads-up display.
/// </summary>
public sealed partial class GameUI
{
    public SceneObject? MinimapSlot { get; set; }

    public SceneObject? RankBadgeSlot { get; set; }

    public SceneObject? WeaponBarSlot { get; set; }
}
