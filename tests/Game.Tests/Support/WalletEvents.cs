namespace CityPatrol.Game.Tests.Support;

/// <summary>
/// Tests that raise or watch the process-wide wallet event run one after another, so one test's
/// listener never sees another test's changes.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WalletEvents
{
    public const string Name = "Wallet events";
}
