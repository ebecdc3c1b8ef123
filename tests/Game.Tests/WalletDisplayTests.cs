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
        Assert.Equal("12,500", wallet.SoftCurrencyUI.Text);
        Assert.Equal("3", wallet.CharCurrencyUI.Text);
    }
}
