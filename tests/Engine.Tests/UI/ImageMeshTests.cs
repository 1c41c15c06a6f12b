/*
 * Checks the vertices, texture coordinates and area of the meshes an image builds for its sliced,
 * filled and simple types. A test makes an image, sets its properties and calls GetMesh again
 * after a change to see the new shape. Rectangles are centred on zero, so a width of 100 runs from
 * −50 to 50.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

[Collection("engine")]
public sealed class ImageMeshTests : IDisposable
{
    private readonly UIKit _ui = new();
    /// <summary>
    /// The border takes 10 of the 30 texels on each side and leaves a middle part of 10.
    /// </summary>
    private readonly Sprite _framed = new(Texture.Solid(Color.White, 30, 30), null, new Vector4(10, 10, 10, 10));

    public void Dispose() => _ui.Dispose();

    private Image Make(Vector2 size, Sprite sprite, ImageType type)
    {
        var image = _ui.Rect("Image", Vector2.Zero, size).AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = type;
        return image;
    }

    /// <summary>
    /// Adds up half the cross product of each triangle's edges. The absolute value makes the
    /// winding irrelevant, and overlapping triangles would count twice, so a matching sum also
    /// speaks against overlaps.
    /// </summary>
    private static float Area(UIMesh mesh)
    {
        var area = 0f;
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]].Position;
            var b = mesh.Vertices[mesh.Indices[i + 1]].Position;
            var c = mesh.Vertices[mesh.Indices[i + 2]].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2;
        }
        return area;
    }

    [Fact]
    public void A_sliced_image_keeps_its_border_and_shrinks_it_only_when_the_rectangle_is_too_small()
    {
        var image = Make(new Vector2(100, 60), _framed, ImageType.Sliced);
        var mesh = image.GetMesh();
        // Nine pieces with four vertices each, not shared between neighbours.
        Assert.Equal(36, mesh.VertexCount);
        var xs = mesh.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray();
        Assert.Equal([-50f, -40f, 40f, 50f], xs);
        var us = mesh.Vertices.Select(v => MathF.Round(v.Uv.X, 4)).Distinct().Order().ToArray();
        Assert.Equal([0f, MathF.Round(10f / 30, 4), MathF.Round(20f / 30, 4), 1f], us);
        Assert.Equal(6000f, Area(mesh), 2);

        image.FillCenter = false;
        // The middle piece is 100 − 20 by 60 − 20, and only that is left out.
        Assert.Equal(6000f - 80 * 40, Area(image.GetMesh()), 2);

        // The two borders want 20 but have 10, so each shrinks to 5 and they meet at zero.
        image.RectTransform.SizeDelta = new Vector2(10, 10);
        var small = image.GetMesh();
        Assert.Equal([-5f, 0f, 5f], small.Vertices.Select(v => v.Position.X).Distinct().Order().ToArray());
        // A sliced image wants just its border.
        Assert.Equal((20f, 20f), (image.PreferredWidth, image.PreferredHeight));
    }

    [Fact]
    public void Filled_images_show_the_filled_part_from_their_origin()
    {
        var image = Make(new Vector2(100, 100), _framed, ImageType.Filled);
        image.FillMethod = FillMethod.Horizontal;
        // For a horizontal fill, origin 1 is the right edge: a quarter of 100 covers x 25..50 and
        // the last quarter of the texture.
        image.FillOrigin = 1;
        image.FillAmount = 0.25f;
        var mesh = image.GetMesh();
        Assert.Equal(25f, mesh.Vertices.Min(v => v.Position.X));
        Assert.Equal(50f, mesh.Vertices.Max(v => v.Position.X));
        Assert.Equal(0.75f, mesh.Vertices.Min(v => v.Uv.X), 4);

        image.FillMethod = FillMethod.Radial360;
        image.FillOrigin = 2;
        image.FillAmount = 0.5f;
        Assert.Equal(5000f, Area(image.GetMesh()), 1);
        // Clockwise from the top, half way: the right half only.
        Assert.True(image.GetMesh().Vertices.All(v => v.Position.X >= -0.01f));

        image.FillMethod = FillMethod.Radial90;
        image.FillOrigin = 0;
        // Half of a quarter turn is 45 degrees, which cuts the square along its diagonal.
        image.FillAmount = 0.5f;
        Assert.Equal(5000f, Area(image.GetMesh()), 1);
        // An empty fill gives a mesh without vertices.
        image.FillAmount = 0;
        Assert.Equal(0, image.GetMesh().VertexCount);
    }

    [Fact]
    public void Native_size_and_preserved_aspect_follow_the_sprite()
    {
        var wide = new Sprite(Texture.Solid(Color.White, 40, 20), null, default, 50);
        var image = Make(new Vector2(100, 100), wide, ImageType.Simple);
        image.SetNativeSize();
        // With 50 as the sprite's last argument, the 40 × 20 texture comes out at twice its size.
        Assert.Equal(new Vector2(80, 40), image.RectTransform.Size);
        image.RectTransform.SizeDelta = new Vector2(100, 100);
        image.PreserveAspect = true;
        var mesh = image.GetMesh();
        // The 2:1 sprite keeps the full width of 100 and takes half the height.
        Assert.Equal(50f, mesh.Vertices.Max(v => v.Position.Y) - mesh.Vertices.Min(v => v.Position.Y), 3);
        Assert.Equal(100f, mesh.Vertices.Max(v => v.Position.X) - mesh.Vertices.Min(v => v.Position.X), 3);
    }
}
