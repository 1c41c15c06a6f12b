using Engine.Assets;
using Engine.Core;
using Engine.UI;
using Raylib_cs;
using Sdk.Dialogs;
using Sdk.Quick;

namespace Sdk.Tests.Dialogs;

/// <summary>What the dialogs look like in the real window: the shell's message box, drawn from the same built-in pictures.</summary>
[Collection("engine")]
public sealed class SdkDialogLookTests : IDisposable
{
    private readonly List<Raylib_cs.Image> _shots = [];

    public SdkDialogLookTests() => BuiltinResources.Root = Path.Combine(RepositoryContent(), "Resources");

    public void Dispose()
    {
        _shots.ForEach(Raylib.UnloadImage);
        BuiltinResources.ResetRoot();
        BuiltinResources.ClearCache();
    }

    [Fact]
    public void The_exit_dialog_has_the_message_box_look_with_its_main_choice_on_the_confirm_button()
    {
        using var engine = new SdkEngine(window: true);
        var box = BuiltinResources.Instantiate("MessageBox")!;
        engine.Runtime.RunFrames(2);
        var boxShot = Shot(engine, "box.png");
        var boxYes = Rect("MessageBox/BG/btn_yes");
        var boxNo = Rect("MessageBox/BG/btn_no");
        var boxPanel = Rect("MessageBox/BG");
        SceneObject.DestroyNow(box);

        QuickSDK.Reset(SdkScript.Parse("exit=ask"));
        QuickSDK.getInstance().exit();
        engine.Runtime.RunFrames(2);
        var dialogShot = Shot(engine, "dialog.png");
        var view = SdkDialogView.Ensure();
        var confirm = view.ButtonRect("confirm")!.WorldRect;
        var cancel = view.ButtonRect("cancel")!.WorldRect;
        var panel = Rect("[SDK dialogs]/Dialog/Panel");
        Assert.True(confirm.X > cancel.X, "the main choice goes where the message box has its confirm button, on the right");
        Assert.Equal(SdkDialogText.ExitTitle, SceneObject.Find("[SDK dialogs]/Dialog/Panel/TitleBar/Title")!.GetComponent<TextLabel>()!.Text);

        // The same colours where the two have the same parts: off the captions, inside the panel, the dimmed game.
        Same(Colour(boxShot, Inside(boxYes)), Colour(dialogShot, Inside(confirm)));
        Same(Colour(boxShot, Inside(boxNo)), Colour(dialogShot, Inside(cancel)));
        Same(Colour(boxShot, (boxPanel.X + 40, boxPanel.Center.Y)), Colour(dialogShot, (panel.X + 40, panel.Center.Y)));
        Same(Colour(boxShot, (5, 5)), Colour(dialogShot, (5, 5)));
        // And the pictures are really there: the confirm button is the warm one.
        var warm = Colour(dialogShot, Inside(confirm));
        Assert.True(warm.R > warm.B + 60, "the confirm button should show the message box's orange picture, got " + warm);
    }

    [Fact]
    public void The_payment_dialog_fits_its_three_buttons_in_the_panel()
    {
        using var engine = new SdkEngine(window: true);
        QuickSDK.Reset(SdkScript.Parse("pay=ask"));
        QuickSDK.getInstance().pay(new OrderInfo { goodsName = "60 宝石", goodsDesc = "首充", amount = 6 }, new GameRoleInfo());
        engine.Runtime.RunFrames(2);
        var panel = Rect("[SDK dialogs]/Dialog/Panel");
        var view = SdkDialogView.Ensure();
        var right = new[] { "cancel", "fail", "pay" }.Select(id => view.ButtonRect(id)!.WorldRect).ToArray();
        for (var i = 0; i < right.Length; i++)
        {
            Assert.True(right[i].X >= panel.X && right[i].X + right[i].Width <= panel.X + panel.Width, "button " + i + " leaves the panel");
            Assert.True(i == 0 || right[i].X >= right[i - 1].X + right[i - 1].Width, "buttons overlap");
        }
        Assert.Equal("60 宝石 - 首充\n金额：6", SceneObject.Find("[SDK dialogs]/Dialog/Panel/Message")!.GetComponent<TextLabel>()!.Text);
    }

    private static Rect Rect(string path) => SceneObject.Find(path)!.RectTransform!.WorldRect;

    // A quarter of the way in from a button's left edge: off its caption.
    private static (float X, float Y) Inside(Rect button) => (button.X + button.Width * 0.12f, button.Center.Y);

    private Raylib_cs.Image Shot(SdkEngine engine, string name)
    {
        var path = Path.Combine(engine.Folder, name);
        Assert.True(engine.Runtime.Backend.SaveScreenshot(path));
        var image = Raylib.LoadImage(path);
        _shots.Add(image);
        return image;
    }

    // Screen pixels from the bottom-left, as the layout has them.
    private static (int R, int G, int B) Colour(Raylib_cs.Image image, (float X, float Y) at)
    {
        var c = Raylib.GetImageColor(image, (int)at.X, image.Height - 1 - (int)at.Y);
        return (c.R, c.G, c.B);
    }

    private static void Same((int R, int G, int B) expected, (int R, int G, int B) actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8,
            "expected about " + expected + ", got " + actual);

    private static string RepositoryContent([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));
}
