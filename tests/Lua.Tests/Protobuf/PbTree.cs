namespace Lua.Tests.Protobuf;

/// <summary>Deep comparison of value trees: same shapes, same value types, bytes by content.</summary>
internal static class PbTree
{
    public static void Equal(object? expected, object? actual, string path = "$")
    {
        switch (expected)
        {
            case Dictionary<string, object?> message:
            {
                var other = Assert.IsType<Dictionary<string, object?>>(actual);
                Assert.True(message.Keys.Order().SequenceEqual(other.Keys.Order()),
                    $"{path}: fields {string.Join(",", message.Keys.Order())} expected, got {string.Join(",", other.Keys.Order())}");
                foreach (var (key, value) in message)
                {
                    Equal(value, other[key], path + "." + key);
                }

                break;
            }

            case Dictionary<object, object?> map:
            {
                var other = Assert.IsType<Dictionary<object, object?>>(actual);
                Assert.True(map.Count == other.Count, $"{path}: {map.Count} entries expected, got {other.Count}");
                foreach (var (key, value) in map)
                {
                    Assert.True(other.TryGetValue(key, out var found), $"{path}: key {key} missing");
                    Equal(value, found, $"{path}[{key}]");
                }

                break;
            }

            case List<object?> list:
            {
                var other = Assert.IsType<List<object?>>(actual);
                Assert.True(list.Count == other.Count, $"{path}: {list.Count} elements expected, got {other.Count}");
                for (var i = 0; i < list.Count; i++)
                {
                    Equal(list[i], other[i], $"{path}[{i}]");
                }

                break;
            }

            case byte[] bytes:
                Assert.True(actual is byte[] got && bytes.AsSpan().SequenceEqual(got),
                    $"{path}: {Convert.ToHexString(bytes)} expected, got {(actual is byte[] b ? Convert.ToHexString(b) : actual)}");
                break;
            default:
                Assert.True(Equals(expected, actual) && expected?.GetType() == actual?.GetType(),
                    $"{path}: {expected} ({expected?.GetType().Name}) expected, got {actual} ({actual?.GetType().Name})");
                break;
        }
    }
}
