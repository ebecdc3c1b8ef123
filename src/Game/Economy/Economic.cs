using System.Reflection;
using System.Text.Json.Serialization;
using CityPatrol.Engine;

namespace Brask.Core;

/// <summary>
/// The wallet: balances of the registered currencies, changed only through <see cref="Add"/> and <see cref="Spend"/>,
/// each change announced through <see cref="onCurrencyUpdated"/>. Callers mark the profile changed themselves.
/// </summary>
public sealed class Economic
{
    /// <summary>Raised after each change, synchronously, once the balance has changed.</summary>
    public static event Action<UpdateCurrency>? onCurrencyUpdated;

    [JsonInclude] public EconomicData EconomicData = new();

    /// <summary>From type name to the currency type and a factory making an amount of it.</summary>
    public readonly Dictionary<string, (Type Type, Func<int, Currency> Create)> RegisterCurrencies = new();

    private readonly Dictionary<Type, CurrencyData> _currencies = new();

    public Economic(IEnumerable<Type> typeCurrencies)
    {
        ArgumentNullException.ThrowIfNull(typeCurrencies);
        foreach (Type type in typeCurrencies)
        {
            if (type is null || type.BaseType != typeof(Currency) || type.IsAbstract || RegisterCurrencies.ContainsKey(type.Name)) continue;
            ConstructorInfo? constructor = type.GetConstructor([typeof(int)]);
            if (constructor is null)
            {
                Log.Error($"Currency {type.Name} has no constructor taking an amount; not registered.");
                continue;
            }
            RegisterCurrencies.Add(type.Name, (type, amount => (Currency)constructor.Invoke([amount])));
        }
    }

    public void Add(Currency? currency, string? source)
    {
        if (!IsRegistered(currency)) return;
        if (currency.Amount < 0)
        {
            Log.Error("You are trying to ADD currency with negative amount. Use Spend Function instead");
            return;
        }
        CurrencyData data = GetCurrencyByType(currency.GetType());
        int balance = data.Amount.Value;
        // A balance saturates rather than wrapping round to a negative number.
        int updated = (int)System.Math.Min(int.MaxValue, (long)balance + currency.Amount);
        if (updated - balance != currency.Amount) Log.Warning($"{currency.GetType().Name} balance is at its maximum; {currency.Amount - (updated - balance)} not added.");
        data.Amount = new Coding.IntCipher(updated);
        Raise(currency.GetType(), updated, updated - balance, source, null);
    }

    public void Add<T>(int amount, string? source) where T : Currency => Add(CreateCurrencyByType(typeof(T), amount), source);

    public bool Spend(Currency? currency, string? source, string? reason)
    {
        if (!IsRegistered(currency)) return false;
        if (currency.Amount < 0)
        {
            Log.Error("You are trying to SPEND currency with negative amount. Use Add Function instead");
            return false;
        }
        CurrencyData data = GetCurrencyByType(currency.GetType());
        int balance = data.Amount.Value;
        if (balance < currency.Amount) return false;
        int updated = balance - currency.Amount;
        data.Amount = new Coding.IntCipher(updated);
        Raise(currency.GetType(), updated, -currency.Amount, source, reason);
        return true;
    }

    public bool Spend<T>(int amount, string? source, string? reason) where T : Currency => Spend(CreateCurrencyByType(typeof(T), amount), source, reason);

    public int GetAmount(Currency? currency) => currency is null ? 0 : GetCurrencyAmountByType(currency.GetType());

    public int GetAmount<T>() where T : Currency => GetCurrencyAmountByType(typeof(T));

    /// <summary>The balance of that currency, 0 when it has no record; creates none.</summary>
    public int GetCurrencyAmountByType(Type type) => _currencies.TryGetValue(type, out CurrencyData? data) ? data.Amount.Value : 0;

    /// <summary>Balance at least the currency's amount; creates the record, so a check for zero is true.</summary>
    public bool HasCurrency(Currency? currency) =>
        IsRegistered(currency) && GetCurrencyByType(currency.GetType()).Amount.Value >= currency.Amount;

    /// <summary>Balance at least <paramref name="amount"/>; without a record, false (and none is created).</summary>
    public bool HasCurrency<T>(int amount) where T : Currency =>
        _currencies.TryGetValue(typeof(T), out CurrencyData? data) && data.Amount.Value >= amount;

    /// <summary>An amount of the named currency; absent when the name is not registered.</summary>
    public Currency? CreateCurrencyByType(string? typeName, int amount) =>
        typeName is not null && RegisterCurrencies.TryGetValue(typeName, out var entry) ? entry.Create(amount) : null;

    public Currency? CreateCurrencyByType(Type? type, int amount) =>
        type is not null && RegisterCurrencies.TryGetValue(type.Name, out var entry) && entry.Type == type ? entry.Create(amount) : null;

    public Currency? CreateCurrencyFromData(CurrencyData? data) =>
        data is null ? null : CreateCurrencyByType(data.Type.Value, data.Amount.Value);

    /// <summary>Rebuilds the lookup from the persisted balances (after a load) and announces each balance.</summary>
    public void LoadCurrenciesData()
    {
        _currencies.Clear();
        EconomicData ??= new EconomicData();
        EconomicData.currenciesData ??= new List<CurrencyData>();
        foreach (CurrencyData? data in EconomicData.currenciesData)
        {
            string? name = data?.Type?.Value;
            if (data is null || name is null || !RegisterCurrencies.TryGetValue(name, out var entry)) continue;
            // A later record of the same currency wins, as in the stored order.
            _currencies[entry.Type] = data;
            Raise(entry.Type, data.Amount.Value, 0, null, null);
        }
    }

    // A currency object of a type this wallet does not know counts as absent: it could never be loaded back.
    private bool IsRegistered([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Currency? currency) =>
        currency is not null && RegisterCurrencies.TryGetValue(currency.GetType().Name, out var entry) && entry.Type == currency.GetType();

    private CurrencyData GetCurrencyByType(Type type)
    {
        if (_currencies.TryGetValue(type, out CurrencyData? data)) return data;
        data = new CurrencyData { Type = new Coding.StringCipher(type.Name), Amount = new Coding.IntCipher(0) };
        EconomicData.currenciesData.Add(data);
        _currencies.Add(type, data);
        return data;
    }

    private void Raise(Type type, int balance, int count, string? source, string? reason)
    {
        Action<UpdateCurrency>? handlers = onCurrencyUpdated;
        if (handlers is null) return;
        Currency currency = CreateCurrencyByType(type, balance) ?? throw new InvalidOperationException($"{type.Name} is not registered.");
        handlers(new UpdateCurrency(currency, balance, count, source, reason));
    }

    /// <summary>The payload of <see cref="onCurrencyUpdated"/>: the new balance and the signed change.</summary>
    public readonly record struct UpdateCurrency(Currency Currency, int Amount, int Count, string? Source, string? Reason);
}
