using Engine.Core;
using Raylib_cs;
using Sdk.Dialogs;
using Sdk.Quick;

namespace Sdk.Tests.Dialogs;

/// <summary>What the dialogs look like in the real window.</summary>
[Collection("engine")]
public sealed class SdkDialogLookTests
{
    [Fact]
    public void The_payment_dialog_dims_the_game_and_shows_its_panel_and_three_buttons()
    {
        using var engine = new SdkEngine(window: true);
        QuickSDK.Reset(SdkScript.Parse("pay=ask"));
        QuickSDK.getInstance().pay(new OrderInfo { goodsName = "Gems", goodsDesc = "60 gems", amount = 6 }, new GameRoleInfo());
        engine.Runtime.RunFrames(2);
        var path = Path.Combine(engine.Folder, "dialog.png");
        Assert.True(engine.Runtime.Backend.SaveScreenshot(path));

        var image = Raylib.LoadImage(path);
        try
        {
            // Screen pixels from the top-left, as the picture stores them.
            Raylib_cs.Color At(Vector2Int p) => Raylib.GetImageColor(image, p.X, image.Height - 1 - p.Y);
            var view = SdkDialogView.Ensure();
            foreach (var id in new[] { "pay", "fail", "cancel" })
            {
                var c = view.ButtonRect(id)!.WorldRect;
                // Off the caption: a quarter of the way in from the button's left edge.
                var button = At(new Vector2Int((int)(c.X + c.Width * 0.12f), (int)c.Center.Y));
                Assert.Equal((56, 120, 217), (button.R, button.G, button.B));
            }
            var corner = At(new Vector2Int(5, 5));
            Assert.Equal((0, 0, 0), (corner.R, corner.G, corner.B));
            var panel = SceneObject.Find("[SDK dialogs]/Dialog/Panel")!.RectTransform!.WorldRect;
            var inside = At(new Vector2Int((int)panel.X + 8, (int)panel.Center.Y));
            Assert.Equal((33, 38, 48), (inside.R, inside.G, inside.B));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private readonly record struct Vector2Int(int X, int Y);
}
