namespace Cadenza.Game.Tests.Performance;

/// <summary>Tests that host the engine share its statics, so they run one after another.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class RollsEngineCollection
{
}
