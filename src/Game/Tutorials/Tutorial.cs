using CityPatrol.Engine;

namespace Brask.Tutorials;

/// <summary>
/// Leads a new player through one scene step by step. While a step is active it may forbid getting into or
/// out of cars and leaving a shop; the HUD's buttons and the shop screens read these flags.
/// </summary>
public sealed partial class Tutorial : Component
{
    public static bool GetOutCarEnabled { get; set; } = true;

    public static bool GetInCarEnabled { get; set; } = true;

    public static bool ExitShopEnabled { get; set; } = true;
}
