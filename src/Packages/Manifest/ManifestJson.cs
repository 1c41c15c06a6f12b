using System.Text.Json.Serialization;

namespace Packages.Manifest;

/// <summary>
/// The manifest's JSON, generated at build time: the same text as the reflection serializer with
/// the same options, without its first-use cost in a freshly started program (several milliseconds
/// per type, and the manifest is read while the player waits).
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(PackageManifest))]
internal sealed partial class ManifestJson : JsonSerializerContext;
