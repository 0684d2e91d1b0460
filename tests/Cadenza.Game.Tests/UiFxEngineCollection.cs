namespace Cadenza.Game.Tests;

/// <summary>Tests that host the engine share its statics, so they run one after another.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class UiFxEngineCollection
{
}
