using System.Collections;
using Engine.Core;
using Engine.Runtime;

namespace Engine.Routines;

/// <summary>
/// A routine: a C# iterator stepped by the frame loop. Each yielded value says when to resume:
/// null (next frame), <see cref="WaitEndOfFrame"/>, <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/>, <see cref="WaitUntil"/>, another <see cref="Routine"/>, an
/// <see cref="Operation"/>, or an <see cref="IEnumerator"/> that runs nested (started at once,
/// stepped each frame until its step returns false). An exception ends the routine and is logged.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The component that started the routine; it dies with it.</summary>
    public Component Owner { get; }

    /// <summary>Where a script started it ("UI/Chat.lua:42"), for the leak report; null for the shell's own.</summary>
    public string? Origin { get; set; }

    /// <summary>True once the routine has ended (finished, failed or stopped).</summary>
    public bool IsDone { get; private set; }

    internal object? Wait { get; set; }

    internal long YieldFrame { get; set; }

    internal double ResumeAt { get; set; }

    /// <summary>Ends the routine; it is not stepped again.</summary>
    public void Stop()
    {
        MainThread.Assert("Routine.Stop");
        IsDone = true;
        _stack.Clear();
    }

    internal IEnumerator? Top => _stack.Count > 0 ? _stack.Peek() : null;

    internal void Push(IEnumerator nested) => _stack.Push(nested);

    internal void Pop()
    {
        _stack.Pop();
        if (_stack.Count == 0)
        {
            IsDone = true;
        }
    }
}
