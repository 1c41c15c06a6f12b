using System.Runtime.CompilerServices;
using Engine.Diagnostics;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// How layout files find sprites, textures and fonts by address: resolvers added by other layers
/// (an asset package, say) are asked first, newest first, then the built-in resources. Installed as
/// <see cref="LayoutAssets.Resolver"/> when the engine assembly loads. "builtin:NAME" asks the
/// built-in resources only.
/// </summary>
public static class AssetResolver
{
    private const string BuiltinPrefix = "builtin:";
    private static readonly List<Func<string, Type, object?>> _resolvers = [];

#pragma warning disable CA2255 // the layout loader must find assets before any other engine code runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        LayoutAssets.Resolver = Resolve;
        LayoutAssets.AddressOf = AddressOf;
    }

    /// <summary>Adds a resolver asked before the built-in resources; returns an action that removes it.</summary>
    public static Action Add(Func<string, Type, object?> resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        _resolvers.Add(resolver);
        return () => _resolvers.Remove(resolver);
    }

    /// <summary>The asset at an address as the type, or null; a damaged file is logged and counts as missing.</summary>
    public static object? Resolve(string address, Type type)
    {
        if (address.StartsWith(BuiltinPrefix, StringComparison.Ordinal))
        {
            return Try(() => BuiltinResources.Load(address[BuiltinPrefix.Length..], type), address);
        }
        for (var i = _resolvers.Count - 1; i >= 0; i--)
        {
            var resolver = _resolvers[i];
            var found = Try(() => resolver(address, type), address);
            if (found is not null && type.IsInstanceOfType(found))
            {
                return found;
            }
        }
        return Try(() => BuiltinResources.Load(address, type), address);
    }

    private static object? Try(Func<object?> load, string address)
    {
        try
        {
            return load();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            Log.Error("asset '" + address + "' could not be loaded: " + ex.Message);
            return null;
        }
    }

    public static string? AddressOf(object asset) => asset switch
    {
        Sprite s => s.Address,
        Texture t => t.Address,
        Font f => f.Address,
        Audio.AudioClip c => c.Address,
        _ => null,
    };
}
