using CityPatrol.Engine;

namespace Brask.Tutorials;

/// <summary>
/// Leads a new player through one scene step by step. While a step is active it may forbid getting into or
/// out of cars, leaving a shop or leaving the garage on foot; the HUD's buttons, the shop screens and the garage's
/// exit zone read these flags.
/// </summary>
public sealed partial class Tutorial : Component
{
    public static bool GetOutCarEnabled { get; set; } = true;

    public static bool GetInCarEnabled { get; set; } = true;

    public static bool ExitShopEnabled { get; set; } = true;

    /// <summary>The garage's way out on foot is open; a step that keeps the player in the garage clears it.</summary>
    public static bool ExitGarageEnabled { get; set; } = true;
}
