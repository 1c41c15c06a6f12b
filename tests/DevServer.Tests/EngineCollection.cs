namespace DevServer.Tests;

/// <summary>Tests that use the process-wide script relay or an engine run share this collection and run one at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
