using CityPatrol.Engine;

/// <summary>
/// Stand-in for the screens that zones open until the shops and ads land: each hook says in the log that its
/// screen is not in this build. The shops and the ads fill these in.
/// </summary>
public static class ScreenHooks
{
    public static void OpenCarShop() => Log.Message("[Shops] The car shop is not in this build yet.");

    public static void OpenWeaponShop() => Log.Message("[Shops] The weapon shop is not in this build yet.");

    public static void OpenCharacterShop() => Log.Message("[Shops] The character shop is not in this build yet.");
}
