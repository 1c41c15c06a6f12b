using System.Reflection;
using Xunit.Sdk;

namespace Shell.Tests.Script.Surface;

/// <summary>
/// The classes of one group of the surface table, as theory cases: with <c>built</c> those the
/// shell exports today (and the hidden ones), otherwise those it does not export yet. The second
/// kind is reported as skipped while its group is pending, and fails once the group is switched on.
/// </summary>
[DataDiscoverer("Xunit.Sdk.DataDiscoverer", "xunit.core")]
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class SurfaceClassesAttribute : DataAttribute
{
    private readonly List<string> _classes;

    public SurfaceClassesAttribute(string group, bool built)
    {
        _classes = [.. SurfaceRow.All
            .Where(r => r.Group == group)
            .GroupBy(r => r.Class)
            .Where(g => built == (g.All(r => r.Access == "hidden") || SurfaceProbe.IsExported(g.Key)))
            .Select(g => g.Key)];
        if (!built && _classes.Count > 0 && SurfaceTableTests.PendingGroups.Contains(group))
        {
            Skip = "group '" + group + "' pending; not exported yet: " + string.Join(", ", _classes);
        }
        Group = group;
    }

    public string Group { get; }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => _classes.Select(c => new object[] { Group, c });
}
