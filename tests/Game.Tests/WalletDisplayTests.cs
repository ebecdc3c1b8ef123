using Brask.Core;
using CityPatrol.Engine;

namespace CityPatrol.Game.Tests;

[Collection(GameCollection.Name)]
public class WalletDisplayTests
{
    [Fact]
    public void The_office_shows_the_wallet_and_follows_its_changes()
    {
        using var game = new TestGame();
        game.WaitForSceneStart();
        var display = game.Runtime.Find<WalletDisplay>();
        Assert.NotNull(display);
        game.Host.Step();
        Assert.Equal("0", display!.TextOf(0));

        PlayerProfile.Data.Wallet.Add<SoftCurrency>(12500, "test");
        PlayerProfile.Data.Wallet.Add<StarCurrency>(3, "test");
        Assert.Equal("12,500", display.TextOf(0));
        Assert.Equal("3", display.TextOf(1));
    }
}
