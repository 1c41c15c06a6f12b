using System.Text.Json;

namespace Sdk.Quick;

/// <summary>The payload format of the SDK's messages: its records as JSON objects, field by field.</summary>
internal static class SdkJson
{
    private static readonly JsonSerializerOptions _options = new() { IncludeFields = true };

    public static string Write<T>(T value) => JsonSerializer.Serialize(value, _options);

    public static T Read<T>(string message) where T : new() =>
        string.IsNullOrEmpty(message) ? new T() : JsonSerializer.Deserialize<T>(message, _options) ?? new T();
}
