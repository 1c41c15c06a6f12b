namespace Lua.Protobuf;

/// <summary>Map keys of string type decode as <c>byte[]</c>; they must compare by content so a repeated key replaces the earlier entry.</summary>
internal sealed class PbKeyComparer : IEqualityComparer<object>
{
    public static readonly PbKeyComparer Instance = new();

    public new bool Equals(object? x, object? y) =>
        x is byte[] a && y is byte[] b ? a.AsSpan().SequenceEqual(b) : object.Equals(x, y);

    public int GetHashCode(object obj)
    {
        if (obj is not byte[] bytes)
        {
            return obj.GetHashCode();
        }

        var hash = new HashCode();
        hash.AddBytes(bytes);
        return hash.ToHashCode();
    }
}
