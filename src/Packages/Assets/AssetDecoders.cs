using System.Collections.Concurrent;
using System.Text;
using Engine.Assets;

namespace Packages.Assets;

/// <summary>
/// Turns the bytes of a package file into the object a load asks for, by requested type. Text,
/// templates and raw bytes are built in; the layers above register their own kinds (images, audio)
/// with <see cref="Register{T}"/>. Decoders run on the main thread.
/// </summary>
public static class AssetDecoders
{
    private static readonly ConcurrentDictionary<Type, Func<AssetSource, object?>> _decoders = new();

    static AssetDecoders()
    {
        Register(static s => new TextAsset(s.Name, s.Bytes));
        Register(static s => new BinaryAsset(s.Name, s.Address, s.Bytes));
        Register(static s => new LayoutTemplate(s.Name, s.Address, new UTF8Encoding(false).GetString(s.Bytes)));
        Register(static s => s.Bytes);
        // A template load asks for a scene object; it gets the template, to instantiate from the handle.
        _decoders[typeof(Engine.Core.SceneObject)] = static s => new LayoutTemplate(s.Name, s.Address, new UTF8Encoding(false).GetString(s.Bytes));
        Register(static s => new AudioClipAsset(s.Name, s.Address, s.Bytes));
        Register(static s => Engine.Audio.AudioClip.Decode(s.Bytes, s.Address, s.Name));
        Register(static s => new MaterialAsset(s.Name, s.Address, s.Bytes));
        Register(static s => new AnimationClipAsset(s.Name, s.Address, s.Bytes));
        Register(static s => new AnimatorControllerAsset(s.Name, s.Address, s.Bytes));
        Register(static s => Texture.Decode(s.Bytes, s.Extension, s.Address));
        Register(static s => new Sprite(Texture.Decode(s.Bytes, s.Extension, s.Address), address: s.Address));
        _decoders[typeof(object)] = DecodeByExtension;
    }

    /// <summary>Installs (or replaces) the decoder for loads that ask for T.</summary>
    public static void Register<T>(Func<AssetSource, T?> decode) where T : class
    {
        ArgumentNullException.ThrowIfNull(decode);
        _decoders[typeof(T)] = decode;
    }

    public static bool IsRegistered(Type type) => Find(type) is not null;

    /// <summary>The object for a requested type; throws when no decoder serves the type.</summary>
    public static object? Decode(Type requested, AssetSource source)
    {
        var decoder = Find(requested) ?? throw new NotSupportedException("no decoder is registered for assets of type " + requested.Name);
        return decoder(source);
    }

    private static Func<AssetSource, object?>? Find(Type type)
    {
        if (_decoders.TryGetValue(type, out var d))
        {
            return d;
        }
        // A load may ask for a base type of a registered kind (e.g. a texture base of sprites).
        foreach (var (t, decoder) in _decoders)
        {
            if (t != typeof(object) && type.IsAssignableFrom(t))
            {
                return decoder;
            }
        }
        return null;
    }

    private static object? DecodeByExtension(AssetSource s) => s.Extension switch
    {
        ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga" => Texture.Decode(s.Bytes, s.Extension, s.Address),
        ".mp3" or ".ogg" or ".wav" => new AudioClipAsset(s.Name, s.Address, s.Bytes),
        ".mat" => new MaterialAsset(s.Name, s.Address, s.Bytes),
        ".anim" => new AnimationClipAsset(s.Name, s.Address, s.Bytes),
        ".controller" => new AnimatorControllerAsset(s.Name, s.Address, s.Bytes),
        ".template" => new LayoutTemplate(s.Name, s.Address, new UTF8Encoding(false).GetString(s.Bytes)),
        ".lua" or ".txt" or ".json" or ".bytes" or ".pb" or ".csv" or ".xml" => new TextAsset(s.Name, s.Bytes),
        _ => new BinaryAsset(s.Name, s.Address, s.Bytes),
    };
}
