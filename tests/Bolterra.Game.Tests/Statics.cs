namespace Bolterra.Game.Tests;

/// <summary>Tests that touch process-wide statics (the broker channel, the path catalogue) run one at a time.</summary>
[CollectionDefinition("Statics", DisableParallelization = true)]
public sealed class StaticsCollection { }
