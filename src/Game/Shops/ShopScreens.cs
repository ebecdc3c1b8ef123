using CityPatrol.Engine;

// The shop screens as the rest of the game sees them. The garage work fills these in; the tutorial and the
// zones only ask whether one is shown and open them.

/// <summary>The dealer's showroom: browse the cars, buy one, leave.</summary>
public partial class CarSelectorUI : Screen
{
}

/// <summary>The character shop in the office.</summary>
public partial class CharacterSelectorUI : Screen
{
}

/// <summary>The weapon shop in the office.</summary>
public partial class WeaponSelectorUI : Screen
{
}

/// <summary>The weapon slot bar on the heads-up display.</summary>
public partial class WeaponSelectorHUD : Component
{
}
