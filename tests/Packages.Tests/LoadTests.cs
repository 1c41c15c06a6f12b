using Engine.Assets;
using Engine.Core;
using Packages.Assets;
using Packages.Tests.Support;

namespace Packages.Tests;

/// <summary>Loads by address with handles, reference counts and instantiation.</summary>
[Collection("engine")]
public sealed class LoadTests : IAsyncLifetime
{
    private const string IconPanel = "Assets/Art/UI/IconPanel.template";

    private HostWorld _w = null!;

    public async Task InitializeAsync()
    {
        _w = await HostWorld.StartAsync();
        _w.Content.Write(IconPanel, $$"""
            { "objects": [ { "name": "IconPanel", "rect": {}, "components": [
              { "type": "Image", "fields": { "_sprite": { "asset": "{{SampleContent.Icon}}" } } } ] } ] }
            """);
        _w.Pack("1", builtin: true);
    }

    public async Task DisposeAsync() => await _w.DisposeAsync();

    [Fact]
    public void Text_loads_give_the_exact_bytes_synchronously_and_asynchronously()
    {
        var package = _w.Start();
        var sync = package.LoadAssetSync<TextAsset>(SampleContent.InitLua);
        Assert.True(sync.IsDone && sync.Succeeded, sync.Error);
        Assert.Equal("print('init')\n", sync.GetAsset<TextAsset>()!.Text);

        var async = package.LoadAssetAsync<TextAsset>(SampleContent.LoginLua);
        Assert.False(async.IsDone);
        object? seen = null;
        async.Completed += h => seen = ((AssetHandle)h).AssetObject;
        _w.Run(async);
        Assert.Equal("return { name = 'login' }\n"u8.ToArray(), ((TextAsset)seen!).Bytes);
    }

    [Fact]
    public void A_bundle_stays_loaded_while_a_handle_uses_it_and_unloads_with_the_last_release()
    {
        var package = _w.Start();
        var bundle = package.GetBundleName(SampleContent.InitLua);
        Assert.Equal(package.GetBundleName(SampleContent.InitLua), package.GetBundleName("Assets/Art/_Lua/Init.lua"));

        var a = package.LoadAssetSync<TextAsset>(SampleContent.InitLua);
        var b = _w.Run(package.LoadAssetAsync<TextAsset>(SampleContent.InitLua));
        Assert.Same(a.AssetObject, b.AssetObject);
        Assert.Equal(2, package.GetBundleReferenceCount(bundle));

        a.Release();
        a.Release();
        Assert.Equal(1, package.GetBundleReferenceCount(bundle));
        Assert.True(package.IsBundleLoaded(bundle));
        b.Release();
        Assert.False(package.IsBundleLoaded(bundle));
        Assert.Null(b.AssetObject);
    }

    [Fact]
    public void An_unknown_address_gives_a_failed_handle_with_no_asset()
    {
        var package = _w.Start();
        var sync = package.LoadAssetSync<TextAsset>("Assets/Art/nothing.lua");
        var async = _w.Run(package.LoadAssetAsync<Sprite>("Assets/Art/nothing.png"));
        foreach (var h in new[] { sync, async })
        {
            Assert.True(h.IsDone);
            Assert.Contains("has no asset", h.Error);
            Assert.Null(h.AssetObject);
            h.Release();
        }
    }

    [Fact]
    public void Templates_instantiate_from_the_handle_and_images_decode_to_sprites()
    {
        var package = _w.Start();
        var template = _w.Run(package.LoadAssetAsync<SceneObject>(SampleContent.Panel));
        Assert.True(template.Succeeded, template.Error);
        var made = _w.Run(template.InstantiateAsync());
        Assert.True(made.Succeeded, made.Error);
        Assert.Equal("Panel", made.Result!.Name);
        Assert.Equal("Title", made.Result.Transform.GetChild(0).SceneObject.Name);

        var sprite = _w.Run(package.LoadAssetAsync<Sprite>(SampleContent.Icon)).GetAsset<Sprite>();
        Assert.NotNull(sprite);
        Assert.Equal((1, 1), (sprite.Texture.Width, sprite.Texture.Height));

        var paths = package.GetAssetPaths();
        Assert.Equal(paths.Order(StringComparer.Ordinal), paths);
        Assert.Contains(SampleContent.Click, paths);
    }

    [Fact]
    public void An_async_load_of_a_bundle_not_on_disk_fetches_it_while_a_sync_load_fails()
    {
        // Nothing shipped, nothing cached.
        _w.Pack("1", builtin: true, shipped: _ => false);
        var package = _w.Start();

        var sync = package.LoadAssetSync<TextAsset>(SampleContent.LoginLua);
        Assert.Contains("not downloaded", sync.Error);
        sync.Release();

        var async = _w.Run(package.LoadAssetAsync<TextAsset>(SampleContent.LoginLua));
        Assert.True(async.Succeeded, async.Error);
        Assert.Single(_w.CachedFiles());
    }

    [Fact]
    public void A_template_names_its_sprites_by_package_address()
    {
        var package = _w.Start();
        PackageManager.SetDefaultPackage(package);
        var made = package.LoadAssetSync<SceneObject>(IconPanel).InstantiateSync();
        var image = made!.GetComponent<Engine.UI.Image>();
        Assert.NotNull(image!.Sprite);
        Assert.Equal(SampleContent.Icon, image.Sprite.Address);
        Assert.True(package.IsBundleLoaded(package.GetBundleName(SampleContent.Icon)));
    }
}
