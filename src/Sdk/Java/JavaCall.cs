namespace Sdk.Java;

/// <summary>One call a stand-in Java object received: the method name and its string arguments in order.</summary>
public sealed record JavaCall(string Method, IReadOnlyList<string?> Args)
{
    public override string ToString() => Method + "(" + string.Join(",", Args) + ")";
}
