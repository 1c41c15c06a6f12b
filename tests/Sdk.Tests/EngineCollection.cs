namespace Sdk.Tests;

/// <summary>Tests that run the engine share this collection: one engine run exists at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
