using CityPatrol.Engine;

/// <summary>
/// The screens that zones open. The shops are the display's; the rewarded video is still a stand-in until the
/// ads land.
/// </summary>
public static class ScreenHooks
{
    public static void OpenCarShop() => Open(GameUI.UI?.CarSelectorUI, "car shop");

    public static void OpenWeaponShop() => Open(GameUI.UI?.WeaponSelectorUI, "weapon shop");

    public static void OpenCharacterShop() => Open(GameUI.UI?.CharacterSelectorUI, "character shop");

    public static void ShowRewardedVideo() => Log.Message("[Ads] Rewarded videos are not in this build yet.");

    private static void Open(Screen? shop, string what)
    {
        if (shop is null) Log.Warning($"[Shops] This scene has no {what}.");
        else shop.Show();
    }
}
