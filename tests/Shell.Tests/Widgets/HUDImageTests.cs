using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Shell.UI;

namespace Shell.Tests.Widgets;

[Collection("engine")]
public sealed class HUDImageTests
{
    private static readonly Color Gold = new(1, 0.8f, 0.2f, 0.9f);

    [Fact]
    public void Each_add_makes_an_image_of_the_sprite_and_size_named_by_the_counter()
    {
        using var rig = new HudRig<HUDImage>();
        var sprite = Sprite.Create(new Texture(8, 8));
        rig.Hud.Sprite = sprite;
        rig.Hud.Width = 64;
        rig.Hud.Height = 48;
        rig.Hud.Add(Gold, 1f);
        rig.Hud.Add(Color.White, 1f);
        Assert.True(rig.Hud.isVisible);
        Assert.Equal(["0", "1"], rig.Hud.Alive.Select(e => e.Image!.Name));
        var image = rig.Hud.Alive[0].Image!;
        Assert.Same(sprite, image.Sprite);
        Assert.Equal(new Vector2(64, 48), image.RectTransform.Size);
        Assert.Equal(Gold, image.Color);
        Assert.Equal(new Vector3(0.001f), image.Transform.LocalScale);

        // Opacity follows the curve; the colour's red, green and blue stay.
        rig.Run(1.5);
        Assert.Equal(Gold with { A = 0.5f }, image.Color);
    }

    // A linear pop-in makes the scales exact: the step is round(scale × Offset), halves to even.
    [Theory]
    [InlineData(0.25, 2f, 8f)]
    [InlineData(0.5, 5f, 15f)]
    [InlineData(1.0, 10f, 30f)]
    public void Images_alive_together_stack_by_their_scaled_offset(double age, float stepX, float stepY)
    {
        using var rig = new HudRig<HUDImage>();
        rig.Hud.Offset = new Vector2(10, 30);
        rig.Hud.ScaleCurve = AnimationCurve.Linear(0, 0, 1, 1);
        rig.Hud.Add(Gold, 2f);
        rig.Hud.Add(Gold, 2f);
        rig.Run(age);
        Assert.Equal(new Vector3(stepX, stepY, 0), rig.Hud.Alive[0].Image!.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, rig.Hud.Alive[1].Image!.Transform.LocalPosition);
    }

    [Fact]
    public void A_stack_never_pulls_an_entry_back_from_where_its_own_curve_carried_it()
    {
        using var rig = new HudRig<HUDImage>();
        rig.Hud.Offset = new Vector2(0, 10);
        rig.Hud.Add(Gold, 0f);
        rig.Run(1.5);
        rig.Hud.Add(Gold, 0f);
        rig.Run(HudRig<HUDImage>.Step);
        var early = rig.Hud.Alive[0];
        Assert.True(early.YOffset > 10);
        Assert.Equal(early.YOffset, early.Image!.Transform.LocalPosition.Y);
    }

    [Theory]
    [InlineData(0f, 3.0)]
    [InlineData(2f, 5.0)]
    public void An_image_is_recycled_in_the_first_frame_past_its_stay_plus_the_lifetime(float stay, double lastAlive)
    {
        using var rig = new HudRig<HUDImage>();
        rig.Hud.Add(Gold, stay);
        rig.Run(lastAlive);
        Assert.True(rig.Hud.isVisible);
        rig.Run(HudRig<HUDImage>.Step);
        Assert.False(rig.Hud.isVisible);
        rig.Hud.Add(Color.White, 0f);
        var again = Assert.Single(rig.Hud.Alive);
        Assert.Equal("0", again.Image!.Name);
        Assert.Equal(new Vector3(0.001f), again.Image.Transform.LocalScale);
        Assert.Equal(Color.White, again.Image.Color);
    }

    [Fact]
    public void The_lifetime_follows_the_keys_taken_at_the_first_frame()
    {
        using var rig = new HudRig<HUDImage>();
        rig.Hud.XOffsetCurve = AnimationCurve.Linear(0, 0, 6, 60);
        rig.Hud.Add(Gold, 0f);
        rig.Run(4);
        // The first frame took the default keys (3 s), so a curve set later moves but does not prolong.
        Assert.False(rig.Hud.isVisible);
    }

    [Fact]
    public void An_image_destroyed_from_outside_drops_its_entry()
    {
        using var rig = new HudRig<HUDImage>();
        rig.Hud.Add(Gold, 1f);
        rig.Hud.Add(Gold, 1f);
        SceneObject.Destroy(rig.Hud.Alive[0].Image!.SceneObject);
        rig.Run(0.25);
        var left = Assert.Single(rig.Hud.Alive);
        Assert.Equal("1", left.Image!.Name);
    }
}
