using System.Text;

namespace Packages.Assets;

/// <summary>A file carried as text: Lua code, JSON, descriptor sets. <see cref="Bytes"/> are exactly the file's bytes.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    private string? _text;

    /// <summary>The file name without folder and extension, as the asset is named.</summary>
    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text => _text ??= new UTF8Encoding(false).GetString(Bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? Bytes.AsSpan(3) : Bytes);

    public override string ToString() => Name;
}
