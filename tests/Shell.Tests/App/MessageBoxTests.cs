using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Shell.App;

using TestSupport;

namespace Shell.Tests.App;

[Collection("engine")]
public sealed class MessageBoxTests : IDisposable
{
    private readonly QueuedInput _input = new();
    private readonly ShellEngine _engine;
    private readonly IDisposable _resources;

    public MessageBoxTests()
    {
        _resources = ShippedContent.UseShippedResources();
        _engine = new ShellEngine(input: _input);
    }

    public void Dispose()
    {
        MessageBox.Dispose();
        _engine.Dispose();
        _resources.Dispose();
    }

    private void Tap(Vector2 at)
    {
        _input.Then(s => { s.MovePointer(at); s.PressButton(0); });
        _engine.Runtime.RunFrame();
        _input.Then(s => s.ReleaseButton(0));
        _engine.Runtime.RunFrame();
    }

    private static Vector2 CentreOf(MessageBox box, string path) =>
        ScreenSpace.ScreenRect(box.BoxObject!.Transform.Find(path)!.SceneObject.RectTransform!).Center;

    private static string TextAt(MessageBox box, string path) =>
        box.BoxObject!.Transform.Find(path)!.SceneObject.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void Two_boxes_shown_without_an_answer_are_both_on_screen_and_close_all_hides_them_in_order()
    {
        var first = MessageBox.Show("A", "first", _ => { }, "OK", "No");
        var second = MessageBox.Show("B", "second", _ => { }, "OK", "No");
        Assert.NotSame(first, second);
        Assert.Equal([first, second], MessageBox.Showed);
        Assert.Equal("second", TextAt(second, "BG/label_des"));
        Assert.Equal("OK", TextAt(second, "BG/btn_yes/text"));
        Assert.Equal("No", TextAt(second, "BG/btn_no/text"));

        MessageBox.CloseAll();
        Assert.Empty(MessageBox.Showed);
        Assert.Equal([first, second], MessageBox.Hidden);
        Assert.False(first.Visible);
        Assert.False(second.BoxObject!.ActiveSelf);
    }

    [Fact]
    public void A_reused_box_answers_only_the_callback_of_the_show_that_reused_it()
    {
        var answers = new List<string>();
        var box = MessageBox.Show("", "retry?", ok => answers.Add("old " + ok));
        MessageBox.CloseAll();
        var again = MessageBox.Show("T", "download?", ok => answers.Add("new " + ok), "下载", "取消");
        Assert.Same(box, again);
        Assert.Empty(MessageBox.Hidden);
        Assert.True(again.BoxObject!.ActiveSelf);
        _engine.Runtime.RunFrames(2);

        Tap(CentreOf(again, "BG/btn_no"));
        Assert.Equal(["new False"], answers);
        Assert.False(again.ok);
        Assert.Equal([again], MessageBox.Hidden);

        // Answered once: a second answer finds no callback.
        again.HandleEvent(true);
        Assert.Equal(["new False"], answers);
    }

    [Fact]
    public void Clicking_confirm_answers_true_and_an_answer_that_shows_a_box_at_once_keeps_the_new_callback()
    {
        var answers = new List<string>();
        MessageBox? retry = null;
        var box = MessageBox.Show("", "failed", ok =>
        {
            answers.Add("first " + ok);
            retry = MessageBox.Show("", "failed again", ok2 => answers.Add("second " + ok2));
        }, "重试", "退出");
        _engine.Runtime.RunFrames(2);
        Tap(CentreOf(box, "BG/btn_yes"));
        Assert.Equal(["first True"], answers);
        Assert.Same(box, retry);
        Assert.True(retry!.Visible);

        _engine.Runtime.RunFrames(2);
        Tap(CentreOf(retry, "BG/btn_yes"));
        Assert.Equal(["first True", "second True"], answers);
    }

    [Fact]
    public void A_routine_waiting_on_a_box_resumes_on_the_first_frame_after_it_is_hidden()
    {
        var box = MessageBox.Show("", "wait", _ => { });
        var waiter = new SceneObject("Waiter").AddComponent<BoxWaiter>();
        waiter.Wait(box);
        _engine.Runtime.RunFrames(3);
        Assert.Equal(-1, waiter.ResumedAt);
        var hiddenAt = Engine.Runtime.Time.FrameCount;
        box.OnClickOk();
        _engine.Runtime.RunFrame();
        Assert.Equal(hiddenAt + 1, waiter.ResumedAt);
        Assert.False(box.MoveNext());
        Assert.Null(box.Current);
    }

    [Fact]
    public void Dispose_destroys_every_box_and_an_untitled_box_hides_its_title_bar()
    {
        var a = MessageBox.Show("", "no title", _ => { });
        Assert.False(a.BoxObject!.Transform.Find("BG/Title")!.SceneObject.ActiveSelf);
        var b = MessageBox.Show("Title", "titled", _ => { });
        Assert.True(b.BoxObject!.Transform.Find("BG/Title")!.SceneObject.ActiveSelf);
        a.Close();
        var objA = a.BoxObject!;
        MessageBox.Dispose();
        Assert.Empty(MessageBox.Showed);
        Assert.Empty(MessageBox.Hidden);
        Assert.True(EngineObject.IsNull(objA));
        Assert.Null(b.BoxObject);
    }
}
