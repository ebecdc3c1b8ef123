namespace CityPatrol.Game.Tests.Support;

/// <summary>
/// Tests that touch process-wide game state (the engine runtime, the data folder, the platform services,
/// the profile store, the wallet's event) run one after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameState
{
    public const string Name = "Game state";
}
