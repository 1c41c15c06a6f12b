namespace Lua.Tests.Jit;

/// <summary>
/// Tests that look at the whole process's machine code: they run alone, after the parallel
/// collections, and <see cref="LastCollectionOrderer"/> puts this collection last of all.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class JitAuditCollection
{
    public const string Name = "jit audit";
}
