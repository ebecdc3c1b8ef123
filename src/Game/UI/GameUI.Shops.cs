/// <summary>The display's shop screens; null in a scene without that shop.</summary>
public sealed partial class GameUI
{
    public CarSelectorUI? CarSelectorUI { get; set; }

    public CharacterSelectorUI? CharacterSelectorUI { get; set; }

    public WeaponSelectorUI? WeaponSelectorUI { get; set; }

    public WeaponSelectorHUD? WeaponSelectorHUD { get; set; }
}
