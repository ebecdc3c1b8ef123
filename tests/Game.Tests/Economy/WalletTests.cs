/*
 * Checks how a wallet adds, spends, looks up and loads balances, and what it announces when they
 * change. Announcements arrive through the static event Economic.onCurrencyUpdated, which the
 * constructor connects to the _events list and Dispose disconnects. xUnit creates a new instance
 * for each case, so each starts with an empty wallet and list. Tests that first set up a balance
 * clear the list afterwards, because that Add is announced as well.
 */
using Brask.Core;
using Brask.Core.Profile;
using CityPatrol.Engine;
using CityPatrol.Game.Tests.Support;

namespace CityPatrol.Game.Tests.Economy;

/// <summary>
/// The event is static, so a wallet changed by a test running at the same time would also write
/// into _events. Membership of the non-parallel Game collection keeps that from happening.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class WalletTests : IDisposable
{
    private readonly List<Economic.UpdateCurrency> _events = new();
    private readonly Economic _wallet = ProfileData.CreateWallet();

    public WalletTests() => Economic.onCurrencyUpdated += _events.Add;

    /// <summary>
    /// This makes a new delegate, but delegates are equal when target and method match, so it
    /// removes the one added in the constructor.
    /// </summary>
    public void Dispose() => Economic.onCurrencyUpdated -= _events.Add;

    /// <summary>
    /// Derives directly from Currency but is not among the types this wallet registers, so
    /// operations on it must have no effect.
    /// </summary>
    private sealed class UnregisteredCurrency(int amount) : Currency(amount);

    private abstract class NotDirect(int amount) : Currency(amount);

    /// <summary>
    /// Has Currency only as an indirect base, through NotDirect, which is enough to be left out of
    /// registration.
    /// </summary>
    private sealed class Grandchild(int amount) : NotDirect(amount);

    [Theory]
    // start, spend, succeeds, balance after
    [InlineData(100, 100, true, 0)]
    [InlineData(100, 101, false, 100)]
    [InlineData(100, 0, true, 100)]
    [InlineData(0, 1, false, 0)]
    public void Spending_takes_the_amount_only_when_the_balance_covers_it(int start, int spend, bool ok, int after)
    {
        _wallet.Add<SoftCurrency>(start, "test");
        _events.Clear();

        Assert.Equal(ok, _wallet.Spend<SoftCurrency>(spend, "OnBuyCar", null));

        Assert.Equal(after, _wallet.GetAmount<SoftCurrency>());
        // A refused spend raises no event. Spending 0 succeeds and does raise one, with a Count of
        // 0.
        Assert.Equal(ok ? 1 : 0, _events.Count);
        if (ok) Assert.Equal((after, -spend, "OnBuyCar"), (_events[0].Amount, _events[0].Count, _events[0].Source));
    }

    [Fact]
    public void A_failed_spend_still_creates_the_record()
    {
        Assert.False(_wallet.Spend<CharacterCurrency>(1, "Character skin UI", "Character buy"));
        Assert.Single(_wallet.EconomicData.currenciesData);
        Assert.Equal("CharacterCurrency", _wallet.EconomicData.currenciesData[0].Type.Value);
    }

    [Fact]
    public void Every_change_is_announced_with_the_new_balance_and_the_signed_change()
    {
        // Adding 0 still counts as a change and is announced. The balance then runs 0, 250, 200.
        _wallet.Add<SoftCurrency>(0, "CurrencyAdd");
        _wallet.Add<SoftCurrency>(250, "Kill npc");
        _wallet.Spend<SoftCurrency>(50, "Character weapon UI", "Weapon buy");

        Assert.Equal(
            [(0, 0, "CurrencyAdd", (string?)null), (250, 250, "Kill npc", null), (200, -50, "Character weapon UI", "Weapon buy")],
            _events.Select(e => (e.Amount, e.Count, e.Source, e.Reason)));
        Assert.All(_events, e => Assert.IsType<SoftCurrency>(e.Currency));
        // The Currency in the event holds the new balance of 200, not the change of -50.
        Assert.Equal(200, _events[^1].Currency.Amount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Negative_amounts_are_refused_with_an_error(bool add)
    {
        // Starting from 10 makes a wrong result visible: taken literally, adding -5 would leave 5
        // and spending -5 would leave 15.
        _wallet.Add<SoftCurrency>(10, "test");
        _events.Clear();
        using var log = new LogCapture();

        if (add) _wallet.Add<SoftCurrency>(-5, "test");
        else Assert.False(_wallet.Spend<SoftCurrency>(-5, "test", null));

        Assert.Equal(10, _wallet.GetAmount<SoftCurrency>());
        Assert.Empty(_events);
        Assert.True(log.Has(LogLevel.Error, add ? "You are trying to ADD currency with negative amount" : "You are trying to SPEND currency with negative amount"));
    }

    [Fact]
    public void A_balance_stops_at_the_largest_integer_instead_of_wrapping()
    {
        _wallet.Add<SoftCurrency>(int.MaxValue - 10, "test");
        _events.Clear();

        // Only 10 more fit below int.MaxValue, so the event must report the 10 really added and
        // not the 1000 asked for.
        _wallet.Add<SoftCurrency>(1000, "CollectibleReward");

        Assert.Equal(int.MaxValue, _wallet.GetAmount<SoftCurrency>());
        Assert.Equal(10, _events.Single().Count);
        Assert.True(_wallet.Spend<SoftCurrency>(int.MaxValue, "test", null));
        Assert.Equal(0, _wallet.GetAmount<SoftCurrency>());
    }

    [Fact]
    public void Looking_up_a_balance_creates_no_record_but_a_zero_check_does()
    {
        Assert.Equal(0, _wallet.GetAmount<StarCurrency>());
        // With a plain number the check is false even for 0 as long as the currency has no record.
        // The overload that takes a Currency creates the record and is true, and from then on the
        // plain form is true for 0 as well.
        Assert.False(_wallet.HasCurrency<StarCurrency>(0));
        Assert.Empty(_wallet.EconomicData.currenciesData);

        Assert.True(_wallet.HasCurrency(new StarCurrency(0)));
        Assert.Single(_wallet.EconomicData.currenciesData);
        Assert.True(_wallet.HasCurrency<StarCurrency>(0));
        Assert.False(_wallet.HasCurrency<StarCurrency>(1));
    }

    [Fact]
    public void Unknown_currencies_are_ignored()
    {
        Assert.Null(_wallet.CreateCurrencyByType("GoldCurrency", 5));
        // CreateCurrencyByType returned null for this name, so null is passed here, and Add has to
        // ignore it.
        _wallet.Add(_wallet.CreateCurrencyByType("GoldCurrency", 5), "test");
        _wallet.Add(new UnregisteredCurrency(5), "test");

        // Even an amount of 0, which a known currency would cover, is refused for an unregistered
        // type.
        Assert.False(_wallet.Spend(new UnregisteredCurrency(0), "test", null));
        Assert.False(_wallet.HasCurrency(new UnregisteredCurrency(0)));
        Assert.Empty(_wallet.EconomicData.currenciesData);
        Assert.Empty(_events);
    }

    [Fact]
    public void Only_direct_currency_types_register_once_each_in_order()
    {
        // The repeated StarCurrency keeps its first place. The string, the indirect Grandchild and
        // Currency itself are dropped, which leaves two keys.
        var wallet = new Economic([typeof(StarCurrency), typeof(SoftCurrency), typeof(StarCurrency), typeof(string), typeof(Grandchild), typeof(Currency)]);
        Assert.Equal(["StarCurrency", "SoftCurrency"], wallet.RegisterCurrencies.Keys);
        Assert.IsType<SoftCurrency>(wallet.CreateCurrencyByType("SoftCurrency", 3));
        Assert.Equal(3, wallet.CreateCurrencyByType(typeof(SoftCurrency), 3)!.Amount);
    }

    [Fact]
    public void Loading_balances_announces_each_and_a_later_duplicate_wins()
    {
        _wallet.EconomicData.currenciesData.Add(new CurrencyData { Type = "StarCurrency", Amount = 3 });
        _wallet.EconomicData.currenciesData.Add(new CurrencyData { Type = "OldCurrency", Amount = 99 });
        _wallet.EconomicData.currenciesData.Add(new CurrencyData { Type = "StarCurrency", Amount = 8 });

        _wallet.LoadCurrenciesData();

        Assert.Equal(8, _wallet.GetAmount<StarCurrency>());
        // Both StarCurrency records are announced in list order with a change of 0, since loading
        // earns nothing. OldCurrency is not announced.
        Assert.Equal([(3, 0), (8, 0)], _events.Select(e => (e.Amount, e.Count)));
        _wallet.Add<StarCurrency>(2, "chief");
        Assert.Equal(10, _wallet.GetAmount<StarCurrency>());
        Assert.Equal(3, _wallet.EconomicData.currenciesData.Count); // the unknown record is kept for the next save
        Assert.Null(_wallet.CreateCurrencyFromData(_wallet.EconomicData.currenciesData[1]));
        // Index 2 is the later StarCurrency record. It now holds 8 + 2 = 10, so Add wrote to the
        // record that won at loading.
        Assert.Equal(10, _wallet.CreateCurrencyFromData(_wallet.EconomicData.currenciesData[2])!.Amount);
    }
}
