using System.Numerics;
using Engine.Core;
using Engine.Display;
using Engine.Input;
using Engine.Rendering;
using Engine.Runtime;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Input;

/// <summary>Scripted presses in an open window, whose real mouse is somewhere else.</summary>
[Collection("engine")]
public sealed class ScriptedTapTests
{
    [Theory]
    [InlineData("tap", "5:tap(40,40)")]
    [InlineData("down and up", "5:down(40,40);9:up(40,40)")]
    [InlineData("press that moves a little", "5:down(40,40);6:move(46,42);7:move(42,40);8:up(42,40)")]
    public void A_scripted_press_lands_where_the_script_put_it_although_the_real_mouse_is_elsewhere(string _, string script)
    {
        Assert.True(RaylibBackend.DisplayAvailable, "this test opens a window: run it with a display (test.sh runs under Xvfb)");
        Assert.True(DeviceProfile.TryParse("360x640@160", out var device, out _));
        var folder = Directory.CreateTempSubdirectory("tap-test-").FullName;
        var backend = new RaylibBackend(hidden: false, targetFps: 0);
        var runtime = new EngineRuntime(new EngineOptions
        {
            // Headless only so the loop does not wait for window focus, which Xvfb never gives.
            Headless = true,
            Backend = backend,
            FixedFrameStep = 1.0 / 60.0,
            PersistentDataPath = folder,
            DataPath = folder,
            LogToFile = false,
            Device = device,
            Input = ScriptedInput.Parse(script),
        });
        try
        {
            var canvas = new SceneObject("Canvas", rect: true);
            canvas.AddComponent<Canvas>().UpdateRootRect();
            var target = UIKit.Rect("Button", canvas.Transform, new Vector2(50, 50), new Vector2(100, 100), Vector2.Zero, Vector2.Zero);
            var button = target.AddComponent<Button>();
            button.TargetGraphic = target.AddComponent<Image>();
            var clicks = 0;
            button.OnClick.AddListener(() => clicks++);

            // The real mouse rests over the far corner of the window, away from the button.
            runtime.RunFrames(1);
            Raylib_cs.Raylib.SetMousePosition((int)(330 * backend.Scale), (int)(30 * backend.Scale));
            runtime.RunFrames(2);
            Assert.True(runtime.InputState.PointerPosition.Y > 400, "the real mouse should be far from the button");

            runtime.RunFrames(12);
            Assert.Equal(1, clicks);
            Assert.False(runtime.InputState.PointerOwnedByScript);
            // Released, the pointer is the real mouse's again.
            Assert.True(runtime.InputState.PointerPosition.Y > 400);
        }
        finally
        {
            runtime.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void While_a_scripted_press_is_held_the_real_mouse_neither_moves_the_pointer_nor_releases_the_button()
    {
        var state = new InputState();
        state.ScriptPress(0, new Vector2(10, 20));
        state.MovePointer(new Vector2(500, 600));
        state.ReleaseButton(0);
        Assert.True(state.GetButton(0));
        Assert.Equal(new Vector2(10, 20), state.PointerPosition);

        state.ScriptRelease(0);
        Assert.True(state.GetButtonUp(0));
        Assert.Equal(new Vector2(10, 20), state.PointerPosition);
        state.MovePointer(new Vector2(500, 600));
        Assert.Equal(new Vector2(500, 600), state.PointerPosition);
    }
}
