/*
 * Runs the game and checks that currency added to the player's wallet reaches the office counters,
 * and that a CurrencyAdd reward both pays in and spawns a short-lived text showing its amount.
 * Both tests wait for the scene to start first, because the counters are read from the live UI.
 */
using Brask.Core;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests;

[Collection(GameCollection.Name)]
public class WalletDisplayTests
{
    [Fact]
    public void The_office_shows_money_and_tokens_and_follows_the_wallet()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        game.Host.Step();
        var wallet = GameUI.UI!.economicUI;
        Assert.Equal("0", wallet.SoftCurrencyUI!.Text);
        Assert.Equal("0", wallet.CharCurrencyUI!.Text);

        PlayerProfile.Data.Wallet.Add<SoftCurrency>(12500, "test");
        PlayerProfile.Data.Wallet.Add<CharacterCurrency>(3, "test");
        // Stars are the rank badge's, not a counter's.
        PlayerProfile.Data.Wallet.Add<StarCurrency>(7, "test");
        // No step runs between the adds and these reads, so the counters must follow the wallet at
        // once and not on the next frame.
        Assert.Equal("12,500", wallet.SoftCurrencyUI.Text);
        Assert.Equal("3", wallet.CharCurrencyUI.Text);
    }

    [Fact]
    public void A_currency_add_pays_into_the_wallet_and_floats_its_amount()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        var template = new SceneObject("Plus");
        var visualiser = template.AddComponent(new CurrencyAddVisualizator { amountText = template.AddComponent(new WorldText()) });
        template.AddComponent(new SelfDestruct { delay = 0.5f });
        var add = new SceneObject("Reward").AddComponent(new CurrencyAdd { amount = 250, visualizatorPrefab = visualiser });
        add.AddAmount();
        game.Host.Step();
        Assert.Equal(250, PlayerProfile.Data.Wallet.GetAmount<SoftCurrency>());
        Assert.Equal("250", GameUI.UI!.economicUI.SoftCurrencyUI!.Text);
        // The template is a live scene object too and is found by the search, so it is left out to
        // count only the spawned copy.
        var floats = game.Runtime.FindAll<CurrencyAddVisualizator>().Where(v => v != visualiser).ToList();
        Assert.Equal("+250", Assert.Single(floats).amountText!.Text);
        // Longer than the template's 0.5 s self-destruct delay.
        game.Host.RunFor(0.6);
        Assert.DoesNotContain(game.Runtime.FindAll<CurrencyAddVisualizator>(), v => v != visualiser && v.IsAlive);
    }
}
