using System.Numerics;
using CityPatrol.Engine;

/// <summary>
/// TEMPORARY, until the heads-up display that owns the slots lands: a plain canvas with the minimap and rank
/// badge slots where the display puts them, so the maps and the badge can be seen and played. Delete this
/// file and its one call in <see cref="MapControls"/> when the display assigns the slots itself.
/// </summary>
internal static class TemporarySlots
{
    public static void Ensure(GameUI ui)
    {
        if (ui.MinimapSlot is not null && ui.RankBadgeSlot is not null) return;
        var root = new SceneObject("Temporary HUD slots", ui.Object);
        // Above the touch controls' look area, which would take the minimap's taps.
        root.AddComponent(new Canvas { SortOrder = 11 });
        if (ui.MinimapSlot is null)
        {
            ui.MinimapSlot = new SceneObject("Minimap slot", root);
            ui.MinimapSlot.AddComponent(new Widget { RaycastTarget = false }).Place(new Vector2(1f, 0f), new Vector2(-16f, 96f), new Vector2(220f, 220f));
        }
        if (ui.RankBadgeSlot is null)
        {
            ui.RankBadgeSlot = new SceneObject("Rank badge slot", root);
            ui.RankBadgeSlot.AddComponent(new Widget { RaycastTarget = false }).Place(new Vector2(1f, 0f), new Vector2(-16f, 326f), new Vector2(220f, 64f));
        }
    }
}
