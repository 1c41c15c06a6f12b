using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Input;

/// <summary>How edges that arrived between two frames are shared out over the frames that follow.</summary>
public sealed class InputEventQueueTests
{
    private static readonly Vector2 P = new(10, 20);
    private static readonly Vector2 Q = new(300, 400);
    private static readonly Vector2 Mouse = new(700, 800);

    // Edges: "b0+@P" presses button 0 at P, "b0-@Q" releases it at Q, "Escape+" / "Escape-" a key.
    // Each expected frame lists its edges and where the pointer is.
    [Theory]
    [InlineData("b0+@P b0-@P", "b0+ @P | b0- @P | @M")]
    [InlineData("b0+@P b0-@P b0+@P b0-@P", "b0+ @P | b0- @P | b0+ @P | b0- @P | @M")]
    [InlineData("b0+@P b0-@Q", "b0+ @P | b0- @Q | @M")]
    [InlineData("b0+@P b1+@Q b1-@Q b0-@Q", "b0+ @P | b1+ @Q | b0- b1- @Q | @M")]
    [InlineData("Escape+ Escape- Escape+ Escape-", "Escape+ @M | Escape- @M | Escape+ @M | Escape- @M")]
    [InlineData("Escape+ b0+@P Escape- b0-@P", "Escape+ b0+ @P | Escape- b0- @P | @M")]
    // Order is kept across keys and buttons: a key waiting holds back the button behind it, and the
    // pointer waits where it was (@0) for the button's edges.
    [InlineData("Escape+ Escape- b0+@P b0-@P", "Escape+ @0 | Escape- b0+ @P | b0- @P | @M")]
    public void Each_frame_takes_one_edge_per_key_and_button_in_order_where_it_happened(string edges, string frames)
    {
        var queue = new InputEventQueue();
        foreach (var e in edges.Split(' '))
        {
            var down = e.Contains('+');
            if (e.StartsWith('b'))
            {
                queue.Button(e[1] - '0', down, e.EndsWith("@P") ? P : Q);
            }
            else
            {
                queue.Key(Enum.Parse<Key>(e[..^1]), down);
            }
        }
        var state = new InputState();
        var seen = new List<string>();
        foreach (var _ in frames.Split('|'))
        {
            state.BeginFrame();
            queue.Apply(state, Mouse);
            var parts = new List<string>();
            foreach (var key in new[] { Key.Escape, Key.A })
            {
                if (state.GetKeyDown(key)) { parts.Add(key + "+"); }
                if (state.GetKeyUp(key)) { parts.Add(key + "-"); }
            }
            for (var b = 0; b < 3; b++)
            {
                if (state.GetButtonDown(b)) { parts.Add("b" + b + "+"); }
                if (state.GetButtonUp(b)) { parts.Add("b" + b + "-"); }
            }
            parts.Add(state.PointerPosition == P ? "@P" : state.PointerPosition == Q ? "@Q" : state.PointerPosition == Mouse ? "@M" : state.PointerPosition == Vector2.Zero ? "@0" : "@?");
            seen.Add(string.Join(' ', parts));
        }
        Assert.Equal(frames.Split('|').Select(f => f.Trim()), seen);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void A_scripted_press_keeps_the_pointer_and_its_button_while_real_edges_pass_through()
    {
        var queue = new InputEventQueue();
        var state = new InputState();
        state.ScriptPress(0, P);
        queue.Button(0, true, Q);
        queue.Button(0, false, Q);
        for (var i = 0; i < 3; i++)
        {
            state.BeginFrame();
            queue.Apply(state, Mouse);
            Assert.True(state.GetButton(0));
            Assert.Equal(P, state.PointerPosition);
        }
        Assert.Equal(0, queue.Count);
    }
}
