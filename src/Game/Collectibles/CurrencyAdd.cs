using Brask.Core;
using CityPatrol.Engine;
using CityPatrol.Game.Characters;

// Stand-in until the display's own money reward lands (it floats "+amount" as well); that one replaces this file.

/// <summary>Pays a fixed amount of money when asked (a pick-up, a bonus spot).</summary>
public sealed class CurrencyAdd : Component
{
    public const string Source = "CurrencyAdd";

    public int amount = 250;

    public void AddAmount()
    {
        if (amount <= 0) return;
        ProfileAccess.Data.Wallet.Add<SoftCurrency>(amount, Source);
    }
}
