namespace Engine.Scenes;

/// <summary>
/// How layout files reach assets (sprites, fonts, clips) by address. The asset layer installs a
/// resolver; without one, asset references load as null and are reported.
/// </summary>
public static class LayoutAssets
{
    /// <summary>Loads the asset at an address as the given type, or returns null.</summary>
    public static Func<string, Type, object?>? Resolver { get; set; }

    /// <summary>The address of an asset object, for the layout writer; null when it has none.</summary>
    public static Func<object, string?>? AddressOf { get; set; }
}
