using CityPatrol.Engine;

/// <summary>
/// The shop screens that zones open, the display's own; a scene without that shop says so in the log.
/// </summary>
public static class ScreenHooks
{
    public static void OpenCarShop() => Open(GameUI.UI?.CarSelectorUI, "car shop");

    public static void OpenWeaponShop() => Open(GameUI.UI?.WeaponSelectorUI, "weapon shop");

    public static void OpenCharacterShop() => Open(GameUI.UI?.CharacterSelectorUI, "character shop");

    private static void Open(Screen? shop, string what)
    {
        if (shop is null) Log.Warning($"[Shops] This scene has no {what}.");
        else shop.Show();
    }
}
