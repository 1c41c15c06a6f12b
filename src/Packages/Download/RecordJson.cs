using System.Text.Json.Serialization;

namespace Packages.Download;

/// <summary>
/// The update record's JSON lines, generated at build time: the same text as the reflection
/// serializer with the same options, without its first-use cost in a freshly started program (the
/// record is written between the last downloaded byte and the end of the download).
/// </summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(UpdateRecord))]
[JsonSerializable(typeof(BootRecord))]
internal sealed partial class RecordJson : JsonSerializerContext;
