using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("engine")]
public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly string _root;

    public BuiltinResourcesTests()
    {
        _root = Path.Combine(_engine.Folder, "Resources");
        Directory.CreateDirectory(Path.Combine(_root, "Images"));
        BuiltinResources.ClearCache();
        BuiltinResources.Root = _root;
        var tex = Texture.Solid(new Color(1, 0, 0), 8, 4);
        Assert.True(tex.SavePng(Path.Combine(_root, "Images", "red.png")));
        File.WriteAllText(Path.Combine(_root, "Images", "red.sprite.json"), """{ "border": [1, 2, 3, 1] }""");
        File.WriteAllText(Path.Combine(_root, "Box.json"), """
            { "objects": [ { "name": "Box", "rect": { "size": [80, 40] },
                "components": [ { "type": "Image", "fields": { "_sprite": { "asset": "Images/red" }, "_type": "Sliced" } } ],
                "children": [ { "name": "Tex", "rect": { "size": [8, 4] },
                  "components": [ { "type": "RawImage", "fields": { "_texture": { "asset": "builtin:Images/red" } } } ] } ] } ] }
            """);
    }

    public void Dispose()
    {
        BuiltinResources.ClearCache();
        BuiltinResources.ResetRoot();
        _engine.Dispose();
    }

    [Fact]
    public void Templates_instantiate_with_their_sprites_and_textures_resolved_and_write_back_by_address()
    {
        var box = BuiltinResources.Instantiate("Box")!;
        var image = box.GetComponent<Image>()!;
        Assert.NotNull(image.Sprite);
        Assert.Equal(new Vector4(1, 2, 3, 1), image.Sprite!.Border);
        Assert.Equal(new Vector2(8, 4), image.Sprite.NativeSize);
        Assert.Equal(new Color(1, 0, 0), image.Sprite.Texture.GetPixel(3, 2));
        var raw = box.Transform.Find("Tex")!.SceneObject.GetComponent<RawImage>()!;
        Assert.Same(image.Sprite.Texture, raw.Texture);

        var written = LayoutWriter.Write([box]);
        Assert.Contains("\"asset\": \"Images/red\"", written);
        var copy = LayoutReader.Build(written)[0];
        Assert.Same(image.Sprite, copy.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void Names_that_would_leave_the_folder_or_do_not_exist_load_nothing()
    {
        File.WriteAllText(Path.Combine(_engine.Folder, "secret.json"), """{ "objects": [] }""");
        Assert.Null(BuiltinResources.LoadLayout("../secret"));
        Assert.Null(BuiltinResources.LoadTexture("/etc/passwd"));
        Assert.Null(BuiltinResources.LoadSprite("Images/missing"));
        Assert.Null(BuiltinResources.Instantiate("Nothing"));
        Assert.Same(Font.Default, BuiltinResources.LoadFont("Fonts/Default"));

        // A damaged picture is reported and left out; the layout still builds.
        File.WriteAllBytes(Path.Combine(_root, "Images", "bad.png"), [1, 2, 3, 4, 5]);
        var built = LayoutReader.Build("""
            { "objects": [ { "name": "B", "rect": {}, "components": [ { "type": "Image", "fields": { "_sprite": { "asset": "Images/bad" } } } ] } ] }
            """);
        Assert.Null(built[0].GetComponent<Image>()!.Sprite);
    }
}
