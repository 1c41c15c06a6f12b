using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.UI;
using Shell.UI;

namespace Shell.Tests.Widgets;

[Collection("engine")]
public sealed class GradientTests : IDisposable
{
    private readonly ShellEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static (Image Image, Shell.UI.Gradient Gradient) Quad(Color color, Vector2 size)
    {
        var go = new SceneObject("Quad", rect: true);
        go.RectTransform!.SizeDelta = size;
        var image = go.AddComponent<Image>();
        image.Color = color;
        return (image, go.AddComponent<Shell.UI.Gradient>());
    }

    // The colour of the mesh's vertices at the lowest and the highest coordinate along the gradient.
    private static (Color Low, Color High) Ends(UIMesh mesh, bool horizontal)
    {
        float At(UIVertex v) => horizontal ? v.Position.X : v.Position.Y;
        var low = mesh.Vertices.MinBy(At);
        var high = mesh.Vertices.MaxBy(At);
        Assert.All(mesh.Vertices.Where(v => At(v) == At(low)), v => Assert.Equal(low.Color, v.Color));
        Assert.All(mesh.Vertices.Where(v => At(v) == At(high)), v => Assert.Equal(high.Color, v.Color));
        return (low.Color, high.Color);
    }

    [Theory]
    // The default gradient (black → white) over a white quad, multiplied: black at the bottom, white at the top.
    [InlineData(Shell.UI.Gradient.CustomType.Vertical, Shell.UI.Gradient.Blend.Multiply, "FFFFFFFF", 0f, "000000FF", "FFFFFFFF")]
    [InlineData(Shell.UI.Gradient.CustomType.Horizontal, Shell.UI.Gradient.Blend.Multiply, "FFFFFFFF", 0f, "000000FF", "FFFFFFFF")]
    // Override ignores the vertex colour.
    [InlineData(Shell.UI.Gradient.CustomType.Vertical, Shell.UI.Gradient.Blend.Override, "FF0000FF", 0f, "000000FF", "FFFFFFFF")]
    // Multiply tints: red keeps only its red.
    [InlineData(Shell.UI.Gradient.CustomType.Vertical, Shell.UI.Gradient.Blend.Multiply, "FF0000FF", 0f, "000000FF", "FF0000FF")]
    // Add saturates at full instead of wrapping past 255.
    [InlineData(Shell.UI.Gradient.CustomType.Vertical, Shell.UI.Gradient.Blend.Add, "808080FF", 0f, "808080FF", "FFFFFFFF")]
    // The offset moves the gradient: u runs -0.5..0.5, the lower half holds the first key.
    [InlineData(Shell.UI.Gradient.CustomType.Vertical, Shell.UI.Gradient.Blend.Multiply, "FFFFFFFF", 0.5f, "000000FF", "808080FF")]
    public void The_gradient_colours_the_ends_of_a_quad(Shell.UI.Gradient.CustomType type, Shell.UI.Gradient.Blend blend, string vertex,
        float offset, string low, string high)
    {
        Assert.True(Color.TryParseHex(vertex, out var c));
        var (image, gradient) = Quad(c, new Vector2(100, 200));
        gradient.GradientType = type;
        gradient.BlendMode = blend;
        gradient.Offset = offset;
        var ends = Ends(image.GetMesh(), type == Shell.UI.Gradient.CustomType.Horizontal);
        Assert.Equal((low, high), (ends.Low.ToHex(), ends.High.ToHex()));
    }

    [Fact]
    public void Vertices_between_the_ends_take_the_gradient_at_their_place_in_8_bits()
    {
        var (image, gradient) = Quad(Color.White, new Vector2(100, 200));
        var mesh = new UIMesh();
        mesh.AddVertex(new Vector2(0, -100), default, Color.White);
        mesh.AddVertex(new Vector2(0, -50), default, Color.White);
        mesh.AddVertex(new Vector2(0, 100), default, Color.White);
        gradient.ModifyMesh(mesh);
        Assert.Equal(["000000FF", "404040FF", "FFFFFFFF"], mesh.Vertices.Select(v => v.Color.ToHex()));
        Assert.All(mesh.Vertices, v => Assert.Equal(MathF.Round(v.Color.R * 255), v.Color.R * 255, 4));
        Assert.NotNull(image);
    }

    [Theory]
    [InlineData(100f, 0f, Shell.UI.Gradient.CustomType.Vertical)]
    [InlineData(0f, 100f, Shell.UI.Gradient.CustomType.Horizontal)]
    [InlineData(0f, 0f, Shell.UI.Gradient.CustomType.Vertical)]
    public void A_mesh_without_extent_along_the_gradient_takes_its_start_colour_not_NaN(float width, float height, Shell.UI.Gradient.CustomType type)
    {
        var (image, gradient) = Quad(Color.White, new Vector2(width, height));
        gradient.GradientType = type;
        var mesh = image.GetMesh();
        Assert.NotEmpty(mesh.Vertices);
        Assert.All(mesh.Vertices, v => Assert.Equal("000000FF", v.Color.ToHex()));
        Assert.All(mesh.Vertices, v => Assert.False(float.IsNaN(v.Color.R)));
    }

    [Fact]
    public void A_changed_setting_rebuilds_the_mesh_and_a_disabled_or_unknown_effect_leaves_it()
    {
        var (image, gradient) = Quad(Color.White, new Vector2(100, 100));
        Assert.Equal("000000FF", Ends(image.GetMesh(), false).Low.ToHex());
        var red = new ColorGradient();
        red.SetKeys([new GradientColorKey(Color.Red, 0), new GradientColorKey(Color.Red, 1)], [new GradientAlphaKey(1, 0)]);
        gradient.EffectGradient = red;
        Assert.Equal(("FF0000FF", "FF0000FF"), (Ends(image.GetMesh(), false).Low.ToHex(), Ends(image.GetMesh(), false).High.ToHex()));
        gradient.Enabled = false;
        Assert.All(image.GetMesh().Vertices, v => Assert.Equal(Color.White, v.Color));
        gradient.Enabled = true;
        gradient.GradientType = (Shell.UI.Gradient.CustomType)7;
        Assert.All(image.GetMesh().Vertices, v => Assert.Equal(Color.White, v.Color));
        gradient.GradientType = Shell.UI.Gradient.CustomType.Vertical;
        gradient.EffectGradient = null;
        Assert.All(image.GetMesh().Vertices, v => Assert.Equal(Color.White, v.Color));
    }

    [Theory]
    [InlineData(Shell.UI.Gradient.Blend.Override, "336699CC")]
    [InlineData(Shell.UI.Gradient.Blend.Add, "FFFFFFFF")]
    [InlineData(Shell.UI.Gradient.Blend.Multiply, "29527A66")]
    [InlineData((Shell.UI.Gradient.Blend)9, "CCCCCC80")]
    public void BlendColor_combines_vertex_and_gradient_colours(Shell.UI.Gradient.Blend blend, string expected)
    {
        var (_, gradient) = Quad(Color.White, new Vector2(10, 10));
        gradient.BlendMode = blend;
        Color.TryParseHex("CCCCCC80", out var a);
        Color.TryParseHex("336699CC", out var b);
        var mixed = gradient.BlendColor(a, b);
        Assert.Equal(expected, mixed.ToHex());
    }
}
