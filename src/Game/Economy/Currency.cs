using System.Text.Json.Serialization;
using Brask.Core.Coding;

namespace Brask.Core;

/// <summary>A typed amount; the type's name is the currency's id ("SoftCurrency", ...).</summary>
public abstract class Currency
{
    [JsonInclude] public int Amount;

    protected Currency(int amount)
    {
        Amount = amount;
    }

    public override string ToString() => $"{GetType().Name} {Amount}";
}

/// <summary>Money.</summary>
public sealed class SoftCurrency : Currency
{
    public SoftCurrency(int amount) : base(amount)
    {
    }
}

/// <summary>Rank stars.</summary>
public sealed class StarCurrency : Currency
{
    public StarCurrency(int amount) : base(amount)
    {
    }
}

/// <summary>Character tokens.</summary>
public sealed class CharacterCurrency : Currency
{
    public CharacterCurrency(int amount) : base(amount)
    {
    }
}

/// <summary>The persisted balance of one currency.</summary>
public sealed class CurrencyData
{
    [JsonInclude] public StringCipher Type = new();
    [JsonInclude] public IntCipher Amount;

    /// <summary>A record of its own with the same currency and amount.</summary>
    public CurrencyData Clone() => new() { Type = Type.Value, Amount = Amount.Value };
}

/// <summary>The persisted balances, in the order the currencies were first touched.</summary>
public sealed class EconomicData
{
    [JsonInclude] public List<CurrencyData> currenciesData = new();
}
