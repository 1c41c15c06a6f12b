using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Lua.Tests.Jit.LastCollectionOrderer", "Lua.Tests")]

namespace Lua.Tests.Jit;

/// <summary>The default order, with the JIT audit moved to the end so that it sees every state the run made.</summary>
public sealed class LastCollectionOrderer : ITestCollectionOrderer
{
    private readonly DefaultTestCollectionOrderer _default = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
        => _default.OrderTestCollections(testCollections).OrderBy(c => c.DisplayName.EndsWith(JitAuditCollection.Name, StringComparison.Ordinal));
}
