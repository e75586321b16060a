namespace Bolterra.Game.Tests;

/// <summary>Tests that change or count what stays process-wide (the bot names' full list, the pool id counter, the
/// broker's subscriptions) run alone; every other test class runs in parallel with its own host.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection { }
